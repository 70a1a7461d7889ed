using System.Text;
using System.Text.Json;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Bridge to the native account SDK, on the scene object "VornSDK". Requests go to the activity
/// method "onHandleOrrinMessage" as one JSON text each; the SDK's answers come back through
/// <see cref="OnHandleNativeMessage"/> and reach the helper, whose callbacks land on the
/// overridable operations here. Base of the app driver: it does nothing on the driver's frames.
/// </summary>
public class WuxManager : MonoBehaviour
{
    public const string GAME_OBJECT = "VornSDK";

    /// <summary>The application's package id, set on the driver object; never written by the system.</summary>
    public string package = "";

    public string SDK_VERSION = WuxConsts.SDK_VERSION;

    /// <summary>The current activity.</summary>
    protected INativeActivity? jo;

    private static WuxManager? _instance;

    public static WuxManager? Instance => _instance;

    /// <summary>Forgets the bridge; a test's fresh engine must not reach the driver of an earlier one.</summary>
    internal static void Reset() => _instance = null;

    protected override void Awake() => InitSdk();

    /// <summary>Records this bridge, registers the callbacks with the helper and takes the activity.</summary>
    public void InitSdk()
    {
        _instance = this;
        LogManager.GetInstance().LogDebug("WuxManager -> Awake():WuxConsts.SDK_VERSION = " + SDK_VERSION);
        var helper = WuxHelper.GetInstance();
        helper.SetOnSdkInitCallback(OnSdkInitCallback);
        helper.SetOnSdkLoginCallback(OnSdkLoginCallback);
        helper.SetOnSdkLogoutCallback(OnSdkLogoutCallback);
        helper.SetOnSdkUserCenterCallback(OnSdkUserCenterCallback);
        helper.SetOnSdkSwitchCallback(OnSdkSwitchCallback);
        helper.SetOnSdkFloateEnableCallback(OnSdkFloateEnableCallback);
        helper.SetOnSdkCustomerServiceCallback(OnSdkCustomerServiceCallback);
        helper.SetOnSdkBindCallback(OnSdkBindCallback);
        helper.SetOnSdkGetPlayerInfoCallback(OnSdkGetPlayerInfoCallback);
        helper.SetOnSdkShowAdCallback(OnSdkShowAdCallback);
        helper.SetOnClientInitCallback(OnClientInitCallback);
        helper.SetOnClientLoginServerCallback(OnClientLoginServerCallback);
        jo = NativePlatform.CurrentActivity;
    }

    // ---- to the native SDK

    /// <summary>Asks for the classic login; the answer comes later through the login callback.</summary>
    public void SdkLoginClassic(int loginMode) => SendToSdk(1001, w =>
    {
        w.WriteString("loginType", "classic");
        w.WriteNumber("loginMode", loginMode);
        w.WriteString("accountType", "");
    });

    public void SdkLoginLightly(string? accountType) => SendToSdk(1001, w =>
    {
        w.WriteString("loginType", "lightly");
        w.WriteString("loginMode", "");
        w.WriteString("accountType", accountType);
    });

    public void SdkLogout() => SendToSdk(1002, null);

    public void SdkUserCenter() => SendToSdk(1003, null);

    public void SdkSwitch() => SendToSdk(1004, null);

    public void SdkFloateEnable(bool isEnable) => SendToSdk(1005, w => w.WriteBoolean("isEnable", isEnable));

    public void SdkBindClassic() => SendToSdk(1008, w =>
    {
        w.WriteString("bindType", "classic");
        w.WriteString("accountType", "");
    });

    public void SdkBindLightly(string? accountType) => SendToSdk(1008, w =>
    {
        w.WriteString("bindType", "lightly");
        w.WriteString("accountType", accountType);
    });

    public void SdkGetPlayerInfo() => SendToSdk(1009, null);

    public void SdkTrackEventCustom(string? trackEvent, string? trackData) => SendToSdk(1011, w =>
    {
        w.WriteString("trackEvent", trackEvent);
        w.WriteString("trackData", trackData);
    });

    public void SdkShowAd(string? adType, string? adData) => SendToSdk(1012, w =>
    {
        w.WriteString("adType", adType);
        w.WriteString("adData", adData);
    });

    /// <summary>One indented JSON message, "action" first, handed to the activity; nothing is awaited.</summary>
    private void SendToSdk(int action, Action<Utf8JsonWriter>? members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("action", action);
            members?.Invoke(w);
            w.WriteEndObject();
        }
        (jo ?? NativePlatform.CurrentActivity).Call("onHandleOrrinMessage", Encoding.UTF8.GetString(buffer.ToArray()));
    }

    // ---- from the native SDK

    /// <summary>Where the native SDK's answers arrive, on the main thread.</summary>
    public void OnHandleNativeMessage(string data) => WuxHelper.GetInstance().HandleNativeMessage(data);

    /// <summary>True when the current account record has both a uid and a token.</summary>
    public bool IsHavePlayerRecord()
        => WuxHelper.GetInstance().GetCurrentPlayer() is { } p && !string.IsNullOrEmpty(p.uid) && !string.IsNullOrEmpty(p.token);

    /// <summary>Asks for the profile again; nothing before the SDK has started.</summary>
    public void ClientRequestProfile() => WuxHelper.GetInstance().RequestVornClientProfile();

    // local notifications: there are none on the desktop; the calls are taken and do nothing
    public void SendNotification(int notificationId, string mainTitle, string subTitle, string text, DateTime fireTime) { }
    public void RemoveAllScheduledNotifications() { }
    public void RemoveScheduledNotification(int notificationId) { }
    public void RemoveAllDisplayedNotifications() { }
    public void RemoveDisplayedNotification(int notificationId) { }
    public void RemoveAllNotifications() { }
    public void TestSendNotification() { }
    public void TestRemoveScheduledNotification() { }
    public void TestRemoveDisplayedNotification() { }

    // ---- the callbacks

    private static void LogDebug(string line) => LogManager.GetInstance().LogDebug("WuxManager -> " + line);

    public void OnSdkInitCallback(WuxConsts.State state, string message)
    {
        LogDebug("OnSdkInitCallback():state = " + state);
        LogDebug("OnSdkInitCallback():message = " + message);
        WuxHelper.GetInstance().HandleSdkInitCallback(this, state, message, true);
    }

    public virtual void OnClientInitCallback(WuxConsts.State state, string message)
    {
        LogDebug("OnClientInitCallback():state = " + state);
        LogDebug("OnClientInitCallback():message = " + message);
    }

    public virtual void OnClientLoginServerCallback(WuxConsts.State state, int code, string message, string data)
    {
        LogDebug("OnClientLoginServerCallback():state = " + state);
        LogDebug("OnClientLoginServerCallback():code = " + code);
        LogDebug("OnClientLoginServerCallback():message = " + message);
        LogDebug("OnClientLoginServerCallback():data = " + LogRedaction.Json(data));
    }

    /// <summary>Hands the answer to the helper, which asks the login server on success.</summary>
    public virtual void OnSdkLoginCallback(WuxConsts.State state, string token, string uid, string accountType, string nickname, string message)
        => WuxHelper.GetInstance().HandleSdkLoginCallback(state, token, uid, accountType, nickname, message);

    public virtual void OnSdkLogoutCallback(WuxConsts.State state) => LogDebug("OnSdkLogoutCallback():state = " + state);

    public virtual void OnSdkUserCenterCallback(WuxConsts.State state) => LogDebug("OnSdkUserCenterCallback():state = " + state);

    public virtual void OnSdkSwitchCallback(WuxConsts.State state) => LogDebug("OnSdkSwitchCallback():state = " + state);

    public virtual void OnSdkFloateEnableCallback(WuxConsts.State state, bool isShow)
    {
        LogDebug("OnSdkFloateEnableCallback():state = " + state);
        LogDebug("OnSdkFloateEnableCallback():isShow = " + (isShow ? "True" : "False"));
    }

    public virtual void OnSdkCustomerServiceCallback(WuxConsts.State state) => LogDebug("OnSdkCustomerServiceCallback():state = " + state);

    public virtual void OnSdkBindCallback(WuxConsts.State state, string accountType, string nickname)
    {
        LogDebug("OnSdkBindCallback():state = " + state);
        LogDebug("OnSdkBindCallback():accountType = " + accountType);
        LogDebug("OnSdkBindCallback():nickname = " + nickname);
    }

    public virtual void OnSdkGetPlayerInfoCallback(WuxConsts.State state, string playerInfo)
    {
        LogDebug("OnSdkGetPlayerInfoCallback():state = " + state);
        LogDebug("OnSdkGetPlayerInfoCallback():playerInfo = " + playerInfo);
    }

    public virtual void OnSdkShowAdCallback(WuxConsts.State state, string message)
    {
        LogDebug("OnSdkAdShowCallback():state = " + state);
        LogDebug("OnSdkAdShowCallback():message = " + message);
    }
}
