namespace VornGameFrame;

/// <summary>The platform activity: named methods called with plain arguments, nothing returned.</summary>
public interface INativeActivity
{
    void Call(string method, params object?[] args);
}

/// <summary>The analytics SDK as the facade uses it.</summary>
public interface IAnalyticsSdk
{
    void Start(string appKey, string? channel);
    string GetDeviceId();
    /// <summary>The SDK's account object for an id.</summary>
    IAnalyticsAccount GetAccount(string accountId);
    void OnMissionBegin(string missionId);
    void OnMissionCompleted(string missionId);
    void OnMissionFailed(string missionId, string cause);
    /// <summary>A virtual item bought with in-game currency.</summary>
    void OnPurchase(string item, int number, double price);
    void OnUse(string item, int number);
    void OnEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
}

/// <summary>The analytics SDK's account object.</summary>
public interface IAnalyticsAccount
{
    string AccountId { get; }
    void SetAccountName(string name);
    void SetLevel(int level);
    void SetGameServer(string gameServer);
}

/// <summary>
/// The native side on the desktop. There is no phone activity or analytics service: the default
/// activity writes each call to the debug log, and the app installs the account SDK stand-in
/// (<see cref="DesktopAccountSdk"/>); the analytics stand-in keeps and logs what it is told.
/// </summary>
public static class NativePlatform
{
    public static INativeActivity CurrentActivity { get; set; } = new DesktopActivity();
    public static IAnalyticsSdk Analytics { get; set; } = new DesktopAnalytics();

    public static void Reset()
    {
        CurrentActivity = new DesktopActivity();
        Analytics = new DesktopAnalytics();
    }

    private sealed class DesktopActivity : INativeActivity
    {
        public void Call(string method, params object?[] args)
            => LogManager.GetInstance().LogDebug("native activity call " + method + "(" + string.Join(", ", args) + ")");
    }
}
