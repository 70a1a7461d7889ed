using System.Numerics;
using NLua;
using VornGameFrame;

namespace Game.Tests.Battle;

[Collection("game")]
public sealed class EraseJudgeTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Types a, b, c, d: a matches itself, d matches the type given (none by default); b and c
    /// match nothing, and the round rolls only b and c, so nothing a refill brings matches.
    /// </summary>
    private LuaTable Types(int hpOfD = 2, int dMatches = -1) => _f.Table($$"""
        { { name = 'a', cubeID = '0', hp = '1', skin = 'a', match0 = 'True' },
          { name = 'b', cubeID = '1', hp = '1', skin = 'b' },
          { name = 'c', cubeID = '2', hp = '1', skin = 'c' },
          { name = 'd', cubeID = '3', hp = '{{hpOfD}}', skin = 'd'{{(dMatches >= 0 ? $", match{dMatches} = 'True'" : "")}} } }
        """);

    /// <summary>A 3-wide board of b everywhere but the given Front cells (and their twins, so the fixed fill agrees).</summary>
    private Cubes Start(Dictionary<int, int> front, LuaTable types, string more = "")
    {
        var probe = BoardModelTests.Board(3);
        var cells = new int[6, 9];
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < 9; id++) cells[sd, id] = 1;
        foreach (var (id, type) in front)
        {
            cells[0, id] = type;
            int r = id / 3, c = id % 3;
            if (r == 0) Set(probe.cube_get_sync_top(0, id), type);
            if (r == 2) Set(probe.cube_get_sync_down(0, id), type);
            if (c == 0) Set(probe.cube_get_sync_left(0, id), type);
            if (c == 2) Set(probe.cube_get_sync_right(0, id), type);
        }
        var list = string.Join("|", Enumerable.Range(0, 54).Select(k => cells[k / 9, k % 9]));
        return _f.Start(_f.Round($", rollvals = '1@50|2@50', initialCubes = '{list}'" + more), types);

        void Set(CUBEPICK twin, int type) => cells[twin.sd, twin.id] = type;
    }

    private List<string> Record(Cubes b)
    {
        var calls = new List<string>();
        _f.Lua.SetGlobal("note", (Action<string>)calls.Add);
        LuaFunction Fn(string body) => (LuaFunction)_f.Lua.DoString("return function(...) " + body + " end", "t")![0]!;
        b.OnReceiveCubeBegin = Fn("note('begin')");
        b.OnComboChange = Fn("note('combo ' .. select(1, ...))");
        b.OnReciveCubeFinish = Fn("note('finish')");
        b.OnReciveCube = Fn("local t, n = ... note('cubes ' .. t .. ' ' .. n)");
        return calls;
    }

    /// <summary>Picks a Front cell, then steps until the chain waits for the rival.</summary>
    private void PickAndPlayOut(int frontId)
    {
        _f.Pick(frontId);
        _f.StepUntil(Cubes.Status.onRivalAttack, 200);
    }

    public static TheoryData<int[], int, int, string> Combos => new()
    {
        // Front's bottom row, hit points of d, the type d matches → what the scripts hear
        { new[] { 0, 0, 0 }, 2, -1, "combo 1|begin|cubes 1 1|cubes 0 3|combo 2|cubes 0 3|combo 0|finish" },
        // d takes two hits: the row matches again after the first erase, and only the second empties it
        { new[] { 3, 3, 3 }, 2, 3, "combo 1|begin|cubes 1 1|cubes 3 3|combo 2|cubes 3 3|cubes 3 3|combo 3|cubes 3 3|combo 0|finish" },
        // d left of an a matches it; the a goes, the d keeps a hit point and the chain ends with it on the board
        { new[] { 3, 0, 1 }, 2, 0, "combo 1|begin|cubes 1 1|cubes 0 1|cubes 3 1|combo 2|cubes 0 1|cubes 3 1|combo 0|finish" },
    };

    [Theory]
    [MemberData(nameof(Combos))]
    public void A_pick_over_a_matching_row_plays_out_its_combo_chain(int[] bottom, int hpOfD, int dMatches, string heard)
    {
        var b = Start(new() { [6] = bottom[0], [7] = bottom[1], [8] = bottom[2] }, Types(hpOfD, dMatches));
        var calls = Record(b);
        PickAndPlayOut(0);
        Assert.Equal(heard, string.Join("|", calls));

        // what the erases emptied is refilled, a d hit once stays; armour took one hit per erase of its cell
        for (int c = 0; c < 3; c++)
        {
            var cell = b.myCubes![0, 6 + c];
            int hits = bottom[c] == 3 && dMatches == 3 ? 2 : bottom[c] == 1 ? 0 : 1;
            if (bottom[c] == 3 && dMatches == 0) Assert.Equal((3, 1f), (cell.type, cell.hp));
            else if (bottom[c] != 1) Assert.InRange(cell.type, 1, 2);
            Assert.Equal(2f - hits, cell.edge);
        }
        Assert.Equal((1f, 2f), (b.myCubes![0, 0].edge, b.myCubes[0, 1].edge));
        Assert.Equal(0, b.ComboCurrent);
        BoardInvariants.TwinsEqual(b);
        BoardInvariants.OneBodyPerCubelet(b);
        BoardInvariants.NodesAtRest(b);

        // once the explosions are over every lent node belongs to a cell again, and no cell to a node given back
        _f.Step(70);
        Assert.Equal(0, b.curExplodeCount);
        BoardInvariants.All(b);
    }

    [Fact]
    public void A_cell_that_keeps_hit_points_keeps_its_node_and_the_judge_follows_at_once()
    {
        var b = Start(new() { [4] = 3 }, Types());
        var calls = Record(b);
        var node = b.myCubes![0, 4].pearlNode!;
        PickAndPlayOut(4);
        Assert.Equal("combo 1|begin|cubes 3 1|combo 0|finish", string.Join("|", calls));
        var cell = b.myCubes[0, 4];
        Assert.Equal((3, 1f, true), (cell.type, cell.hp, cell.perfabLoaded));
        Assert.Same(node, cell.pearlNode);
        Assert.False(node.isShowExplode());
        Assert.Equal(0, b.curExplodeCount);
        BoardInvariants.All(b);
    }

    [Fact]
    public void The_combo_limit_empties_and_refills_the_whole_board()
    {
        _f.Board.SetLimitComboMax(2);
        // no safety help: it would favour the types the emptied cells still carry
        var b = Start(new() { [6] = 0, [7] = 0, [8] = 0 }, Types(), ", Safty = '0'");
        var calls = Record(b);
        PickAndPlayOut(0);
        Assert.Equal("combo 1|begin|cubes 1 1|cubes 0 3|combo 2|cubes -1 0|finish", string.Join("|", calls));
        Assert.All(Enumerable.Range(0, 54), k => Assert.InRange(b.myCubes![k / 9, k % 9].type, 1, 2));
        Assert.Equal(2, b.ComboCurrent);
        _f.Step(70);
        BoardInvariants.All(b);
    }

    [Fact]
    public void Drops_fall_in_from_above_the_first_landing_starts_the_judge_and_every_copy_lands()
    {
        var b = _f.Board;
        (b.dropSpeed, b.dropSpeedMax, b.dropSpeedStep) = (0.3f, 0.1f, 0.05f);
        b = Start(new() { [6] = 0, [7] = 0, [8] = 0 }, Types());
        var calls = Record(b);
        _f.Pick(0);
        _f.Step();
        // erased: the new cell drops from its spawn point and the board waits for it
        Assert.Equal((int)Cubes.Status.onRefill, b.HexadStatus);
        var dropping = b.myCubes![0, 0].pearlNode!;
        Assert.True(dropping.nodeMove.isRun);
        Assert.True(dropping.Transform.Position.Y > 100f);
        // a hidden copy was drawn dropping too, yet stands in its place at once
        var top = b.myCubes[4, 6].pearlNode!;
        Assert.False(top.pearlActive || top.nodeMove.isRun);
        Assert.True(Vector3.Distance(top.Transform.Position, dropping.nodeMove.target) < 1e-3f);

        _f.StepUntil(Cubes.Status.onRivalAttack, 200);
        Assert.Equal("combo 1|begin|cubes 1 1|cubes 0 3|combo 2|cubes 0 3|combo 0|finish", string.Join("|", calls));
        _f.Step(70);
        BoardInvariants.All(b);
    }

    /// <summary>A board without nodes of width w, Front active only, every cell of type 3 (matching nothing).</summary>
    private static Cubes Bare(int w, params (int Id, int Type)[] front)
    {
        var b = BoardModelTests.Board(w);
        b.cbTypes = 4;
        b.myMatch = new bool[4, 4];
        b.myMatch[0, 0] = true;
        b.myMatch[1, 2] = true;
        b.cubeCountCache = new int[4];
        b.cbSideActive[0] = true;
        b.comboMax = 100;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++) b.myCubes![sd, id].type = 3;
        foreach (var (id, type) in front) b.myCubes![0, id].type = type;
        return b;
    }

    private static string Listed(Cubes b) =>
        string.Join(" ", b.MyCubesPick!.TakeWhile(p => p!.sd != -1).Select(p => p!.sd + ":" + p.id));

    public static TheoryData<(int, int)[], string> Judged => new()
    {
        // three in a row: each once
        { new[] { (0, 0), (1, 0), (2, 0) }, "0:0 0:1 0:2" },
        // an L of three: each once
        { new[] { (0, 0), (3, 0), (4, 0) }, "0:0 0:3 0:4" },
        // a matches b, b does not match a: only a left of (or above) a b counts
        { new[] { (0, 1), (1, 2) }, "0:0 0:1" },
        { new[] { (0, 2), (1, 1) }, "" },
        { new[] { (0, 1), (3, 2) }, "0:0 0:3" },
        // a row's end does not meet the next row's start
        { new[] { (2, 0), (3, 0) }, "" },
    };

    [Theory]
    [MemberData(nameof(Judged))]
    public void The_judge_lists_each_matched_cell_once_by_the_directional_table((int, int)[] front, string expected)
    {
        var b = Bare(3, front);
        // another side takes no part while inactive, and sides are never compared across
        b.myCubes![1, 0].type = b.myCubes[1, 1].type = 0;
        b.CUBE_JUDGE();
        Assert.Equal(expected, Listed(b));
        Assert.Equal((int)Cubes.Status.onAfterJudge, b.HexadStatus);
        Assert.Equal(expected == "" ? 0 : 1, b.ComboCurrent);
    }

    [Fact]
    public void The_drop_time_shortens_with_the_combo_and_lengthens_near_the_limit()
    {
        var b = Bare(3, (0, 0), (1, 0));
        (b.dropSpeed, b.dropSpeedStep, b.dropSpeedMax) = (1f, 0.3f, 0.05f);
        b.dropSpeedCurrent = 1f;
        b._comboCurrent = 1;
        var times = new List<float>();
        for (int combo = 2; combo <= 94; combo++)
        {
            b.CUBE_JUDGE();
            Assert.Equal(combo, b.ComboCurrent);
            times.Add(b.dropSpeedCurrent);
        }
        // combos 2 to 5, then 89 to 94
        float[] expected = { 0.7f, 0.4f, 0.1f, 0.05f, 0.05f, 0.44f, 0.83f, 1.22f, 1.61f, 1.3f };
        var seen = times.Take(4).Concat(times.Skip(87)).ToArray();
        Assert.Equal(expected.Length, seen.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);

        // a judge with no match ends the chain: the stage's drop time and break run, combo 0
        b.breakComboStage = 12;
        b.breakComboRun = 3;
        b.myCubes![0, 1].type = 3;
        b.CUBE_JUDGE();
        Assert.Equal((1f, 12, 0), (b.dropSpeedCurrent, b.breakComboRun, b.ComboCurrent));
    }

    [Fact]
    public void Counts_reach_the_scripts_in_type_order_without_zeros_and_wait_for_a_callback()
    {
        var b = Bare(3);
        b.CUBE_COUNT_ADD(3, 1);
        b.SendCubeCount();
        Assert.Equal(new[] { 0, 0, 0, 1 }, b.cubeCountCache);

        var calls = Record(b);
        b.CUBE_COUNT_ADD(1, 2);
        b.SendCubeCount();
        Assert.Equal(new[] { "cubes 1 2", "cubes 3 1" }, calls);
        Assert.Equal(new int[4], b.cubeCountCache);
    }

    [Fact]
    public void The_fall_moves_cubes_down_over_emptied_cells_and_marks_bottom_twins_for_redrawing()
    {
        var b = Bare(3);
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < 9; id++)
            {
                var cell = b.myCubes![sd, id];
                (cell.name, cell.perfabLoaded, cell.init) = ($"{sd}:{id}", true, true);
            }
        // Front column 0 emptied below its top cube, column 2 emptied whole, twins with them
        foreach (int id in new[] { 3, 6, 2, 5, 8 })
        {
            b.myCubes![0, id].perfabLoaded = false;
            b.CUBE_NEED_SYNC(0, id, false, true);
        }
        b.CUBE_ERASE_ANIME();
        b.CUBE_FALL();
        var front = Enumerable.Range(0, 9).Select(id => b.myCubes![0, id]).ToArray();
        Assert.Equal(new[] { "null", "0:1", "null", "null", "0:4", "null", "0:0", "0:7", "null" }, front.Select(c => c.name));
        Assert.All(front, c => Assert.True(c.init));
        Assert.Equal(b.myCubesVector3![0, 6], front[6].pos);
        // the Down twin of the cube that fell into the bottom row took it, marked for the refill's second pass
        var down = b.myCubes![5, 0];
        Assert.Equal(("0:0", false), (down.name, down.init));
        Assert.True(b.checkAllFallFinish());

        b.CUBE_ERASE_FIX_STATUS_ANIME();
        Assert.False(front[0].perfabLoaded);
        Assert.Equal("null", b.myCubes[4, 6].name);
        Assert.False(b.myCubes[4, 6].perfabLoaded);
    }

    [Fact]
    public void The_fall_check_looks_below_row_zero_only()
    {
        var b = Bare(3);
        foreach (var cell in b.myCubes!) cell.name = "x";
        b.myCubes![0, 0].name = "null";
        Assert.True(b.checkAllFallFinish());
        b.myCubes[0, 7].name = "null";
        Assert.False(b.checkAllFallFinish());
        Assert.Contains(_f.Resources.Env.ConsoleTexts(), t => t.Contains("FALL ERROR!!"));
    }

    [Fact]
    public void At_most_fifty_one_explosions_run_at_once()
    {
        var b = Bare(3);
        b.curExplodeCount = 50;
        Assert.True(b.IsCanCreateExplode());
        Assert.False(b.IsCanCreateExplode());
        b.ExplodeFinish();
        Assert.Equal(50, b.curExplodeCount);
    }
}
