/*
 * Answers the geometric questions behind collision queries: where a ray or moving sphere first
 * meets a collider, whether two colliders overlap, and how to push a capsule out of one. Box tests
 * move the query into box space, where the box is axis-aligned around the origin, and turn the
 * normal back at the end. Sphere and capsule tests compare distances between segments with radii.
 * Nothing here keeps state, so calls may come in any order.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A collider in world space. Spheres and capsules are a segment A-B swept by a radius (a sphere
/// has A == B); boxes are oriented, with half sizes already scaled.
/// </summary>
internal readonly struct WorldShape
{
    /// <summary>
    /// Selects the fields that describe the shape: Center, Rotation and Half when true, A, B and
    /// Radius when false. The factories fill the other group too, so reading the wrong one raises
    /// no error.
    /// </summary>
    public readonly bool IsBox;
    public readonly Vector3 A, B;
    public readonly float Radius;
    public readonly Vector3 Center;
    public readonly Quaternion Rotation;
    public readonly Vector3 Half;

    private WorldShape(bool box, Vector3 a, Vector3 b, float r, Vector3 c, Quaternion q, Vector3 h)
    {
        IsBox = box; A = a; B = b; Radius = r; Center = c; Rotation = q; Half = h;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) => new(false, a, b, radius, (a + b) * 0.5f, Quaternion.Identity, default);

    /// <summary>
    /// The absolute value keeps Half non-negative for negative input, because clamping to the range
    /// -Half to Half needs its lower end below its upper.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half) =>
        new(true, center, center, 0f, center, rotation, Vector3.Abs(half));

    public Bounds Bounds
    {
        get
        {
            if (!IsBox)
            {
                var r = new Vector3(Radius);
                var b = new Bounds();
                b.SetMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
                return b;
            }
            // System.Numerics multiplies row vectors from the left, so the rotation must stand
            // first; the other order would swing the centre around the world origin.
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            return new Bounds { Center = Vector3.Zero, Extents = Half }.Transformed(m * Matrix4x4.CreateTranslation(Center));
        }
    }

    /// <summary>
    /// The conjugate is the inverse only for a unit quaternion, so Rotation must be normalized.
    /// Rotation keeps lengths, so a ray distance found in box space also holds in the world.
    /// </summary>
    public Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
    public Vector3 DirToLocal(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));
    public Vector3 DirToWorld(Vector3 d) => Vector3.Transform(d, Rotation);
}

/// <summary>Ray, distance and overlap tests between the collider shapes.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Mostly compared with squared lengths, where it stands for a length of 0.001; against a plain
    /// length it means 1e-6 itself.
    /// </summary>
    private const float Eps = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A sphere has a == b, and dividing by its zero length would give NaN.
        if (len2 < Eps) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (the classic clamped solution).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                // Parallel segments bring denom near zero and have no single closest pair, so s
                // starts at 0 and t follows from it.
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // s was solved for an unclamped t, so it must be solved again for the chosen end.
                // For (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), s is 1.5 clamped to 1, t is -0.5
                // clamped to 0, and s again clamps from 1.5 to 1, giving (2,0,0) and (3,1,0).
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var l = box.ToLocal(p);
        var c = Vector3.Clamp(l, -box.Half, box.Half);
        return box.Center + box.DirToWorld(c);
    }

    /// <summary>
    /// Closest points of a segment and a box. The distance from a point to a convex box is convex
    /// along the segment, so a ternary search finds the segment's closest point.
    /// </summary>
    public static float SegmentBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        float lo = 0f, hi = 1f;
        var bx = box;
        float Dist(float t) { var p = Vector3.Lerp(a, b, t); return Vector3.DistanceSquared(p, ClosestOnBox(p, bx)); }
        if ((b - a).LengthSquared() > Eps)
        {
            // Each pass keeps two thirds of the range, so about 35 passes bring it below 1e-6; the
            // limit of 60 bounds the loop regardless of rounding.
            for (int i = 0; i < 60 && hi - lo > 1e-6f; i++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                // By convexity a minimum lies at or before m2 even on a tie, so dropping the rest
                // loses nothing.
                if (Dist(m1) <= Dist(m2)) hi = m2; else lo = m1;
            }
        }
        onSegment = Vector3.Lerp(a, b, (lo + hi) * 0.5f);
        onBox = ClosestOnBox(onSegment, box);
        return Vector3.Distance(onSegment, onBox);
    }

    /// <summary>
    /// Exact contact counts as overlap here, whereas Penetration returns false for it.
    /// </summary>
    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        if (!x.IsBox && !y.IsBox)
        {
            ClosestSegmentSegment(x.A, x.B, y.A, y.B, out var c1, out var c2);
            float r = x.Radius + y.Radius;
            return Vector3.DistanceSquared(c1, c2) <= r * r;
        }
        if (x.IsBox && y.IsBox) return BoxBox(x, y);
        var box = x.IsBox ? x : y;
        var cap = x.IsBox ? y : x;
        return SegmentBox(cap.A, cap.B, box, out _, out _) <= cap.Radius;
    }

    // separating axis test over the 15 candidate axes
    private static bool BoxBox(in WorldShape p, in WorldShape q)
    {
        // The order matters: Separated pairs entries 0 to 2 with p's half sizes and 3 to 5 with
        // q's.
        Span<Vector3> ax = stackalloc Vector3[6];
        ax[0] = p.DirToWorld(Vector3.UnitX); ax[1] = p.DirToWorld(Vector3.UnitY); ax[2] = p.DirToWorld(Vector3.UnitZ);
        ax[3] = q.DirToWorld(Vector3.UnitX); ax[4] = q.DirToWorld(Vector3.UnitY); ax[5] = q.DirToWorld(Vector3.UnitZ);
        var d = q.Center - p.Center;
        for (int i = 0; i < 6; i++) if (Separated(ax[i], ax, p.Half, q.Half, d)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                var c = Vector3.Cross(ax[i], ax[j]);
                // Parallel edges give a cross product near zero, which cannot be normalized
                // reliably; the face axes cover that case.
                if (c.LengthSquared() > Eps && Separated(Vector3.Normalize(c), ax, p.Half, q.Half, d)) return false;
            }
        return true;
    }

    /// <summary>
    /// Compares the centre distance along n with the boxes' projected half sizes. Cubes of half
    /// size 0.5 with centres 2 apart on X give 2 &gt; 1, so X separates them.
    /// </summary>
    private static bool Separated(Vector3 n, ReadOnlySpan<Vector3> ax, Vector3 hp, Vector3 hq, Vector3 d)
    {
        float rp = hp.X * MathF.Abs(Vector3.Dot(ax[0], n)) + hp.Y * MathF.Abs(Vector3.Dot(ax[1], n)) + hp.Z * MathF.Abs(Vector3.Dot(ax[2], n));
        float rq = hq.X * MathF.Abs(Vector3.Dot(ax[3], n)) + hq.Y * MathF.Abs(Vector3.Dot(ax[4], n)) + hq.Z * MathF.Abs(Vector3.Dot(ax[5], n));
        return MathF.Abs(Vector3.Dot(d, n)) > rp + rq;
    }

    /// <summary>
    /// The first point where a ray, or a sphere of radius <paramref name="inflate"/> moving along
    /// it, touches the shape. A start inside (or touching) the shape is no hit, as a query from
    /// inside a collider does not see that collider.
    /// </summary>
    public static bool Cast(Vector3 o, Vector3 d, float inflate, in WorldShape s, out float t, out Vector3 normal)
    {
        // d must have unit length, because RaySphere relies on it; t is then a distance. Use t and
        // normal only after a true result, as some misses leave t at 0 and others at infinity.
        if (s.IsBox)
        {
            var lo = s.ToLocal(o);
            var ld = s.DirToLocal(d);
            if (!RayRoundedBox(lo, ld, s.Half, inflate, out t, out var ln)) { normal = default; return false; }
            normal = s.DirToWorld(ln);
            return true;
        }
        return RayCapsule(o, d, s.A, s.B, s.Radius + inflate, out t, out normal);
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        // The helpers below expect a start outside. Without this test, a start within the side
        // could report the far end sphere as a hit.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= r * r) return false;
        var ab = b - a;
        float len = ab.Length();
        // The capsule is entered where its side or an end sphere is entered first. A sphere has
        // len 0 and needs only the test at a.
        if (len > Eps && RayCylinder(o, d, a, ab / len, len, r, out var tc)) t = tc;
        if (RaySphere(o, d, a, r, out var ta) && ta < t) t = ta;
        if (len > Eps && RaySphere(o, d, b, r, out var tb) && tb < t) t = tb;
        if (float.IsPositiveInfinity(t)) return false;
        var p = o + d * t;
        var n = p - ClosestOnSegment(p, a, b);
        // With radius 0 the hit lies on the segment itself and has no outward direction, so the
        // normal faces back along the ray.
        normal = n.LengthSquared() > Eps * Eps ? Vector3.Normalize(n) : -d;
        return true;
    }

    // entry of a ray that starts outside the sphere
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        // From (-5,0,0) along +X towards a unit sphere at the origin, b is -5, cc is 24, disc is 1
        // and t is 4.
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        float disc = b * b - cc;
        t = 0;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    // side entry of a finite open cylinder from a = base along unit axis u for length len
    private static bool RayCylinder(Vector3 o, Vector3 d, Vector3 a, Vector3 u, float len, float r, out float t)
    {
        t = 0;
        var m = o - a;
        // Removing the parts along u leaves a ray against a circle. dp is generally shorter than
        // d, so qa must stay in the formula.
        var dp = d - u * Vector3.Dot(d, u);
        var mp = m - u * Vector3.Dot(m, u);
        float qa = dp.LengthSquared();
        // A ray parallel to the axis cannot enter through the side; the end spheres supply its
        // hit.
        if (qa < Eps) return false;
        float qb = Vector3.Dot(mp, dp), qc = mp.LengthSquared() - r * r;
        float disc = qb * qb - qa * qc;
        if (disc < 0) return false;
        t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0) return false;
        float h = Vector3.Dot(m + d * t, u);
        return h >= 0 && h <= len;
    }

    /// <summary>Ray against the box grown by a sphere (faces pushed out, edges and corners rounded), in box space.</summary>
    public static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 half, float s, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        var inside = Vector3.Clamp(o, -half, half);
        if (Vector3.DistanceSquared(o, inside) <= s * s) return false;
        if (s <= 0f) return RayBox(o, d, half, out t, out normal);

        // the grown box is the union of three slabs and twelve edge capsules
        for (int axis = 0; axis < 3; axis++)
        {
            // Each slab is the box grown by s along one axis only. The start is already known to
            // be outside the whole union, so the smallest t over its parts is the first touch.
            var h = half;
            h = axis switch { 0 => h with { X = h.X + s }, 1 => h with { Y = h.Y + s }, _ => h with { Z = h.Z + s } };
            if (RayBox(o, d, h, out var tb, out var nb) && tb < t) { t = tb; normal = nb; }
        }
        for (int axis = 0; axis < 3; axis++)
            for (int sa = -1; sa <= 1; sa += 2)
                for (int sb = -1; sb <= 1; sb += 2)
                {
                    // The ends of one edge: with half (1,2,3), axis 0, sa -1 and sb 1, it runs
                    // from (-1,-2,3) to (1,-2,3). The capsules' round ends also cover the corners.
                    Vector3 e0, e1;
                    switch (axis)
                    {
                        case 0: e0 = new(-half.X, sa * half.Y, sb * half.Z); e1 = e0 with { X = half.X }; break;
                        case 1: e0 = new(sa * half.X, -half.Y, sb * half.Z); e1 = e0 with { Y = half.Y }; break;
                        default: e0 = new(sa * half.X, sb * half.Y, -half.Z); e1 = e0 with { Z = half.Z }; break;
                    }
                    if (RayCapsule(o, d, e0, e1, s, out var tc, out var nc) && tc < t) { t = tc; normal = nc; }
                }
        return !float.IsPositiveInfinity(t);
    }

    // slab test for a ray that starts outside the box
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 normal)
    {
        // Starting tmin at 0 rejects a box behind the ray, whose negative tmax then falls below
        // it.
        float tmin = 0f, tmax = float.PositiveInfinity;
        int hitAxis = -1;
        float hitSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = half[i];
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -hi || oi > hi) { t = 0; normal = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // With half size 1, a ray from x = -5 along +X gets 4 and 6 and normal -X; from x = 5
            // along -X it gets 6 and 4, which are swapped, and normal +X.
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin) { tmin = t1; hitAxis = i; hitSign = sign; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; normal = default; return false; }
        }
        t = tmin;
        normal = default;
        if (hitAxis < 0) return false; // started inside
        normal[hitAxis] = hitSign;
        return true;
    }

    /// <summary>
    /// How far, and which way, a capsule must move to leave a shape; false when they do not overlap.
    /// </summary>
    public static bool Penetration(in WorldShape capsule, in WorldShape other, out Vector3 normal, out float depth)
    {
        // The first shape must be a sphere or capsule, as only its segment and radius are read.
        // The normal points from the other shape towards it, and stays +Y when the core segments
        // meet and give no direction.
        normal = Vector3.UnitY; depth = 0;
        if (!other.IsBox)
        {
            ClosestSegmentSegment(capsule.A, capsule.B, other.A, other.B, out var c1, out var c2);
            float r = capsule.Radius + other.Radius;
            var delta = c1 - c2;
            float dist = delta.Length();
            if (dist >= r) return false;
            if (dist > Eps) normal = delta / dist;
            depth = r - dist;
            return true;
        }
        float dBox = SegmentBox(capsule.A, capsule.B, other, out var onSeg, out var onBox);
        if (dBox >= capsule.Radius) return false;
        if (dBox > Eps)
        {
            normal = (onSeg - onBox) / dBox;
            depth = capsule.Radius - dBox;
            return true;
        }
        // the capsule's core is inside the box: leave through the nearest face
        var l = other.ToLocal(onSeg);
        int axis = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // With half (1,1,1), l = (0.9,0,0) and radius 0.5, the +X face is nearest with a gap
            // of 0.1, so the depth becomes 0.1 + 0.5 = 0.6.
            float gap = other.Half[i] - MathF.Abs(l[i]);
            if (gap < best) { best = gap; axis = i; }
        }
        var n = Vector3.Zero;
        n[axis] = l[axis] >= 0 ? 1f : -1f;
        normal = other.DirToWorld(n);
        depth = best + capsule.Radius;
        return true;
    }
}
