/*
 * Checks how GameSystem wraps a Lua module and how GameWorld drives it through its phases. A
 * module names its filter in acceptIds; a plain system receives the rows of the matching group,
 * and one with reactiveSystem receives what a collector gathered since the last Prepare. Prepare
 * therefore has to come before the other phases of a frame. The tests also cover world singletons
 * fetched by path, and script reloads, where a file event only marks the system and a later frame
 * does the work.
 */
using VornGameFrame;

namespace Game.Tests.Scripting.Ecs;

[Collection("game")]
public sealed class SystemTests : IDisposable
{
    private readonly EcsFixture _f = new();

    public SystemTests()
    {
        _f.Component("C/Pos.txt", 0).Component("C/Vel.txt", 1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each script must be in the source before its system is initialised, and systems are added
    /// before Init. Entities created after this call are seen by collectors as joining.
    /// </summary>
    private GameWorld ActiveWorld(params (string Path, string Script)[] systems)
    {
        var w = _f.World("W");
        foreach (var (p, s) in systems)
        {
            _f.Script(p, s);
            w.AddSystem(new GameSystem(p));
        }
        w.Init();
        w.OnActive();
        return w;
    }

    /// <summary>
    /// Calls the phases in the order systems rely on: Prepare picks the rows, then the optional
    /// fixed step, Update and LateUpdate use them.
    /// </summary>
    private static void Frame(GameWorld w, bool fixedStep = true)
    {
        w.Prepare(1000, 0.016f);
        if (fixedStep) w.UpdateFixed(1000, 0.034f, 1);
        w.Update(1000, 0.016f);
        w.LateUpdate(1000, 0.016f);
    }

    [Fact]
    public void PhasesReceiveRowsAndOnlyTheLateKeyNamedForIt()
    {
        var w = ActiveWorld(("S/A.txt", @"
            local S = { acceptIds = { 0 } }
            function S.Configure(s, w) rec('configure ' .. w.Name) end
            function S.Prepare(s, rows, om, t, dt) rec('prepare ' .. #rows .. ' ' .. t) end
            function S.UpdateFixed(s, rows, om, t, dt, fi) rec('fixed ' .. #rows .. ' ' .. fi) end
            function S.Update(s, rows) rec('update ' .. #rows) end
            function S.LateUpdate(s, rows) rec('wrong late') end
            function S.LateUpdateFunc(s, rows) rec('late ' .. #rows .. ' ' .. tostring(rows[1].Pos ~= nil)) end
            return S"));
        var e = w.ObjectManager.CreateObject(false, "e");
        e.Add("C/Pos.txt");
        Frame(w);
        // The late phase calls the key LateUpdateFunc; a function named LateUpdate in the module
        // is ignored, so 'wrong late' must not appear.
        Assert.Equal(new[] { "configure W", "prepare 1 1000", "fixed 1 1", "update 1", "late 1 true" }, _f.Log());
        Assert.Equal(-1, w.systemlist[0].Id);
    }

    [Fact]
    public void ReactiveSystemSeesEachJoinerInExactlyOneFrame()
    {
        var w = _f.World("W");
        var early = w.ObjectManager.CreateObject(false, "early");
        early.Add("C/Pos.txt");
        _f.Script("S/R.txt", @"
            local S = { acceptIds = { 0 }, reactiveSystem = { groupEvent = CS.GroupEvent.Added } }
            function S.Update(s, rows)
                local names = {}
                for i, r in ipairs(rows) do names[i] = r.gameEntity.Root.Name end
                rec(table.concat(names, ','))
            end
            return S");
        w.AddSystem(new GameSystem("S/R.txt"));
        w.Init();
        w.OnActive();
        Frame(w);
        var late = w.ObjectManager.CreateObject(false, "late");
        late.Add("C/Pos.txt");
        Frame(w);
        Frame(w);
        // The entity early joined before the system existed and is never reported. The entity late
        // is handed over in one frame and gone in the next. Update still runs when there are no
        // rows, which gives the empty strings.
        Assert.Equal(new[] { "", "late", "" }, _f.Log());
    }

    public static TheoryData<string, string> ReactiveEdgeModules => new()
    {
        // without an id table the reactive system has no filter: empty rows every prepare
        { "{ reactiveSystem = { groupEvent = 0 } }", "0 0" },
        // no groupEvent counts as joins
        { "{ acceptIds = { 0 }, reactiveSystem = {} }", "0 1" },
        // a value outside the enumeration never gathers
        { "{ acceptIds = { 0 }, reactiveSystem = { groupEvent = 9 } }", "0 0" },
    };

    [Theory]
    [MemberData(nameof(ReactiveEdgeModules))]
    public void ReactiveEdgeCases(string moduleFields, string expected)
    {
        var w = ActiveWorld(("S/R.txt", "local S = " + moduleFields + " function S.Update(s, rows) rec(#rows) end return S"));
        // The first frame comes before any entity exists, so the first number is 0 in each case
        // and only the second depends on the module.
        Frame(w);
        w.ObjectManager.CreateObject(false, "e").Add("C/Pos.txt");
        Frame(w);
        Assert.Equal(expected, string.Join(" ", _f.Log()));
    }

    [Fact]
    public void GroupEventIsReadFromNumbersAndTheEnumeration()
    {
        Assert.Equal(GroupEvent.Removed, GameSystem.ReadGroupEvent(_f.Eval("return CS.GroupEvent.Removed")));
        Assert.Equal(GroupEvent.Updated, GameSystem.ReadGroupEvent(_f.Eval("return 3")));
        Assert.Equal(GroupEvent.AddedOrRemoved, GameSystem.ReadGroupEvent(_f.Eval("return 2.0")));
        Assert.Equal(GroupEvent.Added, GameSystem.ReadGroupEvent(_f.Eval("return 'x'")));
        // A number outside the enumeration is kept as it is, not turned into Added; only a value
        // that is not a number falls back to Added.
        Assert.Equal((GroupEvent)9, GameSystem.ReadGroupEvent(9L));
    }

    [Fact]
    public void GroupSystemsWithEqualFiltersGetTheSameRowsAndSwitchesCallHooksOnChange()
    {
        var mod = @"local S = { acceptIds = { 1, 0 } }
            function S.Prepare(s, rows) ROWS[#ROWS + 1] = rows end
            function S.OnEnable(s) rec('on') end function S.OnDisable(s) rec('off') end
            function S.OnActive(s) rec('active') end
            return S";
        _f.Eval("ROWS = {}");
        // The two modules list the same ids in opposite order. The filter is a bit mask, so both
        // get the same matcher and the same group.
        var w = ActiveWorld(("S/A.txt", mod), ("S/B.txt", mod.Replace("{ 1, 0 }", "{ 0, 1 }")));
        Frame(w);
        Frame(w);
        // Two systems over two frames append four entries, and Lua compares tables by identity, so
        // one cached table served them all.
        Assert.Equal(true, _f.Eval("return ROWS[1] == ROWS[2] and ROWS[2] == ROWS[3] and ROWS[3] == ROWS[4]"));
        var s = w.systemlist[0];
        s.Enable = true;
        s.Enable = false;
        s.Enable = false;
        s.Active = true;
        // The two "active" entries come from ActiveWorld, one for each system. Setting Enable or
        // Active to the value it already has calls no hook, so of the four assignments only the
        // first change to false logs.
        Assert.Equal(new[] { "active", "active", "off" }, _f.Log());
    }

    [Fact]
    public void BackgroundOnlySystemTakesNoRowsInAnActiveWorld()
    {
        var w = ActiveWorld(("S/B.txt", "local S = { acceptIds = { 0 }, reactiveSystem = { groupEvent = 0 } } function S.UpdateBackground(s, rows) rec('bg ' .. #rows) end return S"));
        w.ObjectManager.CreateObject(false, "e").Add("C/Pos.txt");
        Frame(w);
        Assert.Empty(_f.Log());
        // the collector kept gathering; the first background prepare hands it all over
        w.OnInactive();
        Frame(w);
        // In an inactive world the same Update call leads to UpdateBackground. The entity joined
        // while the world was active, so its single row shows that nothing gathered earlier was
        // lost.
        Assert.Equal(new[] { "bg 1" }, _f.Log());
    }

    [Fact]
    public void SingletonIsMadeOnceAndMayLookItselfUpFromInit()
    {
        _f.Script("G/Score.txt", @"
            local S = { points = 0 }
            function S.Init(s, w) rec('init') S.self = w:Get('G/Score.txt') end
            function S.Update() S.points = S.points + 1 end
            return S");
        var w = ActiveWorld();
        _f.Env.SetGlobal("W", w);
        // Init looks up its own path, so the singleton must be recorded before Init runs;
        // otherwise the lookup would create it again without end.
        Assert.Equal(true, _f.Eval("local a = W:Get('G/Score.txt') local b = W:Get('G/Score.txt') return a == b and a.self == a"));
        w.UpdateFixed(0, 0.034f, 1);
        w.OnInactive();
        w.UpdateFixed(0, 0.034f, 2); // inactive worlds do not tick singletons
        // Only the first of the two fixed updates counts, as the world was inactive during the
        // second. Lua integers arrive in C# as long, hence 1L.
        Assert.Equal(1L, _f.Eval("return W:Get('G/Score.txt').points"));
        Assert.Equal(new[] { "init" }, _f.Log());

        // a failing script is recorded too, and looks up as nil from then on
        Assert.Null(w.Get("G/Missing.txt"));
        Assert.Null(w.Get("G/Missing.txt"));
        // Two failed lookups leave one error, which shows that the second did not try to load the
        // script again.
        Assert.Single(_f.Errors, "加载脚本文件失败：G/Missing.txt");
    }

    [Fact]
    public void ReloadKeepsTheFilterAndAFailedReloadIsNotRetriedEveryFrame()
    {
        var w = ActiveWorld(("S/Hot.txt", "local S = { acceptIds = { 0 } } function S.Update(s, rows) rec('v1') end function S.Destroy(s) rec('destroy v1') end return S"));
        w.ObjectManager.CreateObject(false, "e").Add("C/Pos.txt");
        _f.Script("S/Hot.txt", "local S = { acceptIds = { 1 } } function S.Update(s, rows) rec('v2 ' .. #rows) end return S");
        FileEventUtil.Send(FileEventUtil.FileEvent_Changed, "/x/S/Hot.txt", "S/Hot");
        Frame(w, false);
        // Version 2 asks for component 1, which the entity lacks, yet it gets one row: the filter
        // made from the first module, component 0, stays in force. Destroy runs on the old module
        // before the new one takes over.
        Assert.Equal(new[] { "destroy v1", "v2 1" }, _f.Log());

        _f.ClearLog();
        _f.Script("S/Hot.txt", "return 42");
        FileEventUtil.Send(FileEventUtil.FileEvent_Changed, "/x/S/Hot.txt", "S/Hot");
        Frame(w, false);
        Frame(w, false);
        // The script now returns a number instead of a table, so the reload is refused and version
        // 2 goes on running. The single error after two frames shows that the reload mark was
        // cleared despite the failure.
        Assert.Equal(new[] { "v2 1", "v2 1" }, _f.Log());
        Assert.Single(_f.Errors, "加载脚本返回类型不正确：S/Hot.txt");
    }

    [Fact]
    public void DestroyedSystemLeavesTheFileBus()
    {
        var w = ActiveWorld(("S/Hot.txt", "return {}"));
        var s = w.systemlist[0];
        w.Destroy();
        FileEventUtil.Send(FileEventUtil.FileEvent_Changed, "/x/S/Hot.txt", "S/Hot");
        // The file event sets needReloadLua on systems that still listen, so the flag stays false
        // only if Destroy removed the handler.
        Assert.False(s.needReloadLua);
    }
}
