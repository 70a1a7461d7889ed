namespace Engine;

/// <summary>A physics body's settings. Nothing simulates it: the game only sets its mass and turns gravity off.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
}
