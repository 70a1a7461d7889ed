using System.Globalization;
using Engine;
using NLua;

namespace VornGameFrame.BattleTables;

/// <summary>
/// The demo's stage tables: three CSV text assets whose first line names the columns, read into
/// a <see cref="Stages"/> component; and a round handed to the board as the round table the
/// battle scripts would give it.
/// </summary>
public static class StageTables
{
    public const string PackPath = "Tables/Battle/StagePack.csv";
    public const string RoundPath = "Tables/Battle/StageHexad.csv";
    public const string RivalPath = "Tables/Battle/StageRivals.csv";

    // every side takes part; one entry makes a Front-only board
    private const string AllSides = "0|1|2|3|4|5";
    private const string FrontOnly = "0";

    /// <summary>Adds a <see cref="Stages"/> to <paramref name="host"/> and reads the shipped tables into it.</summary>
    public static Stages Load(GameObject host, ResourceManager rm) => Read(host.AddComponent<Stages>(), rm);

    /// <summary>
    /// For the battle scripts: the rounds of a stage of the shipped tables, in order, each the
    /// round table the board is built from with "isBossRound" and its "rivals" (a list of
    /// enemyID, weight, isExclusive, rank, level, gold, exp); nil with an error for a stage the
    /// tables do not hold.
    /// </summary>
    public static LuaTable? LoadStage(long stageID)
    {
        var stages = Read(new Stages(), ResourceManager.GetInstance());
        int at = stages.GET_INDEX_BY_STAGEID(stageID);
        if (at < 0)
        {
            LogManager.GetInstance().LogError("the stage tables hold no stage " + Text(stageID));
            return null;
        }
        var env = LuaManager.Env;
        return env.NewList(stages.myStagePers[at].Rounds!.Select(r =>
        {
            var t = RoundTable(env, r);
            env.SetField(t, "isBossRound", r.isBossRound);
            env.SetField(t, "rivals", env.NewList(r.Enemys!.Select(e => (object?)RivalTable(env, e))));
            return (object?)t;
        }));
    }

    /// <summary>The round in the keys the board reads a round by.</summary>
    public static LuaTable RoundTable(LuaEnv env, STAGE_ROUND_PER round)
    {
        var hexad = round.Hexad ?? new STAGE_HEXAD_PER();
        var t = env.NewTable();
        env.SetField(t, "Break", Text(round.BreakCombo));
        env.SetField(t, "Safty", Text(round.SafetyCombo));
        env.SetField(t, "selectedStarter", Text(hexad.selectedStarter));
        env.SetField(t, "cubeWidth", Text(hexad.cubeWidth));
        env.SetField(t, "enableSide", hexad.isFrontOnly ? FrontOnly : AllSides);
        env.SetField(t, "rollvals", hexad.rollVals ?? "");
        if (hexad.cubeLimits is { Length: > 0 } limits) env.SetField(t, "cubeLimits", limits);
        if (hexad.initialCubes is { } cubes) env.SetField(t, "initialCubes", cubes);
        // an empty armour cell is no armour
        env.SetField(t, "edgeHP", int.TryParse(hexad.edgeHP, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hp) ? (long)hp : 0L);
        return t;
    }

    private static Stages Read(Stages stages, ResourceManager rm)
    {
        stages.fData = Lines(rm, PackPath);
        stages.fDataHexad = Lines(rm, RoundPath);
        stages.fDataRivals = Lines(rm, RivalPath);
        stages.STAGEPACK_CSV_DATA_INIT();
        stages.STAGE_HEXAD_CSV_DATA_INIT();
        stages.STAGE_CSV_ENEMY_INIT();
        return stages;
    }

    private static LuaTable RivalTable(LuaEnv env, STAGE_ENEMY_PER e)
    {
        var t = env.NewTable();
        env.SetField(t, "enemyID", e.enemyID);
        env.SetField(t, "weight", (long)e.weight);
        env.SetField(t, "isExclusive", e.isExclusive);
        env.SetField(t, "rank", (long)e.rank);
        env.SetField(t, "level", (long)e.level);
        env.SetField(t, "gold", e.gold);
        env.SetField(t, "exp", (long)e.exp);
        return t;
    }

    // the data lines of a table asset: the column line and blank lines dropped
    private static string[] Lines(ResourceManager rm, string path)
    {
        var text = rm.ReadText(path, Path.GetFileName(path));
        if (text is null)
        {
            LogManager.GetInstance().LogError("the stage table \"" + path + "\" could not be loaded");
            return Array.Empty<string>();
        }
        return text.Split('\n').Skip(1).Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray();
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
