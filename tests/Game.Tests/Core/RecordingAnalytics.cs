/*
 * Recorders for the analytics SDK and the native activity that keep their calls in order, so that
 * tests can compare what the game sent. Accounts write into the Log of the SDK that made them,
 * which keeps account and mission entries in one sequence.
 */
using VornGameFrame;

namespace Game.Tests.Core;

public sealed class RecordingAnalytics : IAnalyticsSdk
{
    public List<string> Log = new();
    public void Start(string appKey, string? channel) => Log.Add("start " + channel);
    public string GetDeviceId() => "dev-1";
    /// <summary>
    /// Makes a new account and a new entry on each request, even for an id seen before.
    /// </summary>
    public IAnalyticsAccount GetAccount(string accountId) { Log.Add("account " + accountId); return new Account(this, accountId); }
    public void OnMissionBegin(string missionId) => Log.Add("mission begin " + missionId);
    public void OnMissionCompleted(string missionId) => Log.Add("mission completed " + missionId);
    public void OnMissionFailed(string missionId, string cause) => Log.Add("mission failed " + missionId + " " + cause);
    public void OnPurchase(string item, int number, double price) => Log.Add($"purchase {item} {number} {price}");
    public void OnUse(string item, int number) => Log.Add($"use {item} {number}");
    /// <summary>
    /// Pairs follow the dictionary's own enumeration order; a single pair reads like "name
    /// {Begin=Success}".
    /// </summary>
    public void OnEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
        => Log.Add(eventName + " {" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)) + "}");

    private sealed class Account(RecordingAnalytics sdk, string id) : IAnalyticsAccount
    {
        public string AccountId => id;
        public void SetAccountName(string name) => sdk.Log.Add($"name {id} {name}");
        public void SetLevel(int level) => sdk.Log.Add($"level {id} {level}");
        public void SetGameServer(string gameServer) => sdk.Log.Add($"server {id} {gameServer}");
    }
}

public sealed class RecordingActivity : INativeActivity
{
    public List<(string Method, object?[] Args)> Calls = new();
    /// <summary>
    /// A call without arguments is kept with an empty array.
    /// </summary>
    public void Call(string method, params object?[] args) => Calls.Add((method, args));
}
