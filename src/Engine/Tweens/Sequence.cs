namespace Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. The sequence runs what it holds; they are no
/// longer run on their own, and an endless tween inside it runs one loop. Callbacks fire when the
/// timeline passes their time, in either direction (a yoyo sequence runs its odd legs backward).
/// A restarting loop rewinds what it holds to the start values before it runs again.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _lastTime = -1f; // -1: nothing shown yet, so callbacks at 0 fire
    private int _lastLeg;

    private readonly record struct Item(float Start, Tween? Tween, Action? Callback);

    internal Sequence(TweenRunner runner) : base(runner, 0f) { }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Adds a tween that starts with the one added last.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Adds a tween at a time of the sequence; it may overlap others.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(atTime, tween);

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        if (float.IsFinite(seconds) && seconds > 0f) Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback) => PlaceCallback(atTime, callback);

    private Sequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.Parent is not null || !tween.IsActive || tween.IsStarted)
            throw new InvalidOperationException("only a new tween that is in no sequence can be added to one");
        at = float.IsFinite(at) ? MathF.Max(0f, at) : 0f;
        if (tween.Loops < 0) tween.SetLoops(1, tween.LoopType);
        tween.Parent = this;
        _items.Add(new Item(at, tween, null));
        _lastStart = at;
        Duration = MathF.Max(Duration, at + tween.FullDuration);
        return this;
    }

    private Sequence PlaceCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        at = float.IsFinite(at) ? MathF.Max(0f, at) : 0f;
        _items.Add(new Item(at, null, callback));
        _lastStart = at;
        Duration = MathF.Max(Duration, at);
        return this;
    }

    internal override bool TargetLost
    {
        get
        {
            if (base.TargetLost) return true;
            foreach (var item in _items)
                if (item.Tween is { TargetLost: true }) return true;
            return false;
        }
    }

    private protected override void RenderLeg(int leg, float u, bool callbacks)
    {
        float time = LegProgress(leg, u) * Duration;
        if (leg != _lastLeg)
        {
            if (LoopType == LoopType.Restart && _lastTime >= 0f) RewindItems();
            _lastLeg = leg;
        }
        float from = _lastTime;
        _lastTime = time;
        if (time >= from)
        {
            foreach (var item in _items)
            {
                if (item.Callback is { } cb)
                {
                    if (from < item.Start && item.Start <= time && callbacks) Fire(cb);
                    continue;
                }
                var t = item.Tween!;
                float local = time - item.Start;
                if (local < 0f || (t.IsComplete && local >= t.FullDuration)) continue;
                t.Goto(local, callbacks);
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Callback is { } cb)
                {
                    if (time <= item.Start && item.Start < from && callbacks) Fire(cb);
                    continue;
                }
                var t = item.Tween!;
                if (!t.IsStarted) continue;
                t.Goto(time - item.Start, callbacks);
            }
        }
    }

    private void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.Rewind();
        _lastTime = -1f;
    }

    private protected override void ShowStart()
    {
        RewindItems();
        _lastLeg = 0;
    }

    internal override void End()
    {
        if (!IsActive) return;
        base.End();
        foreach (var item in _items) item.Tween?.End();
    }
}
