namespace VornGameFrame.BattleTables;

/// <summary>An extra parameter of a rival.</summary>
public class plusParameter
{
    public int Type;
    public long ValueQ;
    public float ValueP;
}
