using System.Diagnostics;

namespace Engine;

/// <summary>A monotonic clock in seconds; tests inject a manual one.</summary>
public interface IClock
{
    double NowSeconds { get; }
    DateTime WallNow { get; }
    DateTime WallUtcNow { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double NowSeconds => _watch.Elapsed.TotalSeconds;
    public DateTime WallNow => DateTime.Now;
    public DateTime WallUtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told: frames step exactly in tests.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; set; }
    public DateTime WallUtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public DateTime WallNow => WallUtcNow.ToLocalTime();
    public void Advance(double seconds) { NowSeconds += seconds; WallUtcNow = WallUtcNow.AddSeconds(seconds); }
}

/// <summary>Game time of the current frame: scaled and unscaled.</summary>
public sealed class TimeState
{
    private readonly IClock _clock;
    private readonly double _start;

    internal TimeState(IClock clock) { _clock = clock; _start = clock.NowSeconds; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeSinceStart { get; private set; }
    public float UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public bool InFixedStep { get; internal set; }
    /// <summary>True between the start and the end of a frame.</summary>
    internal bool InFrame { get; private set; }
    public float FixedDeltaTime => FrameLoop.FixedDeltaTime;
    public float RealtimeSinceStartup => (float)(_clock.NowSeconds - _start);
    public IClock Clock => _clock;

    internal void BeginFrame(float unscaledDelta)
    {
        InFrame = true;
        UnscaledDeltaTime = Math.Max(0f, unscaledDelta);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        UnscaledTime += UnscaledDeltaTime;
        TimeSinceStart += DeltaTime;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}

/// <summary>Static view of the current engine time, as the game code reads it.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;
    // a fixed step already stands for 0.02 s of scaled time: the time scale sets how often it runs
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float time => S.TimeSinceStart;
    public static float unscaledTime => S.UnscaledTime;
    public static float realtimeSinceStartup => S.RealtimeSinceStartup;
    public static int frameCount => S.FrameCount;
    public static float fixedDeltaTime => S.FixedDeltaTime;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
