using System.Numerics;

namespace Engine;

/// <summary>Something a camera draws. Registered while its object is active; drawn while also enabled.</summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = Array.Empty<Material?>();
    // per-instance state: a clone makes its own copies and registers itself
    [NonSerialized] private bool _instanced;
    [NonSerialized] private bool _registered;
    // whether a camera saw it at the last visibility pass
    [NonSerialized] internal bool SeenByCamera;

    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    public int LightmapIndex { get; set; } = -1;
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
    public LightShadows ReceiveShadowsMode { get; set; } = LightShadows.Soft;

    public bool IsVisible => Enabled && GameObject.ActiveInHierarchy;

    /// <summary>The material assets, possibly shared between renderers.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = (Material?[])value.Clone(); _instanced = false; }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _instanced = false;
        }
    }

    /// <summary>This renderer's own copies of its materials; the first read makes them.</summary>
    public Material?[] Materials
    {
        get { EnsureInstances(); return (Material?[])_materials.Clone(); }
        set { _materials = (Material?[])value.Clone(); _instanced = true; }
    }

    public Material? Material
    {
        get { EnsureInstances(); return _materials.Length > 0 ? _materials[0] : null; }
        set { SharedMaterial = value; _instanced = true; }
    }

    internal ReadOnlySpan<Material?> MaterialSpan => _materials;

    private void EnsureInstances()
    {
        if (_instanced) return;
        for (int i = 0; i < _materials.Length; i++)
            if (_materials[i] is { } m) _materials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        _instanced = true;
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Fills what this renderer draws for a camera as unlit, blended world triangles (sprites,
    /// tiles, particles, trails, lines); false when it draws nothing that way.
    /// </summary>
    internal virtual bool BuildGeometry(Camera camera, WorldGeometry geometry) => false;

    /// <summary>The first material's colour and texture, as the blended draws use them.</summary>
    internal (Color Tint, Texture? Texture) MaterialLook()
    {
        var m = _materials.Length > 0 ? _materials[0] : null;
        return m is null ? (Color.White, null) : (m.Color, m.MainTexture);
    }

    internal override void InternalEnable()
    {
        if (_registered) return;
        _registered = true;
        Context.Rendering.Add(this);
    }

    internal override void InternalDisable()
    {
        if (!_registered) return;
        _registered = false;
        SeenByCamera = false; // its behaviours are switched off with it and hear nothing
        Context.Rendering.Remove(this);
    }

    internal override void InternalDestroy() => InternalDisable();
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>: lit, unless its material is
/// see-through (a render queue from <see cref="Material.TransparentQueue"/> on), which draws it
/// with the blended world geometry.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    // the last mesh's own bounds, kept when the mesh is taken away so that visibility tests
    // neither collapse to a point nor stay where the object was
    private Bounds _lastLocalBounds;

    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    internal bool SeeThrough => MaterialSpan.Length > 0 && MaterialSpan[0] is { } m && m.RenderQueue >= Material.TransparentQueue;

    internal override bool BuildGeometry(Camera camera, WorldGeometry g)
    {
        if (!SeeThrough || Mesh is not { VertexCount: > 0 } mesh) return false;
        var (tint, texture) = MaterialLook();
        var m = Transform.LocalToWorldMatrix;
        var verts = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var tris = mesh.TriangleSpan;
        int first = g.VertexCount;
        for (int i = 0; i < verts.Length; i++)
            g.AddVertex(Vector3.Transform(verts[i], m), i < uvs.Length ? uvs[i] : Vector2.Zero, (i < colors.Length ? colors[i] : Color.White) * tint);
        for (int t = 0; t + 2 < tris.Length; t += 3) g.AddTriangle(texture, first + tris[t], first + tris[t + 1], first + tris[t + 2]);
        return true;
    }

    public override Bounds Bounds
    {
        get
        {
            if (Mesh is { } m) _lastLocalBounds = m.Bounds;
            return _lastLocalBounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
