using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon left behind a moving object: a point is laid down each time the object has moved
/// <see cref="MinVertexDistance"/>, and each point fades out after <see cref="Time"/> seconds of
/// scaled time. The ribbon faces the camera; at the object it has the start width and colour,
/// at its oldest point the end ones.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [NonSerialized] private readonly List<(Vector3 Position, float Born)> _points = new();
    [NonSerialized] private bool _stepping;
    [NonSerialized] private Vector3[] _strip = Array.Empty<Vector3>();

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>While false no new points are laid down; the old ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points laid down, the oldest first.</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>How many times the trail was wiped.</summary>
    public int ClearCount { get; private set; }

    /// <summary>Forgets every point, so the trail starts afresh from where the object is.</summary>
    public void Clear()
    {
        _points.Clear();
        ClearCount++;
    }

    internal void Sample(float now)
    {
        int dead = 0;
        while (dead < _points.Count && now - _points[dead].Born > Time) dead++;
        if (dead > 0) _points.RemoveRange(0, dead);
        if (!Emitting || !Enabled || !GameObject.ActiveInHierarchy) return;
        var at = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, at) >= MinVertexDistance) _points.Add((at, now));
    }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            foreach (var (p, _) in _points) b.Encapsulate(p);
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    internal override bool BuildGeometry(Camera camera, WorldGeometry g)
    {
        // the head follows the object between laid-down points
        bool head = Emitting && _points.Count > 0 && _points[^1].Position != Transform.Position;
        int n = _points.Count + (head ? 1 : 0);
        if (n < 2) return false;
        if (_strip.Length < n) _strip = new Vector3[n * 2];
        for (int i = 0; i < _points.Count; i++) _strip[i] = _points[i].Position;
        if (head) _strip[n - 1] = Transform.Position;
        var (tint, tex) = MaterialLook();
        g.AddRibbon(tex, _strip.AsSpan(0, n), camera.Transform.Position, loop: false,
            t => (float.Lerp(EndWidth, StartWidth, t) * WidthMultiplier, Color.Lerp(EndColor, StartColor, t)), tint);
        return true;
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        if (_stepping) return;
        _stepping = true;
        Context.Particles.Add(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        if (!_stepping) return;
        _stepping = false;
        Context.Particles.Remove(this);
    }
}
