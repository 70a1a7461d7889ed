using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles in world space that a renderer hands the backend for one camera: sprites, tiles,
/// particle billboards, trails and lines. Runs of triangles share a texture; nothing is lit.
/// Kept and refilled, so steady frames do not allocate.
/// </summary>
public sealed class WorldGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color32> Colors = new();
    public readonly List<int> Indices = new();

    /// <summary>Index runs of one texture each (null is plain white), in draw order.</summary>
    public readonly List<(Texture? Texture, int Start, int Count)> Sections = new();

    public int VertexCount => Positions.Count;

    public void Clear()
    {
        Positions.Clear(); Uvs.Clear(); Colors.Clear(); Indices.Clear(); Sections.Clear();
    }

    public void AddVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Positions.Add(position); Uvs.Add(uv); Colors.Add(color);
    }

    /// <summary>Two triangles over four vertices given round the quad; uv corners follow the same order.</summary>
    public void AddQuad(Texture? texture, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, Color32 color)
    {
        int i = Positions.Count;
        AddVertex(a, uvA, color); AddVertex(b, uvB, color); AddVertex(c, uvC, color); AddVertex(d, uvD, color);
        AddTriangle(texture, i, i + 1, i + 2);
        AddTriangle(texture, i, i + 2, i + 3);
    }

    public void AddTriangle(Texture? texture, int a, int b, int c)
    {
        int start = Indices.Count;
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
        if (Sections.Count > 0 && ReferenceEquals(Sections[^1].Texture, texture)) Sections[^1] = Sections[^1] with { Count = Sections[^1].Count + 3 };
        else Sections.Add((texture, start, 3));
    }

    /// <summary>
    /// A strip through points that turns its face to the eye: each point gets two vertices across
    /// the strip, its width and colour from <paramref name="style"/> at its place along the strip (0 to 1).
    /// </summary>
    internal void AddRibbon(Texture? texture, ReadOnlySpan<Vector3> points, Vector3 eye, bool loop, Func<float, (float Width, Color Color)> style, Color tint)
    {
        int n = points.Length;
        if (n < 2) return;
        int first = Positions.Count;
        int count = loop ? n + 1 : n;
        for (int k = 0; k < count; k++)
        {
            int i = k % n;
            var p = points[i];
            var prev = points[loop ? (i - 1 + n) % n : Math.Max(0, i - 1)];
            var next = points[loop ? (i + 1) % n : Math.Min(n - 1, i + 1)];
            var along = next - prev;
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitX;
            var side = Vector3.Cross(along, eye - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            float t = count == 1 ? 0f : (float)k / (count - 1);
            var (w, c) = style(t);
            Color32 col = c * tint;
            AddVertex(p + side * (w * 0.5f), new Vector2(t, 1f), col);
            AddVertex(p - side * (w * 0.5f), new Vector2(t, 0f), col);
        }
        for (int k = 0; k + 1 < count; k++)
        {
            int a = first + 2 * k;
            AddTriangle(texture, a, a + 1, a + 3);
            AddTriangle(texture, a, a + 3, a + 2);
        }
    }
}
