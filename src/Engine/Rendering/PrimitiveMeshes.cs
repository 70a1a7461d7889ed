/*
 * Computes vertex, normal, UV and index lists in code and hands them to Mesh.FromArrays. The flat
 * shapes go through Builder, where Face appends a grid and Build turns the collected lists into a
 * mesh, while the sphere fills lists of its own. Both routes wind triangles so that Cross(second -
 * first, third - first) points outwards. Nothing is cached, so each call yields a new mesh.
 */
using System.Numerics;

namespace Engine;

public enum PrimitiveType { Cube, Sphere, Plane, Quad }

/// <summary>The built-in shapes: unit cube and sphere, a 10×10 plane facing up, a unit quad facing -Z.</summary>
public static class PrimitiveMeshes
{
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Plane => Plane(),
        _ => Quad(),
    };

    /// <summary>A new object with a mesh filter and a mesh renderer holding the shape.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, Material? material = null)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = Create(type);
        // Without a material each call makes its own; a passed one is held by reference, so edits
        // to it show on its other users too.
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material("Standard");
        return go;
    }

    public static Mesh Cube()
    {
        var b = new Builder();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Up must not be parallel to the normal: with Y for the top face, the cross product in
            // Face would be zero and the face would collapse to a line.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            b.Face(n * 0.5f, n, up, 0.5f, 1, 1);
        }
        return b.Build("Cube");
    }

    public static Mesh Plane() => new Builder().Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 5f, 10, 10).Build("Plane");

    public static Mesh Quad() => new Builder().Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 1, 1).Build("Quad");

    /// <summary>A latitude-longitude sphere of radius 0.5.</summary>
    public static Mesh Sphere(int rings = 16, int segments = 24)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i <= rings; i++)
        {
            float lat = MathF.PI * i / rings - MathF.PI / 2f; // south pole first
            // The last column repeats the first one's positions with u = 1 instead of 0, so the
            // texture does not run backwards across the seam.
            for (int j = 0; j <= segments; j++)
            {
                float lon = 2f * MathF.PI * j / segments;
                var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                v.Add(d * 0.5f); n.Add(d); uv.Add(new Vector2((float)j / segments, (float)i / rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                // With 24 segments a row holds 25 vertices, so i = 1, j = 2 gives a = 27, b = 52,
                // c = 53, d = 28.
                int a = i * row + j, b = a + row, c = b + 1, d = a + 1;
                AddOutward(a, b, c); AddOutward(a, c, d);
            }
        return Mesh.FromArrays("Sphere", v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());

        void AddOutward(int a, int b, int c)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-12f) return; // collapsed at a pole
            // The sphere is centred on the origin, so the sum of the corners points outwards; a
            // negative dot means inward winding, which swapping two corners turns round.
            if (Vector3.Dot(face, v[a] + v[b] + v[c]) >= 0) { t.Add(a); t.Add(b); t.Add(c); }
            else { t.Add(a); t.Add(c); t.Add(b); }
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        /// <summary>A grid facing <paramref name="normal"/>, clockwise seen from that side.</summary>
        public Builder Face(Vector3 center, Vector3 normal, Vector3 up, float half, int cols, int rows)
        {
            // Has unit length only while normal and up are perpendicular unit vectors; otherwise
            // the grid comes out narrower.
            var right = Vector3.Cross(normal, up);
            // Indices are offset by the vertices of earlier faces: the cube's second face starts
            // at 4.
            int start = _v.Count;
            for (int r = 0; r <= rows; r++)
                for (int c = 0; c <= cols; c++)
                {
                    float u = (float)c / cols, w = (float)r / rows;
                    _v.Add(center + right * (u * 2f - 1f) * half + up * (w * 2f - 1f) * half);
                    _n.Add(normal);
                    _uv.Add(new Vector2(u, w));
                }
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int bl = start + r * (cols + 1) + c, br = bl + 1, tl = bl + cols + 1, tr = tl + 1;
                    _t.Add(bl); _t.Add(tl); _t.Add(tr);
                    _t.Add(bl); _t.Add(tr); _t.Add(br);
                }
            return this;
        }

        public Mesh Build(string name) => Mesh.FromArrays(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray());
    }
}
