/*
 * Copies the effect's strength into the sheet's _Blend on each render, then draws source to
 * destination with the sheet's pass 0; the value must be set before the blit.
 */
using Engine;

namespace VornGameFrame;

/// <summary>Draws <see cref="Distortion"/> with the shader "QEM/PostProcessing/Distortion" in one pass.</summary>
public sealed class DistortionRenderer : PostEffectRenderer<Distortion>
{
    public const string ShaderName = "QEM/PostProcessing/Distortion";

    public override void Render(PostEffectContext context)
    {
        var sheet = context.PropertySheets.Get(ShaderName);
        sheet.SetFloat("_Blend", Settings.intension);
        context.Command.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
    }
}
