/*
 * Collects vertices and a triangle index list for one graphic. Vertices go in first, because
 * triangles refer to them by position and AddTriangle checks that they exist; Clear empties both
 * lists together so that the helper can be filled again.
 */
using System.Numerics;

namespace Engine;

/// <summary>Builds the mesh of a graphic in its local space (origin at the pivot).</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indices.Count;

    /// <summary>
    /// The live lists, not copies: indices changed through them skip the range check in
    /// AddTriangle.
    /// </summary>
    internal List<UIVertex> Vertices => _verts;
    internal List<int> Indices => _indices;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _verts.Add(UIVertex.Simple(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _verts.Count;
        // The cast to uint turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past the {n} vertices");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        // Checked before anything is added, so a short span leaves the mesh unchanged; vertices
        // past the fourth are ignored.
        if (quad.Length < 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        // With four vertices already present this adds 4, 5, 6 and 6, 7, 4: the two triangles
        // share a diagonal.
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];

    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;

    /// <summary>The triangles as a list of vertices, three for each, in order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        // Replaces the stream's contents. Shared vertices are repeated, so a quad gives six
        // entries.
        stream.Clear();
        foreach (int i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>
    /// Corners go in the same order as in AddUIVertexQuad; the indices are in range by construction
    /// and are added directly.
    /// </summary>
    internal void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int s = _verts.Count;
        _verts.Add(UIVertex.Simple(new Vector3(min.X, min.Y, 0), color, uvMin));
        _verts.Add(UIVertex.Simple(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        _verts.Add(UIVertex.Simple(new Vector3(max.X, max.Y, 0), color, uvMax));
        _verts.Add(UIVertex.Simple(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        _indices.Add(s); _indices.Add(s + 1); _indices.Add(s + 2);
        _indices.Add(s + 2); _indices.Add(s + 3); _indices.Add(s);
    }
}
