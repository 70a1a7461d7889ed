using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's time sources; tests inject a manual one. There is one per purpose: game time
/// (<see cref="TimeState.TimeSinceStart"/>, scaled, stepped by frames), unscaled time
/// (<see cref="TimeState.UnscaledTime"/>, stepped by frames), the monotonic clock the frames
/// are measured with (<see cref="NowSeconds"/>) and the wall clock with the device's time zone
/// (<see cref="Wall"/>), which dates, log stamps and time windows read.
/// </summary>
public interface IClock
{
    /// <summary>Monotonic seconds.</summary>
    double NowSeconds { get; }

    /// <summary>The wall clock and the device's time zone.</summary>
    TimeProvider Wall { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double NowSeconds => _watch.Elapsed.TotalSeconds;
    public TimeProvider Wall => TimeProvider.System;
}

/// <summary>A clock that moves only when told: frames step exactly in tests.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; set; }

    /// <summary>The wall clock; it moves with <see cref="Advance"/> and can be set.</summary>
    public ManualWallClock Wall { get; } = new();

    TimeProvider IClock.Wall => Wall;

    public void Advance(double seconds) { NowSeconds += seconds; Wall.UtcNow = Wall.UtcNow.AddSeconds(seconds); }
}

/// <summary>A wall clock and time zone that hold what they were set to.</summary>
public sealed class ManualWallClock : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;
    public override DateTimeOffset GetUtcNow() => UtcNow;
    public override TimeZoneInfo LocalTimeZone => Zone;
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
