using System.Globalization;
using Engine;

namespace VornGameFrame.BattleTables;

/// <summary>
/// Reads the stage tables held in its line fields into stage packs with their rounds and rivals.
/// Read the packs first: round and rival lines attach to packs and rounds read before them. A
/// line that cannot be read is logged once with its table, row and cell and skipped; the other
/// lines are read.
/// </summary>
public class Stages : MonoBehaviour
{
    public enum STAGE_CATALOG { Story = 0, PVP = 1 }

    public enum RANK_CONDITIONS
    {
        AllClear = 0,
        OverKill = 1,
        NoResurrection = 2,
        SelectedStarter = 3,
        LimitStart = 4,
        LimitSurvive = 5,
        LimitCast = 6,
        LimitDamage = 7,
        DisablePrimaryskill = 8,
        DisablePassiveSkill = 9,
        DisableHexad = 10,
        DisableAssistance = 11,
        DisableItem = 12,
        RandomizeTeamMember = 13,
    }

    public BIOS? myBIOS;
    public Cubes? myCubes;
    public STAGEPER[] myStagePers = Array.Empty<STAGEPER>();
    /// <summary>Stage pack lines.</summary>
    public string[] fData = Array.Empty<string>();
    /// <summary>Rival lines.</summary>
    public string[] fDataRivals = Array.Empty<string>();
    /// <summary>Round lines.</summary>
    public string[] fDataHexad = Array.Empty<string>();

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void STAGEPACK_CSV_DATA_INIT()
    {
        var packs = new List<STAGEPER>();
        TableRow.ReadAll("Stages.fData", fData, (_, row) => packs.Add(ReadPack(row)));
        myStagePers = packs.ToArray();
        BIOS.CON_RED("Stage pack csv data initialed");
    }

    public void STAGE_HEXAD_CSV_DATA_INIT()
    {
        TableRow.ReadAll("Stages.fDataHexad", fDataHexad, (_, row) =>
        {
            long stageID = row.Lng(1);
            int pack = GET_INDEX_BY_STAGEID(stageID);
            if (pack < 0) throw new TableCellException(1, row.Text(1), "no stage pack has this stage id");
            var hexad = new STAGE_HEXAD_PER
            {
                stageID = stageID,
                cubeWidth = row.Int(3),
                isFrontOnly = row.Bool(4),
                initialCubes = row.IsEmpty(5) ? null : row.Text(5),
                edgeHP = row.IsEmpty(6) ? null : row.Text(6),
                selectedStarter = row.Int(9),
                rollVals = row.Text(10),
                cubeLimits = row.Text(11),
            };
            var round = new STAGE_ROUND_PER
            {
                Index = row.Int(2),
                SafetyCombo = row.Int(7),
                BreakCombo = row.Int(8),
                Enemys = new List<STAGE_ENEMY_PER>(),
                Hexad = hexad,
            };
            myStagePers[pack].Rounds!.Add(round);
        });
        BIOS.CON_RED("Stage hexad csv data initialed");
    }

    public void STAGE_CSV_ENEMY_INIT()
    {
        // an empty stage or round cell keeps the one of the line before
        string stageCell = "", roundCell = "";
        TableRow.ReadAll("Stages.fDataRivals", fDataRivals, (_, row) =>
        {
            if (!row.IsEmpty(1)) stageCell = row.Text(1);
            if (!row.IsEmpty(2)) roundCell = row.Text(2);
            if (stageCell.Length == 0) throw new TableCellException(1, "", "no stage id here or on a line before");
            if (roundCell.Length == 0) throw new TableCellException(2, "", "no round position here or on a line before");
            int pack = GET_INDEX_BY_STAGEID(TableRow.Lng(1, stageCell));
            if (pack < 0) throw new TableCellException(1, stageCell, "no stage pack has this stage id");
            var rounds = myStagePers[pack].Rounds!;
            int position = TableRow.Int(2, roundCell);
            if (position < 0 || position >= rounds.Count)
                throw new TableCellException(2, roundCell, FormattableString.Invariant($"the stage has {rounds.Count} rounds"));

            int[]? range = row.IsEmpty(4) ? null : NumberRange(4, row.Text(4));
            var enemy = new STAGE_ENEMY_PER
            {
                enemyID = row.Lng(5),
                weight = row.Int(6),
                isExclusive = row.Bool(7),
                rank = row.Int(8),
                level = row.Int(9),
                gold = row.Lng(10),
                exp = row.Int(11),
                drops = RivalDrops(row),
                overrideSteps = row.Text(14),
                overrideRepeat = row.Int(15),
                plusPara = Parameters(row),
                haveParameter = row.Text(16) != "-1",
            };

            // the whole line has been read: now it may change the round
            var round = rounds[position];
            if (row.Text(3) == "TRUE") round.isBossRound = true;
            else if (row.Text(3) == "FALSE") round.isBossRound = false;
            if (range is not null) round.maxNumberRange = range;
            round.Enemys!.Add(enemy);
        });
    }

    /// <summary>Sets the catalog by its name; any other name leaves it at 0 with a warning.</summary>
    public void set_stage_catalog(STAGEPER sp, string ca)
    {
        BIOS.CON_RED(ca);
        if (ca == "Story") sp.Catalog = (int)STAGE_CATALOG.Story;
        else if (ca == "PVP") sp.Catalog = (int)STAGE_CATALOG.PVP;
        else BIOS.CON_RED("Warning!!!! the Catalog [" + ca + "] is not exist!!!!!");
    }

    /// <summary>Sets the values and the condition named; an unknown name gives AllClear with a warning.</summary>
    public void set_val_of_stage_rank(RANK_CONDITION rc, string enm, long lng, float f)
    {
        rc.valueQ = lng;
        rc.valueP = f;
        if (BattleEnums.TryByName(enm, out RANK_CONDITIONS c))
        {
            rc.condition = (int)c;
            return;
        }
        rc.condition = (int)RANK_CONDITIONS.AllClear;
        BIOS.CON_RED("Warnning!!! no stage rank condition enum found and reset to the default value 'AllClear'");
    }

    /// <summary>The index of the first pack with this stage id, else -1.</summary>
    public int GET_INDEX_BY_STAGEID(long stageID) => Array.FindIndex(myStagePers, p => p.StageID == stageID);

    public int get_rival_parameter_index(string _) => -1;

    public void STAGE_INIT(long _) { }

    private STAGEPER ReadPack(TableRow row)
    {
        var sp = new STAGEPER { Index = row.Int(0), StageID = row.Lng(1), Title = row.Texts(2, '|'), Rounds = new List<STAGE_ROUND_PER>() };
        set_stage_catalog(sp, row.Text(3));
        sp.RequireAbility = row.Lng(4);
        sp.stagePass = Rank(row, 5);
        sp.stageRanks = new[] { Rank(row, 8), Rank(row, 11), Rank(row, 14) };
        sp.dropItems = PackDrops(row);
        foreach (var d in sp.dropItems)
            BIOS.CON_WHITE("the item in round " + d.itemID.ToString(Inv) + "will drop " + d.countRange![0].ToString(Inv) + "-" + d.countRange[1].ToString(Inv));
        return sp;
    }

    private RANK_CONDITION Rank(TableRow row, int c)
    {
        var rc = new RANK_CONDITION();
        set_val_of_stage_rank(rc, row.Text(c), row.Lng(c + 1), row.Float(c + 2));
        return rc;
    }

    // item "@" weight "@" min "-" max, pieces separated by "|"; an empty first piece means none
    private static dropItem[] PackDrops(TableRow row)
    {
        var pieces = row.Texts(17, '|');
        if (pieces[0].Length == 0) return Array.Empty<dropItem>();
        var drops = new dropItem[pieces.Length];
        for (int k = 0; k < pieces.Length; k++)
        {
            var parts = TableRow.Split(17, pieces[k], '@', 3);
            drops[k] = new dropItem { itemID = TableRow.Lng(17, parts[0]), weight = TableRow.Int(17, parts[1]), countRange = Range(17, parts[2]) };
        }
        return drops;
    }

    // "-1" for none, else item "@" min "-" max pieces; the weights in cell 13, one per piece
    private static dropItem[] RivalDrops(TableRow row)
    {
        if (row.Text(12) == "-1") return Array.Empty<dropItem>();
        var pieces = row.Texts(12, '|');
        var weights = row.Texts(13, '|');
        if (weights.Length < pieces.Length)
            throw new TableCellException(13, row.Text(13), FormattableString.Invariant($"{pieces.Length} drop weights expected"));
        var drops = new dropItem[pieces.Length];
        for (int k = 0; k < pieces.Length; k++)
        {
            var parts = TableRow.Split(12, pieces[k], '@', 2);
            drops[k] = new dropItem { itemID = TableRow.Lng(12, parts[0]), countRange = Range(12, parts[1]), weight = TableRow.Int(13, weights[k]) };
        }
        return drops;
    }

    // "-1" for none, else pieces of three parts: unread "@" P "@" Q
    private static plusParameter[] Parameters(TableRow row)
    {
        if (row.Text(16) == "-1") return Array.Empty<plusParameter>();
        return Array.ConvertAll(row.Texts(16, '|'), piece =>
        {
            var parts = TableRow.Split(16, piece, '@', 3);
            return new plusParameter { Type = -1, ValueP = TableRow.Float(16, parts[1]), ValueQ = TableRow.Lng(16, parts[2]) };
        });
    }

    private static int[] Range(int c, string text)
    {
        var ends = TableRow.Split(c, text, '-', 2);
        return new[] { TableRow.Int(c, ends[0]), TableRow.Int(c, ends[1]) };
    }

    // min "-" max, or one number n for (n, n)
    private static int[] NumberRange(int c, string text)
    {
        if (!text.Contains('-')) { int n = TableRow.Int(c, text); return new[] { n, n }; }
        return Range(c, text);
    }
}
