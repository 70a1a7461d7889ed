/*
 * Checks cron-style time windows, each a begin and an end expression stored under a key and then
 * asked whether the current moment lies inside. Make hands out a fresh manager tied to a settable
 * clock and a UTC+8 zone, so no case depends on the real time or the machine's zone. A test opens
 * its TestEnv first, calls Make, sets the clock and then queries by key. The rejected-expression
 * tests also read the log, where the manager reports the faulty text.
 */
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the manager is a process-wide singleton.
/// </summary>
[Collection("game")]
public class CronManagerTests
{
    /// <summary>
    /// Time stands still until a test assigns Now, so several queries in one test see the same
    /// instant.
    /// </summary>
    private sealed class FixedClock : TimeProvider
    {
        public DateTimeOffset Now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    // a zone away from UTC so a reading in the wrong zone shows up
    private static readonly TimeZoneInfo Plus8 = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");

    /// <summary>
    /// Destroying the singleton before fetching it keeps pairs stored by an earlier test out of
    /// this one. Clock and zone belong to the new instance, so both must be set again after every
    /// Destroy.
    /// </summary>
    private static (CronManager cron, FixedClock clock) Make()
    {
        Singleton<CronManager>.Destroy();
        var cron = CronManager.GetInstance();
        var clock = new FixedClock();
        cron.Clock = clock;
        cron.Zone = Plus8;
        return (cron, clock);
    }

    /// <summary>
    /// The fixed +08:00 offset matches Plus8, so the hour given is the hour the expressions are
    /// judged by. Local(3, 5, 11) is 03:00 UTC, which a UTC reading would put outside a 10:00-12:00
    /// window.
    /// </summary>
    private static DateTimeOffset Local(int month, int day, int hour, int minute = 0) =>
        new(2026, month, day, hour, minute, 0, TimeSpan.FromHours(8));

    /// <summary>
    /// The rows fit one rule: inside means the next end comes before the next begin. At 11:00 the
    /// next end is 12:00 today and the next begin 10:00 tomorrow, so true; at 13:00 tomorrow's
    /// 10:00 precedes tomorrow's 12:00, so false. An occurrence at the very moment counts as past,
    /// which makes 10:00 inside and 12:00 outside. The same comparison covers midnight and month
    /// ends without special cases.
    /// </summary>
    public static TheoryData<string, string, DateTimeOffset, bool> Windows => new()
    {
        // daily 10:00-12:00
        { "0 0 10 * * *", "0 0 12 * * *", Local(3, 5, 11), true },
        { "0 0 10 * * *", "0 0 12 * * *", Local(3, 5, 13), false },
        { "0 0 10 * * *", "0 0 12 * * *", Local(3, 5, 9, 59), false },
        { "0 0 10 * * *", "0 0 12 * * *", Local(3, 5, 10), true },
        { "0 0 10 * * *", "0 0 12 * * *", Local(3, 5, 12), false },
        // across midnight 22:00-02:00
        { "0 0 22 * * *", "0 0 2 * * *", Local(3, 5, 23, 30), true },
        { "0 0 22 * * *", "0 0 2 * * *", Local(3, 6, 1), true },
        { "0 0 22 * * *", "0 0 2 * * *", Local(3, 6, 3), false },
        // the first day of each month, seen across a month end
        { "0 0 0 1 * *", "0 0 0 2 * *", Local(1, 31, 23), false },
        { "0 0 0 1 * *", "0 0 0 2 * *", Local(2, 1, 12), true },
        { "0 0 0 1 * *", "0 0 0 2 * *", Local(2, 28, 23, 59), false },
        { "0 0 0 1 * *", "0 0 0 2 * *", Local(12, 31, 23, 59), false },
        // "?" for "no specific day" is accepted
        { "0 0 10 ? * *", "0 0 12 * * ?", Local(3, 5, 11), true },
        // a year field is ignored
        { "0 0 10 * * * 2001", "0 0 12 * * * 2001", Local(3, 5, 11), true },
        // same next occurrence: never inside
        { "0 0 10 * * *", "0 0 10 * * *", Local(3, 5, 11), false },
    };

    [Theory, MemberData(nameof(Windows))]
    public void IsIn_judges_the_window_with_the_injected_clock(string begin, string end, DateTimeOffset now, bool inside)
    {
        using var env = new TestEnv();
        var (cron, clock) = Make();
        cron.AddCronExpression("w", begin, end);
        clock.Now = now;
        Assert.Equal(inside, cron.IsIn("w"));
    }

    /// <summary>
    /// Rejected forms are five fields, eight fields, an hour of 25 and a doubled space. The third
    /// row shows that a bad end expression is reported too, and the last that the text is logged
    /// exactly as given.
    /// </summary>
    [Theory]
    [InlineData("0 10 * * *", "0 0 12 * * *", "0 10 * * *")]
    [InlineData("0 0 10 * * * 2001 x", "0 0 12 * * *", "0 0 10 * * * 2001 x")]
    [InlineData("0 0 10 * * *", "0 0 25 * * *", "0 0 25 * * *")]
    [InlineData("0 0  10 * * *", "0 0 12 * * *", "0 0  10 * * *")]
    public void Bad_expressions_are_logged_under_their_key_and_not_stored(string begin, string end, string reported)
    {
        using var env = new TestEnv(LogManager.LogLevel.Warning);
        var (cron, clock) = Make();
        // At 11:00 the well-formed 10:00-12:00 pair would be inside, so the time of day is not
        // what makes IsIn false below.
        clock.Now = Local(3, 5, 11);
        cron.AddCronExpression("k", begin, end);
        Assert.Contains(env.LogLines(), l => l.EndsWith(" [ERROR]:k表达式错误：" + reported));
        Assert.False(cron.IsIn("k"));
        // The warning tells an unknown key apart from a known window that is merely closed, since
        // IsIn returns false for both.
        Assert.Contains(env.LogLines(), l => l.EndsWith(" [WARN]:检查时间段不存在：k"));
    }

    [Fact]
    public void A_bad_pair_leaves_the_stored_pair_alone()
    {
        using var env = new TestEnv();
        var (cron, clock) = Make();
        clock.Now = Local(3, 5, 11);
        cron.AddCronExpression("w", "0 0 10 * * *", "0 0 12 * * *");
        // The begin expression has five fields, so the whole pair is refused although its end is
        // valid; 11:00 must still fall in the earlier 10:00-12:00 window.
        cron.AddCronExpression("w", "0 0 10 * *", "0 0 12 * * *");
        Assert.True(cron.IsIn("w"));
        // a good pair replaces it
        cron.AddCronExpression("w", "0 0 13 * * *", "0 0 14 * * *");
        Assert.False(cron.IsIn("w"));
    }
}
