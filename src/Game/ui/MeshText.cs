using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// A UI graphic that spells its text with one mesh per character, centred on the origin and
/// running toward negative x, each later character a little further toward negative z.
/// </summary>
public class MeshText : MaskableGraphic
{
    public enum ColorType
    {
        multiply = 0,
        overwrite = 1,
    }

    public string text = "";
    public float scale = 1f;
    public float charSpace;
    /// <summary>Every character advances by <see cref="charSpace"/>; else by its mesh's width less it.</summary>
    public bool isSameSize;
    public MeshChar[] chars = Array.Empty<MeshChar>();
    public ColorType colorType;

    /// <summary>The first entry of <see cref="chars"/> for the character, or null.</summary>
    public MeshChar? GetChar(char c)
    {
        foreach (var entry in chars)
            if (entry is not null && entry.code == c) return entry;
        return null;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = text ?? "";
        float half = 0f;
        for (int k = 1; k < s.Length; k++)
            if (Drawn(s[k]) is { } e) half += Advance(e);
        half /= 2f;

        float off = 0f;
        for (int k = 0; k < s.Length; k++)
        {
            // a character without a mesh takes no room
            if (Drawn(s[k]) is not { } e) continue;
            float x0 = off + half, z0 = -0.01f * k;
            MeshVertices.Add(vh, e.mesh!, p => new Vector3(scale * (x0 + p.X), scale * p.Y, scale * (p.Z + z0)), Color, colorType == ColorType.overwrite);
            off -= Advance(e);
        }
    }

    private MeshChar? Drawn(char c) => GetChar(c) is { mesh: not null } e ? e : null;

    private float Advance(MeshChar e) => isSameSize ? charSpace : e.mesh!.Bounds.Size.X - charSpace;
}
