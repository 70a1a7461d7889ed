namespace Engine;

public enum RenderTextureReadWrite { Default, Linear, sRGB }

/// <summary>
/// What an effect renderer is given each frame: where it records its draws, the picture it reads
/// and the one it writes, the sheets of its shaders and the camera's size and lighting.
/// </summary>
public sealed class PostEffectContext
{
    internal PostEffectContext(Camera camera, PostEffectCommandBuffer command, PropertySheetFactory sheets, int width, int height)
    {
        Camera = camera; Command = command; PropertySheets = sheets; Width = width; Height = height;
    }

    public Camera Camera { get; }
    public PostEffectCommandBuffer Command { get; }
    public PropertySheetFactory PropertySheets { get; }

    public PostTarget Source { get; internal set; }
    public PostTarget Destination { get; internal set; }

    /// <summary>The camera's picture size in pixels (at least 1 each).</summary>
    public int Width { get; }
    public int Height { get; }

    public RenderTextureFormat SourceFormat => RenderTextureFormat.Default;

    public LightingSettings Lighting => Camera.Context.Rendering.Lighting;

    /// <summary>Records a temporary target of the camera's size (or the override sizes, when above 0).</summary>
    public void GetScreenSpaceTemporaryRT(PostEffectCommandBuffer cmd, int nameId, int depthBufferBits = 0,
        RenderTextureFormat colorFormat = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default,
        FilterMode filter = FilterMode.Bilinear, int widthOverride = 0, int heightOverride = 0) =>
        cmd.GetTemporaryRT(nameId, widthOverride > 0 ? widthOverride : Width, heightOverride > 0 ? heightOverride : Height, depthBufferBits, filter, colorFormat);
}

/// <summary>The property sheets of one camera's effects, one per shader name, kept from frame to frame.</summary>
public sealed class PropertySheetFactory
{
    private readonly Dictionary<string, PropertySheet> _sheets = new(StringComparer.Ordinal);
    private readonly Func<string, Shader?> _find;

    internal PropertySheetFactory(Func<string, Shader?> find) { _find = find; }

    /// <summary>The sheet of a shader name; its program is looked up among the shaders the camera's profiles bring.</summary>
    public PropertySheet Get(string shaderName)
    {
        if (!_sheets.TryGetValue(shaderName, out var sheet) || (sheet.Shader is null && _find(shaderName) is not null))
            _sheets[shaderName] = sheet = new PropertySheet(shaderName, _find(shaderName));
        return sheet;
    }
}
