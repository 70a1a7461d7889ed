using Engine;

namespace VornGameFrame;

/// <summary>The custom screen distortion, blended in by <see cref="intension"/>, before the stack's own effects.</summary>
[PostEffect(typeof(DistortionRenderer), PostEffectEvent.BeforeStack, "Custom/Distortion", allowInSceneView: true)]
public sealed class Distortion : PostEffectSettings
{
    public float intension = 0.5f;
}
