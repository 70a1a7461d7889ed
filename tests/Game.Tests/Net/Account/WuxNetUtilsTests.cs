/*
 * Pins the exact text of the profile and login addresses that WuxNetUtils builds. Both tests open
 * a TestEnv, run AccountKit.ReadyHelper, adjust static settings and then compare the result, so
 * the helper has to be ready before an address is asked for. Parameter order and escaping are part
 * of what is checked.
 */
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Net.Account;

[Collection("game")]
public class WuxNetUtilsTests
{
    /// <summary>
    /// Escapes are lower-case, such as %3a for a colon. The value of wifi is left off the end
    /// because it is read from WuxSettings when the test runs.
    /// </summary>
    private const string PublicParams = "package=com.vorn.test&game=&channel=&clientVersion=1.2.0&sdkVersion=2.2.3&mac=aa%3abb"
        + "&udid=dev%2b1&device=Pixel%2b9&brand=b&chip=c&platform=Android&platformVersion=14&platformIsRoot=False&wifi=";

    [Fact]
    public void Profile_address_is_the_regions_host_the_public_parameters_the_app_and_the_format()
    {
        using var env = new TestEnv();
        WuxNetUtils.SetPlatformHost(WuxConsts.ServerType.SANDBOX, "127.0.0.1:9000");
        AccountKit.ReadyHelper();
        var wifi = WuxSettings.wifi ? "True" : "False";
        Assert.Equal("http://127.0.0.1:9000/passport/vorn/client/profile?" + PublicParams + wifi + "&locale=en_US&adid=ad&appId=app-1&format=JSON",
            WuxNetUtils.GetVornClientProfileUrl(WuxSettings.serverType));
        // a region without a host in the table gives an empty host
        Assert.StartsWith("http:///passport/vorn/client/profile?package=", WuxNetUtils.GetVornClientProfileUrl((WuxConsts.ServerType)12), StringComparison.Ordinal);
    }

    /// <summary>
    /// With null the sdkType of StartData stays as it is and no uid parameter appears; 3 brings it
    /// in. The space in "u 1" arrives as %2b.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(3, "&uid=u%2b1")]
    public void Login_address_carries_the_ticket_and_the_uid_only_for_other_sdks(int? sdkType, string uidParam)
    {
        using var env = new TestEnv();
        var helper = AccountKit.ReadyHelper(AccountKit.StartData(o => { if (sdkType is { } t) o["sdkType"] = t; }));
        WuxSettings.passportUrl = "pass.example";
        WuxSettings.loginUri = "/vorn_sdk/login";
        helper.mVornPlayer.token = "t/1";
        helper.mVornPlayer.uid = "u 1";
        var url = WuxNetUtils.GetVornClientLoginServerUrl();
        Assert.StartsWith("http://pass.example/vorn_sdk/login?package=com.vorn.test&", url, StringComparison.Ordinal);
        Assert.EndsWith("&adid=ad&ticket=t%2f1" + uidParam + "&format=JSON", url, StringComparison.Ordinal);
    }
}
