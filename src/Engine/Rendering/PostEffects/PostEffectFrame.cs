namespace Engine;

/// <summary>
/// What one camera's effects recorded for one frame: the draws after its opaque geometry (played
/// back into the camera's picture before the see-through draws) and the draws that turn the
/// finished picture into its output.
/// </summary>
public sealed class PostEffectFrame
{
    internal PostEffectFrame() { }

    public Camera Camera { get; internal set; } = null!;
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public PostEffectCommandBuffer Opaque { get; } = new();
    public PostEffectCommandBuffer Final { get; } = new();

    /// <summary>The effects drawn, in the order they draw.</summary>
    public List<string> Effects { get; } = new();
}
