using System.Numerics;

namespace Engine;

/// <summary>One vertex of UI geometry: position in screen pixels (origin bottom-left, y up).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector3 Normal;
    public Vector4 Tangent;

    public static UIVertex Simple(Vector3 position, Color32 color, Vector2 uv) => new() { Position = position, Color = color, Uv0 = uv };
}

public enum UiDrawKind { Triangles, Text }

/// <summary>Horizontal and vertical placement of text in its box.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A run of text the backend lays out and draws with real glyphs. Box is in screen pixels
/// (origin bottom-left). The UI side measures through <see cref="UiTextMetrics"/>. Text
/// components break lines themselves: their runs are single lines of one style (Wrap off,
/// Alignment LowerLeft), and Box is exactly that piece of the line, its height the line height.
/// </summary>
public sealed class UiTextRun
{
    public string Text = "";
    public Font? Font;
    public float FontSize = 14f;
    public Color Color = Color.White;
    public Rect Box;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public float LineSpacing = 1f;
    public bool Wrap = true;
    public bool Bold;
    public bool Italic;
}

/// <summary>
/// One draw command of a canvas, in order. Triangles carry screen-space vertices with an optional
/// texture (null = white); text carries a run. Clip, when set, is a screen rect outside of which
/// nothing is drawn (masks).
/// </summary>
public sealed class UiDrawCommand
{
    public UiDrawKind Kind;
    public Texture? Texture;
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public UiTextRun? Text;
    public Rect? Clip;
    public Material? Material;
    /// <summary>The camera of a world-space canvas, whose pass draws the command; null draws over every camera.</summary>
    public IUiCamera? Camera;

    public void Reset()
    {
        Kind = UiDrawKind.Triangles; Texture = null; Text = null; Clip = null; Material = null; Camera = null;
        Vertices.Clear(); Indices.Clear();
    }
}

/// <summary>The draw commands of all canvases for one frame, back to front. Filled by the UI, read by the backend.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();
    private int _count;

    public int Count => _count;
    public UiDrawCommand this[int i] => _commands[i];

    public void Clear() => _count = 0;

    /// <summary>Takes a recycled command, so steady-state frames do not allocate.</summary>
    public UiDrawCommand Add()
    {
        if (_count == _commands.Count) _commands.Add(new UiDrawCommand());
        var c = _commands[_count++];
        c.Reset();
        return c;
    }
}

/// <summary>Text measuring shared by layout and drawing. The window backend installs glyph-exact metrics; headless uses an estimate.</summary>
public static class UiTextMetrics
{
    /// <summary>Returns the width and height in pixels of one line of text at a size.</summary>
    public static Func<Font?, string, float, Vector2> Measure { get; set; } = Estimate;

    public static Vector2 Estimate(Font? font, string text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += ch < 0x2E80 ? size * 0.55f : size; // CJK and kana are square
        return new Vector2(w, size);
    }
}
