namespace Engine;

/// <summary>
/// Runs the tweens of one engine context, once a frame after the routines, on scaled game time
/// (unscaled for tweens that ask). A tween made during a frame first runs on the next frame, so it
/// lasts its duration from the moment it was made. A finished tween is dropped; so is one whose
/// target was destroyed (OnKill, no OnComplete) and one whose value could not be set (logged).
/// Tests tick it by hand with <see cref="Update"/>.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly TimeState _time;
    private Ease _defaultEase = Ease.OutQuad;

    internal TweenRunner(EngineContext context, TimeState time)
    {
        Context = context;
        _time = time;
    }

    internal EngineContext Context { get; }

    /// <summary>Draws of shakes; their own generator, so tweens never shift the game's random sequence.</summary>
    internal Random Random { get; } = new(1);

    /// <summary>The ease of new tweens that set none.</summary>
    public Ease DefaultEase
    {
        get => _defaultEase;
        set => _defaultEase = value == Ease.Default ? Ease.OutQuad : value;
    }

    /// <summary>Tweens that run on their own (not those inside sequences) and have not ended.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.AddedFrame = _time.InFrame ? _time.FrameCount : -1;
        _tweens.Add(t);
    }

    /// <summary>Advances every tween by <paramref name="seconds"/>, scaled and unscaled alike.</summary>
    public void Update(float seconds) => Run(seconds, seconds, int.MinValue);

    internal void Tick() => Run(_time.DeltaTime, _time.UnscaledDeltaTime, _time.FrameCount);

    private void Run(float scaled, float unscaled, int frame)
    {
        // tweens made by callbacks during this pass wait for the next one
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null || t.AddedFrame == frame) continue;
            if (t.TargetLost) { t.End(); continue; }
            try { t.Advance(t.IgnoreTimeScale ? unscaled : scaled); }
            catch (Exception e)
            {
                Context.ReportError(e, t.Target ?? t);
                t.End();
                continue;
            }
            if (t.IsComplete) t.End();
        }
        Compact();
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many. No target kills none.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        int n = 0;
        foreach (var t in Snapshot(target)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Completes the tweens whose target is <paramref name="target"/>; returns how many. No target completes none.</summary>
    public int Complete(object? target, bool withCallbacks = true)
    {
        if (target is null) return 0;
        int n = 0;
        foreach (var t in Snapshot(target)) { t.Complete(withCallbacks); n++; }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in Snapshot(null)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Whether a tween of <paramref name="target"/> is running.</summary>
    public bool IsTweening(object? target)
    {
        if (target is null) return false;
        foreach (var t in _tweens)
            if (t.IsActive && t.Parent is null && Equals(t.Target, target)) return true;
        return false;
    }

    // a copy: completing one tween may start or kill others
    private List<Tween> Snapshot(object? target)
    {
        var list = new List<Tween>();
        foreach (var t in _tweens)
            if (t.IsActive && t.Parent is null && (target is null || Equals(t.Target, target))) list.Add(t);
        return list;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t.IsActive || t.Parent is not null) continue;
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
