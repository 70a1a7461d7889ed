/*
 * Checks that work posted from any thread runs later on the thread that steps the loop, in order
 * for each poster, and that work posted while the queue drains waits for the next step.
 */
namespace Engine.Tests;

[Collection("engine")]
public class MainThreadQueueTests
{
    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheLoopInPostingOrder()
    {
        var ctx = EngineContext.Reset();
        int main = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough, because only the loop's thread adds to it.
        var ran = new List<(int Poster, int Seq, int Thread)>();
        const int posters = 8, each = 500;
        var threads = Enumerable.Range(0, posters).Select(p => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                // The loop variable is shared by the closures, so without this copy they would
                // read a later value when they run.
                int seq = i;
                MainThread.Post(() => ran.Add((p, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Empty(ran); // nothing runs until the loop drains
        ctx.Loop.Step(0.02f);

        Assert.Equal(posters * each, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
        foreach (var g in ran.GroupBy(r => r.Poster))
            Assert.Equal(Enumerable.Range(0, each), g.Select(r => r.Seq));
    }

    [Fact]
    public void WorkPostedByWorkWaitsAFrame()
    {
        var ctx = EngineContext.Reset();
        var log = new List<int>();
        // The outer action runs at frame count 0 and the one it posts at 1.
        ctx.MainThread.Post(() => { log.Add(Time.frameCount); ctx.MainThread.Post(() => log.Add(Time.frameCount)); });
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { 0 }, log);
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { 0, 1 }, log);
        Assert.Throws<ArgumentNullException>(() => ctx.MainThread.Post(null!));
    }
}
