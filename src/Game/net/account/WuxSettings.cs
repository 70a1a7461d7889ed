namespace VornGameFrame;

/// <summary>
/// Process-wide values from the SDK start data and the account service's profile. Texts start
/// absent (null), flags false, numbers 0.
/// </summary>
public static class WuxSettings
{
    public static string? vornAppId;
    public static WuxConsts.ServerType serverType;
    public static string? package;
    public static string? game;
    /// <summary>Absent at start, empty once the SDK has started, the channel once the profile is read.</summary>
    public static string? channel;
    public static string? clientVersion;
    public static WuxConsts.SdkType sdkType;
    public static string? sdkVersion;
    public static string? mac, udid, device, brand, chip, platform, platformVersion;
    public static bool platformIsRoot;
    public static bool wifi;
    public static string? locale;
    public static string? adid;
    public static string format = "JSON";
    public static int androidVersionCode;
    public static string? androidVersionName;
    public static bool buglyEnable, buglyDebug;
    public static string? checkUrl, updateUrl, notifyUrl, passportUrl;
    public static bool isNeedDownload;
    public static string? downloadUrl;
    public static bool helperForce, directDown, maintain;
    public static string? downloadDesc, notice, dataFormat, clientVersionStatus, shareTip;
    public static string? loginUri, policyUri, agreementUri, portalUrl, vendorType;
}
