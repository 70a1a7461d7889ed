using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Copies a mesh into a UI vertex buffer, as the mesh graphics draw it.</summary>
internal static class MeshVertices
{
    /// <summary>
    /// Adds every vertex of <paramref name="mesh"/>, placed by <paramref name="place"/>, and its
    /// triangles raised by the buffer's vertex count before the call. The colour is the graphic's
    /// (<paramref name="overwrite"/>) or the vertex's times the graphic's; a mesh without a colour per
    /// vertex counts as white. Uvs and normals are taken when there is one per vertex.
    /// </summary>
    public static void Add(VertexHelper vh, Mesh mesh, Func<Vector3, Vector3> place, Color graphic, bool overwrite)
    {
        int first = vh.CurrentVertCount;
        var positions = mesh.Vertices;
        var colors = mesh.Colors32;
        var uv = mesh.Uv;
        var normals = mesh.Normals;
        int n = positions.Length;
        for (int i = 0; i < n; i++)
        {
            var own = !overwrite && colors.Length == n ? colors[i] : new Color32(255, 255, 255, 255);
            vh.AddVert(new UIVertex
            {
                Position = place(positions[i]),
                Color = new Color32(Channel(own.R, graphic.R), Channel(own.G, graphic.G), Channel(own.B, graphic.B), Channel(own.A, graphic.A)),
                Uv0 = uv.Length == n ? uv[i] : Vector2.Zero,
                Normal = normals.Length == n ? normals[i] : Vector3.Zero,
            });
        }
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3) vh.AddTriangle(first + tris[t], first + tris[t + 1], first + tris[t + 2]);
    }

    // truncated toward zero and kept to its low eight bits
    private static byte Channel(byte vertex, float graphic) => unchecked((byte)(int)(vertex / 255f * graphic * 255f));
}
