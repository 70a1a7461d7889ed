/*
 * Pins the text conversions of WuxFormatUtils with tables of input and expected output. They cover
 * choosing the game locale, escaping text for a URL, reading a JSON member as text and accepting a
 * JSON object that may be wrapped in a string. The locale choice also depends on the static
 * WuxSettings.serverType, so that test sets up a TestEnv and the region first; the others work
 * from their arguments alone.
 */
using System.Text.Json;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Net.Account;

[Collection("game")]
public class WuxFormatUtilsTests
{
    /// <summary>
    /// A recognised language wins over the region: en_GB becomes en_US even under KR. Otherwise the
    /// region decides, so de_DE becomes ko_KR under KR, and under SANDBOX or the value 12 the
    /// device's locale is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData("zh_HK", WuxConsts.ServerType.SANDBOX, "zh_TW")]
    [InlineData("zh_TW_#Hant", WuxConsts.ServerType.SANDBOX, "zh_TW")]
    [InlineData("zh_CN", WuxConsts.ServerType.US, "zh_CN")]
    [InlineData("zh_SG", WuxConsts.ServerType.SANDBOX, "zh_CN")]
    [InlineData("en_GB", WuxConsts.ServerType.KR, "en_US")]
    [InlineData("de_DE", WuxConsts.ServerType.KR, "ko_KR")]
    [InlineData("de_DE", WuxConsts.ServerType.ID, "id_ID")]
    [InlineData("de_DE", WuxConsts.ServerType.SANDBOX, "de_DE")]
    [InlineData("de_DE", (WuxConsts.ServerType)12, "de_DE")]
    // the language test is case-sensitive: "in_ID" names no language, so the region decides
    [InlineData("in_ID", WuxConsts.ServerType.US, "en_US")]
    [InlineData("ID_id", WuxConsts.ServerType.SANDBOX, "id_ID")]
    public void Game_locale_comes_from_the_device_locale_then_the_region(string device, WuxConsts.ServerType region, string expected)
    {
        using var env = new TestEnv();
        // GetGameLocale takes just the device locale and reads the region from this static
        // setting, so it must be set before the call.
        WuxSettings.serverType = region;
        Assert.Equal(expected, WuxFormatUtils.GetGameLocale(device));
        Assert.Contains("WuxFormatUtils -> GetGameLocale():gameLocale = " + expected, env.ConsoleTexts());
    }

    /// <summary>
    /// Space and plus both become %2b, hex digits are lower case, and characters outside ASCII are
    /// escaped by their UTF-8 bytes, as in é to %c3%a9. Null stays null.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("Pixel 9", "Pixel%2b9")]
    [InlineData("a+b", "a%2bb")]
    [InlineData("a-b_c.d~e*f(g)", "a-b_c.d~e*f(g)")]
    [InlineData("@&;:<>=?'/\\!#%$,{}|^[]\"`", "%40%26%3b%3a%3c%3e%3d%3f%27%2f%5c%21%23%25%24%2c%7b%7d%7c%5e%5b%5d%22%60")]
    [InlineData("é中", "%c3%a9%e4%b8%ad")]
    [InlineData("\t\u007f", "%09%7f")]
    public void UrlEncode_is_the_services_own_escaping(string? text, string? expected)
        => Assert.Equal(expected, WuxFormatUtils.UrlEncode(text));

    /// <summary>
    /// The default is for a missing member; a JSON null is present and reads as empty text. Numbers
    /// keep their written form, so 12.50 does not lose its zero, and booleans read as "True" and
    /// "False".
    /// </summary>
    [Theory]
    [InlineData("{\"k\":\"text\"}", "text")]
    [InlineData("{\"k\":12.50}", "12.50")]
    [InlineData("{\"k\":true}", "True")]
    [InlineData("{\"k\":false}", "False")]
    [InlineData("{\"k\":null}", "")]
    [InlineData("{\"k\":{\"a\":[1,2]}}", "{\"a\":[1,2]}")]
    [InlineData("{\"other\":1}", "default")]
    public void A_value_reads_as_its_value_text(string json, string expected)
    {
        // The element refers to the document's memory, so the document must stay undisposed until
        // OptString has returned.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(expected, WuxFormatUtils.OptString(doc.RootElement, "k", "default"));
    }

    /// <summary>
    /// The second row is a JSON string whose content is {"a":1}, so it has to be parsed twice.
    /// Arrays, plain strings, cut-off JSON, empty text and null return false without throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", true)]
    [InlineData("\"{\\\"a\\\":1}\"", true)]
    [InlineData("[1]", false)]
    [InlineData("\"text\"", false)]
    [InlineData("{\"a\":", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_object_may_come_as_itself_or_as_a_string_holding_it(string? text, bool isObject)
    {
        Assert.Equal(isObject, WuxFormatUtils.TryParseObject(text, out var o));
        if (isObject) Assert.Equal(1, o.GetProperty("a").GetInt32());
    }
}
