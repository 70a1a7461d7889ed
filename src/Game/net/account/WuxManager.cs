using System.Text;
using System.Text.Json;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Bridge to the native account SDK, on the scene object "VornSDK". Base of the app driver: it
/// does nothing on the driver's frames, only on creation and on SDK callbacks.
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

    /// <summary>Asks the native SDK for the classic login; the answer comes later through the login callback.</summary>
    public void SdkLoginClassic(int loginMode)
        => SendToSdk(w =>
        {
            w.WriteNumber("action", 1001);
            w.WriteString("loginType", "classic");
            w.WriteNumber("loginMode", loginMode);
            w.WriteString("accountType", "");
        });

    protected void SendToSdk(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        (jo ?? NativePlatform.CurrentActivity).Call("onHandleOrrinMessage", Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private void LogDebug(string line) => LogManager.GetInstance().LogDebug("WuxManager -> " + line);

    public void OnSdkInitCallback(WuxConsts.State state, string message)
    {
        LogDebug("OnSdkInitCallback():state = " + state);
        LogDebug("OnSdkInitCallback():message = " + message);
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
    }

    public virtual void OnSdkLoginCallback(WuxConsts.State state, string token, string uid, string accountType, string nickname, string message) { }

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
