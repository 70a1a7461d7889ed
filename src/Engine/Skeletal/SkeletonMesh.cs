namespace Engine;

/// <summary>Turns a posed skeleton into textured quads, one per shown attachment, in draw order.</summary>
internal static class SkeletonMesh
{
    /// <summary>Positions are skeleton space times <paramref name="scale"/>; colours are tinted by <paramref name="tint"/>.</summary>
    public static void Build(Skeleton skeleton, float scale, Color tint, WorldGeometry into)
    {
        into.Clear();
        var texture = skeleton.Data.Atlas;
        tint *= skeleton.Color;
        foreach (var slot in skeleton.Slots)
        {
            if (slot.Attachment is not { } a) continue;
            Color32 c = tint * slot.Color * a.Color;
            if (c.A == 0) continue;
            var bone = slot.Bone;
            int s = into.VertexCount;
            for (int k = 0; k < 4; k++)
            {
                var p = bone.LocalToWorld(a.Offsets[k]);
                into.AddVertex(new System.Numerics.Vector3(p.X * scale, p.Y * scale, 0f), a.Uvs[k], c);
            }
            // corners run bottom-left, top-left, top-right, bottom-right: clockwise unless a flip turned them round
            bool flipped = (bone.A * bone.D - bone.B * bone.C) * a.ScaleX * a.ScaleY < 0f;
            int b = flipped ? s + 3 : s + 1, d = flipped ? s + 1 : s + 3;
            into.AddTriangle(texture, s, b, s + 2);
            into.AddTriangle(texture, s + 2, d, s);
        }
    }
}
