/*
 * Drives a whole board, built anew by BoardFixture for each case, and compares its state before
 * and after. Verbs go through SendCommand, mostly from Lua, and are judged by a snapshot of the
 * values they may touch. The fly effect tests first register receivers, then launch effects and
 * step frames until they land, or tear the board down in flight. The effect count and its cap are
 * static members of Cubes, so they are shared by whatever boards run in the process.
 */
using NLua;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>The board's command verbs, callbacks, receivers and fly effects, driven from Lua as the battle scripts drive them.</summary>
[Collection("game")]
public sealed class BoardCommandTests : IDisposable
{
    private readonly BoardFixture _f = new();

    /// <summary>
    /// This is also a check: the fixture fails the test if an error was logged while ErrorsExpected
    /// is false.
    /// </summary>
    public void Dispose() => _f.Dispose();

    /// <summary>What the verbs change, read off the board.</summary>
    public sealed record Snap(object Grid, int Width, int Multi, int Safety, int Break, bool Ignore, float EdgeSum, float Boost1, int Limit1);

    /// <summary>
    /// Snap is a record, so == compares member by member. Grid is an array and equals only itself,
    /// which makes a rebuilt board differ even when its cells look the same. Boost and limit are
    /// taken from roll entry 1, the one the property verbs address.
    /// </summary>
    private static Snap Read(Cubes b)
    {
        float edges = 0f;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++)
                if (b.isTop(id) || b.isDown(id) || b.isLeft(id) || b.isRight(id)) edges += b.myCubes![sd, id].edge;
        var roll = b.Rolls!.RollVals[1];
        return new Snap(b.myCubes!, b.cbWd, b.edgeClearMultiCur, b.safetyComboRun, b.breakComboRun, b.ignoreEdgeHp, edges, roll.boost, roll.perfab.countLimit);
    }

    /// <summary>
    /// A face of width w has 4w - 4 border cells: 8 at width 3, so 48 on six faces.
    /// </summary>
    private static float Borders(Cubes b) => 6 * (4 * b.cbWd - 4);

    /// <summary>
    /// A case is the command text and a test of (before, after, board); "a with { ... }" also pins
    /// the members it leaves out. The round starts at safety 5 and break 10, so "3 4" gives 8 and
    /// 14. In property the 10 is a percentage, adding 0.1 to the boost, and the 2 is added to the
    /// limit.
    /// </summary>
    public static TheoryData<string, Func<Snap, Snap, Cubes, bool>> Verbs => new()
    {
        { "resetHexad", (a, z, _) => z.Grid != a.Grid && z.Width == 3 },
        { "resizeHexad 4", (a, z, b) => z.Width == 4 && b.cbFace == 16 && (string)b.stageHexad!["cubeWidth"] == "4" },
        { "resizeHexad", (a, z, _) => z.Grid != a.Grid && z.Width == 3 },
        { "removeCube", (a, z, _) => z == a },
        { "fillCube", (a, z, _) => z == a },
        { "changeEdge", (a, z, _) => z == a },
        { "boostEdge 2", (a, z, _) => z == a with { Multi = 3 } },
        // a Lua integer, a whole float and a text all read as the same number; the empty text is 0
        { "boostEdge '2'", (a, z, _) => z == a with { Multi = 3 } },
        { "boostEdge 2.0", (a, z, _) => z == a with { Multi = 3 } },
        { "boostEdge ''", (a, z, _) => z == a },
        { "unBoostEdge 2", (a, z, _) => z == a with { Multi = -1 } },
        { "property 1 10 2", (a, z, _) => z == a with { Boost1 = a.Boost1 + 0.1f, Limit1 = a.Limit1 + 2 } },
        { "unProperty 1 10 2", (a, z, _) => z == a with { Boost1 = a.Boost1 - 0.1f, Limit1 = a.Limit1 - 2 } },
        { "changeSaftyAndBreak 3 4", (a, z, _) => z == a with { Safety = 8, Break = 14 } },
        { "changeSaftyAndBreak 3 4; unChangeSaftyAndBreak 0 0", (a, z, _) => z == a },
        // every border armour of 2 loses edgeReduceHp × 1 + 1 (the bonus is 0 here)
        { "reduceEdge 1", (a, z, b) => z == a with { EdgeSum = a.EdgeSum - Borders(b) } },
        { "reduceEdge 5", (a, z, _) => z == a with { EdgeSum = 0f } },
        { "ignoreEdgeHp", (a, z, _) => z == a with { Ignore = true } },
        { "ignoreEdgeHp; unIgnoreEdgeHp", (a, z, _) => z == a },
        // verbs are exact: another letter case only logs
        { "ResetHexad", (a, z, _) => z == a },
        { "BoostEdge 2", (a, z, _) => z == a },
    };

    [Theory]
    [MemberData(nameof(Verbs))]
    public void Each_verb_changes_what_it_names_and_nothing_else(string commands, Func<Snap, Snap, Cubes, bool> expected)
    {
        var b = _f.Start();
        var before = Read(b);
        _f.Lua.SetGlobal("board", b);
        foreach (var command in commands.Split("; "))
        {
            // The words after the verb become a Lua table as they stand: "property 1 10 2" sends {
            // 1, 10, 2 }, and quotes in the text make a Lua string.
            var words = command.Split(' ');
            _f.Lua.DoString($"board:SendCommand('{words[0]}', {{ {string.Join(", ", words.Skip(1))} }})", "command");
            Assert.Contains(_f.Resources.Env.ConsoleTexts(), t => t.EndsWith("魔方效果：" + words[0], StringComparison.Ordinal));
        }
        var after = Read(b);
        Assert.True(expected(before, after, b), $"{commands}: {before} -> {after}");
    }

    [Fact]
    public void The_run_changes_are_written_to_the_console()
    {
        var b = _f.Start();
        b.SendCommand("changeSaftyAndBreak", _f.Table("{ 3, 4 }"));
        // The undo brings back 5 and 10 whatever its arguments are; it does not subtract them.
        b.SendCommand("unChangeSaftyAndBreak", _f.Table("{ '', '' }"));
        var texts = _f.Resources.Env.ConsoleTexts();
        Assert.Contains("changeSaftyAndBreak 8 14", texts);
        Assert.Contains("unChangeSaftyAndBreak 5 10", texts);
    }

    [Theory]
    [InlineData("boostEdge", "{}")]
    [InlineData("changeSaftyAndBreak", "{ 3 }")]
    [InlineData("transformCube", "{ '0', 2 }")]
    public void A_missing_argument_raises_one_lua_error_naming_the_verb(string verb, string args)
    {
        var b = _f.Start();
        var before = Read(b);
        _f.Lua.SetGlobal("board", b);
        // pcall turns the raised error into return values, so DoString itself succeeds and the
        // message can be read.
        var r = _f.Lua.DoString($"local ok, e = pcall(function() board:SendCommand('{verb}', {args}) end) return ok, tostring(e)", "command")!;
        Assert.Equal(false, r[0]);
        Assert.Contains($"\"{verb}\" needs an argument", (string)r[1]!);
        // Nothing may be half applied: with { 3 } the safety value must not have moved when the
        // second argument is found missing.
        Assert.Equal(before, Read(b));
    }

    [Fact]
    public void TransformCube_changes_the_first_cells_of_the_listed_types_in_side_and_id_order_and_each_twin_keeps_a_node_of_its_own()
    {
        var b = _f.Start();
        var cubes = b.myCubes!;
        // Collected before the command, since it overwrites the types searched for here. Rolls
        // give only types 0 to 2, so a 3 on the board comes from the verb.
        var firstThree = new List<(int, int)>();
        for (int sd = 0; sd < 6 && firstThree.Count < 3; sd++)
            for (int id = 0; id < b.cbFace && firstThree.Count < 3; id++)
                if (cubes[sd, id].type is 0 or 2) firstThree.Add((sd, id));
        b.SendCommand("transformCube", _f.Table("{ '0|2', 3, 3 }"));
        // a changed cell's twins may have been one of the three: they carry type 3 now, so none other is taken
        foreach (var (sd, id) in firstThree) Assert.Equal(3, cubes[sd, id].type);
        _f.Step(60);
        // no old node is left lent on the same spot, no two cells share one, each cubelet shows once
        BoardInvariants.All(b);
    }

    [Fact]
    public void InjectHP_sets_every_cell_or_one()
    {
        var b = _f.Start();
        b.InjectHP(7);
        b.InjectHP(2, 4, 1);
        // Of the 54 cells, the three-argument call changes one, so 53 keep 7.
        Assert.Equal(6 * 9 - 1, Enumerable.Range(0, 6).Sum(sd => Enumerable.Range(0, 9).Count(id => b.myCubes![sd, id].hp == 7f)));
        Assert.Equal(1f, b.myCubes![2, 4].hp);
    }

    // ---- receivers and fly effects ----

    /// <summary>Receivers for the elements that count each arrival in the Lua global "arrived".</summary>
    private void Receivers(Cubes b, params int[] elements)
    {
        _f.Lua.DoString("arrived = {}", "receivers");
        foreach (int e in elements)
        {
            var f = (LuaFunction)_f.Lua.DoString($"return function() arrived[#arrived + 1] = {e} end", "receivers")![0]!;
            b.SetElementRecivePosition(e, new System.Numerics.Vector3(0f, 30f, -40f), f);
        }
    }

    private long[] Arrived() => ((LuaTable)_f.Lua.GetGlobal("arrived")!).Values.Cast<long>().Order().ToArray();

    /// <summary>
    /// Types 6 and 8 stand for several elements: 6 reaches receivers 0, 1 and 2, while 8 reaches 0
    /// and 2. An element without a receiver sends nothing.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 0, 1, 2 }, new[] { 0L, 1L, 2L })]
    [InlineData(6, new[] { 1 }, new[] { 1L })]
    [InlineData(3, new[] { 0, 1, 2, 3 }, new[] { 3L })]
    [InlineData(8, new[] { 0, 1, 2 }, new[] { 0L, 2L })]
    public void A_cell_sends_one_effect_per_element_of_its_type_to_each_of_its_receivers(int type, int[] registered, long[] expected)
    {
        var b = _f.Start();
        Receivers(b, registered);
        b.myCubes![0, 4].type = type;
        b.CreateFlyEffect(0, 4);
        Assert.Equal(expected.Length, b.FlightCount);
        Assert.Equal(expected.Length, Cubes.curEffectCount);
        Assert.Empty(Arrived());
        // they land within their time (at most 0.25 × 1.2 s), show their hit for a second and go home
        _f.Step(25);
        // The longest flight is 0.3 s, or 18 frames, so 25 frames cover it.
        Assert.Equal(expected, Arrived());
        // The last hit ends by about frame 78 (18 + 60), and 25 + 65 = 90 frames are past that.
        _f.Step(65);
        Assert.Equal((0, 0), (b.FlightCount, Cubes.curEffectCount));
    }

    [Fact]
    public void Over_the_cap_the_receiver_is_told_at_once_and_no_node_flies()
    {
        var b = _f.Start();
        Receivers(b, 0, 1);
        Cubes.effectCountMax = 1;
        b.myCubes![0, 4].type = 0;
        b.CreateFlyEffect(0, 4);
        b.CreateFlyEffect(0, 4);
        // the cap test is "more than the cap": two run, the third is told at once
        Assert.Equal(2, b.FlightCount);
        // The new type marks the third effect: a lone 1 in the arrivals shows that it was reported
        // while both effects of type 0 were still flying.
        b.myCubes[0, 4].type = 1;
        b.CreateFlyEffect(0, 4);
        Assert.Equal(new[] { 1L }, Arrived());
        Assert.Equal(2, Cubes.curEffectCount);
    }

    [Fact]
    public void A_teardown_mid_flight_returns_the_nodes_and_the_count_and_a_scripts_own_effect_counts_itself()
    {
        var b = _f.Start();
        Receivers(b, 0);
        b.myCubes![0, 4].type = 0;
        b.CreateFlyEffect(0, 4);
        _f.Lua.SetGlobal("board", b);
        _f.Lua.DoString("board:CreateFlyEffect(1, CS.System.Numerics.Vector3(10, 10, 50), CS.System.Numerics.Vector3(600, 600, 50), 0.5, 0, nil)", "fly");
        _f.Lua.DoString("board:CreateFlyEffect(2, CS.System.Numerics.Vector3(10, 10, 50), CS.System.Numerics.Vector3(600, 600, 50), 0.5, 1, nil)", "fly");
        // Three nodes fly but the static count is 2, so one of the two script flights, which
        // differ in their fifth argument, is left out of it.
        Assert.Equal((3, 2), (b.FlightCount, Cubes.curEffectCount));
        _f.Step(3);
        b.Teardown();
        Assert.Equal((0, 0), (b.FlightCount, Cubes.curEffectCount));
        Assert.All(b.myCubePer!.cubesCaches.SelectMany(c => c.cubes), n => Assert.False(n.flyEffectMove.isRun));
        // Teardown drops the flights without calling their receivers.
        Assert.Empty(Arrived());
    }

    [Fact]
    public void A_fly_effect_of_a_type_without_a_pool_raises()
    {
        var b = _f.Start();
        Assert.Throws<ArgumentOutOfRangeException>(() => b.CreateFlyEffect(9, default, default, 0.25f, 0, null));
        // The fixture has four skins, so type 9 has no pool; the call must throw before it raises
        // the count.
        Assert.Equal(0, Cubes.curEffectCount);
    }

    [Fact]
    public void The_callbacks_set_from_lua_hear_a_turn()
    {
        var b = _f.Start();
        _f.Lua.SetGlobal("board", b);
        _f.Lua.DoString("""
            heard = {}
            board:SetCallback(function(t, c) heard[#heard + 1] = 'cube' end, function() heard[#heard + 1] = 'begin' end,
                function() heard[#heard + 1] = 'finish' end, function(c) heard[#heard + 1] = 'combo ' .. c end)
            """, "callbacks");
        _f.Pick(4);
        _f.StepUntil(Cubes.Status.onRivalAttack, 600);
        var heard = ((LuaTable)_f.Lua.GetGlobal("heard")!).Values.Cast<string>().ToArray();
        // The combo callback comes before begin, and finish closes the turn.
        Assert.Equal(new[] { "combo 1", "begin" }, heard.Take(2));
        Assert.Contains("cube", heard);
        Assert.Equal("finish", heard[^1]);
        // null callbacks are skipped
        b.SetCallback(null, null, null, null);
        // The first turn left the board in onRivalAttack. It has to go back to standby so that the
        // pick starts another turn and the wait below is not met by the old state.
        b.SetStateStandBy();
        _f.Pick(4);
        _f.StepUntil(Cubes.Status.onRivalAttack, 600);
    }
}
