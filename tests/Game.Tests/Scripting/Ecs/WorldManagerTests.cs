/*
 * Runs the world manager and its worlds on small Lua scripts and checks the order in which hooks,
 * systems and message handlers are called. Scripts report through rec(...), and each expected list
 * is compared with the fixture's log of those calls. Where frame time matters, a test sets
 * GameWorldManager.DeltaTime and then calls Update by hand, one call standing for one frame.
 * ClearLog separates what the setup recorded from what is under test. The manager's time source
 * and GlobalMember.mBIOS are static, so tests that use them must not run side by side.
 */
using VornGameFrame;

namespace Game.Tests.Scripting.Ecs;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the shared static state needs.
/// It also builds a new instance for each test case, so _f starts afresh every time.
/// </summary>
[Collection("game")]
public sealed class WorldManagerTests : IDisposable
{
    private readonly EcsFixture _f = new();

    public void Dispose() => _f.Dispose();

    // a world whose hooks record "<name>:<hook>"
    private static string RecordingWorld(string tag) => $@"
        local W = {{}}
        for _, h in ipairs({{ 'Init', 'CreateSystems', 'Prepare', 'Update', 'LateUpdate', 'OnActive', 'OnInactive', 'OnDestroy' }}) do
            W[h] = function() rec('{tag}:' .. h) end
        end
        function W.UpdateFixed(w, t, dt, fi) rec('{tag}:UpdateFixed ' .. string.format('%.3f', dt) .. ' ' .. fi) end
        return W";

    [Fact]
    public void FixedStepTakesAtMostOneStepWithTheWholeAccumulation()
    {
        var w = _f.World("W", RecordingWorld("w"));
        _f.Mgr.AddWorld(w, true);
        float dt = 0;
        // The lambda reads dt when it is called, so assigning dt inside Steps sets the length of
        // the next frame.
        GameWorldManager.DeltaTime = () => dt;
        // Returns the fixed steps taken, a bar, then the counter after each frame. The counter
        // carries over from call to call, so the asserts below depend on their order.
        string Steps(params int[] frames)
        {
            _f.ClearLog();
            var counters = new List<string>();
            foreach (var ms in frames)
            {
                dt = ms / 1000f;
                _f.Mgr.Update();
                counters.Add(_f.Mgr.frameTrueTimeCounter.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
            }
            // "w:UpdateFixed " is 14 characters long, so the slice leaves the step length and
            // number, as in "0.037 1". If no step was taken, nothing stands before the bar.
            return string.Join(" ", _f.Log().Where(l => l.Contains("UpdateFixed")).Select(l => l[14..])) + " | " + string.Join(",", counters);
        }
        // the counter starts at -1: 34 ms are needed before the first step
        Assert.Equal(" | 4", Steps(5));
        // 4 + 33 = 37 ms: the step receives all 37, and the counter goes to 0 instead of keeping
        // the 4 ms above the 33 ms threshold.
        Assert.Equal("0.037 1 | 0", Steps(33));
        Assert.Equal(" | 5,15,25", Steps(5, 10, 10));
        Assert.Equal("0.034 2 | 0", Steps(9));
        Assert.Equal("0.034 3 | 0", Steps(34));
        // 100 ms would hold three steps of 33 ms, yet one step of 0.100 s is taken.
        Assert.Equal("0.100 4 | 0", Steps(100));
        // Exactly 33 ms is enough, so the threshold itself counts as reached.
        Assert.Equal("0.033 5 | 0", Steps(33));
    }

    [Fact]
    public void EveryWorldIsPreparedBeforeAnyFixedStepAndFixedBeforeUpdate()
    {
        var a = _f.World("A", RecordingWorld("a"));
        var b = _f.World("B", RecordingWorld("b"));
        var plot = new List<string>();
        // Notes how many hooks had been logged when the overlay was refreshed. The single "plot 0"
        // expected below means one refresh per frame, ahead of the first Prepare.
        PlotManager.GetInstance().RefreshOverlay = () => plot.Add("plot " + _f.Log().Length);
        _f.Mgr.AddWorld(a, true);
        // World b is added inactive and still goes through the same phases as a.
        _f.Mgr.AddWorld(b, false);
        _f.ClearLog();
        // The counter starts at -1, so 50 ms gives 49 and the step is logged as 0.049.
        GameWorldManager.DeltaTime = () => 0.05f;
        _f.Mgr.Update();
        _f.Mgr.LateUpdate();
        Assert.Equal(new[] { "a:Prepare", "b:Prepare", "a:UpdateFixed 0.049 1", "b:UpdateFixed 0.049 1", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, _f.Log());
        Assert.Equal(new[] { "plot 0" }, plot);
    }

    [Fact]
    public void HostErrorInAPhaseSkipsTheRestAndTheNextFrameStepsAgain()
    {
        var w = _f.World("W", RecordingWorld("w"));
        _f.Mgr.AddWorld(w, true);
        GameWorldManager.DeltaTime = () => 0.04f;
        // a singleton made from inside a singleton's tick breaks the walk over them
        _f.Script("G/Spawner.txt", "local S = {} function S.Update() W:Get('G/Other.txt') end return S");
        _f.Script("G/Other.txt", "return {}");
        _f.Env.SetGlobal("W", w);
        // Creates the spawner before the frame, so it is ticked during Update; G/Other.txt does
        // not exist as a singleton until that tick asks for it.
        w.Get("G/Spawner.txt");
        _f.ClearLog();
        Assert.Throws<InvalidOperationException>(() => _f.Mgr.Update());
        // Whole entries are compared, so a logged "w:UpdateFixed ..." does not count as
        // "w:Update".
        Assert.DoesNotContain("w:Update", _f.Log());
        // -1 + 40 = 39: the exception left Update before the counter was reset, which is why the
        // next frame steps again. By then G/Other.txt exists, so Get adds nothing during the walk.
        Assert.True(_f.Mgr.frameTrueTimeCounter >= 33);
        _f.Mgr.Update(); // steps again at once, and the walk now goes through
        Assert.Equal(0f, _f.Mgr.frameTrueTimeCounter);
    }

    [Fact]
    public void ActivationRunsInFullAndTheCurrentWorldChangesOnlyThroughActiveWorld()
    {
        // OnSetCurWorld receives nil when the current world is cleared, hence the 'nil' branch.
        _f.Script(GameWorldManager.ScriptPath, "return { Init = function(m) end, OnSetCurWorld = function(w) rec('cur ' .. (w and w.Name or 'nil')) end }");
        _f.Mgr.Init();
        var a = _f.World("A", RecordingWorld("a"));
        _f.Mgr.AddWorld(a, false);
        // Adding a world as inactive calls its OnInactive hook and switches its root object off,
        // but does not report a current world to the manager script.
        Assert.Equal(new[] { "a:OnInactive" }, _f.Log());
        Assert.False(a.root.GameObject.ActiveSelf);
        Assert.True(_f.Mgr.IsActiveWorld("nobody")); // no current world: null == null

        _f.ClearLog();
        _f.Mgr.ActiveWorld(a);
        _f.Mgr.ActiveWorld(a);
        _f.Mgr.ActiveWorld(null);
        // Activating the same world again does not repeat a:OnActive, but the manager script is
        // told again. With null, the old world's OnInactive comes before the report.
        Assert.Equal(new[] { "a:OnActive", "cur A", "cur A", "a:OnInactive", "cur nil" }, _f.Log());
        Assert.Null(_f.Mgr.GetActiveWorld());
    }

    [Fact]
    public void BroadcastGoesInWorldOrderThenRegistrationOrderPastAFailingHandler()
    {
        SwallowedErrors.Expect();
        var a = _f.World("A");
        var b = _f.World("B");
        _f.Mgr.AddWorld(a, true);
        _f.Mgr.AddWorld(b, false);
        _f.Mgr.AddWorld(a, true); // twice: called twice
        _f.Eval(@"
            A:AddFunc('Ping', function(t) rec('a1 ' .. t.n) end)
            A:AddFunc('Ping', function(t) error('handler broke') end)
            A:AddFunc('Ping', function(t) rec('a3 ' .. t.n) end)
            B:AddFunc('Ping', function(t) rec('b1 ' .. t.n) end)
            B:AddFunc('Bare', function(...) rec('bare ' .. select('#', ...)) end)", ("A", a), ("B", b));
        _f.Eval("M:CallFunc('Ping', { n = 1 }) M:CallFunc('Bare') M:CallFunc('Nobody')", ("M", _f.Mgr));
        // The worlds are walked as a, b, a. The second handler of a throws in both of its walks
        // and a3 still follows. A call without data passes no argument at all, so select('#', ...)
        // gives 0, and a message nobody handles does nothing.
        Assert.Equal(new[] { "a1 1", "a3 1", "b1 1", "a1 1", "a3 1", "bare 0" }, _f.Log());
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("handler broke")));
    }

    /// <summary>
    /// Each row holds the setup script and the handlers run by the first and second broadcast. In
    /// the first row h1 removes itself at index 0, h2 slides into that place, and the walk goes on
    /// at index 1 with h3.
    /// </summary>
    public static TheoryData<string, string> WalkCases => new()
    {
        // a handler removing itself makes the next one miss this walk
        { "local function h1() rec('h1') W:RemoveFunc('M', h1) end W:AddFunc('M', h1) W:AddFunc('M', function() rec('h2') end) W:AddFunc('M', function() rec('h3') end)", "h1 h3 | h2 h3" },
        // a handler added during the walk runs in it
        { "W:AddFunc('M', function() rec('h1') if not ADDED then ADDED = true W:AddFunc('M', function() rec('new') end) end end)", "h1 new | h1 new" },
        // dropping the list mid-walk still finishes the walk; the next one finds nothing
        { "W:AddFunc('M', function() rec('h1') W:RemoveFuncList('M') end) W:AddFunc('M', function() rec('h2') end)", "h1 h2 | " },
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void BroadcastWalksTheLiveList(string setup, string expected)
    {
        var w = _f.World("W");
        _f.Eval(setup, ("W", w));
        w.CallFunc("M");
        var first = string.Join(" ", _f.Log());
        _f.ClearLog();
        w.CallFunc("M");
        Assert.Equal(expected, first + " | " + string.Join(" ", _f.Log()));
    }

    /// <summary>
    /// The booleans in the log tell whether GlobalMember.mBIOS existed at that moment: false in the
    /// manager's Init hook, true in the world's, so the battle object is made between them.
    /// </summary>
    [Fact]
    public void InitRunsHookThenBattleObjectThenWorldsThenInitOkAndOnlyOnce()
    {
        _f.Component("C/Pos.txt", 0);
        _f.Script("S/Count.txt", "local S = { acceptIds = { 0 } } function S.Update(s, rows) rec('count ' .. #rows) end return S");
        _f.Script("W", @"
            local W = {}
            function W.Init(w) rec('world init ' .. tostring(CS.GlobalMember.mBIOS ~= nil)) end
            function W.CreateSystems(w) w:AddSystem(CS.GameSystem('S/Count.txt')) end
            return W");
        _f.Script(GameWorldManager.ScriptPath, @"
            local M = { globalData = { level = 3 } }
            function M.Init(m)
                rec('mgr init ' .. tostring(CS.GlobalMember.mBIOS ~= nil))
                if not WORLD then WORLD = CS.GameWorld('W') m:AddWorld(WORLD, false) end
            end
            function M.OnInitOk(m) rec('ok ' .. m.globalData.level) m:ActiveWorld(WORLD) end
            return M");
        _f.Mgr.Init();
        var first = GlobalMember.mBIOS;
        // A second Init repeats the manager's hooks and replaces the battle object, but the
        // world's own Init is not run again. The WORLD check in the script keeps it from adding a
        // second world.
        _f.Mgr.Init();
        Assert.NotSame(first, GlobalMember.mBIOS);
        Assert.Equal(new[] { "mgr init false", "world init true", "ok 3", "mgr init true", "ok 3" }, _f.Log());

        var w = _f.Mgr.GetWorld("W")!;
        // CreateSystems adds a system on every run, so a single entry shows that it ran once.
        Assert.Single(w.systemlist);
        _f.ClearLog();
        // The system accepts component id 0, the id given to C/Pos.txt above, so this entity is
        // the one row it counts.
        w.ObjectManager.CreateObject(false, "e").Add("C/Pos.txt");
        _f.Mgr.Update();
        Assert.Equal(new[] { "count 1" }, _f.Log());
    }

    [Fact]
    public void ScriptsReachTheSameManagerThroughCS()
    {
        Assert.Same(_f.Mgr, _f.Eval("return CS.GameWorldManager.GetInstance()"));
        _f.Script("W", "return {}");
        _f.Eval("local m = CS.GameWorldManager.GetInstance() m:AddWorld(CS.GameWorld('W'), true) m:ActiveWorld(m:GetWorld('W'))");
        Assert.Equal("W", _f.Mgr.GetActiveWorld()!.Name);
        Assert.Equal(true, _f.Eval("return CS.GameWorldManager.GetInstance():IsActiveWorld('W')"));
    }

    [Fact]
    public void FailingManagerScriptStopsInit()
    {
        // The script must return a table. A number is reported as a wrong return type, and Init
        // ends before the battle object is made.
        _f.Script(GameWorldManager.ScriptPath, "return 1");
        _f.Mgr.Init();
        Assert.Null(GlobalMember.mBIOS);
        Assert.Equal(new[] { "加载脚本返回类型不正确：" + GameWorldManager.ScriptPath }, _f.Errors);
    }

    [Fact]
    public void BattleObjectTakesTheSceneCameras()
    {
        Game.Tests.Core.FixedScene.Build();
        // Drops the existing instance so that GetInstance builds a manager after the fixed scene
        // is in place.
        Singleton<GameManager>.Destroy();
        var gm = GameManager.GetInstance();
        var canvas = gm.GetUICanvas()!;
        var ui = gm.GetUICamera()!.GetComponent<Engine.Camera>()!;
        var main = gm.GetMainCamera()!.GetComponent<Engine.Camera>()!;
        GlobalMember.Init();
        var b = GlobalMember.mBIOS!;
        Assert.Same(canvas, b.MyCanvas);
        Assert.Same(ui, b.MyCamera);
        Assert.Same(main, b.RoleCamera);
        // One main camera serves as both role and stage camera.
        Assert.Same(main, b.StageCamera);
        Assert.NotNull(b.SoundDirector);
    }

    [Fact]
    public void DestroyedEntityKeepsItsObjectUntilItsWorldsUpdateEnds()
    {
        var w = _f.World("W");
        _f.Mgr.AddWorld(w, true);
        var e = w.ObjectManager.CreateObject(false, "e");
        // The root is fetched while the entity is alive, so its state can still be checked after
        // DestroySelf.
        var go = e.Root!;
        e.DestroySelf();
        // The phases are called on the world directly, to look between them: Prepare leaves the
        // object in place and Update destroys it.
        w.Prepare(0, 0);
        Assert.False(go.IsDestroyed);
        w.Update(0, 0);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, w.ObjectManager.AliveObjectCount());
    }

    [Fact]
    public void ClearAllDestroysWorldsWithoutTellingTheScript()
    {
        _f.Script(GameWorldManager.ScriptPath, "return { OnSetCurWorld = function(w) rec('cur') end }");
        _f.Mgr.Init();
        var a = _f.World("A", RecordingWorld("a"));
        _f.Mgr.AddWorld(a, true);
        _f.Mgr.ActiveWorld(a);
        _f.ClearLog();
        _f.Mgr.ClearAll();
        // Neither a's OnInactive nor the script's OnSetCurWorld is logged, although a was the
        // current world; a null current world is seen through the manager alone.
        Assert.Equal(new[] { "a:OnDestroy" }, _f.Log());
        Assert.Null(_f.Mgr.GetActiveWorld());
        Assert.Empty(_f.Mgr.worlds);
    }
}
