namespace Engine;

public enum LogSeverity { Info, Warning, Error }

/// <summary>The engine console. The game's logger writes here at the matching severity.</summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>Where console lines go; defaults to standard output and standard error.</summary>
    public static Action<LogSeverity, string>? Sink { get; set; }

    public static void Info(string message) => Write(LogSeverity.Info, message);
    public static void Warning(string message) => Write(LogSeverity.Warning, message);
    public static void Error(string message) => Write(LogSeverity.Error, message);

    public static void Write(LogSeverity severity, string message)
    {
        var sink = Sink;
        if (sink is not null) { sink(severity, message); return; }
        lock (Gate)
        {
            try
            {
                if (severity == LogSeverity.Error) Console.Error.WriteLine(message);
                else Console.Out.WriteLine(message);
            }
            catch (IOException) { } // a closed console must not take the game down
        }
    }
}
