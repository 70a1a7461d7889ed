/*
 * Formats analytics calls as text lines and passes them through Record, which stores them in one
 * bounded queue and writes them to the debug log. Account objects hold no queue of their own but
 * record through the instance that made them, so their lines mix with the others in call order.
 */
using System.Globalization;

namespace VornGameFrame;

/// <summary>The analytics stand-in: each call becomes a line in the debug log and in <see cref="Recorded"/>.</summary>
public sealed class DesktopAnalytics : IAnalyticsSdk
{
    // the newest calls; older ones drop off so a long run stays small
    private const int Kept = 1000;
    private readonly Queue<string> _recorded = new();

    /// <summary>
    /// A live view, not a snapshot: a call recorded during enumeration makes the enumerator throw.
    /// </summary>
    public IReadOnlyCollection<string> Recorded => _recorded;

    private void Record(string line)
    {
        // Removing before adding caps the queue at 1000: the 1001st line pushes out the first.
        if (_recorded.Count == Kept) _recorded.Dequeue();
        _recorded.Enqueue(line);
        LogManager.GetInstance().LogDebug("analytics " + line);
    }

    /// <summary>
    /// The app key is left out of the line.
    /// </summary>
    public void Start(string appKey, string? channel) => Record("start, channel " + (channel ?? "(none)"));

    /// <summary>
    /// Answers directly and records nothing.
    /// </summary>
    public string GetDeviceId() => System.Environment.MachineName;

    public IAnalyticsAccount GetAccount(string accountId)
    {
        Record("account " + accountId);
        return new Account(this, accountId);
    }

    public void OnMissionBegin(string missionId) => Record("mission begun " + missionId);
    public void OnMissionCompleted(string missionId) => Record("mission completed " + missionId);
    public void OnMissionFailed(string missionId, string cause) => Record("mission failed " + missionId + ": " + cause);

    /// <summary>
    /// Invariant formatting keeps lines equal under any system culture: ("gem", 2, 1.5) gives
    /// "purchase gem x2 for 1.5".
    /// </summary>
    public void OnPurchase(string item, int number, double price)
        => Record("purchase " + item + " x" + number.ToString(CultureInfo.InvariantCulture) + " for " + price.ToString(CultureInfo.InvariantCulture));

    public void OnUse(string item, int number) => Record("use " + item + " x" + number.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Without parameters the braces stay, empty.
    /// </summary>
    public void OnEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
        => Record("event " + eventName + " {" + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)) + "}");

    private sealed class Account(DesktopAnalytics sdk, string id) : IAnalyticsAccount
    {
        public string AccountId => id;
        public void SetAccountName(string name) => sdk.Record("account " + id + " name " + name);
        public void SetLevel(int level) => sdk.Record("account " + id + " level " + level.ToString(CultureInfo.InvariantCulture));
        public void SetGameServer(string gameServer) => sdk.Record("account " + id + " server " + gameServer);
    }
}
