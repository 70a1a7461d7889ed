using System.Globalization;
using System.Text;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The logger: one line per call to the engine console and to "game.log" in the outer resource
/// root. Safe from any thread; its own file failures never reach callers.
/// </summary>
public sealed class LogManager : Singleton<LogManager>
{
    public enum LogLevel
    {
        Debug = 0,
        Warning = 1,
        Error = 2,
        NotLog = 3,
    }

    /// <summary>The threshold. Written directly by the app driver on its first frame.</summary>
    public volatile LogLevel mLevel = LogLevel.Error;

    public string mPath;

    /// <summary>Cached Lua global "LogError"; null until found.</summary>
    public object? errorFunc;

    // "LogWarning" has its own cache so one variant never calls the other's function
    private object? warningFunc;

    private static readonly UTF8Encoding Utf8NoBom = new(false);
    // one gate for every instance: a replaced logger may still be in use on another thread
    private static readonly object WriteGate = new();
    private bool fileFailureReported;
    // the stamps are local wall time of the engine the logger was made in
    private readonly TimeProvider mWall = EngineContext.Current.Clock.Wall;

    public LogManager()
    {
        mPath = Common.PathCombine(Common.GetAssetsOutterPath(true, false), "game.log");
        try
        {
            Common.CreateDirRecursive(mPath);
            lock (WriteGate)
                if (File.Exists(mPath)) File.Delete(mPath);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            ReportFileFailure(e);
        }
    }

    public void SetLogLevel(LogLevel level) => mLevel = level;

    public void LogDebug(string msg)
    {
        if (mLevel != LogLevel.Debug) return;
        Write(LogSeverity.Info, " [DEBUG]:", msg);
    }

    public void LogWarning(string msg)
    {
        var level = mLevel;
        if (level != LogLevel.Debug && level != LogLevel.Warning) return;
        Write(LogSeverity.Warning, " [WARN]:", msg);
    }

    public void LogError(string msg)
    {
        if (mLevel == LogLevel.NotLog) return;
        Write(LogSeverity.Error, " [ERROR]:", msg);
    }

    /// <summary>Hands the message to the Lua global "LogError", or logs it here while that is missing.</summary>
    public void LogErrorWithLua(string msg)
    {
        if (mLevel == LogLevel.NotLog) return;
        var env = ScriptHost.Env;
        if (errorFunc is null && env is not null) errorFunc = env.GetGlobal("LogError");
        if (errorFunc is null || env is null) { LogError(msg); return; }
        env.Call(errorFunc, msg);
    }

    /// <summary>Hands the message to the Lua global "LogWarning", or logs it here while that is missing.</summary>
    public void LogWarningWithLua(string msg)
    {
        var level = mLevel;
        if (level != LogLevel.Debug && level != LogLevel.Warning) return;
        var env = ScriptHost.Env;
        if (warningFunc is null && env is not null) warningFunc = env.GetGlobal("LogWarning");
        if (warningFunc is null || env is null) { LogWarning(msg); return; }
        env.Call(warningFunc, msg);
    }

    private void Write(LogSeverity severity, string tag, string msg)
    {
        var stamp = mWall.GetLocalNow().DateTime.ToString("G", CultureInfo.CurrentCulture);
        var line = stamp + tag + msg + "\n";
        // one gate for console and file so lines from several threads stay whole and in one order
        lock (WriteGate)
        {
            try { EngineLog.Write(severity, line[..^1]); }
            catch (Exception) { /* a broken console sink must not break the caller */ }
            AppendToFile(line);
        }
    }

    private void AppendToFile(string line)
    {
        try
        {
            // opened and closed per line: nothing is lost if the process dies
            using var fs = new FileStream(mPath, FileMode.Append, FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete);
            var bytes = Utf8NoBom.GetBytes(line);
            fs.Write(bytes, 0, bytes.Length);
            fileFailureReported = false;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            ReportFileFailure(e);
        }
    }

    // reported once per run of failures so a full disk does not flood the console
    private void ReportFileFailure(Exception e)
    {
        if (fileFailureReported) return;
        fileFailureReported = true;
        try { EngineLog.Error($"log file {mPath} not writable: {e.Message}"); }
        catch (Exception) { }
    }

    private static bool IsIoFailure(Exception e)
        => e is IOException or UnauthorizedAccessException or System.Security.SecurityException
            or NotSupportedException or ArgumentException;
}
