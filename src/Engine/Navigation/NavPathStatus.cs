namespace Engine;

/// <summary>How far a path gets: to its target, as near to it as the walkable area allows, or nowhere.</summary>
public enum NavPathStatus
{
    Complete = 0,
    Partial = 1,
    Invalid = 2,
}
