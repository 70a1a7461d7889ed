namespace Engine;

/// <summary>What a tween does at the end of each loop: start over, or run back.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A change over time, run by the <see cref="TweenRunner"/> of the context it was made in. Its
/// timeline is the delay, then <see cref="Loops"/> legs of <see cref="Duration"/> seconds (-1 loops
/// for ever). A tween starts on its own; its options are set before it first runs or before it is
/// put into a sequence. When its target is destroyed it is killed (OnKill, never OnComplete).
/// </summary>
public abstract class Tween
{
    private protected readonly TweenRunner Runner;
    private Action? _onUpdate, _onStepComplete, _onComplete, _onKill;
    private float _position;
    private int _leg;
    private Ease _ease;

    internal Sequence? Parent;
    /// <summary>The frame the tween was made in; it first runs on the next one.</summary>
    internal int AddedFrame;

    private protected Tween(TweenRunner runner, float duration)
    {
        Runner = runner;
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        _ease = runner.DefaultEase;
        runner.Add(this);
    }

    public object? Target { get; private set; }
    public float Duration { get; private protected set; }
    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease => _ease;
    /// <summary>Runs on unscaled time, so it goes on while the game's time scale is 0.</summary>
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>True once the delay is over and the start values are taken.</summary>
    public bool IsStarted { get; private set; }
    /// <summary>Seconds run so far, delay included (within the last two legs of an endless tween).</summary>
    public float Elapsed => _position;

    internal bool IsEndless => Loops < 0 && Duration > 0f;

    /// <summary>Delay plus all loops; infinite for an endless tween. A tween of no length ends at once, whatever its loops.</summary>
    internal float FullDuration => Duration <= 0f ? Delay : IsEndless ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetDelay(float seconds) { Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f; return this; }

    public Tween SetEase(Ease ease) { _ease = ease == Ease.Default ? Runner.DefaultEase : ease; return this; }

    /// <summary>-1 loops for ever; 0 counts as 1.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>The object the tween belongs to, for kill and complete by target and for the automatic kill.</summary>
    public Tween SetTarget(object? target) { Target = target; return this; }

    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }

    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnStepComplete(Action? callback) { _onStepComplete = callback; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    /// <summary>Called once when the tween ends for any reason: completed, killed, or its target destroyed.</summary>
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    /// <summary>Stops the tween, at its end when <paramref name="complete"/>. A tween inside a sequence is stopped with its sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent is not null) return;
        if (complete) JumpToEnd(callbacks: true);
        End();
    }

    /// <summary>Sends the tween to its end (an endless one to the end of a forward leg) and stops it.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive || Parent is not null) return;
        JumpToEnd(withCallbacks);
        End();
    }

    /// <summary>Takes the start values when the delay is over.</summary>
    private protected virtual void Startup() { }

    /// <summary>Shows leg <paramref name="leg"/> at progress <paramref name="u"/> in [0, 1] of a forward run.</summary>
    private protected abstract void RenderLeg(int leg, float u, bool callbacks);

    /// <summary>Progress along the values for leg and progress: a yoyo runs its odd legs backward.</summary>
    private protected float LegProgress(int leg, float u) => LoopType == LoopType.Yoyo && (leg & 1) == 1 ? 1f - u : u;

    private protected float Eased(float t) => EaseMath.Evaluate(_ease, t);

    /// <summary>True when this tween's target, or one inside it, has been destroyed.</summary>
    internal virtual bool TargetLost => Target is EngineObject { IsDestroyed: true };

    internal void Advance(float dt) => Goto(_position + dt, callbacks: true);

    /// <summary>Moves to position <paramref name="p"/> of the full timeline, forward or back.</summary>
    internal void Goto(float p, bool callbacks)
    {
        float full = FullDuration;
        p = Math.Clamp(p, 0f, full);
        bool forward = p >= _position;
        _position = p;
        if (p < Delay)
        {
            // moved back into the delay: show the start again
            if (IsStarted && !forward) { _leg = 0; RenderLeg(0, 0f, callbacks); }
            if (IsStarted) IsComplete = false;
            return;
        }
        if (!IsStarted)
        {
            IsStarted = true;
            Startup();
        }

        int leg;
        float u;
        int lastLeg = Loops < 0 ? 0 : Loops - 1;
        if (Duration <= 0f) { leg = lastLeg; u = 1f; }
        else
        {
            float local = p - Delay;
            leg = (int)MathF.Min(MathF.Floor(local / Duration), int.MaxValue - 2);
            if (Loops >= 0 && leg > lastLeg) { leg = lastLeg; u = 1f; }
            else u = Math.Clamp((local - leg * Duration) / Duration, 0f, 1f);
        }
        bool atEnd = p >= full;

        if (forward)
        {
            while (_leg < leg)
            {
                RenderLeg(_leg, 1f, callbacks);
                if (callbacks) Fire(_onStepComplete);
                _leg++;
            }
        }
        else _leg = leg;
        RenderLeg(leg, u, callbacks);
        if (callbacks) Fire(_onUpdate);

        if (atEnd && forward && !IsComplete)
        {
            IsComplete = true;
            if (callbacks) { Fire(_onStepComplete); Fire(_onComplete); }
        }
        else if (!atEnd) IsComplete = false;

        // an endless tween keeps its clock within two legs, so float time never runs out of precision
        if (IsEndless && _position - Delay >= 2f * Duration)
        {
            _position -= 2f * Duration;
            _leg -= 2;
        }
    }

    /// <summary>Back to the start values without callbacks (a restarting sequence rewinds what it holds).</summary>
    internal void Rewind()
    {
        if (!IsStarted) return;
        _position = 0f;
        _leg = 0;
        IsComplete = false;
        ShowStart();
    }

    private protected virtual void ShowStart() => RenderLeg(0, 0f, callbacks: false);

    private void JumpToEnd(bool callbacks)
    {
        if (!IsEndless) { Goto(FullDuration, callbacks); return; }
        if (!IsStarted) { IsStarted = true; Startup(); }
        // the end of the current leg if it runs forward, else of the next one
        int leg = LoopType == LoopType.Restart || (_leg & 1) == 0 ? _leg : _leg + 1;
        RenderLeg(leg, 1f, callbacks);
        IsComplete = true;
        if (callbacks) Fire(_onComplete);
    }

    /// <summary>Marks the tween over and calls OnKill; a sequence ends what it holds too.</summary>
    internal virtual void End()
    {
        if (!IsActive) return;
        IsActive = false;
        Fire(_onKill);
    }

    private protected void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Runner.Context.ReportError(e, Target ?? this); }
    }
}
