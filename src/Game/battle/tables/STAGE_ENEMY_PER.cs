/*
 * Holds one entry of a round's Enemys list as plain, unchecked data; drops, overrideSteps and
 * plusPara may be null, so readers must test them.
 */
namespace VornGameFrame.BattleTables;

/// <summary>One rival a round may draw.</summary>
public class STAGE_ENEMY_PER
{
    public long enemyID;
    public int weight;
    public bool isExclusive;
    public int rank;
    public int level;
    public long gold;
    public int exp;
    public dropItem[]? drops;
    public string? overrideSteps;
    public int overrideRepeat;
    public plusParameter[]? plusPara;
    public bool haveParameter;
}
