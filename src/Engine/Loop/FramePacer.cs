using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Waits out the rest of each frame so the loop keeps to a frame-rate cap. It sleeps, never spins:
/// on Unix with a sub-millisecond sleep, elsewhere in whole milliseconds. Frames are timed
/// against a running deadline, so a sleep that overshoots shortens the next wait and the average
/// rate stays at the cap.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _nextFrameAt;

    public void Pace(int targetFrameRate)
    {
        if (targetFrameRate <= 0) { _nextFrameAt = 0; return; }
        double period = 1.0 / targetFrameRate;
        double now = _watch.Elapsed.TotalSeconds;
        if (_nextFrameAt == 0 || now - _nextFrameAt > 0.25) _nextFrameAt = now; // after a stall, start over rather than rush
        _nextFrameAt += period;
        double wait = _nextFrameAt - now;
        if (wait > 0) Sleep(wait);
    }

    private static void Sleep(double seconds)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            var ts = new Timespec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
            // an interrupted sleep just ends early; the deadline absorbs it
            nanosleep(ref ts, IntPtr.Zero);
            return;
        }
        Thread.Sleep((int)(seconds * 1000));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep")]
    private static extern int nanosleep(ref Timespec request, IntPtr remaining);
}
