using Engine;
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>
/// Every static of the reset list put back, then a fresh engine context with both roots in a temp
/// folder, a captured console and a new logger.
/// </summary>
public sealed class TestEnv : IDisposable
{
    public EngineContext Ctx { get; }
    public string Root { get; }
    public List<(LogSeverity Severity, string Text)> Console { get; } = new();

    public TestEnv(LogManager.LogLevel level = LogManager.LogLevel.Debug)
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ResetList.ResetAll();
        Ctx = EngineContext.Current;
        Ctx.Paths.StreamingAssetsPath = Path.Combine(Root, "inner");
        Ctx.Paths.PersistentDataPath = Path.Combine(Root, "outer");
        EngineLog.Sink = (s, t) => { lock (Console) Console.Add((s, t)); };
        LogManager.GetInstance().SetLogLevel(level);
    }

    public string LogPath => Path.Combine(Root, "outer", "resources", "game.log");

    public string[] LogLines() => File.Exists(LogPath)
        ? File.ReadAllText(LogPath).Split('\n', StringSplitOptions.RemoveEmptyEntries)
        : Array.Empty<string>();

    /// <summary>The messages of the log file's lines, without time stamp and tag.</summary>
    public string[] LogMessages() => LogLines().Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]).ToArray();

    public string[] ConsoleTexts() { lock (Console) return Console.Select(c => c.Text).ToArray(); }

    /// <summary>The messages of the console lines with a logger tag such as " [ERROR]:", after the tag.</summary>
    public string[] Tagged(string tag) => ConsoleTexts().Where(l => l.Contains(tag, StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..]).ToArray();

    public void Dispose()
    {
        ResetList.ResetAll();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
