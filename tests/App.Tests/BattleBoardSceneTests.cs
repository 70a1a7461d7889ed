/*
 * Builds the debug battle board from shipped assets and steps the engine loop by hand at 1/60 s a
 * frame, without a window. The AppScene field resets the process-wide state before a test body
 * runs; Start then builds the scene and steps it once, so that the view and its board can be read.
 * Frame feeds the mouse for one step, and Wait.Until steps on until the board reports the wanted
 * state. The tests compare the board's logical cells with the nodes, positions and sides on show,
 * and also cover the stage tables, the guide and the node templates.
 */
using System.Numerics;
using Engine;
using VornGameFrame;
using VornGameFrame.BattleTables;

namespace App.Tests;

/// <summary>The debug board of --battle-board, built from the shipped scene and node templates and stepped headless.</summary>
[Collection("app")]
public sealed class BattleBoardSceneTests : IDisposable
{
    /// <summary>
    /// Suffixes of the template names: "fire" stands for the template "note_normal_fire".
    /// </summary>
    private static readonly string[] Skins = { "fire", "cold", "poison", "skill", "assistance", "recovery", "inert" };

    private readonly AppScene _app = new();

    public void Dispose() => _app.Dispose();

    private BattleBoardView Start()
    {
        Assert.NotNull(BattleBoardScene.Build());
        // The new components need a first step before the board hangs on the view; callers read
        // view.Board right after this method.
        _app.Ctx.Loop.Step(1f / 60f);
        return GameObject.FindFirstObjectOfType<BattleBoardView>()!;
    }

    private void Frame(Vector2 mouse, bool down)
    {
        var input = _app.Ctx.Input;
        input.MousePosition = mouse;
        input.SetMouseButton(0, down);
        // The loop is stepped directly here, without an EngineHost, so the input set above has to
        // be committed by hand before the step that is to see it.
        input.Commit();
        _app.Ctx.Loop.Step(1f / 60f);
    }

    [Fact]
    public void The_round_builds_the_board_and_each_cubelet_shows_once()
    {
        var board = Start().Board!;
        Assert.Equal((4, 16, (int)Cubes.Status.onStandBy), (board.cbWd, board.cbFace, board.HexadStatus));
        var root = board.Hexad!.Transform;
        // Cells of different faces that belong to one cubelet share a rest position, which serves
        // as the key. The 6 * 16 = 96 cells thus fall onto 56 keys: 8 corners seen from three
        // faces, 24 edge cubelets from two, and 24 inner ones from one. Keys match by exact float
        // equality, so shared positions must be identical.
        var shown = new Dictionary<Vector3, int>();
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < board.cbFace; id++)
            {
                var cell = board.myCubes![sd, id];
                var node = cell.pearlNode!;
                Assert.Equal("note_normal_" + cell.name, node.GameObject.Name);
                Assert.Same(root, node.Transform.Parent);
                var rest = new Vector3(cell.pos.X, cell.pos.Y, cell.pos.Z);
                Assert.True(Vector3.Distance(rest, node.Transform.Position) < 1e-3f);
                Assert.True(node.isUse);
                // Starting at 0 keeps a cubelet with no active node in the count, so that it fails
                // the check below just as one shown twice does.
                shown.TryAdd(rest, 0);
                if (node.pearlActive) shown[rest]++;
            }
        // The outer shell of a 4-wide cube: 64 cubelets less the 2 * 2 * 2 hidden inside make 56.
        Assert.Equal(4 * 4 * 4 - 2 * 2 * 2, shown.Count);
        Assert.All(shown.Values, n => Assert.Equal(1, n));
        Assert.Equal(16, board.TouchRoot!.Transform.ChildCount);
        Assert.Equal("HexadCore #1 Scale: 3", board.HexadCore!.Name);
        Assert.NotNull(board.background);
    }

    [Fact]
    public void A_pick_plays_out_its_chain_and_a_broken_border_lets_the_board_turn()
    {
        var view = Start();
        var board = view.Board!;
        var camera = Camera.Main!;
        Vector2 ScreenOf(int id)
        {
            var s = camera.WorldToScreenPoint(board.myCubes![0, id].pearlNode!.Transform.Position);
            return new Vector2(s.X, s.Y);
        }
        // At 1/60 s a step, 400 steps allow the board about 6.7 s of game time before the wait
        // fails.
        void UntilStandBy() => Wait.Until(() => board.HexadStatus == (int)Cubes.Status.onStandBy, "the board back in standby",
            () => _app.Ctx.Loop.Step(1f / 60f), maxSteps: 400, state: () => "in state " + board.HexadStatus);

        var front = board.myCubes![0, 5].pearlNode!;
        var pad = ScreenOf(5);
        // Hovering without a press is enough to aim: cell 5 becomes the pick and lights its
        // circle. The point (5, 5) lies off the board, so moving there must put the circle out
        // again.
        Frame(pad, false);
        Assert.Equal((5, 5), (board.pickId, board.aimIndex));
        Assert.True(front.aimCircleActive);
        Frame(new Vector2(5f, 5f), false);
        Assert.False(front.aimCircleActive);

        // the row pattern on the top row erases Front's top border, armoured 1, and all of Top
        _app.Ctx.Input.SetKey(KeyCode.Alpha2, true);
        _app.Ctx.Input.Commit();
        _app.Ctx.Loop.Step(1f / 60f);
        Assert.Equal(2, board.pickType);
        // The screen point and the row's nodes are taken before the pick, because the erase takes
        // these nodes off their cells.
        var top = ScreenOf(1);
        var topRow = Enumerable.Range(0, 4).Select(id => board.myCubes[0, id].pearlNode).ToArray();
        Frame(top, false);
        Frame(top, true);
        Frame(top, false);
        Assert.Equal((int)Cubes.Status.onErase, board.HexadStatus);
        // the pools may lend an erased node straight back to the refill, so watch each cell let go of its node
        var letGo = new bool[4];
        Wait.Until(() => board.HexadStatus == (int)Cubes.Status.onStandBy, "the board back in standby",
            () =>
            {
                _app.Ctx.Loop.Step(1f / 60f);
                // The |= latches a change seen in any frame. Comparing just once at the end would
                // miss a cell that was refilled with the very node it had lost.
                for (int id = 0; id < 4; id++) letGo[id] |= board.myCubes[0, id].pearlNode != topRow[id];
            }, maxSteps: 400, state: () => "in state " + board.HexadStatus);
        Assert.All(letGo, Assert.True);
        Assert.True(board.cbRotateAvailable![0]);
        Assert.True(board.cbSideActive[4]);

        // a drag down from off the board turns it over the broken border: Top comes to the front
        var topSide = Enumerable.Range(0, 16).Select(id => board.myCubes[4, id].pearlNode).ToArray();
        // The button goes down off the board, so the press picks no cell. Eighteen frames of 30
        // pixels then bring the pointer from y = 600 down to y = 60 before it is let go.
        var at = new Vector2(5f, 600f);
        Frame(at, true);
        for (int i = 0; i < 18; i++) Frame(at -= new Vector2(0f, 30f), true);
        Frame(at, false);
        UntilStandBy();
        // Side 4 must have moved to side 0 cell for cell: the same node objects under the same
        // ids, not merely nodes of the same kind.
        Assert.Equal(topSide, Enumerable.Range(0, 16).Select(id => board.myCubes[0, id].pearlNode));
        for (int id = 0; id < 16; id++)
        {
            var rest = board.myCubesVector3![0, id];
            // The nodes must also have arrived at Front's rest positions; the tolerance of 0.05 is
            // wider than the 1e-3 asked of a freshly built board.
            Assert.True(Vector3.Distance(new Vector3(rest.X, rest.Y, rest.Z), board.myCubes[0, id].pearlNode!.Transform.Position) < 0.05f);
        }
    }

    [Fact]
    public void The_shipped_stage_tables_read_whole_and_N_builds_the_next_round_of_the_stage()
    {
        var errors = new List<string>();
        // Hooked up before Start, so that errors logged while the scene and its tables load are
        // caught as well.
        EngineLog.Sink = (severity, text) => { if (severity == LogSeverity.Error) errors.Add(text); };
        var view = Start();
        var stages = view.GameObject.GetComponent<Stages>()!;
        Assert.Empty(errors);
        Assert.Equal(new[] { 1L, 2L, 3L }, stages.myStagePers.Select(p => p.StageID));
        Assert.All(stages.myStagePers, p => Assert.All(p.Rounds!, r => Assert.NotEmpty(r.Enemys!)));
        var board = view.Board!;
        Assert.Equal((4, 10), (board.cbWd, board.breakComboStageBase));

        // The key is committed and seen in a single step, and the next round's board must already
        // stand when that step returns: 3 wide, with its own combo threshold and sides.
        _app.Ctx.Input.SetKey(KeyCode.N, true);
        _app.Ctx.Input.Commit();
        _app.Ctx.Loop.Step(1f / 60f);
        Assert.Equal((1, 3, 8), (view.Round, board.cbWd, board.breakComboStageBase));
        Assert.True(board.cbSideActive[0]);
        Assert.False(board.cbSideActive[1]);
        Assert.Empty(errors);

        // the battle scripts read a stage's rounds with their rivals
        var got = LuaManager.Env.DoString("""
            local stage = CS.StageTables.LoadStage(1)
            local last = stage[3]
            return #stage, stage[1].cubeWidth, stage[2].enableSide, last.isBossRound, #last.rivals, last.rivals[1].enemyID,
                last.rivals[1].level, CS.StageTables.LoadStage(999) == nil
            """, "test")!;
        Assert.Equal(new object?[] { 3L, "3", "0|1|2|3|4|5", true, 1L, 7101L, 5L, true }, got);
        // Cuts the log prefix up to and including "]:" so that the bare message is compared.
        Assert.Equal(new[] { "the stage tables hold no stage 999" }, errors.Select(e => e[(e.IndexOf("]:", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void The_guide_shows_over_the_first_battle_plays_its_steps_and_closes_and_never_comes_again()
    {
        // AppScene has marked the guide as shown; deleting the key before the scene is built makes
        // this a first battle again.
        _app.Ctx.Prefs.DeleteKey(BattleGuide.ShownKey);
        var view = Start();
        var guide = GameObject.FindFirstObjectOfType<guideHexad>()!;
        Assert.NotNull(guide);
        Assert.Same(GameManager.GetInstance().GetUICanvas()!.Transform, guide.Transform.Parent);
        // The flag is already stored while the guide is still open, so it does not depend on the
        // guide being closed.
        Assert.Equal(1, _app.Ctx.Prefs.GetInt(BattleGuide.ShownKey));
        var close = guide.closeButton!;
        // 3 * 60 * 4 = 720 steps, or 12 s of game time.
        Wait.Until(() => close.ActiveSelf, "the close button at the end of the third step", () => _app.Ctx.Loop.Step(1f / 60f), maxSteps: 3 * 60 * 4);
        Assert.True(guide.portrait_4!.GameObject.ActiveSelf);

        // a click on the close button takes the guide away; the board is reached again
        var host = new EngineHost(_app.Ctx, new HeadlessBackend()) { FixedFrameDelta = 1f / 60f };
        _app.Click(host, close);
        Assert.True(guide.IsDestroyed);
        // A new BattleGuide over the same prefs shows nothing, so the stored flag decides and not
        // the state of the earlier object.
        Assert.Null(new BattleGuide(_app.Ctx.Prefs, ResourceManager.GetInstance()).ShowOnce(view.Transform));
    }

    [Fact]
    public void Every_shipped_node_template_has_the_parts_a_node_needs()
    {
        // This test builds no scene, so it registers the component types and installs the hooks
        // itself before it loads templates that carry those components.
        ComponentTypes.Register(typeof(BattleBoardView).Assembly);
        ComponentTypes.Register(typeof(PearlNode).Assembly);
        GameBoot.InstallHooks();
        foreach (var skin in Skins)
        {
            var name = "note_normal_" + skin;
            var template = ResourceManager.GetInstance().LoadAssetSyncAtPath("Effects/prefab/xiaochu/" + name + ".prefab", name) as GameObject;
            var node = template?.GetComponent<PearlNode>();
            // The skin is passed as the message so that a failure names the template at fault.
            Assert.True(node is not null, skin);
            // Inactive children are searched too, because a template may keep its particle parts
            // switched off.
            Assert.NotNull(node.pearl!.GetComponentInChildren<ParticleSystem>(includeInactive: true));
            Assert.NotNull(node.pearl.GetComponentInChildren<ParticleSystemRenderer>(includeInactive: true)!.SharedMaterial);
            Assert.NotNull(node.idleMat);
            Assert.NotNull(node.explode!.GetComponent<ParticleSystem>());
            Assert.NotNull(node.hitEffect!.GetComponent<ParticleSystem>());
            Assert.NotNull(node.aimCircle);
            foreach (var trails in new[] { node.flyEffect, node.flyEffect1, node.flyEffect2 })
                Assert.Contains(trails!.Transform.Children, c => c.GameObject.GetComponent<TrailRenderer>() is not null);
        }
    }
}
