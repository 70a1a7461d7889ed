namespace Engine;

/// <summary>A body's mass and whether gravity pulls it. The stand-in physics moves nothing by itself.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
}
