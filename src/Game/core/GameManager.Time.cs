using System.Globalization;
using Engine;

namespace VornGameFrame;

/// <summary>Local and server time for the scripts, all in the device's local time zone.</summary>
public partial class GameManager
{
    // the wall clock and time zone of the engine the manager was made in
    private readonly TimeProvider mWall = EngineContext.Current.Clock.Wall;

    private TimeZoneInfo Zone => mWall.LocalTimeZone;

    private DateTimeOffset LocalNow => TimeZoneInfo.ConvertTime(mWall.GetUtcNow(), Zone);

    // wall-clock date-time of the local zone, without a kind, as the local arithmetic expects
    private DateTime LocalWallNow => LocalTime.Now(mWall);

    /// <summary>Local now in milliseconds counted from 0001-01-01 00:00.</summary>
    public long GetTime() => LocalTime.Milliseconds(mWall);

    public string GetTimeStr() => LocalWallNow.ToString("yyyy-MM-dd HH:mm:ss fff", CultureInfo.InvariantCulture);

    /// <summary>Monday 1 up to Sunday 7.</summary>
    public long GetTimeWithWeek()
    {
        int d = (int)LocalWallNow.DayOfWeek;
        return d == 0 ? 7 : d;
    }

    /// <summary>Local now with the zone offset as sign, hours and minutes without a colon.</summary>
    public string GetTimeDateStr()
    {
        var s = LocalNow.ToString("yyyy-MM-dd HH:mm:ss zzzz", CultureInfo.InvariantCulture);
        return s.Remove(s.Length - 3, 1);
    }

    /// <summary>Milliseconds until the next local midnight; 86400000 exactly at midnight.</summary>
    public long GetTodayRemainTime()
    {
        var n = LocalWallNow;
        return 86400000L - (n.Hour * 3600000L + n.Minute * 60000L + n.Second * 1000L + n.Millisecond);
    }

    public long GetTimeWithStr(string str) => Millis(Parse(str).Ticks - LocalWallNow.Ticks);

    public long GetTimeWithStr2(string str, string str2) => Millis(Parse(str2).Ticks - Parse(str).Ticks);

    public long GetTimeWithStr3(string str) => Millis(LocalWallNow.Ticks - Parse(str).Ticks);

    private static long Millis(long ticks) => (long)(ticks * 0.0001);

    /// <summary>The platform's general parser; a text without a zone is local time, one with a zone is moved into it.</summary>
    private DateTime Parse(string str)
    {
        var dt = DateTime.Parse(str, CultureInfo.CurrentCulture, DateTimeStyles.AdjustToUniversal);
        return dt.Kind == DateTimeKind.Utc
            ? DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(dt, Zone), DateTimeKind.Unspecified)
            : dt;
    }

    public string GetServerTimeDataStr_Mail(long timeStamp) =>
        ServerTime(timeStamp).ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);

    public string GetServerTimeDataStr_Achievement(long timeStamp) =>
        ServerTime(timeStamp).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);

    public string GetServerTimeDataStr_SignIn(long timeStamp)
    {
        var t = ServerTime(timeStamp);
        return t.ToString("yyyy-MM-dd-", CultureInfo.InvariantCulture) + t.DayOfWeek.ToString();
    }

    // The epoch is moved into local time with the zone's offset of 1970, then the whole seconds
    // are added: offset changes since 1970 are not applied, as the server's texts expect.
    private DateTime ServerTime(long timeStamp)
    {
        var epoch = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, Zone);
        return epoch.AddSeconds(timeStamp / 1000);
    }
}
