using System.Numerics;
using Engine;

namespace VornGameFrame.BattleTables;

/// <summary>The timed lines of a story shown as an animation.</summary>
public class STORY_ANIMATION
{
    public List<STORY_ANIMATION_SINGLE> lines = new();
}

/// <summary>One timed action of an animated story.</summary>
public class STORY_ANIMATION_SINGLE
{
    /// <summary>A <see cref="Story.ANIME_TYPE"/> value, -1 for a name outside the list.</summary>
    public int selfType;
    public GameObject? selfObject;
    public GameObject? hostObject;
    public Vector3 TargetPosition;
    public bool showBeforeStart;
    public int spinDirection;
    public float startTime;
    public float duration;
    /// <summary>The value in the action enumeration of <see cref="selfType"/>, -1 for none.</summary>
    public int action;
    public string[]? contents;
    public string? parameter;
}
