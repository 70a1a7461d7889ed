/*
 * Checks how a board picks the type of a cell from a table of weights. ROLLVAL_INIT parses text
 * such as "0@40|1@40", lets disabled types and enhancements rewrite it, and stores the rows that
 * CUBE_GEN_SINGLE draws from. A roll may change the weights for its neighbours or for count
 * limits, builds running sums, and takes the type in whose stretch the draw falls. The random
 * source is a queue filled by Roll, so the expected type can be worked out by hand, and the
 * environment captures the log and console lines.
 */
using Game.Tests.Core;
using Game.Tests.Scripting;
using NLua;
using VornGameFrame;

namespace Game.Tests.Battle;

[Collection("game")]
public sealed class RollValueTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly ScriptedRandom _draws = new();

    public void Dispose()
    {
        _draws.Dispose();
        _env.Dispose();
    }

    /// <summary>A w-wide board with a type table of the given rows whose types match only themselves.</summary>
    private Cubes Board(int types = 3, int w = 3)
    {
        var b = BoardModelTests.Board(w);
        b.cbTypes = types;
        // With only the diagonal set, the type a neighbour favours or forbids is the neighbour's
        // own type, which keeps the expected sums simple.
        b.myMatch = new bool[types, types];
        for (int t = 0; t < types; t++) b.myMatch[t, t] = true;
        b.random = _draws;
        return b;
    }

    /// <summary>
    /// Parses into a map, so the order of the entries does not matter in a comparison. ToDictionary
    /// throws on a repeated id, so a type written twice fails the test.
    /// </summary>
    private static Dictionary<int, int> Weights(string text) =>
        text.Split('|').Select(p => p.Split('@')).ToDictionary(p => int.Parse(p[0]), p => int.Parse(p[1]));

    /// <summary>
    /// Keeps the order of insertion, because the enhancements are applied in that order and
    /// rounding makes the results differ.
    /// </summary>
    private static OrderedDictionary<int, int> Attrs(params (int Id, int Percent)[] attrs)
    {
        var map = new OrderedDictionary<int, int>();
        foreach (var (id, p) in attrs) map.Add(id, p);
        return map;
    }

    /// <summary>
    /// Queues the draw before the call that consumes it. The default, cell 4 of side 0, is the
    /// middle of a 3-wide side and so has all four neighbours on that side.
    /// </summary>
    private int Roll(Cubes b, int draw, int sd = 0, int id = 4, bool init = false)
    {
        _draws.Ints.Enqueue(draw);
        return b.CUBE_GEN_SINGLE(sd, id, init);
    }

    [Fact]
    public void Running_sums_decide_the_type_of_a_draw()
    {
        var b = Board();
        b.ROLLVAL_INIT("0@40|1@40|2@20", null);
        Assert.Equal(new long[] { 40, 40, 20 }, b.Rolls!.RollVals.Select(r => r.rollValCur));
        Assert.Equal(100, b.Rolls.rollValAll);
        // A draw belongs to the first type whose running sum is greater than it: 39 is below 40
        // and gives type 0, while 40 is not and goes on to type 1.
        Assert.Equal((0, 1, 2, 2), (Roll(b, 39), Roll(b, 40), Roll(b, 80), Roll(b, 99)));
        Assert.Equal(new long[] { 40, 80, 100 }, b.Rolls.rollValRun);
        Assert.Empty(_draws.Ints);
    }

    /// <summary>
    /// The weight of a disabled type goes to type 21: 40 + 5 + 1 = 46 in the second case. Rounding
    /// can lose weight: half of 41 leaves 20, and 7 and 8 get 10 each, 40 in all. With 2:50 and
    /// 3:50, types 1 and 2 each give 5 away as two halves of 2, and type 9 receives one from both,
    /// so 4.
    /// </summary>
    [Theory]
    // (disabled types, enhancements as id:percent, rollvals) → rewritten weights
    [InlineData("1", "", "0@40|1@40|2@20", "0@40|2@20|21@40")]
    [InlineData("1|3", "", "0@40|1@40|3@5|21@1", "0@40|21@46")]
    [InlineData("", "1:50", "0@41", "0@20|7@10|8@10")]
    [InlineData("", "2:50|3:50", "1@10|2@10", "1@5|7@2|9@4|2@5|8@2")]
    [InlineData("", "7:10", "0@40|1@40|2@20", "0@36|1@36|2@18|6@10")]
    [InlineData("", "8:50|9:50|10:50", "10@9|11@9|12@9|3@9", "10@4|11@4|12@4|3@9")]
    [InlineData("", "15:50|16:50|17:50", "4@9|3@9|5@9|0@9", "4@14|3@14|5@14|0@9")]
    [InlineData("", "19:10", "10@10|22@10|9@10|23@10", "10@9|22@9|9@10|23@10")]
    // 32-bit floats: 0.07 × 100 is 7 and 0.1 × 40 is 4 here; doubles would round up to 8 and 5
    [InlineData("", "15:7", "4@100", "4@107")]
    [InlineData("", "16:10", "3@40", "3@44")]
    [InlineData("", "99:50", "0@1", "0@1")]
    [InlineData("", "", "2@5|2@7", "2@7")]
    public void Disabled_types_and_enhancements_rewrite_the_weights(string disabled, string attrs, string rollvals, string expected)
    {
        var b = Board(24);
        if (disabled != "") b.SetLimitCubeDisable(disabled.Split('|').Select(int.Parse).ToList());
        if (attrs != "")
            b.SetEnhanceCube(Attrs(attrs.Split('|').Select(a => a.Split(':')).Select(a => (int.Parse(a[0]), int.Parse(a[1]))).ToArray()));
        var text = b.ChangeCubeRollvals(rollvals);
        Assert.Equal(Weights(expected), Weights(text));
        Assert.Contains("sRollvals:" + rollvals, _env.ConsoleTexts());
        Assert.Contains("tRollvals:" + text, _env.ConsoleTexts());
    }

    /// <summary>
    /// Raise first: 10 + 5 = 15, then the 10 % cut leaves 13 and gives 1 to type 6. Cut first: 10 -
    /// 1 = 9, then half of 9 rounded up to 5 makes 14.
    /// </summary>
    [Fact]
    public void Enhancements_apply_in_the_order_they_were_added()
    {
        var b = Board(24);
        b.SetEnhanceCube(Attrs((15, 50), (7, 10)));
        Assert.Equal(new Dictionary<int, int> { [4] = 13, [6] = 1 }, Weights(b.ChangeCubeRollvals("4@10")));
        b.SetEnhanceCube(Attrs((7, 10), (15, 50)));
        Assert.Equal(new Dictionary<int, int> { [4] = 14, [6] = 1 }, Weights(b.ChangeCubeRollvals("4@10")));
    }

    [Fact]
    public void Damage_bonuses_come_from_the_last_rewrite()
    {
        var b = Board(24);
        b.SetEnhanceCube(Attrs((4, 50), (11, 50), (18, 1), (13, 25)));
        b.ChangeCubeRollvals("0@1");
        Assert.Equal((1.5f, 1f, 1.25f), (b.GetCubeTypeReduceHp(0, 1), b.GetCubeTypeReduceHp(1, 1), b.GetCubeTypeReduceHp(3, 1)));
        Assert.Equal(3f, b.GetEdgeReduceHp(2f));
        Assert.Equal(5f, b.cubeTypeBaseHpData![21]);
        Assert.Equal(4f, b.cubeTypeBaseHpData[17]);
        Assert.Equal(7f, b.GetCubeTypeBaseHp(21, 7f));

        // The next rewrite builds the bonuses anew and adds nothing to the old ones: type 0 falls
        // back to 1 and the base table is empty.
        b.SetEnhanceCube(Attrs((5, 10)));
        b.ChangeCubeRollvals("0@1");
        Assert.Empty(b.cubeTypeBaseHpData);
        Assert.Equal((1f, 1.1f), (b.GetCubeTypeReduceHp(0, 1), b.GetCubeTypeReduceHp(1, 1)));
        Assert.Equal(2f, b.GetEdgeReduceHp(2f));
    }

    [Fact]
    public void A_new_board_takes_no_ready_made_matches_from_settled_neighbours()
    {
        var b = Board();
        b.ROLLVAL_INIT("0@40|1@40|2@20", null);
        (b.myCubes![0, 3].type, b.myCubes[0, 3].init) = (0, true); // left of cell 4
        (b.myCubes[0, 1].type, b.myCubes[0, 1].init) = (1, true);  // above it
        (b.myCubes[0, 5].type, b.myCubes[0, 5].init) = (2, false); // right of it, not settled
        // With init set, the types of the settled left and upper neighbours weigh 0 for this roll.
        // Draw 0, which the full table would give to type 0, therefore falls to type 2.
        Assert.Equal(2, Roll(b, 0, init: true));
        Assert.Equal(new long[] { 0, 0, 20 }, b.Rolls!.rollValRun);
        // the weights are back afterwards, and the next roll sees them: the sums are rebuilt
        Assert.Equal(new long[] { 40, 40, 20 }, b.Rolls.RollVals.Select(r => r.rollValCur));
        Assert.Equal(0, Roll(b, 39, init: false));
        Assert.Equal(new long[] { 40, 80, 100 }, b.Rolls.rollValRun);
    }

    [Fact]
    public void Safety_help_raises_the_matches_of_the_left_right_and_lower_neighbours()
    {
        // The 4 is the number of types; the board stays 3 wide, so cell 4 has 3 on its left, 5 on
        // its right, 1 above and 7 below.
        var b = Board(4);
        b.ROLLVAL_INIT("0@40|1@40|2@20|3@10", null);
        b.onSafetyCombo = true;
        b.myCubes![0, 3].type = 0;                                 // left: its settled flag is not looked at
        (b.myCubes[0, 7].type, b.myCubes[0, 7].init) = (1, true);  // below
        (b.myCubes[0, 5].type, b.myCubes[0, 5].init) = (2, false); // right, not settled: no help
        (b.myCubes[0, 1].type, b.myCubes[0, 1].init) = (3, true);  // above: never used
        Assert.Equal(1, Roll(b, 5019));
        // Type 0 now weighs 5000 and type 1 10000, while the types without help drop to half, 20
        // to 10 and 10 to 5. Draw 5019 lies between 5000 and 15000, hence type 1.
        Assert.Equal(new long[] { 5000, 15000, 15010, 15015 }, b.Rolls!.rollValRun);
    }

    [Fact]
    public void A_type_at_its_count_limit_is_not_rolled_until_cells_of_it_go()
    {
        var b = Board(3, w: 2);
        b.cbSideActive[0] = true;
        b.ROLLVAL_INIT("0@50|2@50", "poison@2");
        Assert.Equal(2, b.Rolls!.RollVals[2].perfab.countLimit);
        b.myCubes![0, 0].type = 2;
        b.myCubes[0, 1].type = 2;
        b.myCubes[1, 0].type = 2; // an inactive side does not count
        // Two cells of type 2 on the active side reach the limit, so its 50 leaves the total. Once
        // one of them changes type, the total is 100 again and draw 50 is the first that gives
        // type 2.
        Assert.Equal(0, Roll(b, 49, sd: 1, id: 3));
        Assert.Equal(50, b.Rolls.rollValAll);

        b.myCubes[0, 1].type = 1;
        Assert.Equal(2, Roll(b, 50, sd: 1, id: 3));
        Assert.Equal(100, b.Rolls.rollValAll);
        Assert.Equal(1, b.Rolls.RollVals[2].countLimitCur);
    }

    [Fact]
    public void Weight_changes_by_boost_overwrite_and_limit()
    {
        var b = Board();
        b.ROLLVAL_INIT("0@40|1@40|2@20", null);
        // addP counts in ten-thousandths: 5000 lifts the boost from 1 to 1.5, so 20 becomes 30 and
        // the total 110.
        b.ROLLVAL_SET_SINGLE(2, 5000, (int)Cubes.changeType.addP);
        Assert.Equal((1.5f, 30L, 110L, false), (b.Rolls!.RollVals[2].boost, b.Rolls.RollVals[2].rollValCur, b.Rolls.rollValAll, b.Rolls.rollValReseted));
        Assert.Contains("2概率改变20=>30", _env.LogMessages());

        b.ROLLVAL_SET_SINGLE(1, 7, (int)Cubes.changeType.overwrite);
        // 5 is not a change type that is acted on, so the weight stays 40.
        b.ROLLVAL_SET_SINGLE(0, 99, 5);
        Assert.Equal(new long[] { 40, 7, 30 }, b.Rolls.RollVals.Select(r => r.rollValCur));
        // The reset undoes the overwritten 7 but keeps the boost, so type 2 stays at 30.
        b.ROLLVAL_RESET();
        Assert.Equal(new long[] { 40, 40, 30 }, b.Rolls.RollVals.Select(r => r.rollValCur));

        b.ROLLVAL_SET_LIMIT(1, 3);
        b.ROLLVAL_SET_LIMIT(1, 2);
        Assert.Equal(5, b.Rolls.RollVals[1].perfab.countLimit);
        Assert.Contains("1增加上限2 最终为：5", _env.LogMessages());
    }

    [Fact]
    public void A_boost_lowered_below_zero_weighs_nothing_and_comes_back()
    {
        var b = Board();
        b.ROLLVAL_INIT("0@40|1@40|2@20", null);
        // The boost falls to 1 - 1.5 = -0.5 and the weight stops at 0. The boost itself is not
        // cut: adding 1.5 gives 1 again and the weight 20, where a boost held at 0 would have
        // given 30.
        b.ROLLVAL_SET_SINGLE(2, -15000, (int)Cubes.changeType.addP);
        Assert.Equal((0L, 80L), (b.Rolls!.RollVals[2].rollValCur, b.Rolls.rollValAll));
        Assert.Equal(1, Roll(b, 79));
        b.ROLLVAL_SET_SINGLE(2, 15000, (int)Cubes.changeType.addP);
        Assert.Equal((20L, 100L), (b.Rolls.RollVals[2].rollValCur, b.Rolls.rollValAll));

        // a lowering above 100 % leaves a negative weight in the text, but none in the roll
        var wide = Board(24);
        wide.SetEnhanceCube(Attrs((8, 150)));
        Assert.Equal("0@40|10@-10", wide.ChangeCubeRollvals("0@40|10@20"));
        wide.ROLLVAL_INIT("0@40|10@20", null);
        Assert.Equal((0L, 40L), (wide.Rolls!.RollVals[10].rollValCur, wide.Rolls.rollValAll));
    }

    [Fact]
    public void An_empty_weight_table_warns_and_falls_back()
    {
        var b = Board(24);
        b.ROLLVAL_INIT("0@0|1@0", null);
        Assert.Equal(Cubes.FallbackCubeType, b.CUBE_GEN_SINGLE(0, 4, false));
        Assert.Contains(BIOS.GO_RED("====WE GOT A EMPTY ROLLVAL TOTAL!!!!!!!=="), _env.LogMessages());

        // a table without the fallback row falls back to its last type
        var small = Board(3);
        small.ROLLVAL_INIT("0@0", null);
        Assert.Equal(2, small.CUBE_GEN_SINGLE(0, 4, false));
    }

    [Fact]
    public void Totals_past_the_integer_range_are_cut_to_it()
    {
        // The sum of 4000000000 is cut to int.MaxValue, 2147483647. The highest possible draw, one
        // less, is still above the 2000000000 of type 0, so type 1 is reached.
        var b = Board(2);
        b.ROLLVAL_INIT("0@2000000000|1@2000000000", null);
        Assert.Equal(1, Roll(b, int.MaxValue - 1));
        Assert.Equal(int.MaxValue, b.Rolls!.rollValAll);
    }

    [Theory]
    [InlineData(3, "0@40|x@1", null)]
    [InlineData(3, "0@40|7", null)]
    [InlineData(3, "0@40|", null)]
    [InlineData(3, "0@40|5@1", null)]
    [InlineData(3, "0@40|-1@1", null)]
    [InlineData(3, null, null)]
    [InlineData(3, "0@40", "fire")]
    [InlineData(3, "0@40", "fortune@2")]
    [InlineData(3, "0@40", "cold@many")]
    [InlineData(0, "0@40", null)]
    public void A_bad_round_raises_one_error_and_changes_nothing(int types, string? rollvals, string? limits)
    {
        // The setup needs at least one row for its valid table; the count under test is put in
        // only after that.
        var b = Board(Math.Max(types, 1));
        b.SetEnhanceCube(Attrs((4, 50)));
        b.ROLLVAL_INIT("0@10", null);
        var (rolls, bonus) = (b.Rolls, b.cubeTypeReduceHpData);
        b.cbTypes = types;
        // Changes the enhancements before the failing call, so bonuses stored ahead of the error
        // would show as a new object. Same compares references, not contents.
        b.SetEnhanceCube(Attrs((5, 50)));
        Assert.ThrowsAny<Exception>(() => b.ROLLVAL_INIT(rollvals, limits));
        Assert.Same(rolls, b.Rolls);
        Assert.Same(bonus, b.cubeTypeReduceHpData);
    }

    [Fact]
    public void The_round_table_and_the_type_names()
    {
        using var lua = new LuaFixture();
        using var round = (LuaTable)lua.Eval("return { rollvals = '0@40|1@60', cubeLimits = 'cold@3', Break = 5 }")!;
        var b = Board();
        b.ROLLVAL_INIT(round);
        Assert.Equal((40L, 60L, 3), (b.Rolls!.RollVals[0].perfab.val, b.Rolls.RollVals[1].perfab.val, b.Rolls.RollVals[1].perfab.countLimit));
        Assert.Contains(BIOS.GO_YELLOW("we have index  = 1"), _env.LogMessages());

        // An unknown name such as "water" gives 0, the same as "fire", so a caller cannot tell the
        // two apart.
        Assert.Equal(new[] { 0, 12, 13, 23, 0 }, new[] { "fire", "ppoisonHollow", "inert", "fortune", "water" }.Select(Cubes.cubeTypeString2Index));
    }

    [Fact]
    public void Scripts_set_the_round_limits_and_enhancements()
    {
        using var lua = new LuaFixture();
        var b = Board(24);
        lua.Env.SetGlobal("board", b);
        lua.Eval("""
            local G = CS.System.Collections.Generic
            local off = G.List_int() off:Add(1)
            local attrs = G.OrderedDictionary_int_int() attrs:Add(15, 50) attrs:Add(7, 10)
            board:SetLimitCubeDisable(off)
            board:SetEnhanceCube(attrs)
            board:SetLimitComboMax(30)
            board:ROLLVAL_INIT({ rollvals = "1@5|4@10" })
            board:ROLLVAL_SET_SINGLE(4, 5000, 0)
            """);
        Assert.Empty(lua.Errors);
        Assert.Equal((13L, 4L, 30), (b.Rolls!.RollVals[4].perfab.val, b.Rolls.RollVals[21].perfab.val, b.comboMax));
        // Type 4 goes from 10 to 15 and then to 13, type 21 takes the 5 of type 1 and is cut to 4.
        // The boost of 1.5 makes 13 into 19.5, stored as 19.
        Assert.Equal(19L, b.Rolls.RollVals[4].rollValCur);
    }

    [Fact]
    public void Match_look_ups()
    {
        var b = Board();
        b.myMatch = new bool[3, 3];
        b.myMatch[0, 2] = b.myMatch[0, 1] = true;
        b.myMatch[2, 0] = true;
        // The lowest matching type wins, so row 0 gives 1 although 2 matches too. A row without a
        // match and a type outside the table both give -1.
        Assert.Equal((1, -1, 0), (b.GetMatchId(0), b.GetMatchId(1), b.GetMatchId(2)));
        Assert.Equal(-1, b.GetMatchId(7));
        Assert.True(b.cube_is_match(0, 2));
        Assert.False(b.cube_is_match(2, 1));
        b.SetLimitComboMax(40);
        Assert.Equal(40, b.comboMax);
    }
}
