namespace Engine;

/// <summary>One recorded step of a camera's post effects.</summary>
public abstract record PostCommand
{
    /// <summary>The effect that recorded it ("" for the stack's own copies).</summary>
    public string Effect { get; init; } = "";
}

/// <summary>A full-screen pass of a shader from one picture into another.</summary>
public sealed record BlitCommand(PostTarget Source, PostTarget Destination, SheetValues Sheet, int Pass, bool Clear) : PostCommand;

/// <summary>A temporary target of a size, named by a property number, until it is released.</summary>
public sealed record GetTemporaryCommand(int NameId, int Width, int Height, int DepthBits, RenderTextureFormat Format, FilterMode Filter) : PostCommand;

public sealed record ReleaseTemporaryCommand(int NameId) : PostCommand;

/// <summary>
/// The draws the effects of one camera recorded for a frame, in order. The window backend plays
/// them with its shaders; headless they are only kept, so tests can read what would be drawn.
/// </summary>
public sealed class PostEffectCommandBuffer
{
    private readonly List<PostCommand> _commands = new();

    public IReadOnlyList<PostCommand> Commands => _commands;

    /// <summary>Who is recording now; set by the stack around each effect.</summary>
    internal string Effect { get; set; } = "";

    public void BlitFullscreenTriangle(PostTarget source, PostTarget destination, PropertySheet sheet, int pass, bool clear = false) =>
        _commands.Add(new BlitCommand(source, destination, sheet.Snapshot(), pass, clear) { Effect = Effect });

    public void GetTemporaryRT(int nameId, int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear, RenderTextureFormat format = RenderTextureFormat.Default) =>
        _commands.Add(new GetTemporaryCommand(nameId, Math.Max(1, width), Math.Max(1, height), depthBits, format, filter) { Effect = Effect });

    public void ReleaseTemporaryRT(int nameId) => _commands.Add(new ReleaseTemporaryCommand(nameId) { Effect = Effect });

    internal void Clear() => _commands.Clear();

    /// <summary>Drops what was recorded after the first <paramref name="count"/> commands (an effect that failed halfway).</summary>
    internal void Truncate(int count) => _commands.RemoveRange(count, _commands.Count - count);
}
