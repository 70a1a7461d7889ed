/*
 * Checks how Stages turns three arrays of comma-separated lines into packs that hold rounds, which
 * in turn hold rivals. Read fills the arrays and runs the three readers in the order packs,
 * rounds, rivals, because a round looks up its pack by stage id and a rival looks up its stage and
 * round. Names become enum numbers on the way. A bad row must give one error that names table, row
 * and cell, and must leave no trace, while the rows beside it are still read.
 */
using Engine;
using Game.Tests.Core;
using VornGameFrame.BattleTables;

namespace Game.Tests.Battle;

/// <summary>The stage tables: packs, rounds and rivals read by column, names to values, and bad rows.</summary>
[Collection("game")]
public sealed class StageTableTests : IDisposable
{
    /// <summary>
    /// Cells 0 to 4 are index, stage id, titles, catalog and required ability. Then come four
    /// triples of condition, valueQ and valueP: the pass condition in cells 5 to 7 and three ranks
    /// up to cell 16. Cell 17 holds the drops as id@weight@count range.
    /// </summary>
    private const string Pack1 = "0,1001,First|Second,Story,500,AllClear,1,0.5,OverKill,3,0.25,DisableItem,10,1.5,LimitCast,2,0,9001@50@1-3|9002@20@2-2";
    private const string Pack2 = "1,1002,PVP stage,PVP,0,NoResurrection,0,0,AllClear,0,0,AllClear,0,0,AllClear,0,0,";
    /// <summary>
    /// Cell 1 names the pack, cell 2 the round and cell 3 the width. The empty cells 5 and 6 are
    /// the initial cubes and the edge HP, and the empty last one the cube limits.
    /// </summary>
    private const string Round1 = "r,1001,0,4,FALSE,,,5,10,-1,0@20|1@20,";
    private const string Round2 = "r,1001,1,3,TRUE,0|1|2,2,6,12,2,0@50|1@50,1@4";

    private readonly TestEnv _env = new();
    /// <summary>
    /// Fields are initialised in text order, so the environment exists before this object is
    /// created.
    /// </summary>
    private readonly Stages _stages = new GameObject("Stages").AddComponent<Stages>();

    public void Dispose() => _env.Dispose();

    private string[] Errors => _env.Tagged(" [ERROR]:");
    private string[] Debugs => _env.Tagged(" [DEBUG]:");

    /// <summary>
    /// A table that is left out is passed as an empty array, and its reader still runs. Packs come
    /// first, since the other two readers need them to attach their rows.
    /// </summary>
    private void Read(string[] packs, string[]? rounds = null, string[]? rivals = null)
    {
        _stages.fData = packs;
        _stages.fDataHexad = rounds ?? Array.Empty<string>();
        _stages.fDataRivals = rivals ?? Array.Empty<string>();
        _stages.STAGEPACK_CSV_DATA_INIT();
        _stages.STAGE_HEXAD_CSV_DATA_INIT();
        _stages.STAGE_CSV_ENEMY_INIT();
    }

    /// <summary>
    /// Builds a line of 17 cells, 0 to 16. The default "-1" for drops and parameters stands for
    /// none, and a blank stage or round means that of the line before.
    /// </summary>
    private static string Rival(string stage, string round, string boss = "", string range = "", string id = "7001", string drops = "-1",
        string weights = "", string parameters = "-1") =>
        $"e,{stage},{round},{boss},{range},{id},30,TRUE,2,12,150,40,{drops},{weights},steps,2,{parameters}";

    [Fact]
    public void Pack_lines_read_by_column_with_their_conditions_and_drops()
    {
        Read(new[] { Pack1, Pack2 });

        var p = _stages.myStagePers[0];
        Assert.Equal((0, 1001L, (int)Stages.STAGE_CATALOG.Story, 500L), (p.Index, p.StageID, p.Catalog, p.RequireAbility));
        Assert.Equal(new[] { "First", "Second" }, p.Title);
        Assert.Equal((0, 1L, 0.5f), (p.stagePass!.condition, p.stagePass.valueQ, p.stagePass.valueP));
        // The ranks keep the order of the line, and each name has become its enum number, for
        // example DisableItem 12.
        Assert.Equal(new[] { (1, 3L, 0.25f), (12, 10L, 1.5f), (6, 2L, 0f) },
            p.stageRanks!.Select(r => (r.condition, r.valueQ, r.valueP)).ToArray());
        Assert.Equal(new[] { (9001L, 50, 1, 3), (9002L, 20, 2, 2) },
            p.dropItems!.Select(d => (d.itemID, d.weight, d.countRange![0], d.countRange[1])).ToArray());
        Assert.Empty(p.Rounds!);

        var pvp = _stages.myStagePers[1];
        Assert.Equal((int)Stages.STAGE_CATALOG.PVP, pvp.Catalog);
        Assert.Empty(pvp.dropItems!); // an empty first piece means no drops
        Assert.Equal((1, 0, -1), (_stages.GET_INDEX_BY_STAGEID(1002), _stages.GET_INDEX_BY_STAGEID(1001), _stages.GET_INDEX_BY_STAGEID(5)));
        Assert.Contains("<color=#ffffff>the item in round 9001will drop 1-3</color>", Debugs);
        Assert.Contains("<color=#ff0000>Stage pack csv data initialed</color>", Debugs);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Names must match exactly: other letter case fails, and so does "3", although Enum.Parse
    /// would accept a number. The values are stored even when the name is unknown.
    /// </summary>
    [Theory]
    [InlineData("DisableItem", 12, false)]
    [InlineData("RandomizeTeamMember", 13, false)]
    [InlineData("Nothing", 0, true)]
    [InlineData("disableitem", 0, true)]
    [InlineData("3", 0, true)]
    public void Rank_condition_by_exact_name_else_AllClear_with_a_warning(string name, int condition, bool warned)
    {
        // Starts at 5, so that the expected 0 proves the fallback was written and not merely left
        // as it was.
        var rc = new RANK_CONDITION { condition = 5 };
        _stages.set_val_of_stage_rank(rc, name, 7, 0.5f);
        Assert.Equal((condition, 7L, 0.5f), (rc.condition, rc.valueQ, rc.valueP));
        Assert.Equal(warned, Debugs.Any(l => l.Contains("no stage rank condition enum found", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_catalog_stays_story_with_a_warning()
    {
        var sp = new STAGEPER();
        _stages.set_stage_catalog(sp, "Raid");
        Assert.Equal(0, sp.Catalog);
        Assert.Contains("<color=#ff0000>Warning!!!! the Catalog [Raid] is not exist!!!!!</color>", Debugs);
    }

    [Fact]
    public void Round_lines_join_their_pack_with_their_board()
    {
        Read(new[] { Pack1, Pack2 }, new[] { Round1, Round2 });

        var rounds = _stages.myStagePers[0].Rounds!;
        Assert.Equal(2, rounds.Count);
        var (a, b) = (rounds[0], rounds[1]);
        // The 100 of comboMax stands in no cell of the line, so it is the default of a round.
        Assert.Equal((0, 5, 10, 100, false), (a.Index, a.SafetyCombo, a.BreakCombo, a.comboMax, a.isBossRound));
        Assert.Equal((1001L, 4, false, -1, "0@20|1@20", ""), (a.Hexad!.stageID, a.Hexad.cubeWidth, a.Hexad.isFrontOnly, a.Hexad.selectedStarter, a.Hexad.rollVals, a.Hexad.cubeLimits));
        // Blank cells for the initial cubes and the edge HP become null, while blank cube limits
        // stay an empty string.
        Assert.Null(a.Hexad.initialCubes);
        Assert.Null(a.Hexad.edgeHP);
        Assert.Equal((3, true, "0|1|2", "2", 2, "1@4"), (b.Hexad!.cubeWidth, b.Hexad.isFrontOnly, b.Hexad.initialCubes, b.Hexad.edgeHP, b.Hexad.selectedStarter, b.Hexad.cubeLimits));
        Assert.Empty(_stages.myStagePers[1].Rounds!);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Rival_lines_keep_the_stage_and_round_of_the_line_before()
    {
        // Lines two and three are blank in both cells and join round 1 of stage 1001. Line four
        // keeps the stage but names round 0.
        Read(new[] { Pack1 }, new[] { Round1, Round2 }, new[]
        {
            Rival("1001", "1", boss: "TRUE", range: "3", id: "7001"),
            Rival("", "", range: "2-4", id: "7002", drops: "9001@1-2|9003@4-4", weights: "60|40"),
            Rival("", "", boss: "yes", id: "7003", parameters: "x@0.5@12|y@1.25@-3"),
            Rival("", "0", boss: "FALSE", id: "7004"),
        });

        var rounds = _stages.myStagePers[0].Rounds!;
        Assert.Equal(new[] { 7001L, 7002L, 7003L }, rounds[1].Enemys!.Select(e => e.enemyID));
        Assert.Equal(new[] { 7004L }, rounds[0].Enemys!.Select(e => e.enemyID));
        // Only TRUE and FALSE are acted on in the boss cell. The range of a later rival replaces
        // the earlier one, 3 by 2-4, and a blank range leaves it alone.
        Assert.True(rounds[1].isBossRound); // "yes" left it
        Assert.False(rounds[0].isBossRound);
        Assert.Equal(new[] { 2, 4 }, rounds[1].maxNumberRange);
        Assert.Null(rounds[0].maxNumberRange);

        var first = rounds[1].Enemys![0];
        Assert.Equal((30, true, 2, 12, 150L, 40, "steps", 2, false), (first.weight, first.isExclusive, first.rank, first.level, first.gold, first.exp, first.overrideSteps, first.overrideRepeat, first.haveParameter));
        Assert.Empty(first.drops!);
        Assert.Empty(first.plusPara!);
        Assert.Equal(new[] { (9001L, 1, 2, 60), (9003L, 4, 4, 40) },
            rounds[1].Enemys![1].drops!.Select(d => (d.itemID, d.countRange![0], d.countRange[1], d.weight)).ToArray());
        var third = rounds[1].Enemys![2];
        Assert.True(third.haveParameter);
        Assert.Equal(new[] { (-1, 12L, 0.5f), (-1, -3L, 1.25f) }, third.plusPara!.Select(p => (p.Type, p.ValueQ, p.ValueP)).ToArray());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_single_number_range_is_both_ends()
    {
        Read(new[] { Pack1 }, new[] { Round1 }, new[] { Rival("1001", "0", range: "3") });
        Assert.Equal(new[] { 3, 3 }, _stages.myStagePers[0].Rounds![0].maxNumberRange);
    }

    /// <summary>
    /// Columns: what is wrong, the three tables, and how the error begins. Each case has one bad
    /// row, mostly made by changing a good line, and often a good row beside it to show that
    /// reading goes on.
    /// </summary>
    public static TheoryData<string, string[], string[], string[], string> BadRows => new()
    {
        { "a pack with a malformed number", new[] { "x,1001,T,Story,0,AllClear,0,0,AllClear,0,0,AllClear,0,0,AllClear,0,0,", Pack2 }, new string[0], new string[0], "Stages.fData row 0: cell 0 (\"x\"): not a number" },
        { "a pack missing its drop cell", new[] { Pack1[..Pack1.LastIndexOf(',')], Pack2 }, new string[0], new string[0], "Stages.fData row 0: cell 17 (\"\"): missing" },
        { "a pack drop without its weight", new[] { Pack1.Replace("9002@20@2-2", "9002@2-2"), Pack2 }, new string[0], new string[0], "Stages.fData row 0: cell 17 (\"9002@2-2\"): 3 parts" },
        { "a pack with a float that is not one", new[] { Pack1.Replace("0.25", "0.2.5"), Pack2 }, new string[0], new string[0], "Stages.fData row 0: cell 10 (\"0.2.5\"): not a number" },
        { "a round of no pack", new[] { Pack1 }, new[] { Round1.Replace("1001", "4040"), Round2 }, new string[0], "Stages.fDataHexad row 0: cell 1 (\"4040\"): no stage pack" },
        { "a round with a bad width", new[] { Pack1 }, new[] { Round1, Round2.Replace(",3,TRUE", ",three,TRUE") }, new string[0], "Stages.fDataHexad row 1: cell 3 (\"three\"): not a number" },
        { "a short round line", new[] { Pack1 }, new[] { Round1, "r,1001,1,3" }, new string[0], "Stages.fDataHexad row 1: cell 4 (\"\"): missing" },
        { "a first rival line without its stage", new[] { Pack1 }, new[] { Round1, Round2 }, new[] { Rival("", "0"), Rival("1001", "0") }, "Stages.fDataRivals row 0: cell 1 (\"\"): no stage id" },
        { "a rival of a round past the end", new[] { Pack1 }, new[] { Round1, Round2 }, new[] { Rival("1001", "2"), Rival("1001", "0") }, "Stages.fDataRivals row 0: cell 2 (\"2\"): the stage has 2 rounds" },
        { "a rival with too few drop weights", new[] { Pack1 }, new[] { Round1, Round2 }, new[] { Rival("1001", "1", boss: "TRUE", range: "9", drops: "1@1-1|2@1-1", weights: "5"), Rival("1001", "0") }, "Stages.fDataRivals row 0: cell 13 (\"5\"): 2 drop weights expected" },
        { "a rival with a bad range", new[] { Pack1 }, new[] { Round1, Round2 }, new[] { Rival("1001", "1", boss: "TRUE", range: "2-4-6"), Rival("1001", "0") }, "Stages.fDataRivals row 0: cell 4 (\"2-4-6\"): 2 parts" },
        { "a rival parameter of two parts", new[] { Pack1 }, new[] { Round1, Round2 }, new[] { Rival("1001", "1", boss: "TRUE", parameters: "x@1"), Rival("1001", "0") }, "Stages.fDataRivals row 0: cell 16 (\"x@1\"): 3 parts" },
    };

    /// <summary>
    /// The table named in the error decides which count is one short. The test for packs includes
    /// the space after "fData", because the names of the other two tables begin with the same
    /// letters.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_is_one_error_naming_table_row_and_cell_and_is_skipped(string why, string[] packs, string[] rounds, string[] rivals, string error)
    {
        Read(packs, rounds, rivals);

        var errors = Errors;
        Assert.True(errors.Length == 1, why + ": " + string.Join(" / ", errors));
        Assert.StartsWith(error, errors[0]);
        Assert.EndsWith("; the row is skipped", errors[0]);
        // the row changed nothing; the rows beside it were read
        Assert.Equal(packs.Length - (error.StartsWith("Stages.fData ", StringComparison.Ordinal) ? 1 : 0), _stages.myStagePers.Length);
        var all = _stages.myStagePers.SelectMany(p => p.Rounds!).ToArray();
        Assert.Equal(rounds.Length - (error.StartsWith("Stages.fDataHexad", StringComparison.Ordinal) ? 1 : 0), all.Length);
        if (error.StartsWith("Stages.fDataRivals", StringComparison.Ordinal))
        {
            Assert.Equal(rivals.Length - 1, all.Sum(r => r.Enemys!.Count));
            // Several bad rivals carry boss TRUE, and one a range of 9, in cells before the one
            // that fails. A reader that stored values cell by cell would leave them on the round,
            // so a row has to be read in full before it is applied.
            Assert.All(all, r => Assert.False(r.isBossRound));
            Assert.All(all, r => Assert.Null(r.maxNumberRange));
        }
    }

    /// <summary>
    /// Null arrays and lines that are empty or only spaces count as no rows, not as bad ones. The
    /// packs then end up as an empty array, not null.
    /// </summary>
    [Fact]
    public void Readers_take_missing_and_blank_lines_without_a_word()
    {
        _stages.fData = null!;
        _stages.fDataHexad = new[] { "", "  " };
        _stages.fDataRivals = null!;
        _stages.STAGEPACK_CSV_DATA_INIT();
        _stages.STAGE_HEXAD_CSV_DATA_INIT();
        _stages.STAGE_CSV_ENEMY_INIT();
        Assert.Empty(_stages.myStagePers);
        Assert.Empty(Errors);
        Assert.Equal(-1, _stages.get_rival_parameter_index("anything"));
    }
}
