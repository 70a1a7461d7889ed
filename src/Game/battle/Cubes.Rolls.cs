using System.Globalization;
using Engine;
using NLua;

namespace VornGameFrame;

// Roll values, cube generation and enhancements: the weights of a round, their text forms, the
// enhancement rewrite, the per-roll adjustments and the roll itself.
public partial class Cubes
{
    /// <summary>The type a roll falls back to when every weight is zero.</summary>
    public const int FallbackCubeType = 13;

    /// <summary>The type that receives the weight of disabled types.</summary>
    public const int DisabledWeightCubeType = 21;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static readonly string[] CubeTypeNames =
    {
        "fire", "cold", "poison", "skill", "assistance", "recovery", "fireColdPoison", "fireCold",
        "firePoison", "coldPoison", "fireHollow", "coldHollow", "ppoisonHollow", "inert", "voidA", "voidB",
        "voidC", "voidD", "voidE", "voidF", "wreckedAlpha", "wreckedBeta", "wreckedGamma", "fortune",
    };

    private static readonly int[] BaseHpFive = { 13, 14, 15, 16, 18, 19, 20, 21, 22 };
    private static readonly int[] BaseHpFour = { 10, 11, 12, 17 };

    /// <summary>What the enhancement rewrite of a "rollvals" text gives, before any of it is kept.</summary>
    private sealed record RollvalRewrite(string Text, Dictionary<int, float> ReduceHp, float EdgeReduceHp, Dictionary<int, float> BaseHp);

    // ---- entry points for the scripts ----

    public void SetLimitComboMax(int value) => comboMax = value;

    public void SetLimitCubeDisable(List<int> cubeTypes) => limitDisableCubeTypes = cubeTypes;

    /// <summary>Enhancements apply in the map's own order; an ordered map keeps the order they were added in.</summary>
    public void SetEnhanceCube(IDictionary<int, int> attrs) => enhanceCubeAttrs = attrs;

    /// <summary>Reads the round's "rollvals" and "cubeLimits" into new weights.</summary>
    public void ROLLVAL_INIT(LuaTable stageRoundPer) =>
        ROLLVAL_INIT(Text(stageRoundPer["rollvals"]), Text(stageRoundPer["cubeLimits"]));

    /// <summary>
    /// New weights from the round's texts. Everything is read and checked first: a bad text, a
    /// type the table does not have or an empty type table raise one error and change nothing.
    /// </summary>
    public void ROLLVAL_INIT(string? rollvals, string? cubeLimits)
    {
        if (cbTypes < 1) throw new InvalidOperationException("the cube type table is empty, so no cube can be rolled");
        if (rollvals is null) throw new ArgumentException("the round has no \"rollvals\"", nameof(rollvals));
        var rewrite = Rewrite(rollvals);
        var rolls = new ROLLVAL(cbTypes);
        foreach (var piece in rewrite.Text.Split('|'))
        {
            var (first, second) = Pair(piece, "rollvals");
            rolls.RollVals[CheckedType(BIOS.cInt(first), "rollvals")].perfab.val = BIOS.cLng(second);
        }
        if (!string.IsNullOrEmpty(cubeLimits))
            foreach (var piece in cubeLimits.Split('|'))
            {
                var (name, limit) = Pair(piece, "cubeLimits");
                BIOS.CON_YELLOW(name);
                int index = cubeTypeString2Index(name);
                BIOS.CON_YELLOW("we have index  = " + index.ToString(Inv));
                rolls.RollVals[CheckedType(index, "cubeLimits")].perfab.countLimit = BIOS.cInt(limit);
            }

        Keep(rewrite);
        Rolls = rolls;
        foreach (var run in rolls.RollVals) SetWeight(run, BaseWeight(run));
        rolls.rollValAll = ROLLVAL_SUM();
    }

    /// <summary>Every type's weight back to boost × base weight.</summary>
    public void ROLLVAL_RESET()
    {
        if (Rolls is null) return;
        foreach (var run in Rolls.RollVals) SetWeight(run, BaseWeight(run));
    }

    /// <summary>Changes one type's weight: <c>addP</c> raises its boost by val / 10000, <c>overwrite</c> sets the weight.</summary>
    public void ROLLVAL_SET_SINGLE(int id, long val, int changeType)
    {
        var rolls = RequireRolls();
        var run = rolls.RollVals[id];
        if (changeType == (int)Cubes.changeType.addP)
        {
            long old = run.rollValCur;
            run.boost += val / 10000f;
            SetWeight(run, BaseWeight(run));
            LogManager.GetInstance().LogDebug(id.ToString(Inv) + "概率改变" + old.ToString(Inv) + "=>" + run.rollValCur.ToString(Inv));
        }
        else if (changeType == (int)Cubes.changeType.overwrite) SetWeight(run, val);
        rolls.rollValAll = ROLLVAL_SUM();
        rolls.rollValReseted = false;
    }

    public void ROLLVAL_SET_LIMIT(int id, int addVal)
    {
        var per = RequireRolls().RollVals[id].perfab;
        per.countLimit += addVal;
        LogManager.GetInstance().LogDebug(id.ToString(Inv) + "增加上限" + addVal.ToString(Inv) + " 最终为：" + per.countLimit.ToString(Inv));
    }

    public bool cube_is_match(int curType, int targetType) => myMatch![curType, targetType];

    // ---- board-internal ----

    /// <summary>Rewrites a "rollvals" text by the disabled types and the enhancements, and keeps the damage bonuses it derives.</summary>
    public string ChangeCubeRollvals(string sRollvals)
    {
        var rewrite = Rewrite(sRollvals);
        Keep(rewrite);
        return rewrite.Text;
    }

    /// <summary>
    /// The type of a new cell at (sd, id): weights adjusted so the board starts without ready
    /// matches (init), helped toward matches while the combo is below the safety threshold and held
    /// to the count limits, then one uniform draw over the running sums.
    /// </summary>
    public int CUBE_GEN_SINGLE(int sd, int id, bool init)
    {
        var rolls = RequireRolls();
        var cubes = myCubes ?? throw new InvalidOperationException("the board has no cells yet");
        int w = cbWd, c = id % w;
        int left = c != 0 ? id - 1 : -1;
        int up = id >= w ? id - w : -1;
        int right = c != w - 1 && id < cbFace - 1 ? id + 1 : -1;
        int down = id < w * (w - 1) ? id + w : -1;

        if (init)
            foreach (int n in (ReadOnlySpan<int>)[left, up, right, down])
                if (n >= 0 && cubes[sd, n].init && GetMatchId(cubes[sd, n].type) is var m and >= 0)
                    ROLLVAL_SET_SINGLE(m, 0, (int)changeType.overwrite);

        if (onSafetyCombo)
        {
            ROLLVAL_RESET();
            foreach (var run in rolls.RollVals) SetWeight(run, run.rollValCur / 2);
            if (left >= 0 && GetMatchId(cubes[sd, left].type) is var ml and >= 0) ROLLVAL_SET_SINGLE(ml, 5000, (int)changeType.overwrite);
            if (right >= 0 && cubes[sd, right].init && GetMatchId(cubes[sd, right].type) is var mr and >= 0) ROLLVAL_SET_SINGLE(mr, 5000, (int)changeType.overwrite);
            if (down >= 0 && cubes[sd, down].init && GetMatchId(cubes[sd, down].type) is var md and >= 0) ROLLVAL_SET_SINGLE(md, 10000, (int)changeType.overwrite);
        }

        CUBE_CURRENT_COUNT();
        for (int t = 0; t < rolls.RollVals.Length; t++)
        {
            var run = rolls.RollVals[t];
            if (run.perfab.countLimit == 0) continue;
            ROLLVAL_SET_SINGLE(t, run.countLimitCur < run.perfab.countLimit ? BaseWeight(run) : 0, (int)changeType.overwrite);
        }

        if (!rolls.rollValReseted)
        {
            rolls.rollValAll = 0;
            for (int i = 0; i < rolls.RollVals.Length; i++)
            {
                rolls.rollValAll += rolls.RollVals[i].rollValCur;
                rolls.rollValRun[i] = rolls.rollValAll;
            }
            rolls.rollValReseted = true;
        }

        if (rolls.rollValAll == 0) return FallbackType(rolls);
        if (rolls.rollValAll >= 1L << 31) rolls.rollValAll = int.MaxValue;
        int a = random.RangeInclusive(0, (int)rolls.rollValAll - 1);
        var sums = rolls.rollValRun;
        int result = FallbackType(rolls);
        if (a < sums[0]) result = 0;
        else
            for (int i = 0; i + 1 < sums.Length; i++)
                if (sums[i] <= a && a < sums[i + 1]) { result = i + 1; break; }
        ROLLVAL_RESET();
        return result;
    }

    /// <summary>Counts the cells of each type on the active sides.</summary>
    public void CUBE_CURRENT_COUNT()
    {
        var runs = RequireRolls().RollVals;
        foreach (var run in runs) run.countLimitCur = 0;
        if (myCubes is not { } cubes) return;
        for (int sd = 0; sd < 6; sd++)
        {
            if (!cbSideActive[sd]) continue;
            for (int id = 0; id < cbFace; id++)
                if (cubes[sd, id].type is var t && t >= 0 && t < runs.Length) runs[t].countLimitCur++;
        }
    }

    /// <summary>The sum of the current weights; an empty total is warned about in red.</summary>
    public long ROLLVAL_SUM()
    {
        long sum = 0;
        if (Rolls is { } rolls) foreach (var run in rolls.RollVals) sum += run.rollValCur;
        if (sum != 0) return sum;
        BIOS.CON_RED("================================");
        BIOS.CON_RED("====WARNING !!!!!!!!!!!!!!!!!!!!!!!!!==========");
        BIOS.CON_RED("====WE GOT A EMPTY ROLLVAL TOTAL!!!!!!!==");
        return 0;
    }

    /// <summary>A type name of the "cubeLimits" text; an unknown name is type 0.</summary>
    public static int cubeTypeString2Index(string name) => Math.Max(0, Array.IndexOf(CubeTypeNames, name));

    /// <summary>The first type that the given type matches, or −1.</summary>
    public int GetMatchId(int type)
    {
        if (myMatch is not { } match || type < 0 || type >= match.GetLength(0)) return -1;
        for (int b = 0; b < match.GetLength(1); b++)
            if (match[type, b]) return b;
        return -1;
    }

    /// <summary>The hit points an erase takes from a cell of the type: the base plus the type's bonus.</summary>
    public float GetCubeTypeReduceHp(int cubeType, int sReduceHp)
    {
        float v = sReduceHp;
        return cubeTypeReduceHpData is { } data && data.TryGetValue(cubeType, out var bonus) ? v * bonus + v : v;
    }

    public float GetEdgeReduceHp(float v) => edgeReduceHp * v + v;

    /// <summary>The base hit points of a type; the bonus table is kept but not applied.</summary>
    public float GetCubeTypeBaseHp(int cubeType, float sHp) => sHp;

    // ---- helpers ----

    private RollvalRewrite Rewrite(string text)
    {
        EngineLog.Info("sRollvals:" + text);
        var map = new Dictionary<int, int>();
        long total = 0;
        foreach (var piece in text.Split('|'))
        {
            var (first, second) = Pair(piece, "rollvals");
            int weight = BIOS.cInt(second);
            map[BIOS.cInt(first)] = weight;
            total += weight;
        }

        if (limitDisableCubeTypes is { } disabled)
            foreach (int d in disabled)
            {
                if (!map.TryGetValue(d, out int dw)) continue;
                map[DisabledWeightCubeType] = map.GetValueOrDefault(DisabledWeightCubeType) + dw;
                map.Remove(d);
            }

        var reduceHp = new Dictionary<int, float>();
        var baseHp = new Dictionary<int, float>();
        float edge = 0f;
        if (enhanceCubeAttrs is { } attrs)
            foreach (var (attr, percent) in attrs)
            {
                float x = percent / 100f;
                switch (attr)
                {
                    case 1: Shift(0, 7, 8); break;
                    case 2: Shift(1, 7, 9); break;
                    case 3: Shift(2, 8, 9); break;
                    case 4: reduceHp[0] = x; break;
                    case 5: reduceHp[1] = x; break;
                    case 6: reduceHp[2] = x; break;
                    case 7:
                        foreach (int t in map.Keys.ToArray())
                            if (t != 6) Lower(t);
                        map[6] = map.GetValueOrDefault(6) + Ceil(x, total);
                        break;
                    case 8: Lower(10); break;
                    case 9: Lower(11); break;
                    case 10: Lower(12); break;
                    case 11: edge = x; break;
                    case 12: reduceHp[4] = x; break;
                    case 13: reduceHp[3] = x; break;
                    case 14: reduceHp[5] = x; break;
                    case 15: Raise(4); break;
                    case 16: Raise(3); break;
                    case 17: Raise(5); break;
                    case 18:
                        foreach (int t in BaseHpFive) baseHp[t] = 5f;
                        foreach (int t in BaseHpFour) baseHp[t] = 4f;
                        break;
                    case 19:
                        for (int t = 10; t <= 22; t++) Lower(t);
                        break;
                }

                void Shift(int from, int to1, int to2)
                {
                    if (!map.TryGetValue(from, out int v)) return;
                    int g = Ceil(x, v);
                    map[from] = v - g;
                    map[to1] = map.GetValueOrDefault(to1) + g / 2;
                    map[to2] = map.GetValueOrDefault(to2) + g / 2;
                }

                void Lower(int t)
                {
                    if (map.TryGetValue(t, out int v)) map[t] = v - Ceil(x, v);
                }

                void Raise(int t)
                {
                    if (map.TryGetValue(t, out int v)) map[t] = v + Ceil(x, v);
                }
            }

        var result = string.Join("|", map.Select(kv => kv.Key.ToString(Inv) + "@" + kv.Value.ToString(Inv)));
        EngineLog.Info("tRollvals:" + result);
        return new RollvalRewrite(result, reduceHp, edge, baseHp);
    }

    /// <summary>⌈x · v⌉ in 32-bit floats, as the weights were tuned: 0.07 × 100 is 7 here, 8 in doubles.</summary>
    private static int Ceil(float x, long v)
    {
        float product = x * v;
        return (int)MathF.Ceiling(product);
    }

    private void Keep(RollvalRewrite rewrite)
    {
        cubeTypeReduceHpData = rewrite.ReduceHp;
        edgeReduceHp = rewrite.EdgeReduceHp;
        cubeTypeBaseHpData = rewrite.BaseHp;
    }

    private ROLLVAL RequireRolls() => Rolls ?? throw new InvalidOperationException("the round's weights are not set (ROLLVAL_INIT)");

    private static long BaseWeight(ROLLVAL_RUN run) => BIOS.cLng(run.boost * run.perfab.val);

    /// <summary>
    /// Sets a current weight, never below 0 (a lowered boost or a large percent must not make the
    /// running sums fall), and marks the running sums stale when it changed.
    /// </summary>
    private void SetWeight(ROLLVAL_RUN run, long weight)
    {
        weight = Math.Max(0, weight);
        if (run.rollValCur == weight) return;
        run.rollValCur = weight;
        if (Rolls is { } rolls) rolls.rollValReseted = false;
    }

    // a table without the fallback row falls back to its last type instead of a type it does not have
    private static int FallbackType(ROLLVAL rolls) => Math.Min(FallbackCubeType, rolls.RollVals.Length - 1);

    private int CheckedType(int type, string what)
    {
        if (type < 0 || type >= cbTypes)
            throw new ArgumentOutOfRangeException(what, type, $"\"{what}\" names cube type {type}, but the type table has {cbTypes} rows");
        return type;
    }

    private static (string First, string Second) Pair(string piece, string what)
    {
        var parts = piece.Split('@');
        if (parts.Length < 2) throw new FormatException($"\"{what}\" piece '{piece}' is not of the form a@b");
        return (parts[0], parts[1]);
    }

    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        long l => l.ToString(Inv),
        double d => d.ToString("R", Inv),
        _ => Convert.ToString(value, Inv),
    };
}
