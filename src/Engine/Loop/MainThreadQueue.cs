using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work posted from other threads, run on the main thread at the start of the next frame, in order.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public int Pending => _queue.Count;

    internal void Drain(EngineContext ctx)
    {
        // only what was queued when the drain began; work posted by work waits a frame
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var work)) ctx.Guard(null, work);
    }
}

/// <summary>Static entry for posting work to the main thread.</summary>
public static class MainThread
{
    public static void Post(Action work) => EngineContext.Current.MainThread.Post(work);
}
