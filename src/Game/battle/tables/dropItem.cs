namespace VornGameFrame.BattleTables;

/// <summary>An item a stage or rival may drop: how many (min, max) and how likely.</summary>
public class dropItem
{
    public long itemID;
    public int[]? countRange;
    public int weight;
}
