namespace Engine;

/// <summary>
/// A scene's lighting switches, carried by an object of the scene: whether fog is on and how the
/// ambient is made. Applied while enabled; disabling puts back what was in effect before.
/// </summary>
public sealed class SceneLighting : Behaviour
{
    [NonSerialized] private bool _applied, _fogBefore;
    [NonSerialized] private AmbientMode _ambientBefore;

    public bool Fog { get; set; } = true;
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;

    protected override void OnEnable()
    {
        var l = Context.Rendering.Lighting;
        _fogBefore = l.Fog;
        _ambientBefore = l.AmbientMode;
        _applied = true;
        l.Fog = Fog;
        l.AmbientMode = AmbientMode;
    }

    protected override void OnDisable()
    {
        if (!_applied) return;
        _applied = false;
        var l = Context.Rendering.Lighting;
        l.Fog = _fogBefore;
        l.AmbientMode = _ambientBefore;
    }
}
