namespace Engine;

/// <summary>
/// The cameras, renderers and lights that are currently active, kept in the order they became
/// active so a backend draws without walking the scene. Also holds the scene's ambient light and fog.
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
    public DebugLines DebugLines { get; } = new();
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;

    public LightingSettings Lighting { get; } = new();

    /// <summary>
    /// The scene's lightmaps; a renderer names one by its <see cref="Renderer.LightmapIndex"/>.
    /// An empty place (null entry) lights nothing.
    /// </summary>
    public LightmapEntry?[] Lightmaps { get; set; } = [];

    /// <summary>The flat ambient: the same as <see cref="LightingSettings.AmbientSkyColor"/>.</summary>
    public Color AmbientLight { get => Lighting.AmbientSkyColor; set => Lighting.AmbientSkyColor = value; }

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

/// <summary>Static view of the scene-wide render settings, for scripts; code with a context reads <see cref="RenderRegistry.Lighting"/>.</summary>
public static class RenderSettings
{
    private static LightingSettings L => EngineContext.Current.Rendering.Lighting;

    public static Color AmbientLight { get => L.AmbientSkyColor; set => L.AmbientSkyColor = value; }
    public static AmbientMode AmbientMode { get => L.AmbientMode; set => L.AmbientMode = value; }
    public static Color AmbientSkyColor { get => L.AmbientSkyColor; set => L.AmbientSkyColor = value; }
    public static Color AmbientEquatorColor { get => L.AmbientEquatorColor; set => L.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => L.AmbientGroundColor; set => L.AmbientGroundColor = value; }
    public static bool Fog { get => L.Fog; set => L.Fog = value; }
    public static Color FogColor { get => L.FogColor; set => L.FogColor = value; }
    public static float FogStartDistance { get => L.FogStartDistance; set => L.FogStartDistance = value; }
    public static float FogEndDistance { get => L.FogEndDistance; set => L.FogEndDistance = value; }
}
