using System.Numerics;
using Engine;
using VornGameFrame;

namespace TestSupport;

/// <summary>What the reference says of one occludee.</summary>
internal enum ReferenceVisibility
{
    /// <summary>Beside the view or behind the camera.</summary>
    OutOfView,

    /// <summary>In the view, but no pixel of the fine grid sees it.</summary>
    Hidden,

    /// <summary>Seen, but only within a coverage-buffer pixel of an occluder in front of it: the culler's
    /// rounding of occluder corners, span ends and rows may cover that much, and hide it.</summary>
    Marginal,

    /// <summary>Seen more than a coverage-buffer pixel away from every occluder in front of it.</summary>
    Clear,
}

/// <summary>
/// Reference visibility for the culler: a float depth buffer of a fine pixel grid, made by casting
/// a ray through every pixel centre against every occluder box (its own space, so turned boxes
/// count too), and each occludee's box tested against it pixel by pixel.
/// </summary>
internal sealed class OcclusionReference
{
    public readonly int Width;
    public readonly int Height;
    private readonly float[] _depth;
    private Matrix4x4 _viewProj;
    private Vector3 _eye, _forward, _right, _up;
    private float _near;

    public OcclusionReference(int width, int height)
    {
        Width = width;
        Height = height;
        _depth = new float[width * height];
    }

    /// <summary>Fills the depth buffer (distance along the view axis, from the near plane on) for the camera.</summary>
    public void Render(Camera cam, ReadOnlySpan<OccluderBox> occluders)
    {
        _viewProj = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        _near = cam.NearClipPlane;
        var rot = cam.Transform.Rotation;
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        _eye = cam.Transform.Position;
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        _right = Vector3.Transform(Vector3.UnitX, rot) * tan * ((float)Width / Height);
        _up = Vector3.Transform(Vector3.UnitY, rot) * tan;
        Array.Fill(_depth, float.PositiveInfinity);

        foreach (var o in occluders)
        {
            if (!Matrix4x4.Invert(o.localToWorld, out var inv)) continue;
            var lo = o.center - o.size / 2f;
            var hi = o.center + o.size / 2f;
            var (x0, y0, x1, y1) = PixelRect(Corners(lo, hi, o.localToWorld));
            var origin = Vector3.Transform(_eye, inv);
            for (int py = y0; py <= y1; py++)
                for (int px = x0; px <= x1; px++)
                {
                    var dir = Vector3.TransformNormal(Ray(px, py), inv);
                    if (Enter(origin, dir, lo, hi, out float t) && t < _depth[py * Width + px]) _depth[py * Width + px] = t;
                }
        }
    }

    /// <summary>
    /// Classifies an occludee box against the last rendered depth. <paramref name="marginX"/> and
    /// <paramref name="marginY"/> are one coverage-buffer pixel in pixels of this grid.
    /// </summary>
    public ReferenceVisibility Classify(Bounds box, float marginX, float marginY)
    {
        Vector3 lo = box.Min, hi = box.Max;
        var corners = Corners(lo, hi, Matrix4x4.Identity);
        var (x0, y0, x1, y1) = PixelRect(corners);
        if (x0 > x1 || y0 > y1) return ReferenceVisibility.OutOfView;
        float nearest = float.PositiveInfinity;
        foreach (var c in corners) nearest = MathF.Min(nearest, MathF.Max(_near, Vector3.Dot(c - _eye, _forward)));

        int rx = (int)MathF.Ceiling(marginX) + 1, ry = (int)MathF.Ceiling(marginY) + 1;
        int bx0 = Math.Max(0, x0 - rx), by0 = Math.Max(0, y0 - ry), bx1 = Math.Min(Width - 1, x1 + rx), by1 = Math.Min(Height - 1, y1 + ry);
        int bw = bx1 - bx0 + 2;
        // counts of pixels where an occluder lies in front of the occludee's nearest point, summed over the area
        var blocked = new int[(by1 - by0 + 2) * bw];
        for (int py = by0; py <= by1; py++)
            for (int px = bx0; px <= bx1; px++)
            {
                int b = _depth[py * Width + px] < nearest ? 1 : 0;
                int i = (py - by0 + 1) * bw + (px - bx0 + 1);
                blocked[i] = b + blocked[i - 1] + blocked[i - bw] - blocked[i - bw - 1];
            }

        var result = ReferenceVisibility.Hidden;
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                if (!Enter(_eye, Ray(px, py), lo, hi, out float t) || t >= _depth[py * Width + px]) continue;
                int wx0 = Math.Max(bx0, px - rx) - bx0, wx1 = Math.Min(bx1, px + rx) - bx0 + 1;
                int wy0 = Math.Max(by0, py - ry) - by0, wy1 = Math.Min(by1, py + ry) - by0 + 1;
                int n = blocked[wy1 * bw + wx1] - blocked[wy0 * bw + wx1] - blocked[wy1 * bw + wx0] + blocked[wy0 * bw + wx0];
                if (n == 0) return ReferenceVisibility.Clear;
                result = ReferenceVisibility.Marginal;
            }
        return result;
    }

    // the direction through a pixel centre, one unit along the view axis per unit of distance
    private Vector3 Ray(int px, int py)
    {
        float nx = (px + 0.5f) / Width * 2f - 1f, ny = (py + 0.5f) / Height * 2f - 1f;
        return _forward + _right * nx + _up * ny;
    }

    // where the ray from o along d enters the box, from the near plane on
    private bool Enter(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, out float t)
    {
        var inv = Vector3.One / d;
        var a = (lo - o) * inv;
        var b = (hi - o) * inv;
        var tmin = Vector3.Min(a, b);
        var tmax = Vector3.Max(a, b);
        float t0 = MathF.Max(MathF.Max(tmin.X, tmin.Y), tmin.Z);
        float t1 = MathF.Min(MathF.Min(tmax.X, tmax.Y), tmax.Z);
        t = MathF.Max(t0, _near);
        return t1 >= t;
    }

    private static Vector3[] Corners(Vector3 lo, Vector3 hi, Matrix4x4 m)
    {
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z), m);
        return c;
    }

    // the pixels a box can cover: its corners in front of the near plane and the points where its
    // edges cross that plane; nothing when it lies wholly behind it
    private (int, int, int, int) PixelRect(Vector3[] corners)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<Vector4> clip = stackalloc Vector4[8];
        for (int i = 0; i < 8; i++) clip[i] = Vector4.Transform(new Vector4(corners[i], 1f), _viewProj);
        void Add(Vector4 p)
        {
            float x = (p.X / p.W + 1f) * 0.5f * Width, y = (p.Y / p.W + 1f) * 0.5f * Height;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        for (int i = 0; i < 8; i++)
        {
            if (clip[i].W >= _near) Add(clip[i]);
            // the edges to the corners that differ in one axis
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i ^ bit;
                if (j < i || (clip[i].W >= _near) == (clip[j].W >= _near)) continue;
                float t = (_near - clip[i].W) / (clip[j].W - clip[i].W);
                Add(clip[i] + (clip[j] - clip[i]) * t);
            }
        }
        if (minX > maxX) return (0, 0, -1, -1);
        return (Math.Max(0, (int)MathF.Floor(minX) - 1), Math.Max(0, (int)MathF.Floor(minY) - 1),
            Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1), Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1));
    }
}
