using System.Numerics;
using Engine;
using VornGameFrame;

namespace TestSupport;

/// <summary>
/// The synthetic city of the culler's benchmark walk, built exactly as its definition says: a
/// G × G grid of buildings 30 wide on a 40 pitch, small props on the streets, and a camera walking
/// a closed square on street centre lines at eye height. The numbers are taken as they stand in
/// the engine's left-handed world, which mirrors the picture and keeps every visibility.
/// </summary>
internal static class OcclusionCity
{
    public const int Frames = 600;
    public const int WarmUpFrames = 60;
    public const float EyeHeight = 1.7f;
    public const float PathLength = 320f;
    public const float LookAhead = 8f;
    public const float Near = 0.1f;
    public const float Far = 2000f;
    public const float FieldOfView = 60f;

    public static uint Hash32(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352d;
        x ^= x >> 15;
        x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }

    public static float Rnd01(uint key) => (Hash32(key) >> 8) * (1f / 16777216);

    /// <summary>N buildings (a square number) in draw order, as world boxes.</summary>
    public static Bounds[] Buildings(int n)
    {
        int g = GridSize(n);
        var boxes = new Bounds[g * g];
        for (int j = 0; j < g; j++)
            for (int i = 0; i < g; i++)
            {
                int bx = i - g / 2, bz = j - g / 2;
                float cx = (bx + 0.5f) * 40, cz = (bz + 0.5f) * 40;
                float h = 10 + 40 * Rnd01(0x10000000u + (uint)((bx + 1024) * 2048 + (bz + 1024)));
                var b = new Bounds();
                b.SetMinMax(new Vector3(cx - 15, 0, cz - 15), new Vector3(cx + 15, h, cz + 15));
                boxes[j * g + i] = b;
            }
        return boxes;
    }

    /// <summary>M props standing on the streets of the city of <paramref name="buildings"/> buildings.</summary>
    public static Bounds[] Props(int m, int buildings)
    {
        int g = GridSize(buildings);
        var props = new Bounds[m];
        for (int k = 0; k < m; k++)
        {
            uint key = 0x20000000u + 8u * (uint)k;
            float U(uint n) => Rnd01(key + n);
            bool alongX = U(0) < 0.5f;
            int s = Math.Min(g, (int)(U(1) * (g + 1)));
            float line = (s - g / 2) * 40;
            float along = (U(2) - 0.5f) * g * 40;
            float lateral = (U(3) - 0.5f) * 8;
            float sx = 0.5f + 1.5f * U(4), sz = 0.5f + 1.5f * U(5), sy = 0.5f + 2.0f * U(6);
            float px = alongX ? along : line + lateral;
            float pz = alongX ? line + lateral : along;
            var b = new Bounds();
            b.SetMinMax(new Vector3(px - sx / 2, 0, pz - sz / 2), new Vector3(px + sx / 2, sy, pz + sz / 2));
            props[k] = b;
        }
        return props;
    }

    /// <summary>The buildings as the culler's occluders.</summary>
    public static OccluderBox[] Occluders(Bounds[] buildings) =>
        buildings.Select(b => new OccluderBox(Matrix4x4.Identity, b.Center, b.Size)).ToArray();

    /// <summary>The point at arc length <paramref name="s"/> of the closed square (-40,-40), (40,-40), (40,40), (-40,40).</summary>
    public static Vector3 PathPoint(float s)
    {
        s %= PathLength;
        if (s < 0) s += PathLength;
        int side = Math.Min(3, (int)(s / 80f));
        float t = s - 80f * side;
        return side switch
        {
            0 => new Vector3(-40 + t, EyeHeight, -40),
            1 => new Vector3(40, EyeHeight, -40 + t),
            2 => new Vector3(40 - t, EyeHeight, 40),
            _ => new Vector3(-40, EyeHeight, 40 - t),
        };
    }

    /// <summary>A camera with the walk's lens, in a fresh engine context whose screen has the given size.</summary>
    public static Camera Camera(int width, int height)
    {
        var ctx = EngineContext.Reset();
        ctx.Screen.SetResolution(width, height, false);
        var cam = new GameObject("walk camera").AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = Near;
        cam.FarClipPlane = Far;
        return cam;
    }

    /// <summary>Puts the camera where frame <paramref name="frame"/> of the walk has it and gives its view-projection.</summary>
    public static Matrix4x4 Walk(Camera cam, int frame)
    {
        float s = PathLength * frame / Frames;
        return Look(cam, PathPoint(s), PathPoint(s + LookAhead));
    }

    public static Matrix4x4 Look(Camera cam, Vector3 eye, Vector3 target)
    {
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        return cam.WorldToCameraMatrix * cam.ProjectionMatrix;
    }

    private static int GridSize(int n)
    {
        int g = (int)MathF.Round(MathF.Sqrt(n));
        if (g * g != n) throw new ArgumentException($"{n} buildings do not make a square grid", nameof(n));
        return g;
    }
}
