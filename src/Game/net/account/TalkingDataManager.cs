namespace VornGameFrame;

/// <summary>Analytics facade: builds the funnel event names and parameters and hands them to the SDK.</summary>
public sealed class TalkingDataManager : Singleton<TalkingDataManager>
{
    /// <summary>The analytics application key, a deployment setting.</summary>
    public static string AppKey { get; set; } = "";

    /// <summary>The SDK's account object of the current account id.</summary>
    public object? mAccount;

    public void Init()
    {
        var sdk = NativePlatform.Analytics;
        sdk.Start(AppKey, WuxSettings.channel);
        TalkingData_SetAccount(sdk.GetDeviceId());
    }

    public void TalkingData_SetAccount(string accountId) => mAccount = NativePlatform.Analytics.GetAccount(accountId);

    public void TalkingData_Launch() => Send("001 - Launch", "Finish", "Success");

    public void TalkingData_GoogleObb(string index, string state, string param) => Funnel("002 - GoogleObb[", index, state, param);

    public void TalkingData_GetPolicy(string index, string state, string param) => Funnel("003 - GetPolicy[", index, state, param);

    public void TalkingData_Download(string index, string state, string param) => Funnel("004 - Download[", index, state, param);

    public void TalkingData_Login(string index, string state, string param) => Funnel("005 - Login[", index, state, param);

    private static void Funnel(string prefix, string index, string state, string param)
        => Send(prefix + index + "]" + state, state, param);

    private static void Send(string name, string key, string value)
        => NativePlatform.Analytics.OnEvent(name, new Dictionary<string, string> { [key] = value });
}
