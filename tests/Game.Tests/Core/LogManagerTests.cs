/*
 * Writes through the LogManager singleton and reads the result back from the log file and from the
 * console output that TestEnv captures. Every test creates its own TestEnv before it first asks
 * for the logger, and disposes it at the end. Where creation itself is under test, the singleton
 * is destroyed so that the next GetInstance builds a new logger. The Lua test also installs a
 * FakeLua and checks which calls are forwarded to it.
 */
using System.Globalization;
using Engine;
using VornGameFrame;
using static VornGameFrame.LogManager;

namespace Game.Tests.Core;

/// <summary>
/// Sharing the "game" collection keeps xUnit from running these tests in parallel with the others
/// in it, which matters because the singletons and ScriptHost are static.
/// </summary>
[Collection("game")]
public class LogManagerTests
{
    [Theory]
    [InlineData(LogLevel.Debug, true, true, true)]
    [InlineData(LogLevel.Warning, false, true, true)]
    [InlineData(LogLevel.Error, false, false, true)]
    [InlineData(LogLevel.NotLog, false, false, false)]
    public void Threshold_decides_which_lines_are_written(LogLevel level, bool debug, bool warn, bool error)
    {
        using var env = new TestEnv(level);
        var log = LogManager.GetInstance();
        log.LogDebug("d");
        log.LogWarning("w");
        log.LogError("e");
        // Built in the order of the calls above, because lines are compared by index. Only endings
        // are compared, since each line starts with a time stamp. At Warning, for example, two
        // lines remain: the warning, then the error.
        var expected = new List<string>();
        if (debug) expected.Add(" [DEBUG]:d");
        if (warn) expected.Add(" [WARN]:w");
        if (error) expected.Add(" [ERROR]:e");
        var lines = env.LogLines();
        Assert.Equal(expected.Count, lines.Length);
        for (int i = 0; i < lines.Length; i++) Assert.EndsWith(expected[i], lines[i]);
        // The threshold holds for the console as well as for the file.
        Assert.Equal(expected.Count, env.Console.Count);
    }

    [Fact]
    public void Line_is_general_date_time_then_tag_message_and_line_feed()
    {
        using var env = new TestEnv();
        // the stamp is the engine's wall clock in the device's zone
        var wall = ((ManualClock)env.Ctx.Clock).Wall;
        wall.UtcNow = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);
        // A fixed +8 zone makes the result independent of the machine: 05:06:07 UTC must be
        // stamped 13:06:07.
        wall.Zone = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
        LogManager.GetInstance().LogWarning("héllo wörld");
        LogManager.GetInstance().LogError("x");
        // Read as raw bytes because File.ReadAllText would strip a byte order mark and hide it
        // from the check.
        var bytes = File.ReadAllBytes(env.LogPath);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no BOM");
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.EndsWith(" [ERROR]:x\n", text);
        var first = text.Split('\n')[0];
        int tag = first.IndexOf(" [WARN]:", StringComparison.Ordinal);
        Assert.Equal("héllo wörld", first[(tag + " [WARN]:".Length)..]);
        // The "G" format follows the culture, so the stamp is parsed with the current one. It
        // carries whole seconds only, which is why the clock is set without a fraction.
        var stamp = DateTime.ParseExact(first[..tag], "G", CultureInfo.CurrentCulture);
        Assert.Equal(new DateTime(2026, 3, 4, 13, 6, 7), stamp);
        // The console gets the same text as the file, without the line feed.
        Assert.Equal((LogSeverity.Warning, first), env.Console[0]);
        Assert.Equal(LogSeverity.Error, env.Console[1].Severity);
    }

    [Fact]
    public void Default_threshold_is_error_and_creation_deletes_the_old_file()
    {
        using var env = new TestEnv();
        LogManager.GetInstance().LogError("first run");
        Assert.Single(env.LogLines());

        Singleton<LogManager>.Destroy(); // a new run
        Assert.False(File.Exists(env.LogPath));
        var log = LogManager.GetInstance();
        // The level TestEnv had set went away with the old instance; a new logger starts at Error.
        Assert.Equal(LogLevel.Error, log.mLevel);
        log.LogWarning("dropped");
        log.LogError("a");
        log.LogError("b");
        // The stamp is cut off at the first " [". Matching the whole list also proves that "first
        // run" and "dropped" are absent.
        Assert.Equal(new[] { " [ERROR]:a", " [ERROR]:b" }, env.LogLines().Select(l => l[l.IndexOf(" [", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using var env = new TestEnv();
        const int threads = 8, per = 300;
        // Long lines make it likelier that a torn or interleaved write shows up.
        var payload = new string('x', 200);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < per; i++) LogManager.GetInstance().LogDebug($"t{t}-{i}-{payload}");
        })).ToList();
        workers.ForEach(w => w.Start());
        // The file may be read only after all the workers have finished, or lines could be
        // missing.
        workers.ForEach(w => w.Join());

        var lines = env.LogLines();
        Assert.Equal(threads * per, lines.Length);
        var seen = new HashSet<string>();
        foreach (var l in lines)
        {
            int at = l.IndexOf(" [DEBUG]:", StringComparison.Ordinal);
            Assert.True(at > 0, l);
            // 9 is the length of " [DEBUG]:". Each message carries its thread and loop number, so
            // 2400 lines without a duplicate mean that none was lost.
            var msg = l[(at + 9)..];
            Assert.EndsWith("-" + payload, msg);
            Assert.True(seen.Add(msg), "duplicate " + msg);
        }
        Assert.Equal(threads * per, env.Console.Count);
    }

    [Fact]
    public void File_failures_never_reach_callers_and_are_reported_once()
    {
        using var env = new TestEnv();
        var log = LogManager.GetInstance();
        // Set after creation, so only the appends fail and not the setup.
        log.mPath = Path.Combine(env.Root, "outer", "resources"); // a folder: every append fails
        log.LogError("one");
        log.LogDebug("two");
        var texts = env.ConsoleTexts();
        Assert.Contains(texts, t => t.EndsWith(" [ERROR]:one", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.EndsWith(" [DEBUG]:two", StringComparison.Ordinal));
        // Two appends failed, but the complaint appears once.
        Assert.Single(texts, t => t.Contains("not writable", StringComparison.Ordinal));
    }

    [Fact]
    public void An_outer_root_that_cannot_be_created_does_not_break_creation()
    {
        using var env = new TestEnv();
        var blocker = Path.Combine(env.Root, "blocker");
        File.WriteAllText(blocker, "a file where the folder should go");
        env.Ctx.Paths.PersistentDataPath = blocker;
        // The logger must be created again to meet the blocked path. Only the console is checked
        // afterwards, as there may be no file to write to.
        Singleton<LogManager>.Destroy();
        var log = LogManager.GetInstance();
        log.LogError("still logs");
        Assert.Contains(env.ConsoleTexts(), t => t.EndsWith(" [ERROR]:still logs", StringComparison.Ordinal));
    }

    [Fact]
    public void Lua_variants_use_their_own_global_and_fall_back_while_it_is_missing()
    {
        using var env = new TestEnv();
        var lua = new FakeLua();
        ScriptHost.EnvProvider = () => lua;
        var log = LogManager.GetInstance();

        log.LogErrorWithLua("e0"); // no global yet: plain line, lookup retried next time
        Assert.Single(env.LogLines(), l => l.EndsWith(" [ERROR]:e0", StringComparison.Ordinal));

        // The fake only records what it is asked to call, so plain strings can stand for the
        // functions.
        lua.Globals["LogError"] = "errFn";
        lua.Globals["LogWarning"] = "warnFn";
        log.LogErrorWithLua("e1");
        log.LogWarningWithLua("w1");
        Assert.Equal(new object[] { "errFn", "warnFn" }, lua.Calls.Select(c => c.Fn));
        Assert.Equal(new object?[] { "e1" }, lua.Calls[0].Args);
        Assert.Equal(new object?[] { "w1" }, lua.Calls[1].Args);

        // The threshold is applied before Lua is called: w2 is below Error, and NotLog stops even
        // e2.
        log.SetLogLevel(LogLevel.Error);
        log.LogWarningWithLua("w2");
        log.SetLogLevel(LogLevel.NotLog);
        log.LogErrorWithLua("e2");
        Assert.Equal(2, lua.Calls.Count);
        // The one line is e0, so e1 and w1 went to Lua without also being written to the file.
        Assert.Single(env.LogLines()); // neither fell back
    }
}
