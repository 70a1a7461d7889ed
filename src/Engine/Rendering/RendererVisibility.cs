namespace Engine;

/// <summary>
/// Tells the behaviours of a renderer's object when cameras start or stop seeing it
/// (<see cref="Behaviour.OnBecameVisible"/>, <see cref="Behaviour.OnBecameInvisible"/>). Once a
/// frame, before drawing, each enabled renderer's world bounds are tested against the view of
/// every enabled camera that draws its layer. A mesh renderer whose mesh was taken away keeps the
/// bounds of its last mesh, so it is still seen where its object is.
/// </summary>
public sealed class RendererVisibility
{
    private readonly EngineContext _ctx;
    private Frustum[] _views = new Frustum[4];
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
        var all = reg.Cameras;
        for (int k = 0; k < all.Count; k++)
        {
            var cam = all[k];
            if (!cam.IsActiveAndEnabled) continue;
            if (cams == _cameras.Length)
            {
                Array.Resize(ref _cameras, cams * 2);
                Array.Resize(ref _views, cams * 2);
            }
            _cameras[cams] = cam;
            _views[cams] = new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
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
        var bounds = r.Bounds;
        int layer = r.GameObject.Layer;
        for (int c = 0; c < cams; c++)
            if (_cameras[c].Draws(layer) && _views[c].Intersects(bounds)) return true;
        return false;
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
