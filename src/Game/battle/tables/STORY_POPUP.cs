namespace VornGameFrame.BattleTables;

/// <summary>The lines of a story shown as pop-ups (no table fills them).</summary>
public class STORY_POPUP
{
    public List<STORY_POPUP_SINGLE> lines = new();
}

/// <summary>One pop-up: the NPC it belongs to.</summary>
public class STORY_POPUP_SINGLE
{
    public long npcID;
}
