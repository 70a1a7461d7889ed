namespace Engine;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

/// <summary>Sets the scale factor of the screen-space canvas on the same object.</summary>
public class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float FallbackScreenDpi { get; set; } = 96f;
    public float DefaultSpriteDpi { get; set; } = 96f;

    public float ComputeScaleFactor(ScreenState screen)
    {
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var r = ReferenceResolution;
                if (r.X <= 0 || r.Y <= 0) return 1f;
                float sx = w / r.X, sy = h / r.Y;
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => Math.Min(sx, sy),
                    ScreenMatchMode.Shrink => Math.Max(sx, sy),
                    // blend in log space so that halving one side and doubling the other cancel out
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                };
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = screen.Dpi > 0 ? screen.Dpi : FallbackScreenDpi;
                return DefaultSpriteDpi > 0 ? dpi / DefaultSpriteDpi : 1f;
            }
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
    }
}
