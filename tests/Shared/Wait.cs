using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// The one way tests wait for something that happens on another thread or after some frames:
/// look, step (a frame, a pump), look again, until the condition holds or the budget is spent,
/// and then fail saying what was waited for. Between looks the other threads get a moment.
/// </summary>
internal static class Wait
{
    /// <summary>Real time a wait may take unless it says otherwise; generous for a loaded machine.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; the number of steps it took. Fails after
    /// <paramref name="budget"/> of real time, or after <paramref name="maxSteps"/> steps when given
    /// (a count of frames; such waits do not pause between steps). <paramref name="state"/> adds what
    /// the test saw when it gave up.
    /// </summary>
    public static int Until(Func<bool> condition, string what, Action? step = null, TimeSpan? budget = null,
        int? maxSteps = null, Func<string>? state = null)
    {
        var limit = budget ?? DefaultBudget;
        var clock = Stopwatch.StartNew();
        int steps = 0;
        while (!condition())
        {
            if (steps >= maxSteps)
                throw new TimeoutException($"{what}: not reached in {maxSteps} steps{Detail(state)}");
            if (clock.Elapsed > limit)
                throw new TimeoutException($"{what}: not reached in {limit.TotalSeconds:0.###} s ({steps} steps){Detail(state)}");
            step?.Invoke();
            steps++;
            if (maxSteps is null) Thread.Sleep(1);
        }
        return steps;
    }

    /// <summary>
    /// Checks that <paramref name="condition"/> keeps holding for <paramref name="period"/> (stepping
    /// meanwhile): the way to see that nothing more arrives late.
    /// </summary>
    public static void Holds(Func<bool> condition, string what, TimeSpan period, Action? step = null, Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            if (!condition()) throw new Xunit.Sdk.XunitException($"{what}: broken after {clock.ElapsedMilliseconds} ms{Detail(state)}");
            step?.Invoke();
            Thread.Sleep(1);
        }
        while (clock.Elapsed < period);
        if (!condition()) throw new Xunit.Sdk.XunitException($"{what}: broken after {clock.ElapsedMilliseconds} ms{Detail(state)}");
    }

    /// <summary>Steps <paramref name="steps"/> times with a moment between them, so that late arrivals show.</summary>
    public static void Settle(int steps, Action step)
    {
        for (int i = 0; i < steps; i++)
        {
            step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Milliseconds as a period, for short settle times.</summary>
    public static TimeSpan Ms(int milliseconds) => TimeSpan.FromMilliseconds(milliseconds);

    private static string Detail(Func<string>? state) => state is null ? "" : "; " + state();
}
