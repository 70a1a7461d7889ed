namespace Engine;

/// <summary>
/// A trail behind a moving object: the settings and the clear the game calls. The trail itself
/// is not recorded or drawn yet; its bounds are the object's position.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point of the trail stays.</summary>
    public float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>How many times the trail was wiped; the drawn trail starts again from the object.</summary>
    public int ClearCount { get; private set; }

    public void Clear() => ClearCount++;

    public override Bounds Bounds => new(Transform.Position, System.Numerics.Vector3.Zero);
}
