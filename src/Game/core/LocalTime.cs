namespace VornGameFrame;

/// <summary>The local wall-clock time as the game counts it: milliseconds from 0001-01-01 in the clock's own time zone.</summary>
public static class LocalTime
{
    public static DateTime Now(TimeProvider wall) => TimeZoneInfo.ConvertTime(wall.GetUtcNow(), wall.LocalTimeZone).DateTime;

    public static long Milliseconds(TimeProvider wall) => Now(wall).Ticks / 10000;
}
