namespace Engine;

/// <summary>Something the animation step advances: a legacy animation or an animator.</summary>
internal interface IAnimated
{
    int AnimationSlot { get; set; }
    void Advance(float dt);
}

/// <summary>
/// The enabled animations and animators of a context, advanced once a frame on scaled game time
/// after the tweens and before LateUpdate, so a late update sees this frame's pose.
/// </summary>
public sealed class AnimationWorld
{
    private readonly List<IAnimated?> _slots = new();
    private readonly TimeState _time;
    private readonly EngineContext _ctx;
    private int _holes;

    internal AnimationWorld(EngineContext ctx, TimeState time)
    {
        _ctx = ctx;
        _time = time;
    }

    public int Count => _slots.Count - _holes;

    internal void Add(IAnimated a)
    {
        if (a.AnimationSlot >= 0) return;
        a.AnimationSlot = _slots.Count;
        _slots.Add(a);
    }

    internal void Remove(IAnimated a)
    {
        if (a.AnimationSlot < 0) return;
        _slots[a.AnimationSlot] = null;
        a.AnimationSlot = -1;
        _holes++;
    }

    internal void Tick() => Advance(_time.DeltaTime);

    /// <summary>Advances everything by <paramref name="seconds"/> of game time (tests).</summary>
    public void Advance(float seconds)
    {
        // added during this pass: first advanced on the next one
        int count = _slots.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _slots[i];
            if (a is null) continue;
            try { a.Advance(seconds); }
            catch (Exception e) { _ctx.ReportError(e, a); }
        }
        if (_holes > 0 && _holes >= _slots.Count / 4) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _slots.Count; r++)
        {
            var a = _slots[r];
            if (a is null) continue;
            a.AnimationSlot = w;
            _slots[w++] = a;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _holes = 0;
    }
}
