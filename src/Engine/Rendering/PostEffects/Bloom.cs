using System.Numerics;

namespace Engine;

/// <summary>
/// The stack's own glow: what is brighter than <see cref="Threshold"/> (with a soft knee below it)
/// is blurred through a chain of halved pictures and added back, scaled by <see cref="Intensity"/>.
/// Off while the intensity is 0.
/// </summary>
[PostEffect(typeof(BloomRenderer), "Bloom")]
public sealed class Bloom : PostEffectSettings
{
    public float Intensity { get; set; }
    public float Threshold { get; set; } = 1f;

    /// <summary>How far below the threshold the glow fades in, as a share of it.</summary>
    public float SoftKnee { get; set; } = 0.5f;

    public override bool IsEnabledAndSupported(PostEffectContext context) => base.IsEnabledAndSupported(context) && Intensity > 0f;
}

/// <summary>Passes of "Engine/PostProcessing/Bloom": 0 keeps the bright part, 1 halves, 2 doubles and adds, 3 adds the glow to the picture.</summary>
public sealed class BloomRenderer : PostEffectRenderer<Bloom>
{
    public const string ShaderName = "Engine/PostProcessing/Bloom";
    public const int PrefilterPass = 0, DownsamplePass = 1, UpsamplePass = 2, CombinePass = 3;
    private const int MaxLevels = 5;
    private static readonly int[] Down = Enumerable.Range(0, MaxLevels).Select(i => Shader.PropertyToID("_BloomDown" + i)).ToArray();
    private static readonly int[] Up = Enumerable.Range(0, MaxLevels).Select(i => Shader.PropertyToID("_BloomUp" + i)).ToArray();

    /// <summary>
    /// The glow's multiplier for an intensity: 2^(intensity / 10) − 1, so that the summed levels of
    /// the chain stay in proportion (5 adds about 0.4 of the glow).
    /// </summary>
    public static float ShaderIntensity(float intensity) => MathF.Pow(2f, intensity / 10f) - 1f;

    public override void Render(PostEffectContext context)
    {
        var cmd = context.Command;
        var sheet = context.PropertySheets.Get(ShaderName);
        float threshold = Math.Max(0f, Settings.Threshold);
        float knee = threshold * Math.Clamp(Settings.SoftKnee, 0f, 1f);
        sheet.SetVector("_Threshold", new Vector4(threshold, threshold - knee, 2f * knee, 0.25f / (knee + 1e-5f)));

        int w = Math.Max(1, context.Width / 2), h = Math.Max(1, context.Height / 2);
        int levels = Math.Clamp((int)MathF.Log2(Math.Min(w, h)) - 2, 1, MaxLevels);
        Span<(int W, int H)> sizes = stackalloc (int W, int H)[MaxLevels];
        for (int i = 0; i < levels; i++)
        {
            sizes[i] = (w, h);
            cmd.GetTemporaryRT(Down[i], w, h);
            if (i == 0) cmd.BlitFullscreenTriangle(context.Source, Down[0], sheet, PrefilterPass);
            else cmd.BlitFullscreenTriangle(Down[i - 1], Down[i], sheet, DownsamplePass);
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        int last = Down[levels - 1];
        for (int i = levels - 2; i >= 0; i--)
        {
            cmd.GetTemporaryRT(Up[i], sizes[i].W, sizes[i].H);
            sheet.SetTexture("_BloomTex", last);
            cmd.BlitFullscreenTriangle(Down[i], Up[i], sheet, UpsamplePass);
            last = Up[i];
        }
        sheet.SetTexture("_BloomTex", last);
        sheet.SetFloat("_Intensity", ShaderIntensity(Settings.Intensity));
        cmd.BlitFullscreenTriangle(context.Source, context.Destination, sheet, CombinePass);
        for (int i = 0; i < levels; i++)
        {
            cmd.ReleaseTemporaryRT(Down[i]);
            if (i < levels - 1) cmd.ReleaseTemporaryRT(Up[i]);
        }
    }
}
