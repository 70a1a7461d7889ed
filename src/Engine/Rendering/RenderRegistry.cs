namespace Engine;

/// <summary>
/// The cameras, renderers and lights that are currently active, kept in the order they became
/// active so a backend draws without walking the scene. Also holds the scene's ambient light.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _sorted = new();
    private bool _sortedDirty = true;
    private readonly Dictionary<RenderTexture, Texture> _blits = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;

    public Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.GameObject.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras by depth, ties kept in activation order.</summary>
    public IReadOnlyList<Camera> CamerasByDepth
    {
        get
        {
            if (_sortedDirty)
            {
                _sorted.Clear();
                _sorted.AddRange(_cameras);
                // insertion sort: stable and allocation-free for the handful of cameras a scene has
                for (int i = 1; i < _sorted.Count; i++)
                {
                    var c = _sorted[i];
                    int j = i - 1;
                    while (j >= 0 && _sorted[j].Depth > c.Depth) { _sorted[j + 1] = _sorted[j]; j--; }
                    _sorted[j + 1] = c;
                }
                _sortedDirty = false;
            }
            return _sorted;
        }
    }

    internal void MarkCameraOrderDirty() => _sortedDirty = true;

    /// <summary>Asks the backend to copy a picture into a render texture before the cameras draw; the last ask per target wins.</summary>
    public void Blit(Texture source, RenderTexture target) => _blits[target] = source;

    /// <summary>The copies asked for since the last frame was drawn; the backend takes them all.</summary>
    internal Dictionary<RenderTexture, Texture> PendingBlits => _blits;

    internal void Add(Camera c) { if (!_cameras.Contains(c)) { _cameras.Add(c); _sortedDirty = true; } }
    internal void Remove(Camera c) { if (_cameras.Remove(c)) _sortedDirty = true; }
    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
}

/// <summary>Static view of the scene-wide render settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight
    {
        get => EngineContext.Current.Rendering.AmbientLight;
        set => EngineContext.Current.Rendering.AmbientLight = value;
    }
}
