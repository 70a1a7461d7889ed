using System.Numerics;

namespace Engine;

/// <summary>
/// Tells the behaviours of a renderer's object when cameras start or stop seeing it
/// (<see cref="Behaviour.OnBecameVisible"/>, <see cref="Behaviour.OnBecameInvisible"/>). Once a
/// frame, before drawing, each enabled renderer's world bounds are tested against the view of
/// every enabled camera that draws its layer. A mesh renderer whose mesh was taken away keeps its
/// last bounds, so it stays seen where it was.
/// </summary>
public sealed class RendererVisibility
{
    private const int PlanesPerCamera = 6;
    private readonly EngineContext _ctx;
    private Vector4[] _planes = new Vector4[PlanesPerCamera * 4];
    private Camera[] _cameras = new Camera[4];
    private readonly List<Renderer> _changed = new();
    private readonly List<Behaviour> _receivers = new();

    internal RendererVisibility(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.BeforeRender += Update;
    }

    private void Update()
    {
        var reg = _ctx.Rendering;
        int cams = 0;
        foreach (var cam in reg.Cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (cams == _cameras.Length)
            {
                Array.Resize(ref _cameras, cams * 2);
                Array.Resize(ref _planes, cams * 2 * PlanesPerCamera);
            }
            _cameras[cams] = cam;
            SetPlanes(cam.WorldToCameraMatrix * cam.ProjectionMatrix, _planes.AsSpan(cams * PlanesPerCamera, PlanesPerCamera));
            cams++;
        }

        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool seen = r.Enabled && !r.IsDestroyed && r.GameObject.ActiveInHierarchy && SeenByAny(r, cams);
            if (seen == r.SeenByCamera) continue;
            r.SeenByCamera = seen;
            _changed.Add(r);
        }
        Array.Clear(_cameras, 0, cams);

        // the hooks may switch objects and renderers; the list of changes is already made
        foreach (var r in _changed) if (!r.IsDestroyed) Notify(r, r.SeenByCamera);
        _changed.Clear();
    }

    private bool SeenByAny(Renderer r, int cams)
    {
        var b = r.Bounds;
        Vector3 min = b.Min, max = b.Max;
        int layer = r.GameObject.Layer;
        for (int c = 0; c < cams; c++)
            if (_cameras[c].Draws(layer) && Intersects(_planes.AsSpan(c * PlanesPerCamera, PlanesPerCamera), min, max)) return true;
        return false;
    }

    // the planes of the clip volume (-w..w on each axis) of a row-vector view-projection, inside where positive
    private static void SetPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = w + x; planes[1] = w - x;
        planes[2] = w + y; planes[3] = w - y;
        planes[4] = w + z; planes[5] = w - z;
    }

    private static bool Intersects(ReadOnlySpan<Vector4> planes, Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            // the corner furthest along the plane's normal
            var corner = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * corner.X + p.Y * corner.Y + p.Z * corner.Z + p.W < 0) return false;
        }
        return true;
    }

    private void Notify(Renderer r, bool seen)
    {
        var components = r.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) _receivers.Add(b);
        foreach (var b in _receivers)
        {
            if (!b.IsActiveAndEnabled) continue;
            if (seen) _ctx.Guard(b, b.OnBecameVisible);
            else _ctx.Guard(b, b.OnBecameInvisible);
        }
        _receivers.Clear();
    }
}
