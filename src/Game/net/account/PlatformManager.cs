namespace VornGameFrame;

/// <summary>Holder of what the account SDK and the account service told the client.</summary>
public sealed class PlatformManager : Singleton<PlatformManager>
{
    public string mClientVersion = "1.0.0000";
    public bool _isSdkInitOver;
    public string _appId = "";
    public string _clientVersion = "";
    public string _macAddress = "";
    public string _platformName = "PC";
    public string _platformVersion = "";
    public string _locale = "en_US";
    public string _appGame = "";
    public string _appChannel = "windows";
    public string _platformPassportUrl = "";
    public string _platformLoginUri = "/vorn_sdk/login";
    public string _platformNotifyUrl = "";
    public string _platformAgreementUrl = "";
    public string _platformUpdateUrl = "";

    public string ClientVersion => mClientVersion;

    public string ResourceVersion => "1.00.00";

    /// <summary>True when the policy demands an update from the application store.</summary>
    public bool IsNeedDownload { get; set; }

    /// <summary>Called when the SDK start is over; the start-up waits for it.</summary>
    public void InitPlatformManager(string? appId, string? clientVersion, string? mac, string? platform, string? platformVersion, string? locale)
    {
        _appId = appId ?? "";
        _locale = locale ?? "";
        _clientVersion = clientVersion ?? "";
        _macAddress = mac ?? "";
        _platformName = platform ?? "";
        _platformVersion = platformVersion ?? "";
        _isSdkInitOver = true;
    }

    public bool IsSdkInitOVer() => _isSdkInitOver;

    /// <summary>Takes the policy values the last profile reply left in the settings; nothing is requested.</summary>
    public void LoginPlatform_GetPolicy()
    {
        _appGame = WuxSettings.game ?? "";
        _appChannel = WuxSettings.channel ?? "";
        _platformPassportUrl = WuxSettings.passportUrl ?? "";
        _platformLoginUri = WuxSettings.loginUri ?? "";
        _platformNotifyUrl = WuxSettings.notifyUrl ?? "";
        _platformAgreementUrl = WuxSettings.agreementUri ?? "";
        _platformUpdateUrl = WuxSettings.updateUrl ?? "";
        IsNeedDownload = WuxSettings.isNeedDownload;
    }

    /// <summary>No platform request is ever left pending.</summary>
    public bool IsLoginPlatformWaitting(string name) => false;

    /// <summary>Put before an update address that comes without a scheme; "https://" for a secured server.</summary>
    public static string UpdateUrlScheme { get; set; } = "http://";

    /// <summary>The update base address; an address with its own scheme is kept as it is.</summary>
    public string GetPlatformUpdateUrl()
    {
        var url = _platformUpdateUrl;
        bool hasScheme = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                         || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        return hasScheme ? url : UpdateUrlScheme + url;
    }

    public string GetClientVersion() => _clientVersion;

    public void SetClientVersion(string clientVersion) => _clientVersion = clientVersion;

    public string GetLocale() => _locale;

    public void SetLocale(string locale) => _locale = locale;

    public bool IsEditor() => false;

    /// <summary>The desktop build: mouse-wheel zoom and desktop pointer positions.</summary>
    public bool IsWindows() => true;
}
