namespace VornGameFrame.BattleTables;

/// <summary>The board of one round, in the texts the board reads them in.</summary>
public class STAGE_HEXAD_PER
{
    public int index;
    public long stageID;
    public int RoundID;
    public int cubeWidth;
    public bool isFrontOnly;
    /// <summary>Fixed cell types; null for a generated board.</summary>
    public string? initialCubes;
    /// <summary>Edge armour; null when the table leaves it empty.</summary>
    public string? edgeHP;
    public int edgeClearMulti;
    public int selectedStarter;
    public string? rollVals;
    public string? cubeLimits;
}
