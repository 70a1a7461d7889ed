using Engine;

namespace VornGameFrame;

/// <summary>The custom blur of the whole picture, after the stack's own effects.</summary>
[PostEffect(typeof(BlurRenderer), PostEffectEvent.AfterStack, "Custom/Blur", allowInSceneView: true)]
public sealed class Blur : PostEffectSettings
{
    public float size = 1f;
}
