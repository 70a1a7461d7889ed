using VornGameFrame;

namespace Game.Tests.Core;

public sealed class RecordingAnalytics : IAnalyticsSdk
{
    public List<string> Log = new();
    public void Start(string appKey, string? channel) => Log.Add("start " + channel);
    public string GetDeviceId() => "dev-1";
    public object? GetAccount(string accountId) { Log.Add("account " + accountId); return "acct:" + accountId; }
    public void OnEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
        => Log.Add(eventName + " {" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)) + "}");
}

public sealed class RecordingActivity : INativeActivity
{
    public List<(string Method, object?[] Args)> Calls = new();
    public void Call(string method, params object?[] args) => Calls.Add((method, args));
}
