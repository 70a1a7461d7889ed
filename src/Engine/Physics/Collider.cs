namespace Engine;

/// <summary>Base of the colliders; trigger colliders report overlaps instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
}
