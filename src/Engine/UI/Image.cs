/*
 * Builds the mesh that shows a sprite in the graphic's rect. Property setters store a value and
 * mark the mesh dirty; OnPopulateMesh later picks a builder by image type: one quad, a grid of up
 * to nine quads, or a filled part. The fill builders work in a unit square laid over the rect, and
 * Map and LerpUv carry the same point to a position and a texture coordinate, so a partial fill
 * crops the picture instead of squeezing it.
 */
using System.Numerics;

namespace Engine;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>Fill origins by method: horizontal Left/Right, vertical Bottom/Top, the radials as below.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
/// <summary>
/// Right is 1 and Left is 3 here, the reverse of Origin180, so a FillOrigin number must be read
/// together with the fill method.
/// </summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>Draws a sprite: stretched, nine-sliced by the sprite border, or partly filled.</summary>
public class Image : MaskableGraphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private bool _fillCenter = true;

    /// <summary>
    /// A new sprite may bring another texture as well as another shape, so more than the vertices
    /// is marked dirty.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>The shown fraction in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // NaN counts as empty, and setting the same amount again keeps the built mesh.
        set { var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); if (v == _fillAmount) return; _fillAmount = v; SetVerticesDirty(); }
    }

    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Canvas units per sprite pixel, from the canvas's reference and the sprite's density.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // The result divides sprite pixels into canvas units: with a sprite density of 200 and
            // a reference of 100 it is 2, so 64 pixels cover 32 units.
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            float spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            return reference > 0 ? spritePpu / reference : 1f;
        }
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rt) return;
        float ppu = PixelsPerUnit;
        // Bringing the anchors together makes SizeDelta the whole size, with no stretch from the
        // parent added.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width / ppu, _sprite.Rect.Height / ppu);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = GetPixelAdjustedRect();
        GetOuterUv(out var uv0, out var uv1);
        switch (_type)
        {
            case ImageType.Sliced:
            case ImageType.Tiled:
                // PreserveAspect has no effect in this branch, since the full rect is used with or
                // without a border.
                if (_sprite is not null && _sprite.Border != Vector4.Zero) { BuildSliced(vh, rect); return; }
                vh.AddQuad(rect.Min, rect.Max, Color, uv0, uv1);
                return;
            case ImageType.Filled:
                BuildFilled(vh, AspectRect(rect), uv0, uv1);
                return;
            default:
                var r = AspectRect(rect);
                vh.AddQuad(r.Min, r.Max, Color, uv0, uv1);
                return;
        }
    }

    private void GetOuterUv(out Vector2 uv0, out Vector2 uv1)
    {
        // Without a sprite the full 0 to 1 range is used. A sprite 64 pixels wide at X 128 in a
        // texture 256 wide gives U from 0.5 to 0.75.
        if (_sprite is null) { uv0 = Vector2.Zero; uv1 = Vector2.One; return; }
        var tex = _sprite.Texture;
        var sr = _sprite.Rect;
        uv0 = new Vector2(sr.X / tex.Width, sr.Y / tex.Height);
        uv1 = new Vector2(sr.XMax / tex.Width, sr.YMax / tex.Height);
    }

    /// <summary>Shrinks the rect about the pivot to the sprite's aspect when asked.</summary>
    private Rect AspectRect(Rect r)
    {
        if (!_preserveAspect || _sprite is null || _sprite.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        // A sprite wider in ratio than the rect keeps the width and loses height. A 2:1 sprite in
        // a 100 by 100 rect becomes 100 by 50, moved up by 25 when the pivot is at 0.5.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void BuildSliced(VertexHelper vh, Rect r)
    {
        var sprite = _sprite!;
        var tex = sprite.Texture;
        var sr = sprite.Rect;
        var border = sprite.Border; // left, bottom, right, top in sprite pixels
        float ppu = PixelsPerUnit;
        // b holds the border in canvas units for positions, while border stays in sprite pixels
        // for the texture coordinates.
        var b = border / ppu;

        // borders wider than the rect shrink in proportion, as the two sides share what room there is
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        // For example, bottom and top borders of 30 each in a rect 40 high are scaled by 2/3 to 20
        // each, leaving no room for the middle row.
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        b = new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);

        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax };
        // These cuts use the unscaled border, so a corner that had to shrink still shows all of
        // its picture.
        Span<float> us = stackalloc float[] { sr.XMin / tex.Width, (sr.XMin + border.X) / tex.Width, (sr.XMax - border.Z) / tex.Width, sr.XMax / tex.Width };
        Span<float> vs = stackalloc float[] { sr.YMin / tex.Height, (sr.YMin + border.Y) / tex.Height, (sr.YMax - border.W) / tex.Height, sr.YMax / tex.Height };

        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 3; y++)
        {
            if (!_fillCenter && x == 1 && y == 1) continue;
            // Rows or columns without size, such as those of a zero border, add no quad.
            if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
            vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), Color,
                new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
        }
    }

    private void BuildFilled(VertexHelper vh, Rect r, Vector2 uv0, Vector2 uv1)
    {
        float f = _fillAmount;
        // An empty fill leaves the mesh without vertices, and Emit then draws nothing.
        if (f <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Filling from the right at 0.25 covers 0.75 to 1; an origin other than Right
                // fills from the left.
                float a = _fillOrigin == (int)OriginHorizontal.Right ? 1f - f : 0f;
                float b = a + f;
                AddPart(vh, r, uv0, uv1, new Vector2(a, 0), new Vector2(b, 1));
                return;
            }
            case FillMethod.Vertical:
            {
                float a = _fillOrigin == (int)OriginVertical.Top ? 1f - f : 0f;
                AddPart(vh, r, uv0, uv1, new Vector2(0, a), new Vector2(1, a + f));
                return;
            }
            default:
                BuildRadial(vh, r, uv0, uv1, f);
                return;
        }
    }

    private void AddPart(VertexHelper vh, Rect r, Vector2 uv0, Vector2 uv1, Vector2 n0, Vector2 n1)
        => vh.AddQuad(Map(r, n0), Map(r, n1), Color, LerpUv(uv0, uv1, n0), LerpUv(uv0, uv1, n1));

    private static Vector2 LerpUv(Vector2 uv0, Vector2 uv1, Vector2 n) => new(float.Lerp(uv0.X, uv1.X, n.X), float.Lerp(uv0.Y, uv1.Y, n.Y));

    private static Vector2 Map(Rect r, Vector2 n) => new(r.X + r.Width * n.X, r.Y + r.Height * n.Y);

    /// <summary>
    /// A fan from the fill centre through the rect's outline. Angles are worked in the unit square
    /// of the rect, so the sweep is even in fill amount whatever the rect's aspect. Clockwise is
    /// as seen on screen (y up), i.e. decreasing angle.
    /// </summary>
    private void BuildRadial(VertexHelper vh, Rect r, Vector2 uv0, Vector2 uv1, float f)
    {
        Vector2 c; float start, total;
        float dir = _fillClockwise ? -1f : 1f;
        // Keeps the origin within 0 to 3, so 5 acts as 1.
        int o = _fillOrigin & 3;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                // centre at the origin corner; the sweep runs from one edge to the other
                c = o switch { 1 => new(0, 1), 2 => new(1, 1), 3 => new(1, 0), _ => new(0, 0) };
                float diagonal = o switch { 1 => -45f, 2 => -135f, 3 => 135f, _ => 45f };
                // The diagonal points from the corner into the square, and the sweep covers 45
                // degrees on either side of it. Clockwise from the bottom left, it starts at 90
                // and ends at 0.
                start = diagonal - dir * 45f;
                total = 90f;
                break;
            }
            case FillMethod.Radial180:
            {
                c = o switch { 1 => new(0, 0.5f), 2 => new(0.5f, 1), 3 => new(1, 0.5f), _ => new(0.5f, 0) };
                float inward = o switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
                // Inward points from the middle of the origin side across the square. Clockwise
                // from the bottom, the sweep runs from 180 through 90 to 0.
                start = inward - dir * 90f;
                total = 180f;
                break;
            }
            default:
                c = new Vector2(0.5f, 0.5f);
                start = o switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                total = 360f;
                break;
        }

        float sweep = total * f;
        // At most six points are stored: the two ends of the sweep and the four corners.
        Span<Vector2> pts = stackalloc Vector2[7];
        int n = 0;
        pts[n++] = Outline(c, start);

        // square corners passed by the sweep, in sweep order
        Span<float> prog = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        int k = 0;
        ReadOnlySpan<Vector2> square = stackalloc Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        foreach (var q in square)
        {
            var d = q - c;
            // In a 90 degree fill the centre is itself a corner, which has no angle from the
            // centre.
            if (d.LengthSquared() < 1e-12f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Degrees travelled from the start to this corner, wrapped to 0 to 360. In a clockwise
            // 360 fill from the bottom, start is -90; the bottom left corner at -135 gives 45, and
            // the bottom right one at -45 gives 315.
            float p = ((ang - start) * dir % 360f + 360f) % 360f;
            // Corners lying on either end are left out, because Outline adds those points itself
            // and a double would make an empty triangle.
            if (p > 1e-4f && p < sweep - 1e-4f) { prog[k] = p; corners[k] = q; k++; }
        }
        // An insertion sort by progress. The square is listed in one fixed order, but the sweep
        // can start anywhere and run either way, and a fan with its points out of order would fold
        // over itself.
        for (int i = 1; i < k; i++)
            for (int j = i; j > 0 && prog[j] < prog[j - 1]; j--)
            {
                (prog[j], prog[j - 1]) = (prog[j - 1], prog[j]);
                (corners[j], corners[j - 1]) = (corners[j - 1], corners[j]);
            }
        for (int i = 0; i < k; i++) pts[n++] = corners[i];
        pts[n++] = Outline(c, start + dir * sweep);

        // Triangles need indices into the whole mesh, so they count from here: point i of the
        // outline is vertex centre + 1 + i.
        int centre = vh.CurrentVertCount;
        vh.AddVert(Vertex(r, uv0, uv1, c));
        for (int i = 0; i < n; i++) vh.AddVert(Vertex(r, uv0, uv1, pts[i]));
        // The fan is not closed by an extra triangle; at a full 360 degrees the last point falls
        // on the first.
        for (int i = 0; i < n - 1; i++)
        {
            // keep a counter-clockwise winding on screen for either sweep direction
            if (dir > 0) vh.AddTriangle(centre, centre + 1 + i, centre + 2 + i);
            else vh.AddTriangle(centre, centre + 2 + i, centre + 1 + i);
        }
    }

    private UIVertex Vertex(Rect r, Vector2 uv0, Vector2 uv1, Vector2 n)
        => UIVertex.Simple(new Vector3(Map(r, n), 0), Color, LerpUv(uv0, uv1, n));

    /// <summary>Where a ray from <paramref name="c"/> at an angle (degrees) leaves the unit square.</summary>
    private static Vector2 Outline(Vector2 c, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        // t becomes the shortest distance to a side the ray heads for. The small threshold
        // matters: from (0.5, 0) at 180 degrees, rounding can leave d.Y just below zero, and
        // dividing by it would give t = 0 and return the centre instead of (0, 0).
        if (d.X > 1e-6f) t = MathF.Min(t, (1f - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1f - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        var p = c + d * t;
        // Removes rounding overshoot, so texture coordinates stay within the sprite.
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }
}
