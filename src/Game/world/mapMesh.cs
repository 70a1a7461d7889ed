using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// A UI image that draws the mesh of the mesh holder on its own object instead of a sprite quad,
/// in the mesh's units or stretched to its rectangle, in the vertex colours times its colour or
/// in its colour alone.
/// </summary>
public class mapMesh : Image
{
    public enum ColorType { multiply = 0, overwrite = 1 }

    private MeshFilter? mesh;
    public bool isScale;

    /// <summary>Written to the material's "_londing" at every rebuild.</summary>
    public float loading = 100f;
    public ColorType colorType = ColorType.multiply;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        mesh = GetComponent<MeshFilter>();
        vh.Clear();
        // the shared default material is left alone
        if (!ReferenceEquals(Material, DefaultMaterial)) Material?.SetFloat("_londing", loading);
        if (mesh?.SharedMesh is not { } shared) return;

        int n = shared.VertexCount;
        var bounds = shared.Bounds;
        var positions = shared.Vertices;
        var colors = shared.Colors32;
        var uv = shared.Uv;
        var normals = shared.Normals;

        float sx = 1f, sy = 1f;
        if (isScale)
        {
            var rect = GetPixelAdjustedRect();
            var size = bounds.Size;
            // a flat mesh cannot be stretched across its flat side
            if (size.X != 0f) sx = rect.Width / size.X;
            if (size.Y != 0f) sy = rect.Height / size.Y;
        }

        var tint = Color;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            var v = new UIVertex { Position = new Vector3(p.X * sx, p.Y * sy, p.Z) };
            // without vertex colours a mesh multiplies by white
            var vc = colorType == ColorType.multiply && colors.Length == n ? colors[i] : new Color32(255, 255, 255, 255);
            v.Color = new Color32(Channel(vc.R, tint.R), Channel(vc.G, tint.G), Channel(vc.B, tint.B), Channel(vc.A, tint.A));
            if (uv.Length == n) v.Uv0 = uv[i];
            if (normals.Length == n) v.Normal = normals[i];
            vh.AddVert(v);
        }
        var tris = shared.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3) vh.AddTriangle(tris[t], tris[t + 1], tris[t + 2]);
    }

    /// <summary>(vertex byte / 255) × graphic channel × 255, truncated to a byte.</summary>
    private static byte Channel(byte vertex, float graphic) => (byte)Math.Clamp((int)(vertex / 255f * graphic * 255f), 0, 255);
}
