using Engine;

namespace VornGameFrame;

/// <summary>The custom ambient occlusion: darkens creases by the camera's depth, before the see-through draws.</summary>
[PostEffect(typeof(SSAORenderer), PostEffectEvent.BeforeTransparent, "Custom/SSAO", allowInSceneView: true)]
public sealed class SSAO : PostEffectSettings
{
    public float intension = 0.5f;
    public float size = 0.5f;
    public float distance = 300f;
    public float thickness = 2.2f;
}
