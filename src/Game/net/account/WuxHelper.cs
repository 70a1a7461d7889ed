namespace VornGameFrame;

/// <summary>
/// The account SDK helper. Holds one callback slot per kind; setting a slot replaces what it held.
/// </summary>
public sealed class WuxHelper
{
    private static WuxHelper? instance;

    public static WuxHelper GetInstance() => instance ??= new WuxHelper();

    public Action<WuxConsts.State, string>? onSdkInitCallback;
    public Action<WuxConsts.State, string, string, string, string, string>? onSdkLoginCallback;
    public Action<WuxConsts.State>? onSdkLogoutCallback;
    public Action<WuxConsts.State>? onSdkUserCenterCallback;
    public Action<WuxConsts.State>? onSdkSwitchCallback;
    public Action<WuxConsts.State, bool>? onSdkFloateEnableCallback;
    public Action<WuxConsts.State>? onSdkCustomerServiceCallback;
    public Action<WuxConsts.State, string, string>? onSdkBindCallback;
    public Action<WuxConsts.State, string>? onSdkGetPlayerInfoCallback;
    public Action<WuxConsts.State, string>? onSdkShowAdCallback;
    public Action<WuxConsts.State, string>? onClientInitCallback;
    public Action<WuxConsts.State, int, string, string>? onClientLoginServerCallback;

    public void SetOnSdkInitCallback(Action<WuxConsts.State, string>? cb) => onSdkInitCallback = cb;
    public void SetOnSdkLoginCallback(Action<WuxConsts.State, string, string, string, string, string>? cb) => onSdkLoginCallback = cb;
    public void SetOnSdkLogoutCallback(Action<WuxConsts.State>? cb) => onSdkLogoutCallback = cb;
    public void SetOnSdkUserCenterCallback(Action<WuxConsts.State>? cb) => onSdkUserCenterCallback = cb;
    public void SetOnSdkSwitchCallback(Action<WuxConsts.State>? cb) => onSdkSwitchCallback = cb;
    public void SetOnSdkFloateEnableCallback(Action<WuxConsts.State, bool>? cb) => onSdkFloateEnableCallback = cb;
    public void SetOnSdkCustomerServiceCallback(Action<WuxConsts.State>? cb) => onSdkCustomerServiceCallback = cb;
    public void SetOnSdkBindCallback(Action<WuxConsts.State, string, string>? cb) => onSdkBindCallback = cb;
    public void SetOnSdkGetPlayerInfoCallback(Action<WuxConsts.State, string>? cb) => onSdkGetPlayerInfoCallback = cb;
    public void SetOnSdkShowAdCallback(Action<WuxConsts.State, string>? cb) => onSdkShowAdCallback = cb;
    public void SetOnClientInitCallback(Action<WuxConsts.State, string>? cb) => onClientInitCallback = cb;
    public void SetOnClientLoginServerCallback(Action<WuxConsts.State, int, string, string>? cb) => onClientLoginServerCallback = cb;
}
