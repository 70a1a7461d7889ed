namespace VornGameFrame.BattleTables;

/// <summary>A story pack as it runs: the pack and its progress.</summary>
public class STORYPACKRUN
{
    public STORYPACKPER? story;
    public long storypackID;
    public bool targetStatus;
    public int questProgress;
}
