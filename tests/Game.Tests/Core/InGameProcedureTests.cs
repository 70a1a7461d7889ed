/*
 * Steps the Procedure state machine by hand, one Update or LateUpdate at a time, through its
 * loading, login and change-scene states. The constructor points ScriptHost at a fake Lua host and
 * source and drops the singletons the states use; Script then fills both fakes with functions that
 * note their calls in _trace. Tests must call Script before entering a state whose functions they
 * want to see. Results are read from _trace, from the OnEnter and OnLeave log lines, and from
 * counters on the singletons.
 */
using GameMain;
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>Loading, login and the in-game state against a stand-in Lua host and the fixed scene objects.</summary>
[Collection("game")]
public sealed class InGameProcedureTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly FakeLua _lua = new();
    private readonly FakeSource _src = new();
    private readonly List<string> _trace = new();
    /// <summary>
    /// Taken by the field initializer, so before a test can replace this static delegate; Dispose
    /// puts it back.
    /// </summary>
    private readonly Func<float> _deltaTime = GameWorldManager.DeltaTime;

    public InGameProcedureTests()
    {
        ScriptHost.EnvProvider = () => _lua;
        ScriptHost.Source = _src;
        FixedScene.Build();
        // Singletons are static and outlive the test object, so old ones are dropped here. The
        // exact counts below, such as an UpdateCount of 0 and then 1, need fresh instances.
        Singleton<GameManager>.Destroy();
        Singleton<ResourceManager>.Destroy();
        Singleton<UIManager>.Destroy();
        Singleton<LanguageManager>.Destroy();
        Singleton<GameWorldManager>.Destroy();
        Singleton<SceneLoadManager>.Destroy();
        Singleton<PlotManager>.Destroy();
    }

    public void Dispose()
    {
        GameWorldManager.DeltaTime = _deltaTime;
        // One test leaves a RefreshOverlay that can throw on this singleton, so it must not reach
        // the next test.
        Singleton<PlotManager>.Destroy();
        Singleton<SilenceUpdateManager>.Destroy();
        _env.Dispose();
    }

    /// <summary>Serves a procedure script whose state functions record their calls and may run a step.</summary>
    private void Script(string path, params (string Fn, Action? Then)[] fns)
    {
        var table = new Dictionary<string, object?>();
        // The call is noted before the extra step runs, so whatever the step adds to _trace
        // follows the function's own entry. Only the part after the last slash is kept; without a
        // slash LastIndexOf gives -1 and the whole path stays.
        foreach (var (fn, then) in fns)
            table[fn] = new FakeFn(fn, () => { _trace.Add(path[(path.LastIndexOf('/') + 1)..] + " " + fn); then?.Invoke(); });
        // The served text doubles as the key into Chunks, so both lines must build the same
        // string.
        _src.Texts[path] = "chunk " + path;
        _lua.Chunks["chunk " + path] = new object?[] { table };
    }

    private string[] Transitions() => _env.LogMessages()
        .Where(m => m.StartsWith("OnEnter:", StringComparison.Ordinal) || m.StartsWith("OnLeave:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Progress_three_moves_on_after_the_script_function_of_that_frame()
    {
        var pro = new Procedure();
        // The script function reads this variable when it runs, so clearing it later changes what
        // the script already served does on the second visit.
        bool firstVisit = true;
        Script(ProcedureLoading.ScriptPath,
            ("BeginStateUpdate", () => pro.ChangeStateProgress(firstVisit ? FSMState.End : FSMState.Waitting)),
            ("EndStateUpdate", null));
        Script(ProcedureLogin.ScriptPath, ("BeginStateUpdate", null));

        // 3 set inside the first state function: loading gets one frame, login's entry runs in it
        pro.ChangeState<ProcedureLoading>();
        pro.Update();
        Assert.IsType<ProcedureLogin>(pro.CurState);
        Assert.Equal(new[] { "ProcedureLoading.txt BeginStateUpdate" }, _trace);
        // Login was entered during the previous Update without running its script; its first
        // function is called only now.
        pro.Update();
        Assert.Equal("ProcedureLogin.txt BeginStateUpdate", _trace[^1]);

        // 3 set between two frames: "EndStateUpdate" runs once, then the change in that frame
        firstVisit = false;
        _trace.Clear();
        pro.CurState!.ChangeState_ReConnect();
        // The second visit's begin function sets Waitting, so loading is still current after this
        // frame.
        pro.Update();
        pro.ChangeStateProgress(FSMState.End);
        pro.Update();
        Assert.IsType<ProcedureLogin>(pro.CurState);
        Assert.Equal(new[] { "ProcedureLoading.txt BeginStateUpdate", "ProcedureLoading.txt EndStateUpdate" }, _trace);
        Assert.Equal(new[] { "OnEnter:ProcedureLoading", "OnLeave:ProcedureLoading", "OnEnter:ProcedureLogin",
            "OnLeave:ProcedureLogin", "OnEnter:ProcedureLoading", "OnLeave:ProcedureLoading", "OnEnter:ProcedureLogin" }, Transitions());
        // no loading screen in this fixture: the load is attempted and nothing is closed
        Assert.Contains(_env.LogMessages(), m => m.StartsWith(ProcedureLoading.LoadingForm, StringComparison.Ordinal));
    }

    [Fact]
    public void Login_runs_the_silent_download_only_at_two_and_after_the_script()
    {
        // a closed loopback port: the version download fails at once
        PlatformManager.GetInstance()._platformUpdateUrl = "127.0.0.1:9";
        // The constructor leaves this singleton alone, so it is dropped here to start the test
        // from Ready.
        Singleton<SilenceUpdateManager>.Destroy();
        var silent = SilenceUpdateManager.GetInstance();
        string Status() => silent.GetStatus().ToString();
        var pro = new Procedure();
        Script(ProcedureLogin.ScriptPath,
            ("WaittingStateUpdate", () => _trace.Add("status " + Status())),
            ("ProgressStateUpdate", () => _trace.Add("status " + Status())));
        pro.ChangeState<ProcedureLogin>();

        pro.ChangeStateProgress(FSMState.Waitting);
        pro.Update();
        Assert.Equal("Ready", Status());
        pro.ChangeStateProgress(FSMState.Progress);
        pro.Update();
        Assert.Equal(new[] { "ProcedureLogin.txt WaittingStateUpdate", "status Ready", "ProcedureLogin.txt ProgressStateUpdate", "status Ready" }, _trace);
        // The script still saw Ready in this frame, so the status changed after it returned. Which
        // status follows is left open.
        Assert.NotEqual("Ready", Status());
        Assert.IsType<ProcedureLogin>(pro.CurState);
    }

    [Fact]
    public void A_failing_world_tick_is_logged_per_frame_and_skips_only_that_frames_scene_loader()
    {
        int deltaReads = 0;
        GameWorldManager.DeltaTime = () => { deltaReads++; return 0.016f; };
        bool fail = true;
        // Makes the world tick throw for as long as fail is true.
        PlotManager.GetInstance().RefreshOverlay = () => { if (fail) throw new InvalidOperationException("story broke"); };
        var loader = SceneLoadManager.GetInstance();
        var pro = new Procedure();
        var inGame = pro.ChangeState<ProcedureChangeScene>();
        Assert.Same(GameWorldManager.GetInstance(), inGame.gameWorldManager);

        // Two failing frames must give two logged errors, which shows the state keeps ticking and
        // does not mute the repeat.
        for (int i = 0; i < 2; i++) { pro.Update(); pro.LateUpdate(); }
        var logged = _env.LogLines().Where(l => l.Contains("[ERROR]:System.InvalidOperationException: story broke", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, logged.Length);
        Assert.Contains(_env.LogLines(), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)); // with its stack
        Assert.Equal(0, loader.UpdateCount);
        Assert.Equal(2, deltaReads); // the late tick still ran in both frames

        fail = false;
        // No LateUpdate follows this Update, yet it accounts for the third delta read expected at
        // the end.
        pro.Update();
        Assert.Equal(1, loader.UpdateCount);

        // a reconnect drops the world manager and stops both ticks until the game is entered again
        inGame.ChangeState_ReConnect();
        // inGame still refers to the state that was left, so this checks that leaving clears its
        // field.
        Assert.Null(inGame.gameWorldManager);
        Assert.IsType<ProcedureLoading>(pro.CurState);
        Assert.Equal(new[] { "OnEnter:ProcedureChangeScene", "OnLeave:ProcedureChangeScene", "OnEnter:ProcedureLoading" }, Transitions());
        pro.Update();
        pro.LateUpdate();
        Assert.Equal(1, loader.UpdateCount);
        // Two reads from the failing frames and one from the good one make 3; the Update and
        // LateUpdate after the reconnect add none.
        Assert.Equal(3, deltaReads);
    }
}
