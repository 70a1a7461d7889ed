/*
 * Drives the game's start-up object frame by frame and checks what happens in which order.
 * Creating the driver only sets it up; the system start, the script environment and the launch
 * procedure follow on the first loop step, and GameLuaInit later connects the lifecycle functions.
 * Tests step the loop by hand, with FakeLua recording what reaches the script side. Static state
 * such as the last collection time and the channel outlives a driver, so it is reset before one is
 * created.
 */
using Engine;
using GameMain;
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public class GameDriverTests
{
    /// <summary>
    /// Simulated time starts afresh in a test but these statics do not. A leftover collection time
    /// would shift the next collection, and a leftover channel would change when analytics starts.
    /// </summary>
    private static void ResetStatics()
    {
        GameBehaviour.mLastGCTime = 0f;
        WuxSettings.channel = null;
    }

    [Fact]
    public void First_frame_starts_the_system_in_order_and_enters_launch()
    {
        using var env = new TestEnv(LogManager.LogLevel.Error);
        ResetStatics();
        // One list takes entries from both the environment provider and the registration hook, so
        // their relative order can be compared.
        var order = new List<string>();
        var lua = new FakeLua();
        bool created = false;
        // made on first use, as the real environment is; by then the language, log level and resources are set
        ScriptHost.EnvProvider = () =>
        {
            // The entry captures the state at the moment the environment is first requested, which
            // shows that language, log level and resources were ready by then. The flag keeps
            // repeated requests from adding further entries.
            if (!created)
                order.Add("lua env after language " + LanguageManager.GetInstance().CurLanguage + " level " + LogManager.GetInstance().mLevel
                          + (Singleton<ResourceManager>.GetInstanceNotCreate() is null ? "" : " resources"));
            created = true;
            return lua;
        };
        lua.OnRegister = (name, o) => order.Add("register " + name + " " + o.GetType().Name);

        // Debug differs from the Error level given to TestEnv, so "level Debug" in the entry can
        // only come from the driver's own setting.
        var driver = GameBoot.CreateDriverObject(LogManager.LogLevel.Debug, LanguageType.ja_JP);
        Assert.Equal("VornSDK", driver.GameObject.Name);
        Assert.Same(driver, WuxManager.Instance);
        // Creation alone must not touch the script layer; that waits for the first step.
        Assert.Empty(order);

        env.Ctx.Loop.Step(0.1f);
        Assert.Equal(new[] { "lua env after language ja_JP level Debug resources", "register GameFrame GameFrame" }, order);
        Assert.Equal(1000, Application.targetFrameRate);
        Assert.Same(lua, driver.mLuaEnv);
        Assert.True(driver.mGameLogicStarted);
        Assert.Equal(-1, Screen.sleepTimeout);

        var msgs = env.LogMessages();
        // The three messages must be adjacent, so indexing from the first one checks order as well
        // as presence.
        int enter = Array.IndexOf(msgs, "OnEnter:ProcedureLaunch");
        Assert.True(enter >= 0);
        Assert.Equal("Enter ProcedureLaunch", msgs[enter + 1]);
        Assert.Equal("GameLogicStart4", msgs[enter + 2]);
        // the first frame also runs the launch's first step: without expansion files it makes the
        // sound object and passes on at the second frame
        Assert.Contains("analytics event 002 - GoogleObb[001]Begin {Begin=Success}", env.LogMessages());
        Assert.IsType<ProcedureLaunch>(driver.gameFrame!.getProcedure()!.CurState);
        env.Ctx.Loop.Step(0.1f);
        Assert.IsType<ProcedureSplash>(driver.gameFrame!.getProcedure()!.CurState);
    }

    /// <summary>
    /// Lifecycle calls depend on GameLuaInit having run. Two drivers cover the earlier stages: one
    /// destroyed before any frame, and one started but not yet initialised.
    /// </summary>
    [Fact]
    public void Nothing_reaches_lua_before_the_start_or_before_lua_init()
    {
        using var env = new TestEnv();
        ResetStatics();
        var lua = new FakeLua();
        ScriptHost.EnvProvider = () => lua;
        var host = new EngineHost(env.Ctx, new HeadlessBackend());

        // destroyed before its first frame: no exit call even with an exit function known
        var early = GameBoot.CreateDriverObject();
        // Environment and exit function are set by hand so that the missing start is what holds
        // back the exit call, not a missing function.
        early.mLuaEnv = lua;
        early.mGameExit = new FakeFn("GameExit");
        host.SetPaused(true);
        EngineObject.DestroyImmediate(early.GameObject);
        Assert.Empty(lua.Calls);

        var driver = GameBoot.CreateDriverObject();
        env.Ctx.Loop.Step(0.1f);
        // The started driver has an environment but no lifecycle functions yet, so pausing and
        // resuming stay silent.
        host.SetPaused(true);
        host.SetPaused(false);
        Assert.Empty(lua.Calls);

        // Defined before GameLuaInit, which calls GameInit during its own run.
        foreach (var g in new[] { "GameInit", "GameExit", "LuaMainTick", "GamePause", "GameResume" })
            lua.Globals[g] = new FakeFn(g);
        driver.GameLuaInit();
        Assert.True(driver.mGameLuaInitFinish);
        // The registration dates from the first frame; GameLuaInit then adds the Lua main start,
        // followed by GameInit.
        Assert.Equal(new[] { "register GameFrame", "luamain", "call GameInit" }, lua.Events);
        var msgs = env.LogMessages();
        // Step 4 was logged in the first frame, before this call, and is therefore filtered out.
        Assert.Equal(new[] { "GameLogicStart5", "GameLogicStart6", "GameLogicStart7", "GameLogicStart8" },
            msgs.Where(m => m.StartsWith("GameLogicStart", StringComparison.Ordinal) && m != "GameLogicStart4"));

        host.SetPaused(true);
        host.SetPaused(false);
        host.SetPaused(true);
        // Destroyed while paused, and GameExit is still called. No frame is stepped after
        // GameLuaInit, so LuaMainTick is absent from the list.
        EngineObject.DestroyImmediate(driver.GameObject);
        Assert.Equal(new[] { "GameInit", "GamePause", "GameResume", "GamePause", "GameExit" },
            lua.Calls.Select(c => c.Fn.ToString()));
    }

    [Fact]
    public void Missing_lifecycle_globals_are_skipped_and_without_lua_init_still_finishes()
    {
        using var env = new TestEnv();
        ResetStatics();
        var driver = GameBoot.CreateDriverObject();
        env.Ctx.Loop.Step(0.1f);
        driver.GameLuaInit(); // no script layer at all
        Assert.True(driver.mGameLuaInitFinish);
        Assert.Null(driver.mGameInit);
        // A further frame and the destruction have no assertion; they pass by not throwing when
        // there is nothing to call.
        env.Ctx.Loop.Step(0.1f);
        EngineObject.DestroyImmediate(driver.GameObject);
    }

    /// <summary>
    /// With an interval of 1 and steps of 0.4, the elapsed time is 0.4, 0.8, then 1.2, which is the
    /// first above 1. Counting restarts from the time of that collection, giving 1.2, 2.4 and 3.6
    /// rather than whole seconds.
    /// </summary>
    [Fact]
    public void Collection_step_runs_when_more_than_the_interval_has_passed_since_the_last()
    {
        using var env = new TestEnv();
        ResetStatics();
        var lua = new FakeLua();
        ScriptHost.EnvProvider = () => lua;
        GameBoot.CreateDriverObject(gcInterval: 1f);
        var at = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            // Comparing the counter around each step ties a collection to the frame in which it
            // happened.
            int before = lua.Collections;
            env.Ctx.Loop.Step(0.4f);
            if (lua.Collections != before) at.Add(MathF.Round(Time.time, 2));
        }
        Assert.Equal(new[] { 1.2f, 2.4f, 3.6f }, at);
    }

    /// <summary>
    /// A null channel and an empty one mean different things: null lets analytics start at once,
    /// and "" holds it back until a channel is set.
    /// </summary>
    [Theory]
    [InlineData(false)] // absent, as at process start: the facade starts on the first frame
    [InlineData(true)]  // set to "" by an SDK start before the first frame: it waits for the profile
    public void Analytics_starts_once_on_the_first_frame_unless_the_channel_is_empty(bool emptyFirst)
    {
        using var env = new TestEnv();
        ResetStatics();
        var sdk = new RecordingAnalytics();
        NativePlatform.Analytics = sdk;
        GameBoot.CreateDriverObject();
        // the start-up's own funnel steps (expansion files, policy, hot update) are not the driver's
        string[] DriverEvents() => sdk.Log.Where(e => !e.StartsWith("002 - GoogleObb[", StringComparison.Ordinal)
                                                       && !e.StartsWith("003 - GetPolicy[", StringComparison.Ordinal)
                                                       && !e.StartsWith("004 - Download[", StringComparison.Ordinal)).ToArray();
        try
        {
            if (emptyFirst) WuxSettings.channel = "";
            env.Ctx.Loop.Step(0.1f);
            if (emptyFirst)
            {
                // Two frames pass with the empty channel and no driver event; the start follows on
                // the frame after "gp" is set.
                env.Ctx.Loop.Step(0.1f);
                Assert.Empty(DriverEvents());
                WuxSettings.channel = "gp";
                env.Ctx.Loop.Step(0.1f);
            }
            else
            {
                // before the launch procedure's first step
                Assert.Equal("001 - Launch {Finish=Success}", sdk.Log.First(e => e.StartsWith("00", StringComparison.Ordinal)));
                // Set after analytics has already started, so a second start with "gp" would show
                // up in the list below.
                WuxSettings.channel = "gp";
            }
            // One more frame in both cases, to show that start, account and launch event are not
            // repeated.
            env.Ctx.Loop.Step(0.1f);
            Assert.Equal(new[] { "start " + (emptyFirst ? "gp" : ""), "account dev-1", "001 - Launch {Finish=Success}" }, DriverEvents());
            Assert.Equal("dev-1", TalkingDataManager.GetInstance().mAccount?.AccountId);
        }
        finally { WuxSettings.channel = null; }
    }

    /// <summary>
    /// AllAsset prefers the outer root and falls back to the inner one, whereas OnlyOutter and
    /// OnlyInner read a single root. A file that is not found still gets its callback, with null.
    /// </summary>
    [Fact]
    public void Update_assets_are_read_on_a_later_frame_from_the_chosen_root()
    {
        using var env = new TestEnv();
        ResetStatics();
        var inner = Common.GetAssetsInnerPath(false, false);
        var outer = Common.GetAssetsOutterPath(false, false);
        Directory.CreateDirectory(inner);
        // One file exists in the inner root alone and one in both with different text, so the text
        // received tells which root was read.
        File.WriteAllText(Path.Combine(inner, "only-inner.txt"), "inner text");
        File.WriteAllText(Path.Combine(inner, "both.txt"), "inner both");
        File.WriteAllText(Path.Combine(outer, "both.txt"), "outer both");
        var driver = GameBoot.CreateDriverObject();
        env.Ctx.Loop.Step(0.1f);

        var results = new Dictionary<string, List<string?>>();
        void Load(string key, string file, LoadUpdateAssetType t)
        {
            // A list rather than a single value separates a callback that delivered null from one
            // that never came, and exposes a second call.
            results[key] = new List<string?>();
            driver.LoadUpdateAsset(file, c => results[key].Add(c), t);
        }
        Load("all-inner", "only-inner.txt", LoadUpdateAssetType.AllAsset);
        Load("all-none", "absent.txt", LoadUpdateAssetType.AllAsset);
        Load("outer-only", "only-inner.txt", LoadUpdateAssetType.OnlyOutter);
        Load("inner", "both.txt", LoadUpdateAssetType.OnlyInner);
        Load("all-both", "both.txt", LoadUpdateAssetType.AllAsset);
        driver.LoadUpdateAsset("both.txt", null, LoadUpdateAssetType.AllAsset); // no callback, no crash
        // No callback may run inside LoadUpdateAsset itself; results come while the loop is
        // stepped.
        Assert.All(results.Values, Assert.Empty);

        Wait.Until(() => results.Values.All(r => r.Count > 0), "every load's callback", () => env.Ctx.Loop.Step(0.01f));
        for (int i = 0; i < 5; i++) env.Ctx.Loop.Step(0.01f); // no second callback
        Assert.Equal(new string?[] { "inner text" }, results["all-inner"]);
        Assert.Equal(new string?[] { null }, results["all-none"]);
        // The file exists in the inner root, so null proves that OnlyOutter does not fall back.
        Assert.Equal(new string?[] { null }, results["outer-only"]);
        Assert.Equal(new string?[] { "inner both" }, results["inner"]);
        Assert.Equal(new string?[] { "outer both" }, results["all-both"]);
    }
}
