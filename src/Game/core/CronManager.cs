using Cronos;

namespace VornGameFrame;

/// <summary>
/// Named time windows, each opened by a begin and closed by an end cron expression. The
/// expressions take a seconds field first and an optional year field last; both are dropped
/// and the remaining five fields are read in the device's time zone.
/// </summary>
public class CronManager : Singleton<CronManager>
{
    public readonly Dictionary<string, (CronExpression begin, CronExpression end)> crons = new();

    /// <summary>The clock the windows are judged against: the engine's wall clock, unless set.</summary>
    public TimeProvider Clock { get; set; } = Engine.EngineContext.Current.Clock.Wall;

    /// <summary>The zone the expressions are read in; the device's by default.</summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    public void AddCronExpression(string key, string expressionBegin, string expressionEnd)
    {
        var begin = CreateExp(expressionBegin);
        var end = begin is null ? null : CreateExp(expressionEnd);
        if (begin is null || end is null)
        {
            LogManager.GetInstance().LogError(key + "表达式错误：" + (begin is null ? expressionBegin : expressionEnd));
            return;
        }
        crons[key] = (begin, end);
    }

    /// <summary>
    /// Inside a window the end comes before the next begin; outside it the begin comes first.
    /// </summary>
    public bool IsIn(string key)
    {
        if (!crons.TryGetValue(key, out var pair))
        {
            LogManager.GetInstance().LogWarning("检查时间段不存在：" + key);
            return false;
        }
        var now = Clock.GetUtcNow().UtcDateTime;
        // next occurrences strictly after now
        var nextBegin = pair.begin.GetNextOccurrence(now, Zone);
        var nextEnd = pair.end.GetNextOccurrence(now, Zone);
        if (nextBegin is null || nextEnd is null) return false;
        return nextEnd.Value < nextBegin.Value;
    }

    /// <summary>Parses a six- or seven-field expression; null when it has another field count or does not parse.</summary>
    public CronExpression? CreateExp(string expressionBegin)
    {
        if (expressionBegin is null) return null;
        var fields = expressionBegin.Split(' ');
        if (fields.Length is not (6 or 7)) return null;
        var fiveFields = string.Join(' ', fields, 1, 5);
        return CronExpression.TryParse(fiveFields, CronFormat.Standard, out var expr) ? expr : null;
    }
}
