namespace VornGameFrame.BattleTables;

/// <summary>One stage pack: its rounds, drops and the conditions of passing and of its three ranks.</summary>
public class STAGEPER
{
    public int Index;
    public long StageID;
    public string[]? Title;
    /// <summary>A <see cref="Stages.STAGE_CATALOG"/> value.</summary>
    public int Catalog;
    public long RequireAbility;
    public List<STAGE_ROUND_PER>? Rounds;
    public dropItem[]? dropItems;
    public RANK_CONDITION? stagePass;
    public RANK_CONDITION[]? stageRanks;
}
