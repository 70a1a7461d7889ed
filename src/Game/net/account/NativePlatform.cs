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
    object? GetAccount(string accountId);
    void OnEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
}

/// <summary>
/// The native side on the desktop: there is no account SDK or analytics service, so each call
/// is only written to the debug log. Tests and the app may install other implementations.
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

    private sealed class DesktopAnalytics : IAnalyticsSdk
    {
        public void Start(string appKey, string? channel)
            => LogManager.GetInstance().LogDebug("analytics start, channel " + (channel ?? "(none)"));

        public string GetDeviceId() => System.Environment.MachineName;

        public object? GetAccount(string accountId) => accountId;

        public void OnEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
            => LogManager.GetInstance().LogDebug("analytics event " + eventName + " "
                + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)));
    }
}
