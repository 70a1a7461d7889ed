namespace Engine;

/// <summary>What a clip does at its end. <see cref="Default"/> leaves it to the clip, then to <see cref="Once"/>.</summary>
public enum WrapMode { Default, Once, Loop, PingPong, ClampForever }

/// <summary>One animated property of an object below the animated one: the path from it ("" for itself) and a curve.</summary>
public sealed record AnimationCurveBinding(string Path, string Property, AnimationCurve Curve);

/// <summary>
/// Curves of properties of an object tree over time, and events at times. Read from the clip
/// format (see <see cref="AnimationFormat"/>); played by <see cref="Animation"/> and <see cref="Animator"/>.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationCurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private HashSet<string>? _warned;
    private float? _length;

    public AnimationClip(string name = "") { Name = name; }

    /// <summary>Seconds: as set, else the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float end = 0f;
            foreach (var c in _curves) end = MathF.Max(end, c.Curve.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = float.IsFinite(value) ? MathF.Max(0f, value) : null;
    }

    public WrapMode WrapMode { get; set; }

    /// <summary>True when the clip plays over and over by itself (loop or ping-pong).</summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds or replaces the curve of a property; see <see cref="AnimationFormat"/> for the property names.</summary>
    public void SetCurve(string path, string property, AnimationCurve curve)
    {
        if (!AnimationFormat.IsKnownProperty(property)) throw new ArgumentException($"'{property}' is not an animatable property", nameof(property));
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new AnimationCurveBinding(path ?? "", property, curve));
    }

    public void AddEvent(AnimationEvent e)
    {
        int i = _events.FindLastIndex(x => x.Time <= e.Time);
        _events.Insert(i + 1, e);
    }

    /// <summary>Shows the clip at <paramref name="time"/> on <paramref name="root"/> at once.</summary>
    public void SampleAnimation(GameObject root, float time) => new ClipBinding(this, root).Apply(time, 1f);

    internal void WarnNoReceiver(string function, string objectName)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(function))
            EngineLog.Warning($"animation event '{function}' of clip '{Name}' has no receiver on '{objectName}'");
    }

    protected override EngineObject CloneAsset()
    {
        var copy = new AnimationClip(Name) { WrapMode = WrapMode, _length = _length };
        copy._curves.AddRange(_curves);
        foreach (var e in _events)
            copy._events.Add(new AnimationEvent { Time = e.Time, FunctionName = e.FunctionName, StringParameter = e.StringParameter, FloatParameter = e.FloatParameter, IntParameter = e.IntParameter });
        return copy;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
