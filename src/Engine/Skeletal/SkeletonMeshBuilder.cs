using System.Numerics;

namespace Engine;

/// <summary>Turns a posed skeleton into textured quads, one per shown attachment, in draw order.</summary>
internal sealed class SkeletonMeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color32> Colors = new();
    public readonly List<int> Indices = new();

    /// <summary>Positions are skeleton space times <paramref name="scale"/>; colours are tinted by <paramref name="tint"/>.</summary>
    public void Build(Skeleton skeleton, float scale, Color tint)
    {
        Positions.Clear(); Uvs.Clear(); Colors.Clear(); Indices.Clear();
        tint *= skeleton.Color;
        foreach (var slot in skeleton.Slots)
        {
            if (slot.Attachment is not { } a) continue;
            Color32 c = tint * slot.Color * a.Color;
            if (c.A == 0) continue;
            var bone = slot.Bone;
            int start = Positions.Count;
            for (int k = 0; k < 4; k++)
            {
                var p = bone.LocalToWorld(a.Offsets[k]);
                Positions.Add(new Vector3(p.X * scale, p.Y * scale, 0f));
                Uvs.Add(a.Uvs[k]);
                Colors.Add(c);
            }
            // corners run bottom-left, top-left, top-right, bottom-right: clockwise unless a flip turned them round
            bool flipped = (bone.A * bone.D - bone.B * bone.C) * a.ScaleX * a.ScaleY < 0f;
            if (!flipped) Quad(start, 0, 1, 2, 3);
            else Quad(start, 0, 3, 2, 1);
        }
    }

    private void Quad(int s, int a, int b, int c, int d)
    {
        Indices.Add(s + a); Indices.Add(s + b); Indices.Add(s + c);
        Indices.Add(s + c); Indices.Add(s + d); Indices.Add(s + a);
    }
}
