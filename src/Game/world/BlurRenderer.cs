using Engine;

namespace VornGameFrame;

/// <summary>Draws <see cref="Blur"/> with the shader "QEM/PostProcessing/Blur" twice, through a screen-sized temporary target.</summary>
public sealed class BlurRenderer : PostEffectRenderer<Blur>
{
    public const string ShaderName = "QEM/PostProcessing/Blur";

    /// <summary>The property number of the temporary target "blurTexture".</summary>
    public int down;

    public override void Init() => down = Shader.PropertyToID("blurTexture");

    public override void Render(PostEffectContext context)
    {
        var cmd = context.Command;
        var sheet = context.PropertySheets.Get(ShaderName);
        sheet.SetFloat("_Size", Settings.size);
        context.GetScreenSpaceTemporaryRT(cmd, down, 0, context.SourceFormat, RenderTextureReadWrite.Default, FilterMode.Bilinear);
        cmd.BlitFullscreenTriangle(context.Source, down, sheet, 0);
        cmd.BlitFullscreenTriangle(down, context.Destination, sheet, 0);
        cmd.ReleaseTemporaryRT(down);
    }
}
