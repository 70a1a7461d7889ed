namespace Engine;

/// <summary>
/// Puts a profile's effects on the camera of its own object. With several volumes on one camera
/// the one of higher priority wins for each effect type; there are no volumes in space and no
/// blending between them. The game's switches reach the effects of its own profile.
/// </summary>
public sealed class PostEffectVolume : Behaviour, IPostEffectVolume
{
    public PostEffectProfile? Profile { get; set; }
    public float Priority { get; set; }

    private PostEffectSettings? Effect(string name) => Profile is { IsDestroyed: false } p ? p.GetSetting(name) : null;

    private Bloom? OwnBloom() => Profile is { IsDestroyed: false } p && p.TryGetSettings<Bloom>(out var b) ? b : null;

    public bool? GetEffectActive(string effect) => Effect(effect)?.Active;

    public bool SetEffectActive(string effect, bool active)
    {
        if (Effect(effect) is not { } e) return false;
        e.Active = active;
        return true;
    }

    public float? GetBloomIntensity() => OwnBloom()?.Intensity;

    public bool SetBloomIntensity(float intensity)
    {
        if (OwnBloom() is not { } b) return false;
        b.Intensity = intensity;
        return true;
    }
}
