namespace Engine;

/// <summary>
/// What the game switches on the post-processing volume of a camera object: the active flag of an
/// effect of its profile, named as the profile names it ("Bloom", "AmbientOcclusion",
/// "ChromaticAberration", the custom "Blur" and "SSAO"), and the bloom's intensity. The post
/// stack's volume component answers it; each member says when the profile or the effect is missing.
/// </summary>
public interface IPostEffectVolume
{
    /// <summary>The effect's active flag; null without a profile or without that effect in it.</summary>
    bool? GetEffectActive(string effect);

    /// <summary>Sets the effect's active flag; false when there is no such effect.</summary>
    bool SetEffectActive(string effect, bool active);

    /// <summary>The bloom's intensity; null without a profile or without bloom in it.</summary>
    float? GetBloomIntensity();

    /// <summary>Sets the bloom's intensity; false when there is no bloom.</summary>
    bool SetBloomIntensity(float intensity);
}
