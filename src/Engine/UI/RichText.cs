using System.Numerics;

namespace Engine;

/// <summary>A font for the rich-text component: the glyph source and the material it draws with by default.</summary>
public sealed class FontAsset : EngineObject
{
    public Font? SourceFont { get; set; }
    public Material? Material { get; set; }

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>
/// Rich text with a font asset and font materials (the material picks the look: outline, glow).
/// Tags b, i, color and size are always read. It lays out like <see cref="UIText"/> and hands the
/// backend one run per line and style.
/// </summary>
public class RichText : MaskableGraphic
{
    private string _text = "";
    private FontAsset? _fontAsset;
    private Material? _fontMaterial;
    private Material[]? _fontMaterials;
    private float _fontSize = 36f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing;
    private bool _wordWrapping = true;

    [NonSerialized] private readonly List<UiTextLayout.Run> _runs = new();
    [NonSerialized] private readonly List<UiTextRun> _screenRuns = new();
    [NonSerialized] private Vector2 _preferred;
    [NonSerialized] private Func<Font?, string, float, Vector2>? _measuredWith;

    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; SetVerticesDirty(); } }
    public float FontSize { get => _fontSize; set { value = MathF.Max(0f, value); if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }

    /// <summary>Extra space between lines, in hundredths of the font size (0 = the font's own spacing).</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }

    public bool EnableWordWrapping { get => _wordWrapping; set { _wordWrapping = value; SetVerticesDirty(); } }

    public FontAsset? FontAsset
    {
        get => _fontAsset;
        set
        {
            if (ReferenceEquals(_fontAsset, value)) return;
            _fontAsset = value;
            // a new font brings its own material unless one was chosen
            if (_fontMaterial is null && value?.Material is { } m) Material = m;
            SetAllDirty();
        }
    }

    /// <summary>The material the text draws with: the chosen one, else the font asset's.</summary>
    public Material? FontSharedMaterial
    {
        get => _fontMaterial ?? _fontAsset?.Material;
        set
        {
            _fontMaterial = value;
            Material = value ?? _fontAsset?.Material;
        }
    }

    /// <summary>The materials this text may switch between; by default just its current one.</summary>
    public Material[] FontSharedMaterials
    {
        get => _fontMaterials is not null ? (Material[])_fontMaterials.Clone()
            : FontSharedMaterial is { } m ? new[] { m } : Array.Empty<Material>();
        set => _fontMaterials = value is null ? null : (Material[])value.Clone();
    }

    public override Texture? MainTexture => null;

    public float PreferredWidth { get { EnsureMesh(); return _preferred.X; } }
    public float PreferredHeight { get { EnsureMesh(); return _preferred.Y; } }

    /// <summary>Lays the text out again now (after a font or material change).</summary>
    public void ForceMeshUpdate() => Rebuild();

    internal IReadOnlyList<UiTextLayout.Run> Runs { get { EnsureMesh(); return _runs; } }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _measuredWith = UiTextMetrics.Measure;
        var settings = new UiTextLayout.Settings
        {
            Font = _fontAsset?.SourceFont,
            FontSize = _fontSize,
            Alignment = _alignment,
            LineSpacing = 1f + _lineSpacing / 100f,
            RichText = true,
            Wrap = _wordWrapping,
            Truncate = false,
        };
        _preferred = UiTextLayout.Layout(_text, GetPixelAdjustedRect(), settings, _runs);
    }

    internal override void Emit(UiDrawList list, in UiEmitArgs args)
    {
        if (!ReferenceEquals(_measuredWith, UiTextMetrics.Measure)) SetVerticesDirty();
        EnsureMesh();
        var mul = Tint;
        mul.A *= args.Alpha * CanvasAlpha;
        UiTextLayout.EmitRuns(list, args, _runs, _screenRuns, _fontAsset?.SourceFont, Color, mul, MaterialForRendering);
    }
}
