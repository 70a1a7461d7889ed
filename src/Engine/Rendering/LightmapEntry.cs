using System.Numerics;

namespace Engine;

/// <summary>One place of the scene's lightmap array: the picture a renderer's light is multiplied by.</summary>
public sealed class LightmapEntry
{
    public Texture2D? LightmapColor { get; set; }

    /// <summary>
    /// The light at a mesh coordinate, already moved by the renderer's scale and offset (x, y
    /// scale; z, w offset); bilinear, clamped at the edges, white where the picture is missing.
    /// </summary>
    public Vector3 Sample(Vector2 uv, Vector4 scaleOffset)
    {
        if (LightmapColor is not { } t) return Vector3.One;
        float u = Math.Clamp(uv.X * scaleOffset.X + scaleOffset.Z, 0f, 1f) * (t.Width - 1);
        float v = Math.Clamp(uv.Y * scaleOffset.Y + scaleOffset.W, 0f, 1f) * (t.Height - 1);
        int x0 = (int)u, y0 = (int)v;
        int x1 = Math.Min(x0 + 1, t.Width - 1), y1 = Math.Min(y0 + 1, t.Height - 1);
        float fx = u - x0, fy = v - y0;
        var top = Vector3.Lerp(At(t, x0, y0), At(t, x1, y0), fx);
        var bottom = Vector3.Lerp(At(t, x0, y1), At(t, x1, y1), fx);
        return Vector3.Lerp(top, bottom, fy);
    }

    private static Vector3 At(Texture2D t, int x, int y)
    {
        var p = t.Pixels;
        int i = (y * t.Width + x) * 4;
        return new Vector3(p[i], p[i + 1], p[i + 2]) / 255f;
    }
}
