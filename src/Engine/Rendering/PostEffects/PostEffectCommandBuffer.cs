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
/// A command the same as the one recorded at its place the frame before is that command again,
/// so a steady picture records without allocating.
/// </summary>
public sealed class PostEffectCommandBuffer
{
    private readonly List<PostCommand> _commands = new();
    private readonly List<PostCommand> _previous = new();

    public IReadOnlyList<PostCommand> Commands => _commands;

    /// <summary>Who is recording now; set by the stack around each effect.</summary>
    internal string Effect { get; set; } = "";

    public void BlitFullscreenTriangle(PostTarget source, PostTarget destination, PropertySheet sheet, int pass, bool clear = false)
    {
        if (Previous() is BlitCommand b && b.Source == source && b.Destination == destination && b.Pass == pass && b.Clear == clear
            && b.Effect == Effect && sheet.Holds(b.Sheet)) _commands.Add(b);
        else _commands.Add(new BlitCommand(source, destination, sheet.Snapshot(), pass, clear) { Effect = Effect });
    }

    public void GetTemporaryRT(int nameId, int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (Previous() is GetTemporaryCommand g && g.NameId == nameId && g.Width == width && g.Height == height && g.DepthBits == depthBits
            && g.Format == format && g.Filter == filter && g.Effect == Effect) _commands.Add(g);
        else _commands.Add(new GetTemporaryCommand(nameId, width, height, depthBits, format, filter) { Effect = Effect });
    }

    public void ReleaseTemporaryRT(int nameId)
    {
        if (Previous() is ReleaseTemporaryCommand r && r.NameId == nameId && r.Effect == Effect) _commands.Add(r);
        else _commands.Add(new ReleaseTemporaryCommand(nameId) { Effect = Effect });
    }

    // what was recorded at the place the next command takes, the frame before
    private PostCommand? Previous() => _commands.Count < _previous.Count ? _previous[_commands.Count] : null;

    internal void Clear()
    {
        _previous.Clear();
        _previous.AddRange(_commands);
        _commands.Clear();
    }

    /// <summary>Drops what was recorded after the first <paramref name="count"/> commands (an effect that failed halfway).</summary>
    internal void Truncate(int count) => _commands.RemoveRange(count, _commands.Count - count);
}
