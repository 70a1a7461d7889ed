using System.Numerics;

namespace Engine;

/// <summary>Screen projection helpers shared by drawing, raycasts and the rect utilities.</summary>
internal static class UiGeometry
{
    /// <summary>World point to screen pixels; without a camera world space is screen space. Z is depth in front of the camera.</summary>
    public static Vector3 ToScreen(Vector3 world, IUiCamera? cam) => cam is null ? world with { Z = 0f } : cam.WorldToScreenPoint(world);

    /// <summary>The screen bounding box of four world corners, or null when any is behind the camera.</summary>
    public static Rect? ScreenBounds(ReadOnlySpan<Vector3> corners, IUiCamera? cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var s = ToScreen(w, cam);
            if (cam is not null && s.Z <= 0f) return null;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Where a screen ray meets the plane of a rect, in the rect's local space.</summary>
    public static bool ScreenToLocal(RectTransform rect, Vector2 screen, IUiCamera? cam, out Vector2 local)
    {
        local = default;
        Vector3 origin, dir;
        if (cam is null) { origin = new Vector3(screen.X, screen.Y, -1f); dir = Vector3.UnitZ; }
        else cam.ScreenPointToRay(screen, out origin, out dir);
        var m = rect.LocalToWorldMatrix;
        var p0 = m.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-20f) return false;
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float t = Vector3.Dot(p0 - origin, normal) / denom;
        if (cam is not null && t < 0f) return false;
        var hit = origin + dir * t;
        var l = rect.InverseTransformPoint(hit);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>The camera a rect's canvas uses for screen conversions: screen-space canvases are laid out in pixels.</summary>
    public static IUiCamera? CameraFor(Transform t, IUiCamera? requested)
    {
        var canvas = t.GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return requested;
        return canvas.EffectiveRenderMode == RenderMode.WorldSpace ? requested ?? canvas.EventCamera : null;
    }
}
