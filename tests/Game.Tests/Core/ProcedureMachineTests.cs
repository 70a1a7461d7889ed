/*
 * Checks the state machine with small traced states, then the script table that a procedure state
 * loads and calls by progress, and the splash ordering done in LateUpdate. States come from
 * ChangeState, which also sets their owner, and the tests then call Update by hand. Trace.Events
 * is static, so the test that compares it clears it first. FakeLua and FakeSource supply the
 * script engine and the script texts through the static ScriptHost hooks.
 */
using Engine;
using GameMain;
using VornGameFrame;

namespace Game.Tests.Core;

public static class Trace { public static List<string> Events = new(); }

public class StateA : FSMState
{
    /// <summary>
    /// Kept on the instance, so a count of 3 after three entries shows that the machine reused one
    /// object.
    /// </summary>
    public int Visits;
    public override string Name => "A";
    /// <summary>
    /// The progress is read after base.OnEnter, so the trace shows the value with which the state
    /// starts.
    /// </summary>
    public override void OnEnter() { base.OnEnter(); Visits++; Trace.Events.Add("enter A " + getStateProgress()); }
    public override void OnLeave() { base.OnLeave(); Trace.Events.Add("leave A"); }
}

public class StateB : FSMState
{
    public override string Name => "B";
    public override void OnEnter() { base.OnEnter(); Trace.Events.Add("enter B"); }
    public override void OnLeave() { base.OnLeave(); Trace.Events.Add("leave B"); }
    // a change asked from inside Update enters the new state at once
    public override void Update() => Owner!.ChangeState<StateA>();
}

public class ScriptedProc : ProcedureState
{
    public override string Name => "ScriptedProc";
    /// <summary>
    /// Gives null both for a progress without an entry and for an entry that holds null.
    /// </summary>
    public object? Map(int p) => stateProgressFunctionMaps.GetValueOrDefault(p);
    public int MapCount => stateProgressFunctionMaps.Count;
}

[Collection("game")]
public class ProcedureMachineTests
{
    [Fact]
    public void States_are_made_once_per_type_and_reentered_with_progress_reset()
    {
        using var env = new TestEnv();
        Trace.Events.Clear();
        var fsm = new FSM();
        Assert.Null(fsm.CurState);
        var a = fsm.ChangeState<StateA>();
        Assert.Same(fsm, a.Owner);
        // Moves the progress away from its start value, so that the re-entry below has something
        // to reset.
        fsm.ChangeStateProgress(FSMState.End);
        fsm.ChangeState<StateA>(); // same type: leave and enter again
        Assert.Equal(0, a.getStateProgress());
        fsm.ChangeState<StateB>();
        fsm.Update(); // B switches to A from inside its update
        Assert.Same(a, fsm.CurState);
        Assert.Equal(3, a.Visits);
        Assert.Equal(new[] { "enter A 0", "leave A", "enter A 0", "leave A", "enter B", "leave B", "enter A 0" }, Trace.Events);
        // Cuts each log line after its first "]:", which drops the prefix and leaves the message.
        Assert.Equal(new[] { "OnEnter:A", "OnLeave:A", "OnEnter:A", "OnLeave:A", "OnEnter:B", "OnLeave:B", "OnEnter:A" },
            env.LogLines().Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]));
        // A machine that has not entered a state has no progress to change, so it throws.
        Assert.Throws<InvalidOperationException>(() => new FSM().ChangeStateProgress(1));
    }

    [Fact]
    public void Reconnect_leaves_and_reenters_loading()
    {
        using var env = new TestEnv();
        FixedScene.Build();
        // Destroy puts a new instance in place at once, so the scene has to be built before it.
        Singleton<GameManager>.Destroy();
        var pro = new Procedure();
        pro.ChangeState<ProcedureLaunch>();
        var loading = pro.ChangeState<ProcedureLoading>();
        loading.setStateProgress(2);
        loading.ChangeState_ReConnect();
        Assert.Same(loading, pro.CurState);
        Assert.Equal(0, loading.getStateProgress());
        // Keeps the enter and leave messages only, as the procedures may log other things in
        // between.
        var msgs = env.LogMessages().Where(m => m.StartsWith("OnEnter:", StringComparison.Ordinal) || m.StartsWith("OnLeave:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "OnEnter:ProcedureLaunch", "OnLeave:ProcedureLaunch", "OnEnter:ProcedureLoading",
            "OnLeave:ProcedureLoading", "OnEnter:ProcedureLoading" }, msgs);
    }

    /// <summary>
    /// Sets static hooks that outlive this call, and returns both fakes so that a test can add
    /// scripts and read the recorded calls.
    /// </summary>
    private static (FakeLua Lua, FakeSource Src) InstallLua()
    {
        var lua = new FakeLua();
        var src = new FakeSource();
        ScriptHost.EnvProvider = () => lua;
        ScriptHost.Source = src;
        return (lua, src);
    }

    [Fact]
    public void Script_functions_run_by_progress_and_the_script_can_advance_it()
    {
        using var env = new TestEnv();
        var (lua, src) = InstallLua();
        var fsm = new FSM();
        var st = fsm.ChangeState<ScriptedProc>();
        // Changes the progress from inside its own call, as a real script may do.
        var waiting = new FakeFn("wait", () => fsm.ChangeStateProgress(FSMState.Progress));
        var progress = new FakeFn("prog");
        src.Texts["P.txt"] = "chunk-p";
        // Chunks are keyed by the text of the script, not by its path, so this key must equal the
        // text stored for P.txt.
        lua.Chunks["chunk-p"] = new object?[] { new Dictionary<string, object?> { ["WaittingStateUpdate"] = waiting, ["ProgressStateUpdate"] = progress } };

        st.InitStateFunction("P.txt");
        // The path reaches the script engine in lower case as the chunk name.
        Assert.Contains("chunk p.txt", lua.Events);
        Assert.IsType<Dictionary<string, object?>>(st.data);
        // The table supplies two functions, yet the map has four entries; progress 0 gives null
        // because the table has no BeginStateUpdate.
        Assert.Equal(4, st.MapCount);
        Assert.Null(st.Map(0));

        fsm.Update(); // progress 0: nothing to call
        Assert.Empty(lua.Calls);
        st.setStateProgress(FSMState.Waitting);
        fsm.Update(); // calls wait, which moves to 2 for the host's own check this frame
        Assert.Equal(FSMState.Progress, st.getStateProgress());
        fsm.Update();
        fsm.Update();
        // The update that ran wait did not also run prog: one wait is followed by one prog for
        // each of the next two updates.
        Assert.Equal(new object[] { waiting, progress, progress }, lua.Calls.Select(c => c.Fn));
    }

    [Fact]
    public void Bad_scripts_are_logged_and_only_a_non_table_result_clears_the_map()
    {
        using var env = new TestEnv();
        var (lua, src) = InstallLua();
        var st = new FSM().ChangeState<ScriptedProc>();
        var begin = new FakeFn("begin");
        var table = new Dictionary<string, object?> { ["BeginStateUpdate"] = begin };
        src.Texts["good"] = "good";
        lua.Chunks["good"] = new object?[] { table };
        src.Texts["none"] = "none"; // chunk yields nothing (or failed)
        src.Texts["num"] = "num";
        lua.Chunks["num"] = new object?[] { 42.0 };
        src.Texts["empty"] = "";

        // The good script goes first, so that the three failures after it can be seen to leave its
        // table and functions alone.
        st.InitStateFunction("good");
        st.InitStateFunction("missing");
        st.InitStateFunction("empty");
        st.InitStateFunction("none");
        Assert.Same(table, st.data);
        Assert.Same(begin, st.Map(0));

        st.InitStateFunction("num");
        Assert.Null(st.data);
        Assert.Equal(0, st.MapCount);
        st.Update();
        Assert.Empty(lua.Calls);

        var errors = env.LogLines().Where(l => l.Contains(" [ERROR]:", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]);
        // A missing and an empty file share the load failure message; a chunk that yields nothing
        // and one that yields a number share the wrong type message.
        Assert.Equal(new[] { "加载脚本文件失败：missing", "加载脚本文件失败：empty", "加载脚本返回类型不正确：none", "加载脚本返回类型不正确：num" }, errors);
    }

    [Fact]
    public void Without_a_script_layer_loading_is_logged_and_update_calls_nothing()
    {
        using var env = new TestEnv();
        var st = new FSM().ChangeState<ScriptedProc>();
        st.InitStateFunction("FrameWorks/Procedure/ProcedureLoading.txt");
        st.Update();
        Assert.Contains(env.LogLines(), l => l.EndsWith("加载脚本文件失败：FrameWorks/Procedure/ProcedureLoading.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Late_update_keeps_the_active_splash_screen_last_among_its_siblings()
    {
        using var env = new TestEnv();
        var parent = new GameObject("UI");
        var splash = new GameObject("Splash");
        // Parented first, so the splash starts at index 0 of 2 and has to move to reach 1.
        splash.Transform.SetParent(parent.Transform, false);
        var other = new GameObject("Loading");
        other.Transform.SetParent(parent.Transform, false);
        var st = new FSM().ChangeState<ScriptedProc>();

        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        var gm = GameManager.GetInstance();
        gm.SetSplashScreen(splash);
        gm.SplashScreenState = -1;

        st.LateUpdate(); // no splash running
        Assert.Equal(0, splash.Transform.GetSiblingIndex());
        // State 0 already counts as a running splash; with -1 the order was left alone.
        gm.SplashScreenState = 0;
        st.LateUpdate();
        Assert.Equal(1, splash.Transform.GetSiblingIndex());
    }
}
