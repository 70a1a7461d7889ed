using System.Numerics;

namespace Engine;

/// <summary>Something a camera draws. Registered while its object is active; drawn while also enabled.</summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = Array.Empty<Material?>();
    // per-instance state: a clone makes its own copies and registers itself
    [NonSerialized] private bool _instanced;
    [NonSerialized] private bool _registered;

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
        EngineContext.Current.Rendering.Add(this);
    }

    internal override void InternalDisable()
    {
        if (!_registered) return;
        _registered = false;
        EngineContext.Current.Rendering.Remove(this);
    }

    internal override void InternalDestroy() => InternalDisable();
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    // kept when the mesh is taken away, so visibility tests do not collapse to a point
    private Bounds _lastBounds;

    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            if (Mesh is { } m) _lastBounds = m.Bounds.Transformed(Transform.LocalToWorldMatrix);
            return _lastBounds;
        }
    }
}
