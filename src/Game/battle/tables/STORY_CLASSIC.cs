namespace VornGameFrame.BattleTables;

/// <summary>The lines of a story shown the classic way.</summary>
public class STORY_CLASSIC
{
    public List<STORY_CLASSIC_SINGLE> lines = new();
}

/// <summary>One spoken line: who stands where, facing which way, the text, and the music.</summary>
public class STORY_CLASSIC_SINGLE
{
    public long storyID;
    public int lineIndex;
    public List<long>? baseRoleID;
    public List<int>? pos;
    public List<int>? face;
    public List<bool>? lookout;
    public string? line;
    public bool clear;
    public string? bgm;
}
