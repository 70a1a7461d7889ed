using System.Numerics;

namespace Engine;

/// <summary>
/// The stack's vignette: darkens the picture towards its edges into <see cref="Color"/>, from
/// <see cref="Center"/> outwards by <see cref="Intensity"/>, with a soft edge of <see cref="Smoothness"/>.
/// Off while the intensity is 0. The colour is a shared parameter object; it may be replaced.
/// </summary>
[PostEffect(typeof(VignetteRenderer), "Vignette")]
public sealed class Vignette : PostEffectSettings
{
    public ColorParameter Color { get; set; } = new(Engine.Color.Black);
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);
    public float Intensity { get; set; }
    public float Smoothness { get; set; } = 0.2f;

    public override bool IsEnabledAndSupported(PostEffectContext context) => base.IsEnabledAndSupported(context) && Intensity > 0f;
}

/// <summary>The one pass of "Engine/PostProcessing/Vignette".</summary>
public sealed class VignetteRenderer : PostEffectRenderer<Vignette>
{
    public const string ShaderName = "Engine/PostProcessing/Vignette";

    public override void Render(PostEffectContext context)
    {
        var sheet = context.PropertySheets.Get(ShaderName);
        sheet.SetColor("_VignetteColor", Settings.Color?.Value ?? Color.Black);
        sheet.SetVector("_VignetteCenter", new Vector4(Settings.Center.X, Settings.Center.Y, 0f, 0f));
        // the same curve as the usual vignette: intensity times 3, smoothness times 5, rounded to the picture's aspect
        sheet.SetVector("_VignetteSettings", new Vector4(Math.Clamp(Settings.Intensity, 0f, 1f) * 3f,
            Math.Clamp(Settings.Smoothness, 0.01f, 1f) * 5f, (float)context.Width / Math.Max(1, context.Height), 0f));
        context.Command.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
    }
}
