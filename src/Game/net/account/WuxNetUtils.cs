using System.Collections;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Engine;

namespace VornGameFrame;

/// <summary>Addresses of the account service, their parameters in the service's order, and the request routine.</summary>
public static class WuxNetUtils
{
    /// <summary>
    /// The account-service hosts, a deployment setting: entry 0 the sandbox, entries 1 to 9 the
    /// passport hosts of the regions <c>CN</c> to <c>ID</c>. Empty until the app names them.
    /// </summary>
    private static readonly Dictionary<WuxConsts.ServerType, string> PlatformHosts = new();

    public static void SetPlatformHost(WuxConsts.ServerType region, string host) => PlatformHosts[region] = host;

    public static string GetVornClientProfileUrl(WuxConsts.ServerType serverType)
    {
        EngineLog.Info("WuxNetUtils -> GetVornClientProfileUrl()");
        var url = new StringBuilder("http://").Append(GetDefaultPlatformHost(serverType)).Append("/passport/vorn/client/profile?");
        BuildPublicParams(url, 1);
        AppendParam(url, "appId", WuxFormatUtils.UrlEncode(WuxSettings.vornAppId), false);
        BuildFormatParam(url);
        return url.ToString();
    }

    public static string GetVornClientLoginServerUrl()
    {
        EngineLog.Info("WuxNetUtils -> GetVornClientLoginServerUrl()");
        var player = WuxHelper.GetInstance().GetCurrentPlayer();
        var url = new StringBuilder("http://").Append(WuxSettings.passportUrl).Append(WuxSettings.loginUri).Append('?');
        BuildPublicParams(url, 1);
        AppendParam(url, "ticket", WuxFormatUtils.UrlEncode(player.token), false);
        if (!WuxHelper.GetInstance().isVornSDK()) AppendParam(url, "uid", WuxFormatUtils.UrlEncode(player.uid), false);
        BuildFormatParam(url);
        return url.ToString();
    }

    public static string GetDefaultPlatformHost(WuxConsts.ServerType serverType)
    {
        EngineLog.Info("WuxNetUtils -> GetDefaultPlatformHost()");
        return PlatformHosts.GetValueOrDefault(serverType, "");
    }

    /// <summary>Type 1 appends the device and build parameters, each escaped; other types append nothing.</summary>
    public static void BuildPublicParams(StringBuilder url, int type)
    {
        EngineLog.Info("WuxNetUtils -> BuildPublicParam(" + type.ToString(CultureInfo.InvariantCulture) + ")");
        if (type != 1) return;
        AppendParam(url, "package", WuxFormatUtils.UrlEncode(WuxSettings.package), true);
        AppendParam(url, "game", WuxFormatUtils.UrlEncode(WuxSettings.game), false);
        AppendParam(url, "channel", WuxFormatUtils.UrlEncode(WuxSettings.channel), false);
        AppendParam(url, "clientVersion", WuxFormatUtils.UrlEncode(WuxSettings.clientVersion), false);
        AppendParam(url, "sdkVersion", WuxFormatUtils.UrlEncode(WuxSettings.sdkVersion), false);
        AppendParam(url, "mac", WuxFormatUtils.UrlEncode(WuxSettings.mac), false);
        AppendParam(url, "udid", WuxFormatUtils.UrlEncode(WuxSettings.udid), false);
        AppendParam(url, "device", WuxFormatUtils.UrlEncode(WuxSettings.device), false);
        AppendParam(url, "brand", WuxFormatUtils.UrlEncode(WuxSettings.brand), false);
        AppendParam(url, "chip", WuxFormatUtils.UrlEncode(WuxSettings.chip), false);
        AppendParam(url, "platform", WuxFormatUtils.UrlEncode(WuxSettings.platform), false);
        AppendParam(url, "platformVersion", WuxFormatUtils.UrlEncode(WuxSettings.platformVersion), false);
        AppendParam(url, "platformIsRoot", WuxSettings.platformIsRoot ? "True" : "False", false);
        AppendParam(url, "wifi", WuxSettings.wifi ? "True" : "False", false);
        AppendParam(url, "locale", WuxFormatUtils.UrlEncode(WuxSettings.locale), false);
        AppendParam(url, "adid", WuxFormatUtils.UrlEncode(WuxSettings.adid), false);
    }

    public static void AppendParam(StringBuilder url, string key, string? value, bool isFirst)
    {
        if (!isFirst) url.Append('&');
        url.Append(key).Append('=').Append(value);
    }

    /// <summary>Appends the reply format, not escaped.</summary>
    public static void BuildFormatParam(StringBuilder url)
    {
        EngineLog.Info("WuxNetUtils -> BuildFormatParam()");
        AppendParam(url, "format", WuxSettings.format, false);
    }

    /// <summary>A routine that sends a GET and hands its outcome over on the frame it ends; the frame never waits for it.</summary>
    public static IEnumerator HttpGet(string url, TimeSpan timeout, Action<AccountHttp.Reply> done)
    {
        var request = AccountHttp.Send(HttpTransport.Client, HttpMethod.Get, url, null, "text/plain", timeout);
        yield return new WaitUntil(() => request.IsCompleted);
        done(request.Result);
    }

    /// <summary>2 on carrier data, 1 on a local network, else 0; a desktop has no carrier data.</summary>
    public static int GetNetType() => NetworkInterface.GetIsNetworkAvailable() ? 1 : 0;
}
