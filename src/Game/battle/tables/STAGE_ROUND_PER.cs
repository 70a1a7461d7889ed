namespace VornGameFrame.BattleTables;

/// <summary>One round of a stage: its rivals, their count range, the combo thresholds and its board.</summary>
public class STAGE_ROUND_PER
{
    public int Index;
    public long StageID;
    public int RoundID;
    public bool isBossRound;
    public List<STAGE_ENEMY_PER>? Enemys;
    /// <summary>How many rivals take part: min and max.</summary>
    public int[]? maxNumberRange;
    public int SafetyCombo;
    public int BreakCombo;
    public int comboMax = 100;
    public STAGE_HEXAD_PER? Hexad;
}
