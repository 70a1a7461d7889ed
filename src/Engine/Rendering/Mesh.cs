using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry. Front faces wind clockwise when seen from outside, so in this left-handed
/// world <c>Vector3.Cross(b - a, c - a)</c> points out of a triangle (a, b, c). Getters hand out
/// copies, as the game code expects; setters take copies.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public Bounds Bounds { get; set; }

    /// <summary>Changes whenever the geometry does, so a backend can keep a device copy.</summary>
    public int Revision { get; private set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = (Vector3[])value.Clone(); Touch(); } }
    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = (Vector3[])value.Clone(); Touch(); } }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set { _uv = (Vector2[])value.Clone(); Touch(); } }
    public Color32[] Colors32 { get => (Color32[])_colors.Clone(); set { _colors = (Color32[])value.Clone(); Touch(); } }

    public Color[] Colors
    {
        get => Array.ConvertAll(_colors, c => (Color)c);
        set { _colors = Array.ConvertAll(value, c => (Color32)c); Touch(); }
    }

    /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"triangle index {i} is out of range for {_vertices.Length} vertices");
            _triangles = (int[])value.Clone();
            Touch();
        }
    }

    // Read-only views for the backend; no copies per frame.
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color32> ColorSpan => _colors;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>(); _triangles = Array.Empty<int>();
        Bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var b = new Bounds();
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Touch();
    }

    /// <summary>
    /// Replaces the geometry of a mesh rebuilt every frame (skeletons) without new arrays while the
    /// sizes stay the same. The indices are trusted to name vertices.
    /// </summary>
    internal void SetGeometry(List<Vector3> vertices, List<Vector2> uv, List<Color32> colors, List<int> triangles)
    {
        Fill(ref _vertices, vertices);
        Fill(ref _uv, uv);
        Fill(ref _colors, colors);
        Fill(ref _triangles, triangles);
        _normals = Array.Empty<Vector3>();
        RecalculateBounds();
        Touch();

        static void Fill<T>(ref T[] array, List<T> from)
        {
            if (array.Length != from.Count) array = new T[from.Count];
            from.CopyTo(array);
        }
    }

    private void Touch() => Revision++;

    protected override EngineObject CloneAsset()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(), _uv = (Vector2[])_uv.Clone(),
            _colors = (Color32[])_colors.Clone(), _triangles = (int[])_triangles.Clone(), Bounds = Bounds,
        };
        return m;
    }

    internal override void DestroyNow() => IsDestroyed = true;

    /// <summary>Builds a mesh from whole arrays (taken, not copied) and computes its bounds.</summary>
    internal static Mesh FromArrays(string name, Vector3[] v, Vector3[] n, Vector2[] uv, int[] tris)
    {
        var m = new Mesh(name) { _vertices = v, _normals = n, _uv = uv, _triangles = tris };
        m.RecalculateBounds();
        return m;
    }
}
