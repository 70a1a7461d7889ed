/*
 * Runs the program from command line to exit code. Main answers the requests that need no game,
 * loads the settings, checks for a display and hands over to Run, whose temporary data folder it
 * removes afterwards. Run fills the engine context, picks a backend, builds the first scene and
 * drives the host until it stops, then writes the requested outputs while the scene and backend
 * are still alive. Expected failures are printed to standard error and turned into an exit code
 * instead of escaping as exceptions.
 */
using Engine;
using VornGameFrame;

namespace App;

public static class Program
{
    /// <summary>
    /// ExitUsage also covers settings that fail to load and a data folder that cannot be used;
    /// ExitFailure covers a failed check, scene, output or tour.
    /// </summary>
    private const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitNoDisplay = 3;
    public const string FontFile = "content/fonts/WenQuanYiMicroHei-Subset.ttf";

    public static int Main(string[] args)
    {
        AppOptions opts;
        try { opts = AppOptions.Parse(args); }
        catch (AppOptions.UsageException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitUsage;
        }
        // This and the next two requests return before settings or display are touched, so they
        // work on a machine with no screen.
        if (opts.Help) { Console.Out.WriteLine(AppOptions.Usage); return ExitOk; }
        if (opts.ListScriptApi) { Console.Out.Write(ScriptReference.Markdown()); return ExitOk; }

        if (opts.CheckScreenshotPath is { } check)
        {
            // A null problem means success. Counting stops at 1000 distinct colours, so 37 prints
            // as "37" but a full count prints as "1000+".
            var problem = ScreenshotCheck.Problem(check, out int colours);
            if (problem is null) { Console.Out.WriteLine($"screenshot ok: {check} shows {colours}{(colours >= 1000 ? "+" : "")} colours"); return ExitOk; }
            Console.Error.WriteLine($"error: screenshot check failed: {problem}");
            return ExitFailure;
        }

        var settings = new AppSettings();
        if (opts.SettingsPath is { } sp)
        {
            try { settings = AppSettings.Load(sp); }
            catch (AppSettings.SettingsException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return ExitUsage;
            }
        }

        // the native window layer cannot report a missing display cleanly, so look before touching it
        if (!opts.Headless && RlDisplay.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"error: {noDisplay}: run with --headless, or under a virtual screen such as xvfb-run");
            return ExitNoDisplay;
        }

        var ctx = EngineContext.Current;
        // the tour plays a newcomer's first run (the comic, the guides) unless told which data folder to use
        string? tourData = opts.TourDir is not null && opts.DataDir is null ? Directory.CreateTempSubdirectory("vorn-tour-").FullName : null;
        try { return Run(opts, settings, ctx, tourData); }
        finally
        {
            // Runs after Run has disposed the services and backend, also when it threw. A folder
            // that cannot be deleted is left behind, so that the exit code stands.
            if (tourData is not null)
                try { Directory.Delete(tourData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Run(AppOptions opts, AppSettings settings, EngineContext ctx, string? tourData)
    {
        // Main sets tourData only when no data folder was given, so at most one of the two
        // assignments to PersistentDataPath happens; with neither, the context keeps its own path.
        // Both come before LocalServices.Start, which is passed that path.
        if (tourData is not null) ctx.Paths.PersistentDataPath = tourData;
        if (opts.DataDir is { } dd)
        {
            try { Directory.CreateDirectory(dd); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"error: data folder '{dd}' cannot be used: {e.Message}");
                return ExitUsage;
            }
            ctx.Paths.PersistentDataPath = dd;
        }
        ctx.Screen.UserFrameRate = settings.TargetFrameRate;
        GameUtils.DesKey = settings.DesKey;
        TalkingDataManager.AppKey = settings.AnalyticsAppKey ?? "";
        PlatformManager.BuglyAppId = settings.CrashReportAppId ?? "";
        GameUtils.DesIV = settings.DesIVBytes();
        ctx.Screen.SetResolution(settings.WindowWidth, settings.WindowHeight, false);
        LoadDefaultFont();

        IBackend backend;
        if (opts.Headless) backend = new HeadlessBackend(paced: true);
        else
        {
            RaylibBackend? window;
            string reason;
            // Opening fails in two ways: a null window with its reason, or an exception when the
            // native library is missing or built for another architecture. The catch turns the
            // second into the first, so one check below handles both.
            try { window = RaylibBackend.TryOpen(settings.WindowWidth, settings.WindowHeight, "Vorn", audio: true, out reason); }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
            {
                window = null;
                reason = $"the graphics library could not be loaded ({e.Message})";
            }
            if (window is null)
            {
                Console.Error.WriteLine($"error: {reason}: run with --headless, or under a virtual screen such as xvfb-run");
                return ExitNoDisplay;
            }
            backend = window;
        }
        if (opts.AutoLogin) backend = new AutoLogin(backend);
        Tour? tour = null;
        // The tour wraps last, around AutoLogin if present, so the host talks to the tour first. A
        // null folder makes it walk the steps without screenshots.
        if (opts.TourDir is { } tourDir) backend = tour = new Tour(backend, opts.Headless ? null : tourDir, TourRoad.Steps());

        int code = ExitOk;
        using (backend)
        {
            // the debug board needs none of the game's services or its start-up road
            using var services = opts.DebugScene ? null : LocalServices.Start(settings, ctx.Paths.PersistentDataPath, ctx);
            var first = opts.StoryEditor is { } storyId ? StoryEditorScene.Build(storyId)
                : opts.Battle ? BattleBoardScene.Build(BattleBoardScene.HarnessAsset, BattleBoardScene.HarnessName)
                : opts.BattleBoard ? BattleBoardScene.Build() : PlaceholderScene.Build();
            if (first is null)
            {
                // Repeats the order of choice used to build the scene; the two must change
                // together, or the error names the wrong asset.
                var asset = opts.StoryEditor is not null ? StoryEditorScene.SceneAsset : opts.Battle ? BattleBoardScene.HarnessAsset : opts.BattleBoard ? BattleBoardScene.SceneAsset : PlaceholderScene.SceneAsset;
                Console.Error.WriteLine($"error: the first scene '{asset}' could not be loaded (see the log); is the content built?");
                return ExitFailure;
            }
            // Must follow the scene's loading, which creates the driver, and precede host.Run, so
            // the first frame already sees these values.
            if (!opts.DebugScene) ApplyDriverSettings(settings, ctx.Prefs);
            var host = new EngineHost(ctx, backend) { FixedFrameDelta = opts.Headless ? 1f / 60f : null };
            int ran = host.Run(opts.Frames, opts.TraceStartup ? new StartupTrace(Console.Out).AfterFrame : null);
            if (opts.StoryOut is { } storyOut)
            {
                // Needs the authoring object still in the scene, so it runs before Shutdown. A
                // failure only sets the code, and the screenshot and shutdown still follow.
                if (StoryEditorScene.TryWrite(storyOut, out var written)) Console.Out.WriteLine(written);
                else { Console.Error.WriteLine($"error: {written}"); code = ExitFailure; }
            }
            if (opts.ScreenshotPath is { } shot)
            {
                // Having nothing to capture when headless is reported but leaves the exit code
                // alone.
                if (backend.TrySaveScreenshot(shot, out var why)) Console.Out.WriteLine($"screenshot saved: {shot} (frame {ran})");
                else if (backend.IsHeadless) Console.Out.WriteLine("no screenshot taken: running headless, there is nothing to capture");
                else { Console.Error.WriteLine($"error: screenshot not saved: {why}"); code = ExitFailure; }
            }
            host.Shutdown();
        }
        if (tour is not null) code = TourResult(tour, opts.TourDir!, code);
        return code;
    }

    /// <summary>
    /// Hands back the code it was given when the tour succeeded, so an earlier story or screenshot
    /// failure is not lost.
    /// </summary>
    private static int TourResult(Tour tour, string dir, int code)
    {
        // The host can stop with steps left and no failure recorded; that too must count as
        // failed.
        if (tour.Failure is null && !tour.Done) tour.Fail("the window was closed before the road's end");
        if (tour.Failure is { } why)
        {
            Console.Error.WriteLine($"error: tour: {why}");
            return ExitFailure;
        }
        Console.Out.WriteLine(tour.IsHeadless ? $"tour: {tour.Reached.Count} screens reached (headless: no screenshots)"
            : $"tour: {tour.Reached.Count} screens reached, screenshots in {dir}");
        return code;
    }

    /// <summary>
    /// Settings given on the command line win over what the first scene set on the driver; the
    /// language stored by the last run wins over the scene's.
    /// </summary>
    private static void ApplyDriverSettings(AppSettings settings, Preferences prefs)
    {
        var driver = GameObject.FindFirstObjectOfType<GameBehaviour>(includeInactive: true);
        if (driver is null) return;
        if (settings.LogLevelValue() is { } level) driver.mLogLevel = level;
        // Choose has to read the stored language before Keep overwrites it. With none in the
        // settings, a stored one beats the scene's; Keep then also records later switches.
        driver.mLanguage = StoredLanguage.Choose(settings, prefs, driver.mLanguage);
        StoredLanguage.Keep(prefs, driver.mLanguage);
    }

    private static void LoadDefaultFont()
    {
        // Looked up beside the program, not in the working directory, so it is found wherever the
        // program is started from.
        var path = Path.Combine(AppContext.BaseDirectory, FontFile);
        if (File.Exists(path)) Font.Default = Font.FromFile(path);
        else EngineLog.Warning($"font '{path}' is missing: text falls back to the built-in Latin font");
    }
}
