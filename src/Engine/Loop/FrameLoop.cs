/*
 * Drives one frame per Step call, between TimeState.BeginFrame and EndFrame. A behaviour enters
 * through Register, which appends it to the slot list and queues its start; RunStarts drains that
 * queue, and Dispatch skips behaviours not yet started. Unregister only blanks the slot, so
 * indexes stay valid while a pass runs, and Compact closes the gaps after the frame's passes are
 * over. Exceptions from behaviours and hooks go to ReportError, and the frame carries on.
 */
namespace Engine;

/// <summary>
/// One frame: input, posted work, fixed steps with physics, Update, routines, tweens, animations,
/// skeletons, LateUpdate, render, end-of-frame routines, deferred destroys. Behaviours are kept in a slot list so that
/// objects added or removed mid-dispatch neither break iteration nor allocate per frame.
/// </summary>
public sealed class FrameLoop
{
    public const float FixedDeltaTime = 0.02f;
    private const int MaxFixedStepsPerFrame = 8;

    private readonly EngineContext _ctx;
    /// <summary>
    /// A registered behaviour's LoopSlot is its index here; null marks a slot whose behaviour was
    /// unregistered.
    /// </summary>
    private readonly List<Behaviour?> _slots = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private int _holes;
    private float _fixedAccumulator;

    /// <summary>Hooks other engine parts attach to phases of the frame.</summary>
    public event Action? AfterInput;
    /// <summary>
    /// Runs after each fixed step, so from zero to eight times in a frame.
    /// </summary>
    public event Action? AfterFixedStep;
    public event Action? AfterRoutines;
    public event Action? BeforeRender;
    public event Action? Render;
    public event Action? AfterFrame;

    public int BehaviourCount => _slots.Count - _holes;

    internal FrameLoop(EngineContext ctx) { _ctx = ctx; }

    internal void Register(Behaviour b)
    {
        if (b.LoopSlot >= 0) return;
        b.LoopSlot = _slots.Count;
        _slots.Add(b);
        if (!b.Started) _pendingStart.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.LoopSlot < 0) return;
        _slots[b.LoopSlot] = null;
        b.LoopSlot = -1;
        _holes++;
    }

    /// <summary>Runs one frame that advanced <paramref name="deltaSeconds"/> of unscaled time.</summary>
    public void Step(float deltaSeconds, IBackend? backend = null)
    {
        var time = _ctx.Time;
        time.BeginFrame(deltaSeconds);

        _ctx.Input.BeginFrame();
        backend?.PollInput(_ctx.Input, _ctx.Screen);
        _ctx.MainThread.Drain(_ctx);
        Invoke(AfterInput);

        RunStarts();

        _fixedAccumulator += time.DeltaTime;
        int steps = 0;
        // Scaled time is spent in 0.02 s slices: a 0.05 s frame from an empty accumulator runs two
        // steps and carries about 0.01 s into the next frame.
        while (_fixedAccumulator >= FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
            time.InFixedStep = true;
            Dispatch(Phase.Fixed);
            // Cleared before the hook, so AfterFixedStep handlers read the frame's own delta from
            // Time.deltaTime, not 0.02.
            time.InFixedStep = false;
            Invoke(AfterFixedStep);
        }
        // A 0.25 s frame owes twelve steps, runs eight and drops the remaining 0.09 s or so.
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0f; // a long stall does not snowball

        Dispatch(Phase.Update);
        _ctx.Routines.Tick(RoutineScheduler.Stage.Update, time);
        _ctx.Tweens.Tick();
        _ctx.Animation.Tick();
        Invoke(AfterRoutines);
        _ctx.Skeletons.Advance(time.DeltaTime);
        // Behaviours registered since the first call start here, so they can get LateUpdate in the
        // same frame even though they missed its Update.
        RunStarts();
        Dispatch(Phase.Late);

        Invoke(BeforeRender);
        Invoke(Render);
        backend?.RenderFrame(_ctx);

        _ctx.Routines.Tick(RoutineScheduler.Stage.EndOfFrame, time);
        _ctx.FlushDestroys();
        Invoke(AfterFrame);
        Compact();
        // FrameCount rises here, so AfterFrame hooks still see the number of the frame they
        // follow.
        time.EndFrame();
    }

    private enum Phase { Fixed, Update, Late }

    private void Dispatch(Phase phase)
    {
        // behaviours registered during this pass wait for the next one
        int count = _slots.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _slots[i];
            if (b is null || !b.Started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: b.CallUpdate(); break;
                    case Phase.Late: b.CallLateUpdate(); break;
                    default: b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e) { _ctx.ReportError(e, b); }
        }
    }

    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Iterating a copy lets a start register more behaviours; the outer loop then starts
            // those in the same call.
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                // A queued entry can be stale, because Unregister does not take it out of the
                // pending list.
                if (b.IsDestroyed || b.Started || b.LoopSlot < 0) continue;
                try { b.CallStart(); }
                catch (Exception e) { _ctx.ReportError(e, b); }
            }
            _startBatch.Clear();
        }
    }

    private void Compact()
    {
        // With 40 slots this waits for 10 holes; with fewer than four, integer division gives 0
        // and one hole is enough.
        if (_holes == 0 || _holes < _slots.Count / 4) return;
        int w = 0;
        for (int r = 0; r < _slots.Count; r++)
        {
            var b = _slots[r];
            if (b is null) continue;
            b.LoopSlot = w;
            // The write index never passes the read index, so no unread slot is overwritten.
            _slots[w++] = b;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _holes = 0;
    }

    private void Invoke(Action? hook)
    {
        if (hook is null) return;
        try { hook(); }
        catch (Exception e) { _ctx.ReportError(e, null); }
    }
}
