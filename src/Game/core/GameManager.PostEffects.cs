using Engine;

namespace VornGameFrame;

public partial class GameManager
{
    /// <summary>
    /// Switches an effect of the main camera's profile on or off: "Bloom", "AO" (ambient
    /// occlusion), "CA" (chromatic aberration) or "SSAO". Other names, an effect the profile does
    /// not hold and a camera without a profile do nothing.
    /// </summary>
    public void SetPostProcessProfileSetting(string type)
    {
        string? effect = type switch
        {
            "Bloom" => nameof(Bloom),
            "AO" => "AmbientOcclusion",
            "CA" => "ChromaticAberration",
            "SSAO" => nameof(SSAO),
            _ => null,
        };
        if (effect is null || mMainCamera is not { IsDestroyed: false } cam) return;
        if (cam.GetComponent<PostEffectVolume>()?.Profile?.GetSetting(effect) is { } s) s.Active = !s.Active;
    }
}
