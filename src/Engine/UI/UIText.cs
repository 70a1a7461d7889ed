using System.Numerics;

namespace Engine;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// Plain (legacy) text. It breaks the text into lines itself, measuring through
/// <see cref="UiTextMetrics"/>, and hands the backend one run per line and style, so the
/// backend only draws glyphs. Rich text supports b, i, color and size tags; other tags stay as text.
/// </summary>
public class UIText : MaskableGraphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;

    private readonly List<UiTextLayout.Run> _runs = new();
    private readonly List<UiTextRun> _screenRuns = new();
    private Vector2 _preferred;
    [NonSerialized] private Func<Font?, string, float, Vector2>? _measuredWith;

    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; SetVerticesDirty(); } }
    public Font? Font { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; SetAllDirty(); } }
    public int FontSize { get => _fontSize; set { value = Math.Max(0, value); if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); } }
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; SetVerticesDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
    public bool RichText { get => _richText; set { _richText = value; SetVerticesDirty(); } }
    public bool SupportRichText { get => RichText; set => RichText = value; }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetVerticesDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => null;

    /// <summary>The width the text needs on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth { get { EnsureMesh(); return _preferred.X; } }

    /// <summary>The height the text needs when wrapped to the current width.</summary>
    public float PreferredHeight { get { EnsureMesh(); return _preferred.Y; } }

    /// <summary>The laid-out runs in local space, for inspection.</summary>
    internal IReadOnlyList<UiTextLayout.Run> Runs { get { EnsureMesh(); return _runs; } }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _measuredWith = UiTextMetrics.Measure;
        var rect = GetPixelAdjustedRect();
        var settings = new UiTextLayout.Settings
        {
            Font = _font,
            FontSize = _fontSize,
            Bold = (_fontStyle & FontStyle.Bold) != 0,
            Italic = (_fontStyle & FontStyle.Italic) != 0,
            Alignment = _alignment,
            LineSpacing = _lineSpacing,
            RichText = _richText,
            Wrap = _hOverflow == HorizontalWrapMode.Wrap,
            Truncate = _vOverflow == VerticalWrapMode.Truncate,
        };
        _preferred = UiTextLayout.Layout(_text, rect, settings, _runs);
    }

    internal override void Emit(UiDrawList list, in UiEmitArgs args)
    {
        // glyph metrics installed after the last layout (the window came up) call for a new one
        if (!ReferenceEquals(_measuredWith, UiTextMetrics.Measure)) SetVerticesDirty();
        EnsureMesh();
        var mul = Tint;
        mul.A *= args.Alpha * CanvasAlpha;
        UiTextLayout.EmitRuns(list, args, _runs, _screenRuns, _font, Color, mul, MaterialForRendering);
    }
}
