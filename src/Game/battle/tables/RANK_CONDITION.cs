namespace VornGameFrame.BattleTables;

/// <summary>A pass or rank condition of a stage with its two values.</summary>
public class RANK_CONDITION
{
    /// <summary>A <see cref="Stages.RANK_CONDITIONS"/> value.</summary>
    public int condition;
    public long valueQ;
    public float valueP;
}
