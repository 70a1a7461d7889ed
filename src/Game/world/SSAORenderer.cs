using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Draws <see cref="SSAO"/> with the shader "QEM/PostProcessing/SSAO" in one pass.</summary>
public sealed class SSAORenderer : PostEffectRenderer<SSAO>
{
    public const string ShaderName = "QEM/PostProcessing/SSAO";

    /// <summary>The last shader arguments: (intension, size, thickness, fog alpha) and (distance, 1 / distance, fog start, fog end).</summary>
    public Vector4 args, args1;

    public override void Render(PostEffectContext context)
    {
        var sheet = context.PropertySheets.Get(ShaderName);
        var s = Settings;
        var fog = context.Lighting;
        args = new Vector4(s.intension, s.size, s.thickness, fog.FogColor.A);
        // a distance of 0 would make the reciprocal infinite; the occlusion then reaches nowhere
        args1 = new Vector4(s.distance, s.distance != 0f ? 1f / s.distance : 0f, fog.FogStartDistance, fog.FogEndDistance);
        sheet.SetVector("args", args);
        sheet.SetVector("args1", args1);
        context.Command.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0, clear: false);
    }
}
