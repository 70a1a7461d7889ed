namespace Engine;

/// <summary>
/// Puts a profile's effects on the camera of its own object. With several volumes on one camera
/// the one of higher priority wins for each effect type; there are no volumes in space and no
/// blending between them.
/// </summary>
public sealed class PostEffectVolume : Behaviour
{
    public PostEffectProfile? Profile { get; set; }
    public float Priority { get; set; }
}
