namespace VornGameFrame.BattleTables;

/// <summary>One story pack: how it is shown, its quest, its beacon and its rewards.</summary>
public class STORYPACKPER
{
    public long storyID;
    /// <summary>A <see cref="Story.DISPLAY_TYPE"/> value.</summary>
    public int displayType;
    public STORY_CLASSIC? classicStory;
    public STORY_ANIMATION? animationStory;
    public STORY_POPUP? popupStory;
    /// <summary>A <see cref="Story.QUEST_TYPE"/> value.</summary>
    public int questType;
    public string? questVal;
    public float[]? beaconPos;
    public string[]? missionObject;
    public bool showReward;
    public long getExp;
    public long getGold;
    public long[]? getItems;
    public int[]? getItemCounts;
    public long nextStoryID;
}
