using System.Diagnostics;

namespace VornGameFrame;

/// <summary>Paces the keep-alive thread; tests inject a manual one.</summary>
public interface IKeepAliveTimer
{
    /// <summary>Waits the period; false when <paramref name="stop"/> fired first.</summary>
    bool Wait(int milliseconds, CancellationToken stop);
}

/// <summary>Waits on a steady clock, ending early when the connection closes.</summary>
public sealed class SteadyKeepAliveTimer : IKeepAliveTimer
{
    public static readonly SteadyKeepAliveTimer Instance = new();

    public bool Wait(int milliseconds, CancellationToken stop)
    {
        long until = Stopwatch.GetTimestamp() + (long)Math.Max(0, milliseconds) * Stopwatch.Frequency / 1000;
        while (true)
        {
            if (stop.IsCancellationRequested) return false;
            long left = until - Stopwatch.GetTimestamp();
            if (left <= 0) return true;
            int ms = (int)Math.Max(1, Math.Min(int.MaxValue, left * 1000 / Stopwatch.Frequency));
            stop.WaitHandle.WaitOne(ms);
        }
    }
}
