using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Text helpers of the account layer, and its one rule for reading JSON values: a string is its
/// characters, a number its decimal text, true and false "True" and "False", null the empty text,
/// an object or array its JSON text (so a nested object may also come as a string of JSON).
/// </summary>
public static class WuxFormatUtils
{
    /// <summary>The game locale of a device locale; the region decides when the text names no language.</summary>
    public static string GetGameLocale(string? deviceLocale)
    {
        var device = deviceLocale ?? "";
        string result;
        if (device.Contains("zh", StringComparison.Ordinal))
        {
            result = device.Contains("CN", StringComparison.Ordinal) ? "zh_CN"
                : device.Contains("TW", StringComparison.Ordinal) || device.Contains("HK", StringComparison.Ordinal) || device.Contains("MO", StringComparison.Ordinal) ? "zh_TW"
                : "zh_CN";
        }
        else if (device.Contains("ko", StringComparison.Ordinal)) result = "ko_KR";
        else if (device.Contains("ja", StringComparison.Ordinal)) result = "ja_JP";
        else if (device.Contains("en", StringComparison.Ordinal)) result = "en_US";
        else if (device.Contains("ru", StringComparison.Ordinal)) result = "ru_RU";
        else if (device.Contains("th", StringComparison.Ordinal)) result = "th_TH";
        else if (device.Contains("vi", StringComparison.Ordinal)) result = "vi_VN";
        else if (device.Contains("id", StringComparison.Ordinal)) result = "id_ID";
        else
        {
            // the regions name their locale in the same order
            var region = WuxSettings.serverType;
            result = region is >= WuxConsts.ServerType.CN and <= WuxConsts.ServerType.ID ? ((WuxConsts.LocaleType)region).ToString() : device;
        }
        EngineLog.Info("WuxFormatUtils -> GetGameLocale():gameLocale = " + result);
        return result;
    }

    /// <summary>The value text of a key, or <paramref name="defaultValue"/> when there is no object or no such key.</summary>
    public static string OptString(JsonElement? obj, string key, string defaultValue)
    {
        if (obj is not { ValueKind: JsonValueKind.Object } o || !o.TryGetProperty(key, out var v)) return defaultValue;
        return ValueText(v);
    }

    // bytes that travel escaped besides those outside printable ASCII
    private const string Escaped = "\"`@&;:<>=?'/\\!#%+$,{}|^[]";

    /// <summary>
    /// The service's own query escaping: a space becomes "+", and then every "+" "%2b"; bytes
    /// outside printable ASCII and the listed characters are "%" and two lower-case hex digits.
    /// </summary>
    public static string? UrlEncode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var sb = new StringBuilder(text.Length * 2);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == ' ') sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Escaped.Contains((char)b, StringComparison.Ordinal)) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.Replace("+", "%2b").ToString();
    }

    public static bool isEmpty(string? text) => string.IsNullOrEmpty(text);

    /// <summary>The value text of a JSON value.</summary>
    public static string ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };

    /// <summary>Parses text that holds a JSON object, or a JSON string that holds one; false for anything else.</summary>
    public static bool TryParseObject(string? text, out JsonElement obj)
    {
        obj = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.String) return TryParseObject(root.GetString(), out obj);
            if (root.ValueKind != JsonValueKind.Object) return false;
            obj = root.Clone();
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The value text of a key parsed as a decimal 32-bit integer.</summary>
    public static bool TryInt(JsonElement obj, string key, out int value)
    {
        value = 0;
        return obj.TryGetProperty(key, out var v)
               && int.TryParse(ValueText(v), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The value text of a key read as "true" or "false" in any case.</summary>
    public static bool TryBool(JsonElement obj, string key, out bool value)
    {
        value = false;
        return obj.TryGetProperty(key, out var v) && bool.TryParse(ValueText(v), out value);
    }
}
