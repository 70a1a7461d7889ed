using System.Numerics;

namespace Engine;

/// <summary>
/// A sprite standing in the world: a quad in the object's XY plane, one unit per
/// <see cref="Sprite.PixelsPerUnit"/> pixels, placed by the sprite's pivot and seen from both sides.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The sprite's rectangle in the object's space: min corner and size.</summary>
    private (Vector2 Min, Vector2 Size) LocalRect()
    {
        if (Sprite is not { } s) return (Vector2.Zero, Vector2.Zero);
        var size = new Vector2(s.Rect.Width, s.Rect.Height) / (s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f);
        return (-s.Pivot * size, size);
    }

    public override Bounds Bounds
    {
        get
        {
            var (min, size) = LocalRect();
            var m = Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(min, 0), m), Vector3.Zero);
            b.Encapsulate(Vector3.Transform(new Vector3(min + size, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(min.X, min.Y + size.Y, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(min.X + size.X, min.Y, 0), m));
            return b;
        }
    }

    internal override bool BuildGeometry(Camera camera, WorldGeometry g)
    {
        if (Sprite is not { IsDestroyed: false } s) return false;
        var (min, size) = LocalRect();
        var m = Transform.LocalToWorldMatrix;
        AddSprite(g, s, m, min, size, FlipX, FlipY, Color * MaterialLook().Tint);
        return true;
    }

    /// <summary>One sprite quad; shared with the tile maps.</summary>
    internal static void AddSprite(WorldGeometry g, Sprite s, in Matrix4x4 m, Vector2 min, Vector2 size, bool flipX, bool flipY, Color32 color)
    {
        var tex = s.Texture;
        float u0 = s.Rect.X / tex.Width, u1 = (s.Rect.X + s.Rect.Width) / tex.Width;
        float v0 = s.Rect.Y / tex.Height, v1 = (s.Rect.Y + s.Rect.Height) / tex.Height;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        var max = min + size;
        g.AddQuad(tex,
            Vector3.Transform(new Vector3(min.X, min.Y, 0), m), Vector3.Transform(new Vector3(min.X, max.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, max.Y, 0), m), Vector3.Transform(new Vector3(max.X, min.Y, 0), m),
            new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0), color);
    }
}
