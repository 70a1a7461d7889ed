using System.Diagnostics;

namespace Engine;

/// <summary>Waits out the rest of each frame so the loop keeps to a frame-rate cap.</summary>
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
        if (wait <= 0) return;
        // sleep the bulk, spin the last millisecond: sleeps overshoot
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (_watch.Elapsed.TotalSeconds < _nextFrameAt) Thread.SpinWait(50);
    }
}
