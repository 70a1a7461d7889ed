namespace Engine;

public enum RenderTextureFormat { Default, ARGB32, DefaultHdr }

/// <summary>
/// A texture cameras draw into. The device copy is made lazily by the backend the first time it is
/// drawn into or shown, so render textures can exist headless; <see cref="Release"/> frees it.
/// </summary>
public sealed class RenderTexture : Texture
{
    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        Width = width; Height = height; Depth = depth; Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>True while a device copy exists.</summary>
    public bool IsCreated => NativeHandle is not null;

    /// <summary>Frees the device copy; the next use makes a new, cleared one.</summary>
    public void Release()
    {
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }

    /// <summary>Called by a backend when it has drawn into the texture.</summary>
    public void MarkDrawn() => Revision++;
}
