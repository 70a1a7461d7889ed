/*
 * Drives the board through its whole life: start of a round, refills, bad input, teardown and
 * destruction. A test usually gets a running board of width 3 from the fixture's Start, passing a
 * round with extra Lua fields where it needs them, and then checks cells, node pools and scene
 * objects through the small helpers at the top. Nodes are lent from one pool per type, so many
 * checks ask whether they are kept, reused or returned. Step advances the engine, and the tests
 * call it before they look at what a build or a destruction has left in the scene.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters because
/// the helpers read the static EngineContext.Current.
/// </summary>
[Collection("game")]
public sealed class BoardSetupTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Drops W, which holds the alpha, so that a stored position can be compared with a transform.
    /// </summary>
    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Counts all nodes of each pool in type order, lent or free, so a changed number means that a
    /// pool has grown or was replaced.
    /// </summary>
    private static int[] PoolSizes(Cubes b) => b.myCubePer!.cubesCaches.Select(c => c.cubes.Count).ToArray();

    /// <summary>
    /// Reads the grid while it is enumerated. A comparison of before and after therefore has to
    /// store its first result with ToArray.
    /// </summary>
    private static IEnumerable<(int Sd, int Id, CUBE Cell)> Cells(Cubes b)
    {
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++) yield return (sd, id, b.myCubes![sd, id]);
    }

    /// <summary>
    /// Sorted, so two snapshots compare by content whatever the scene order. Objects already
    /// destroyed are left out.
    /// </summary>
    private static string[] RootNames() =>
        EngineContext.Current.Scenes.ActiveScene.RootObjects.Where(o => !o.IsDestroyed).Select(o => o.Name).Order().ToArray();

    [Fact]
    public void A_round_builds_the_board_from_the_type_table_and_fills_every_cell()
    {
        var b = _f.Start();

        // templates and the match table, rows in order; a missing match key reads false
        Assert.Equal(4, b.cubeTypes);
        // The template's type is the number from the table, 10 to 13, whereas the type of a cell
        // is the row index, 0 to 3.
        Assert.Equal(new[] { ("a", 10, 1f), ("b", 11, 2f), ("c", 12, 3f), ("d", 13, 4f) },
            b.myCubePer!.cubesPerData.Select(t => (t.name!, t.type, t.hp)));
        // The fixture's table lets each type match only the last one, so column 3 is true in each
        // row and the rest false.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) Assert.Equal(j == 3, b.myMatch![i, j]);
        // the types the round's weights name get 32 nodes, the others one
        Assert.Equal(new[] { 32, 32, 32, 1 }, PoolSizes(b));
        Assert.Contains(_f.Resources.Env.ConsoleTexts(), t => t.EndsWith("创建缓存cube:2"));

        // every cell: a generated type of the weights, its template's content, a lent node at its rest position
        foreach (var (sd, id, cell) in Cells(b))
        {
            // Type 3 has no weight in the round and must not appear.
            Assert.InRange(cell.type, 0, 2);
            Assert.Equal((BoardFixture.Skins[cell.type], (float)cell.type + 1), (cell.name, cell.hp));
            Assert.True(cell.init && cell.perfabLoaded);
            Assert.Equal(b.myCubesVector3![sd, id], cell.pos);
            var node = cell.pearlNode!;
            Assert.True(node.isUse);
            Assert.Equal("note_normal_" + cell.name, node.GameObject.Name);
            Assert.Same(b.Hexad!.Transform, node.Transform.Parent);
            Assert.True(Vector3.Distance(Xyz(cell.pos), node.Transform.Position) < 1e-3f);
        }
        // twins carry one content, and each cubelet shows one body
        foreach (var cubelet in BoardModelTests.Cubelets(b))
        {
            Assert.Single(cubelet.Select(c => b.myCubes![c.Side, c.Id].type).Distinct());
            // Each of the 54 cells has a lent node, but only one per cubelet is active: 26 visible
            // bodies at width 3.
            Assert.Single(cubelet, c => b.myCubes![c.Side, c.Id].pearlNode!.pearlActive);
        }

        Assert.Equal(((int)Cubes.Status.onStandBy, 100, 1, -1, 0), (b.HexadStatus, b.comboMax, b.initTimes, b.aimIndex, b.ComboCurrent));
        Assert.Equal("HexadCore #1 Scale: 2", b.HexadCore!.Name);
        Assert.Equal((b.Hexad!.Transform, new Vector3(2f)), (b.HexadCore.Transform.Parent!, b.HexadCore.Transform.LocalScale));
        Assert.Equal(LayerMask.NameToLayer("UI"), b.Hexad.Layer);

        // the camera faces the board from the distance for the width, the backdrop stands far behind it
        var cam = _f.Camera;
        // The field of view is now 45; oldFov keeps the earlier 60, which the camera has again
        // once the board is destroyed.
        Assert.Equal((new Vector3(0, 0, -140), Quaternion.Identity, 45f, 60f), (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, b.oldFov));
        Assert.NotNull(b.background!.GetComponent<SnapTexture>()!.worldCamera);
        Assert.Equal(-140f + SnapTexture.Depth, b.background.Transform.Position.Z, 3);

        // a pad and a gauge per Front cell, at its rest position; pads are named by the id and tagged
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i.ToString()), b.TouchRoot!.Transform.Children.Select(c => c.GameObject.Name));
        Assert.All(b.TouchPad!, p => Assert.Equal("TouchPad", p!.Tag));
        Assert.Equal(Xyz(b.myCubesVector3![0, 4]), b.TouchPad![4]!.Transform.Position);
        Assert.Equal("Edge8", b.myEdges![8]!.Name);
        Assert.All(b.myEdgeImages!, Assert.NotNull);

        // every border has armour, so only Front plays and no turn is allowed
        Assert.All(Cells(b).Where(c => c.Id != 4), c => Assert.Equal((2f, 2f), (c.Cell.edge, c.Cell.edgeMax)));
        Assert.Equal(new[] { true, false, false, false, false, false }, b.cbSideActive);
        Assert.Equal(new bool[4], b.cbRotateAvailable);
        Assert.False(b.myEdgeisLocked);

        Assert.Equal(("play/Note/Prefabs/normal/note_normal_", "play/Aim/Prefabs/normal/aim_normal_", "play/Explo/Prefabs/normal/explo_normal_"),
            (b.skinPath, b.aimSkinPath, b.exploSkinPath));
        Assert.True(b.UpdateEnable && b.onBreakRefill && b.cubePerLoaded);
        Assert.Empty(_f.Errors());
    }

    [Theory]
    [InlineData("", 0, 10)]
    [InlineData(", selectedStarter = ''", 0, 10)]
    [InlineData(", selectedStarter = '2'", 2, 30)]
    [InlineData(", selectedStarter = '0'", 0, 10)]
    public void The_starting_pattern_raises_the_break_threshold(string starter, int pattern, int breakStage)
    {
        var b = _f.Start(_f.Round(starter));
        // A missing, empty or '0' starter means pattern 0 and leaves the threshold at its base of
        // 10. Pattern 2 raises it to 30, while the base and the safety values stay.
        Assert.Equal((pattern, breakStage, 10, 10, 5, 5), (b.pickType, b.breakComboStage, b.breakComboStageBase, b.breakComboRun, b.safetyComboStage, b.safetyComboRun));
    }

    [Fact]
    public void A_combo_limit_the_scripts_set_is_kept()
    {
        // Set before the round starts; without it the start would put the limit at 100.
        _f.Board.SetLimitComboMax(40);
        Assert.Equal(40, _f.Start().comboMax);
    }

    [Fact]
    public void One_side_entry_makes_a_front_only_board_with_every_border_locked()
    {
        var b = _f.Start(_f.Round(", enableSide = '0'"));
        Assert.True(b.myEdgeisLocked);
        Assert.All(Cells(b).Where(c => c.Id != 4), c => Assert.Equal((Cubes.LockedEdge, Cubes.LockedEdge), (c.Cell.edge, c.Cell.edgeMax)));
        // Only Front's nodes are active here, so cubelets that do not touch Front show no body and
        // BoardInvariants.OneBodyPerCubelet does not hold on such a board.
        Assert.All(Cells(b), c => Assert.Equal(c.Sd == 0, c.Cell.pearlNode!.pearlActive));
        Assert.Equal(new[] { true, false, false, false, false, false }, b.cbSideActive);
    }

    [Fact]
    public void Fixed_cells_take_the_type_listed_for_their_copy_on_the_highest_side()
    {
        // side k listed all of type k mod 3, plus three pieces too many
        var list = string.Join("|", Enumerable.Range(0, 6).SelectMany(k => Enumerable.Repeat(k % 3, 9))) + "|0|0|0";
        // Sides 0 to 5 ask for types 0, 1, 2, 0, 1, 2. The copies of the cubelets checked here
        // therefore disagree, and the type that remains tells which side won. The three entries
        // beyond 54 raise no error.
        var b = _f.Start(_f.Round($", initialCubes = '{list}'"));
        Assert.Equal(0, b.myCubes![0, 4].type);          // the middle of Front is Front's own
        Assert.Equal(1, b.myCubes[0, 0].type);           // Front (0, 0) is also Left (0, 2) and Top (2, 0): Top wins
        Assert.Equal(2, b.myCubes[0, 8].type);           // Front (2, 2) is also Right (2, 0) and Down (0, 2): Down wins
        // The copy on Top of the corner checked above: the winning type has reached its twin.
        Assert.Equal(1, b.myCubes[4, 6].type);
        Assert.Empty(_f.Errors());

        _f.ErrorsExpected = true;
        // One entry short of the 54 needed. Type 3 is not among the round's weights, so a cell
        // that still took its type from this list would fail the range check below.
        var shortList = string.Join("|", Enumerable.Repeat(3, 6 * 9 - 1));
        b.SetStageHexad(_f.Round($", initialCubes = '{shortList}'"));
        Assert.Contains(_f.Errors(), e => e.Contains("initialCubes长度不够："));
        Assert.All(Cells(b), c => Assert.InRange(c.Cell.type, 0, 2));
    }

    [Theory]
    [InlineData(", cubeWidth = '9'")]
    [InlineData(", cubeWidth = '1'")]
    [InlineData(", cubeWidth = 'three'")]
    [InlineData(", Break = '1.5'")]
    [InlineData(", selectedStarter = '8'")]
    [InlineData(", enableSide = '0|x'")]
    [InlineData(", initialCubes = 'q' .. string.rep('|0', 53)")]
    [InlineData(", initialCubes = '7' .. string.rep('|0', 53)")]
    [InlineData(", rollvals = '0@40|9@1'")]
    public void A_bad_round_raises_one_error_to_the_script_and_leaves_the_board_as_it_was(string bad)
    {
        var b = _f.Start();
        // ToArray fixes the nodes as they are now; the lazy query would read the grid after the
        // bad round and compare it with itself.
        var nodes = Cells(b).Select(c => c.Cell.pearlNode).ToArray();
        var grid = b.myCubes;
        _f.Lua.SetGlobal("board", b);
        _f.Lua.SetGlobal("round", _f.Round(bad));
        // The parentheses around pcall keep only its first result, the success flag, so the error
        // text is dropped.
        Assert.Equal(false, _f.Lua.DoString("return (pcall(board.SetStageHexad, board, round))", "t")![0]);
        Assert.Same(grid, b.myCubes);
        // Same nodes in the same cells, and still lent: the round has to be refused before any
        // node goes back to its pool.
        Assert.Equal(nodes, Cells(b).Select(c => c.Cell.pearlNode));
        Assert.All(nodes, n => Assert.True(n!.isUse));
        Assert.Equal((3, 9, (int)Cubes.Status.onStandBy), (b.cbWd, b.cbFace, b.HexadStatus));
    }

    [Fact]
    public void Nothing_to_rebuild_before_the_first_round_and_no_other_width_for_a_refill()
    {
        _f.Board.Init(_f.Table("{}"), _f.TypeTable());
        // Null asks for the previous round again, and after an Init without rounds there is none.
        Assert.Throws<InvalidOperationException>(() => _f.Board.SetStageHexad(null));
        var b = _f.Start();
        // CUBE_INIT refills a board of the present width, so 4 is refused on a board of 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.CUBE_INIT(4, false, ""));
        // The refused refill is not counted either.
        Assert.Equal((3, 1), (b.cbWd, b.initTimes));
    }

    [Fact]
    public void Nodes_are_reused_round_after_round_and_a_pool_grows_only_when_all_its_nodes_are_lent()
    {
        // every cell of the one type whose pool holds a single node
        var all3 = string.Join("|", Enumerable.Repeat(3, 54));
        var b = _f.Start(_f.Round($", initialCubes = '{all3}'"));
        // The single node of type 3 had to become 54, one for each of 6 * 9 cells, since twins do
        // not share nodes.
        Assert.Equal(new[] { 32, 32, 32, 54 }, PoolSizes(b));
        _f.Step();
        // Counted after a step, as in the loop, so both counts are taken at the same point.
        int objects = RootNames().Length;

        for (int turn = 0; turn < 100; turn++)
        {
            // Every tenth turn, from the first on, rebuilds the whole stage from the last round;
            // the others only refill, where width 0 stands for the present one. Each path has to
            // return its nodes before it lends new ones, or the pool would grow past 54.
            if (turn % 10 == 0) b.SetStageHexad(null);
            else b.CUBE_INIT(0, false, all3);
            _f.Step();
        }
        Assert.Equal(new[] { 32, 32, 32, 54 }, PoolSizes(b));
        Assert.Equal(54, b.myCubePer!.cubesCaches[3].cubes.Count(n => n.isUse));
        Assert.Equal(objects, RootNames().Length);
        // 54 distinct nodes for 54 cells: no node serves two of them.
        Assert.Equal(6 * 9, Cells(b).Select(c => c.Cell.pearlNode).Distinct().Count());
    }

    [Fact]
    public void A_pool_grown_while_its_first_node_drops_takes_no_part_in_that_drop()
    {
        // Type 3 has no weight, so its pool holds a single free node.
        var pool = _f.Start().myCubePer!.cubesCaches[3];
        int landed = 0;
        var first = pool.Get(new Vector4(0, 200, 0, 1), Quaternion.Identity)!;
        first.DoNodeMove(Vector3.Zero, 1f, () => landed++);
        // The only node is lent, so this call makes the pool grow in the middle of the drop.
        var second = pool.Get(new Vector4(0, 0, 0, 1), Quaternion.Identity)!;
        Assert.NotSame(first, second);
        // No step has run, so the first node is still under way. A new node that took over its
        // move would show as running, and a callback fired by the growth would show in landed.
        Assert.Equal((0, false, true), (landed, second.nodeMove.isRun, first.nodeMove.isRun));
    }

    [Fact]
    public void Destroying_the_board_leaves_no_object_behind_and_gives_the_templates_back()
    {
        // Taken before the start, so it holds only what the fixture itself created.
        var before = RootNames();
        var b = _f.Start();
        _f.Step();
        Assert.Contains("HexadRoot", RootNames());
        EngineObject.Destroy(b.GameObject);
        _f.Step();
        // Battle is left out of the expected names because it goes with the destroyed board.
        Assert.Equal(before.Where(n => n != "Battle"), RootNames());
        Assert.Equal(60f, _f.Camera.FieldOfView);
        Assert.DoesNotContain("note_normal", _f.Resources.Records());
    }

    [Fact]
    public void A_scripted_teardown_keeps_the_pools_for_the_next_round()
    {
        var b = _f.Start();
        b.Teardown();
        _f.Step();
        Assert.DoesNotContain("HexadRoot", RootNames());
        Assert.Null(b.Hexad);
        // Lent nodes hang below Hexad, so they must be taken out and returned before that object
        // goes; a node destroyed along with it would remain in the pool as a dead entry.
        Assert.All(b.myCubePer!.cubesCaches.SelectMany(c => c.cubes), n => Assert.False(n.IsDestroyed || n.isUse));

        b.SetStageHexad(null);
        _f.Step();
        // The same sizes as after the first start: the rebuild lent the kept nodes and created
        // none.
        Assert.Equal(new[] { 32, 32, 32, 1 }, PoolSizes(b));
        Assert.All(Cells(b), c => Assert.False(c.Cell.pearlNode!.IsDestroyed));
        // The number in the name counts the builds, and the teardown did not reset it.
        Assert.Equal("HexadCore #2 Scale: 2", b.HexadCore!.Name);
    }

    [Fact]
    public void A_second_stage_replaces_the_pools_instead_of_piling_them_up()
    {
        var b = _f.Start();
        _f.Step();
        // Counted after a step on both sides of the second Init, so what the replacement discards
        // is gone before the comparison.
        int nodes = b.Transform.ChildCount;
        b.Init(_f.Lua.NewList(new object?[] { _f.Round() }), _f.TypeTable());
        b.SetStageHexad(null);
        _f.Step();
        Assert.Equal(nodes, b.Transform.ChildCount);
        Assert.All(Cells(b), c => Assert.False(c.Cell.pearlNode!.IsDestroyed));
    }

    [Fact]
    public void Alpha_follows_the_depth_of_each_node()
    {
        var b = _f.Start();
        b.SetAllAlpha(0.3f);
        Assert.All(Cells(b), c => Assert.Equal(0.3f, c.Cell.pearlNode!.tempColorUse.A));
        b.ResetAllAlpha();
        // Ids 4 are side middles: Front lies nearest, side 1 halfway and side 2 farthest. The
        // alpha runs evenly from 1 to 0.1, so halfway gives 0.55. This is a different range from
        // the W of the rest positions, which ends at 0.2.
        Assert.Equal(1f, b.myCubes![0, 4].pearlNode!.tempColorUse.A, 4);
        Assert.Equal(0.1f, b.myCubes[2, 4].pearlNode!.tempColorUse.A, 4);
        Assert.Equal(0.55f, b.myCubes[1, 4].pearlNode!.tempColorUse.A, 4);
    }
}
