/*
 * Drives sequences with fixed Update steps and checks when their tweens and callbacks run, through
 * loops, yoyo, nesting and early completion. Tests reset the EngineContext, build a sequence with
 * Append, Join and the Insert calls, then step ctx.Tweens by hand and compare recorded values or
 * log lines. The steps of 0.25 and 0.5 are exact in binary, so callback times do not drift.
 */
namespace Engine.Tests;

[Collection("engine")]
public class SequenceTests
{
    [Fact]
    public void LoopsAndCallbacksFireInOrderOnAScriptedClock()
    {
        var ctx = EngineContext.Reset();
        var log = new List<string>();
        float a = 0f, b = 0f;
        float now = 0f;
        void Log(string what) => log.Add($"{now:0.00} {what}");

        var seq = Tweens.Sequence();
        seq.Append(Tweens.Float(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear).OnComplete(() => Log("a")))
           .AppendCallback(() => Log("after-a"))
           .Append(Tweens.Float(0f, 2f, 1f, v => b = v).SetEase(Ease.Linear).OnComplete(() => Log("b")))
           .Join(Tweens.Timer(0.5f).OnComplete(() => Log("joined")))
           .InsertCallback(0.25f, () => Log("early"))
           .AppendInterval(0.5f);
        seq.SetLoops(2).OnStepComplete(() => Log("step")).OnComplete(() => Log("done")).OnKill(() => Log("kill"));
        // One loop only: 1 s for each appended tween and 0.5 s for the interval. The joined timer
        // runs beside the second tween and adds nothing.
        Assert.Equal(2.5f, seq.Duration);

        var values = new List<(float, float)>();
        // Two loops take 20 steps; the other four show that nothing fires after the kill.
        for (int i = 0; i < 24; i++)
        {
            // The clock moves before the update so that a callback logs the time at the end of its
            // step.
            now += 0.25f;
            ctx.Tweens.Update(0.25f);
            values.Add((a, b));
        }

        Assert.Equal(new[]
        {
            "0.25 early", "1.00 a", "1.00 after-a", "1.50 joined", "2.00 b", "2.50 step",
            "2.75 early", "3.50 a", "3.50 after-a", "4.00 joined", "4.50 b", "5.00 step", "5.00 done", "5.00 kill",
        }, log);
        // the second loop starts from the start values again
        Assert.Equal((0.25f, 0f), values[10]);
        // Index 15 is 4 s, or 1.5 s into the second loop: the first tween is finished and the
        // second is half way to 2.
        Assert.Equal((1f, 1f), values[15]);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void YoyoSequenceRunsItsTweensBackAndPassesItsCallbacksAgain()
    {
        var ctx = EngineContext.Reset();
        var log = new List<string>();
        float x = 0f;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Float(0f, 10f, 1f, v => x = v).SetEase(Ease.Linear))
           .InsertCallback(0.25f, () => log.Add($"cb {x:0}"));
        seq.SetLoops(2, LoopType.Yoyo);

        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { ctx.Tweens.Update(0.5f); seen.Add(x); }
        Assert.Equal(new[] { 5f, 10f, 5f, 0f }, seen);
        // On the way back the callback runs before the tween is moved to 0, so it still sees the 5
        // of the update before.
        Assert.Equal(new[] { "cb 5", "cb 5" }, log); // passed forward at 0.5 s, back at 2 s
    }

    [Fact]
    public void NestedSequenceAndDelayedTweenKeepTheirPlaces()
    {
        var ctx = EngineContext.Reset();
        var inner = Tweens.Sequence();
        float x = 0f, y = 0f;
        inner.Append(Tweens.Float(0f, 1f, 1f, v => x = v).SetEase(Ease.Linear));
        var outer = Tweens.Sequence();
        outer.Append(Tweens.Float(0f, 1f, 1f, v => y = v).SetEase(Ease.Linear).SetDelay(1f)).Append(inner);
        // The delay counts as part of the appended tween: 1 + 1 + 1 for the inner sequence.
        Assert.Equal(3f, outer.Duration);
        Assert.Equal(1, ctx.Tweens.ActiveCount); // only the outer one runs on its own

        ctx.Tweens.Update(1.5f);
        Assert.Equal((0f, 0.5f), (x, y));
        ctx.Tweens.Update(1f);
        Assert.Equal((0.5f, 1f), (x, y));

        // A sequence that already sits in another one cannot be appended again.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(inner));
    }

    [Fact]
    public void CompletingASequenceWithoutCallbacksSkipsThemAndShowsTheEnd()
    {
        var ctx = EngineContext.Reset();
        var owner = new GameObject("owner");
        var log = new List<string>();
        float x = 0f;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Float(0f, 3f, 1f, v => x = v)).AppendCallback(() => log.Add("cb"));
        // Tweens.Complete finds tweens by target, and a float tween on a plain setter names no
        // object, so the sequence is given one.
        seq.SetTarget(owner).OnComplete(() => log.Add("done"));
        ctx.Tweens.Update(0.1f);

        Assert.Equal(1, Tweens.Complete(owner, withCallbacks: false));
        Assert.Equal(3f, x);
        Assert.Empty(log);
    }
}
