using System.Numerics;

namespace Engine;

/// <summary>Where and how a graphic is drawn this frame.</summary>
internal readonly struct UiEmitArgs
{
    public readonly Matrix4x4 World;
    public readonly IUiCamera? Camera;
    public readonly float Alpha;
    public readonly Rect? Clip;

    public UiEmitArgs(Matrix4x4 world, IUiCamera? camera, float alpha, Rect? clip)
    {
        World = world; Camera = camera; Alpha = alpha; Clip = clip;
    }
}

/// <summary>
/// Something a canvas draws. Subclasses fill the mesh in <see cref="OnPopulateMesh"/>; the mesh
/// is kept until the graphic is dirtied or its rect changes.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static Material? _defaultMaterial;
    private Color _color = Color.White;
    private Material? _material;
    // mesh caches are per instance: a copy builds its own
    [NonSerialized] private bool _verticesDirty = true;
    [NonSerialized] private Rect _builtRect;
    private readonly VertexHelper _mesh = new();

    /// <summary>
    /// A UI shader of the engine for progress graphics: its float "_londing" (0 to 100) shows that
    /// share of the graphic's width from the left, and "_alphaValue" (0 to 1) multiplies its alpha.
    /// </summary>
    public const string LoadingShader = "UI/Loading";
    public const string LoadingProperty = "_londing";
    public const string AlphaProperty = "_alphaValue";

    /// <summary>The material UI graphics draw with when none is set.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material("UI/Default");

    public Color Color { get => _color; set { if (_color == value) return; _color = value; SetVerticesDirty(); } }

    public Material? Material { get => _material ?? DefaultMaterial; set { if (ReferenceEquals(_material, value)) return; _material = value; SetMaterialDirty(); } }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier on top of <see cref="Color"/> set by selectables' colour transitions.</summary>
    [NonSerialized] internal Color Tint = Color.White;

    /// <summary>Extra alpha used by toggles to show or hide their mark without disabling it.</summary>
    internal float CanvasAlpha = 1f;

    public RectTransform? RectTransform => GameObject.Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = (Transform?)Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The texture drawn; null draws untextured.</summary>
    public virtual Texture? MainTexture => null;

    public Material MaterialForRendering => GetModifiedMaterial(Material ?? DefaultMaterial);

    /// <summary>Hook for subclasses that draw with a derived material.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetMaterialDirty() { }

    public void SetAllDirty() { SetVerticesDirty(); SetMaterialDirty(); }

    /// <summary>Rebuilds the mesh now.</summary>
    public void Rebuild() { _verticesDirty = true; EnsureMesh(); }

    /// <summary>The rect the mesh is built in (the rect transform's rect).</summary>
    protected Rect GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    /// <summary>Default mesh: the rect as one quad in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.Min, r.Max, Color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Whether a screen point that lies in the rect hits this graphic; subclasses may refine.</summary>
    public virtual bool Raycast(Vector2 screenPoint, IUiCamera? eventCamera) => true;

    internal VertexHelper Mesh => _mesh;

    internal void EnsureMesh()
    {
        var r = GetPixelAdjustedRect();
        if (!_verticesDirty && r.Equals(_builtRect)) return;
        _builtRect = r;
        _verticesDirty = false;
        _mesh.Clear();
        try { OnPopulateMesh(_mesh); }
        catch (Exception e) { _mesh.Clear(); Context.ReportError(e, this); }
    }

    /// <summary>Adds this graphic's draw commands to the frame's list.</summary>
    internal virtual void Emit(UiDrawList list, in UiEmitArgs args)
    {
        EnsureMesh();
        var verts = _mesh.Vertices;
        if (verts.Count == 0 || _mesh.Indices.Count == 0) return;
        var mul = Tint;
        mul.A *= args.Alpha * CanvasAlpha;
        var material = MaterialForRendering;
        bool loading = material.Shader == LoadingShader;
        if (loading && material.HasProperty(AlphaProperty)) mul.A *= Math.Clamp(material.GetFloat(AlphaProperty), 0f, 1f);
        if (mul.A <= 0f || _color.A <= 0f) return; // invisible: nothing to draw, still a raycast target
        if (args.Camera is not null)
        {
            // a vertex behind the camera would fold the quad across the screen
            foreach (var v in verts)
                if (args.Camera.WorldToScreenPoint(Vector3.Transform(v.Position, args.World)).Z <= 0f) return;
        }

        var cmd = list.Add();
        cmd.Kind = UiDrawKind.Triangles;
        cmd.Texture = MainTexture;
        cmd.Material = material;
        cmd.Clip = args.Clip;
        bool white = mul.R == 1f && mul.G == 1f && mul.B == 1f && mul.A == 1f;
        foreach (var v in verts)
        {
            var o = v;
            o.Position = UiGeometry.ToScreen(Vector3.Transform(v.Position, args.World), args.Camera);
            if (!white) o.Color = (Color)v.Color * mul;
            cmd.Vertices.Add(o);
        }
        cmd.Indices.AddRange(_mesh.Indices);
        if (loading && material.HasProperty(LoadingProperty)) ClipToLoading(cmd, material.GetFloat(LoadingProperty) / 100f);
    }

    /// <summary>Shows the left part of the drawn vertices' screen box, the given share of its width.</summary>
    private static void ClipToLoading(UiDrawCommand cmd, float share)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in cmd.Vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        share = float.IsFinite(share) ? Math.Clamp(share, 0f, 1f) : 1f;
        var shown = new Rect(x0, y0, (x1 - x0) * share, y1 - y0);
        cmd.Clip = cmd.Clip is { } c ? UiGeometry.Intersect(c, shown) : shown;
    }

    protected override void OnEnable() => SetAllDirty();
}
