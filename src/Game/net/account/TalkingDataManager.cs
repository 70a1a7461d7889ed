namespace VornGameFrame;

/// <summary>
/// The analytics facade: starts the SDK, keeps the analytics account and turns the game's
/// milestones into funnel events, named "NNN - Step[index]state" with one parameter named by the state.
/// </summary>
public sealed class TalkingDataManager : Singleton<TalkingDataManager>
{
    /// <summary>The analytics application key, a deployment setting.</summary>
    public static string AppKey { get; set; } = "";

    /// <summary>The SDK's account object of the current account id; none before an account is set.</summary>
    public IAnalyticsAccount? mAccount;

    private static IAnalyticsSdk Sdk => NativePlatform.Analytics;

    public void Init()
    {
        Sdk.Start(AppKey, WuxSettings.channel);
        TalkingData_SetAccount(Sdk.GetDeviceId());
    }

    public void TalkingData_SetAccount(string accountId) => mAccount = Sdk.GetAccount(accountId);

    /// <summary>A custom event, not an account property.</summary>
    public void TalkingData_SetAccountType(string accountType) => Send("AccountType", "Success", accountType);

    public void TalkingData_SetAccountName(string accountName) => mAccount?.SetAccountName(accountName ?? "");

    public void TalkingData_SetLevel(int level) => mAccount?.SetLevel(level);

    public void TalkingData_SetGameServer(string gameServer) => mAccount?.SetGameServer(gameServer ?? "");

    public void TalkingData_Mission_Begin(string missionId) => Sdk.OnMissionBegin(missionId ?? "");

    public void TalkingData_Mission_Completed(string missionId) => Sdk.OnMissionCompleted(missionId ?? "");

    public void TalkingData_Mission_Failed(string missionId, string cause) => Sdk.OnMissionFailed(missionId ?? "", cause ?? "");

    public void TalkingData_Money_Purchase(string item, int number, double price) => Sdk.OnPurchase(item ?? "", number, price);

    public void TalkingData_Money_UseItem(string item, int number) => Sdk.OnUse(item ?? "", number);

    public void TalkingData_Launch() => Send("001 - Launch", "Finish", "Success");

    public void TalkingData_GoogleObb(string index, string state, string param) => Funnel("002 - GoogleObb[", index, state, param);

    public void TalkingData_GetPolicy(string index, string state, string param) => Funnel("003 - GetPolicy[", index, state, param);

    public void TalkingData_Download(string index, string state, string param) => Funnel("004 - Download[", index, state, param);

    public void TalkingData_Login(string index, string state, string param) => Funnel("005 - Login[", index, state, param);

    public void TalkingData_EnterLoading(string index, string state, string param) => Funnel("006 - EnterLoading[", index, state, param);

    public void TalkingData_GameInitOver(string state, string param) => Send("007 - GameInitOver - " + state, state, param);

    /// <summary>A second parameter, when given, goes under the state and " -- NotifyServer".</summary>
    public void TalkingData_Guide(string state, string param1, string param2)
    {
        var map = new Dictionary<string, string> { [state ?? ""] = param1 ?? "" };
        if (!string.IsNullOrEmpty(param2)) map[(state ?? "") + " -- NotifyServer"] = param2;
        Sdk.OnEvent("008 - Guide - " + state, map);
    }

    public void TalkingData_Plot(string state, string param) => Send("009 - Plot", state, param);

    public void TalkingData_Other(string state, string param) => Send("999 - Other", state, param);

    private static void Funnel(string prefix, string index, string state, string param)
        => Send(prefix + index + "]" + state, state, param);

    // a missing state or value is sent as the empty text
    private static void Send(string name, string? key, string? value)
        => Sdk.OnEvent(name, new Dictionary<string, string> { [key ?? ""] = value ?? "" });
}
