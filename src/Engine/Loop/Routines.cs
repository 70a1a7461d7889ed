/*
 * Runs iterator routines cooperatively on the frame loop. RoutineScheduler.Start advances a
 * routine to its first wait at once; after that Tick, called for the Update and the EndOfFrame
 * stage, resumes those whose wait is over. Advance turns the yielded value into wait fields on the
 * Coroutine, and Ready tests them on later ticks. A routine leaves the running list when it ends,
 * throws, is stopped or loses its active owner, and IsFinished then releases routines waiting on
 * it.
 */
using System.Collections;

namespace Engine;

/// <summary>Waits a routine can yield besides null (next frame).</summary>
public abstract class YieldInstruction { }

public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

public sealed class WaitForEndOfFrame : YieldInstruction { }

public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> Predicate { get; }
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

public sealed class WaitWhile : YieldInstruction
{
    public Func<bool> Predicate { get; }
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>Something that finishes later: a bundle load, a scene load, a file read.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;
    public bool IsDone { get; private set; }
    public float Progress { get; set; }
    public int Priority { get; set; }
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation> Completed
    {
        // A handler added after the finish runs immediately, so a late subscriber does not miss
        // the event.
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    public void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        // Set before the handlers run, so one that subscribes another handler gets it called at
        // once instead of having it cleared below.
        IsDone = true;
        _completed?.Invoke(this);
        _completed = null;
    }
}

/// <summary>A running routine; yield it to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The innermost nested iterator is on top; the routine is over when the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Null means no condition: the routine resumes at the next Update tick allowed to it.
    /// </summary>
    internal object? Waiting;
    /// <summary>
    /// Measured on the scaled clock for WaitForSeconds and on the unscaled one for
    /// WaitForSecondsRealtime.
    /// </summary>
    internal double WaitUntilTime;
    internal bool WaitRealtime;
    internal bool WaitEndOfFrame;
    internal int AdvancedFrame = -1;
    internal Behaviour? Owner;
    public bool IsFinished { get; internal set; }
}

/// <summary>Runs routines: a new routine runs to its first wait at once, then resumes from the loop.</summary>
public sealed class RoutineScheduler
{
    public enum Stage { Update, EndOfFrame }

    private readonly EngineContext _ctx;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _batch = new();

    internal RoutineScheduler(EngineContext ctx) { _ctx = ctx; }

    public int Count => _running.Count;

    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        _running.Add(co);
        // The routine may run to its end here, so the returned coroutine can already be finished.
        Advance(co, _ctx.Time);
        return co;
    }

    public void Stop(Coroutine co)
    {
        // Marked as well as removed: a Tick in progress skips it in its batch, and routines that
        // yielded it can go on.
        co.IsFinished = true;
        _running.Remove(co);
    }

    public void StopAll(Behaviour owner)
    {
        // Backwards, so that RemoveAt shifts only entries already visited.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == owner) { _running[i].IsFinished = true; _running.RemoveAt(i); }
    }

    internal void Tick(Stage stage, TimeState time)
    {
        if (_running.Count == 0) return;
        // A snapshot, since routines may start or stop others while they run; one started now is
        // not in this batch.
        _batch.AddRange(_running);
        foreach (var co in _batch)
        {
            if (co.IsFinished) continue;
            // An inactive owner ends the routine for good; reactivating the object does not resume
            // it.
            if (co.Owner is not null && (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy)) { Stop(co); continue; }
            // An end-of-frame wait resumes only in that stage, and other waits only in Update.
            if ((stage == Stage.EndOfFrame) != co.WaitEndOfFrame) continue;
            // a routine that already ran in this frame's update (started there) waits for the next frame
            if (stage == Stage.Update && co.AdvancedFrame == time.FrameCount) continue;
            if (!Ready(co, time)) continue;
            Advance(co, time);
        }
        _batch.Clear();
    }

    private static bool Ready(Coroutine co, TimeState time) => co.Waiting switch
    {
        null => true,
        WaitForSeconds => (co.WaitRealtime ? time.UnscaledTime : time.TimeSinceStart) >= co.WaitUntilTime,
        WaitForSecondsRealtime => time.UnscaledTime >= co.WaitUntilTime,
        WaitForEndOfFrame => true,
        WaitUntil w => w.Predicate(),
        WaitWhile w => !w.Predicate(),
        AsyncOperation op => op.IsDone,
        Coroutine inner => inner.IsFinished,
        _ => true,
    };

    private void Advance(Coroutine co, TimeState time)
    {
        co.Waiting = null;
        co.WaitEndOfFrame = false;
        // Between frames FrameCount already holds the coming frame's number, so -1 keeps a routine
        // started there from being skipped in that frame's Update.
        co.AdvancedFrame = time.InFrame ? time.FrameCount : -1;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _ctx.ReportError(e, co.Owner);
                // An exception in a nested iterator ends the whole routine; the outer ones do not
                // get to continue.
                Stop(co);
                return;
            }
            // When a nested iterator ends, its parent continues in the same call, without losing a
            // frame.
            if (!moved) { co.Stack.Pop(); continue; }

            switch (top.Current)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested); // nested routine runs inline, to its first wait
                    continue;
                case WaitForSeconds w:
                    // The deadline is in scaled time: a 1 s wait begun at 2.0 resumes at the first
                    // Update tick where TimeSinceStart is at least 3.0, and time scale 0 holds it.
                    co.Waiting = w; co.WaitRealtime = false; co.WaitUntilTime = time.TimeSinceStart + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Waiting = w; co.WaitUntilTime = time.UnscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame w:
                    co.Waiting = w; co.WaitEndOfFrame = true;
                    return;
                case AsyncOperation op:
                    co.Waiting = op; return;
                default:
                    // WaitUntil, WaitWhile and Coroutine are kept for Ready to poll; null or a
                    // value of another kind just waits for the next frame.
                    co.Waiting = top.Current is YieldInstruction yi ? yi : null;
                    return;
            }
        }
        co.IsFinished = true;
        _running.Remove(co);
    }
}
