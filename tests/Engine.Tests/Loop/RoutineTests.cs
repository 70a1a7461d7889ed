/*
 * Checks when the frame loop resumes coroutines and when it ends them. A Host component and the
 * routines write into one shared log, and the tests compare its order after calls to
 * ctx.Loop.Step. Fresh comes first in a test, because it resets the engine context that the new
 * object and the stepped loop belong to. The class sits in the xUnit collection "engine", whose
 * tests run one after another, so no other test of it resets the context midway.
 */
using System.Collections;

namespace Engine.Tests;

[Collection("engine")]
public class RoutineTests
{
    private sealed class Host : MonoBehaviour
    {
        public Func<Host, IEnumerator>? StartInUpdate;
        public List<string> Log = new();
        protected override void Update()
        {
            Log.Add("Update");
            // The field is cleared before the call, so the routine starts in one frame only; left
            // set, each later Update would start another.
            if (StartInUpdate is { } f) { StartInUpdate = null; StartCoroutine(f(this)); }
        }
        protected override void LateUpdate() => Log.Add("LateUpdate");
    }

    private static (EngineContext ctx, Host host) Fresh()
    {
        var ctx = EngineContext.Reset();
        var host = new GameObject("host").AddComponent<Host>();
        return (ctx, host);
    }

    /// <summary>
    /// Logs once per resume: with frames 2, name0 comes at the start, name1 in the first step and
    /// name-end in the second, so it finishes after as many steps as it has waits.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            log.Add($"{name}{i}");
            yield return null;
        }
        log.Add($"{name}-end");
    }

    [Fact]
    public void RunsToTheFirstWaitAtOnceThenOncePerFrame()
    {
        var (ctx, host) = Fresh();
        var co = host.StartCoroutine(Steps(host.Log, "r", 2));
        Assert.Equal(new[] { "r0" }, host.Log);
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "r0", "Update", "r1", "LateUpdate" }, host.Log);
        ctx.Loop.Step(0.02f);
        Assert.True(co.IsFinished);
        Assert.Equal("r-end", host.Log[^2]);
    }

    [Fact]
    public void NullStartedDuringAFrameWaitsForTheNextFrame()
    {
        var (ctx, host) = Fresh();
        host.StartInUpdate = h => Steps(h.Log, "r", 1);
        ctx.Loop.Step(0.02f);
        // r0 stands before LateUpdate because StartCoroutine runs to the first yield inside
        // Update; r-end is absent because that new wait is not resumed in the same frame.
        Assert.Equal(new[] { "Update", "r0", "LateUpdate" }, host.Log);
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "Update", "r0", "LateUpdate", "Update", "r-end", "LateUpdate" }, host.Log);
    }

    private static IEnumerator Wait(List<string> log, YieldInstruction wait)
    {
        yield return wait;
        // The frame count reads 0 during the first step after Fresh, so a resume in the eighth
        // step logs 7.
        log.Add("resumed@" + Time.frameCount);
    }

    [Fact]
    public void SecondsFollowTheTimeScaleAndRealtimeDoesNot()
    {
        var (ctx, host) = Fresh();
        ctx.Time.TimeScale = 0.5f;
        var scaled = new List<string>();
        var real = new List<string>();
        host.StartCoroutine(Wait(scaled, new WaitForSeconds(1f)));
        host.StartCoroutine(Wait(real, new WaitForSecondsRealtime(1f)));
        for (int i = 0; i < 10; i++) ctx.Loop.Step(0.25f);
        // 1 s of game time takes 8 frames of 0.25 s at half speed; real time takes 4
        Assert.Equal(new[] { "resumed@7" }, scaled);
        Assert.Equal(new[] { "resumed@3" }, real);
    }

    [Fact]
    public void WaitUntilEndOfFrameAndAsyncOperation()
    {
        var (ctx, host) = Fresh();
        bool ready = false;
        var op = new AsyncOperation();
        host.StartCoroutine(Wait(host.Log, new WaitUntil(() => ready)));
        host.StartCoroutine(Wait(host.Log, op));
        ctx.Loop.Step(0.02f);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("resumed"));
        ready = true;
        op.Finish();
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "resumed@1", "resumed@1" }, host.Log.Where(l => l.StartsWith("resumed")));

        host.Log.Clear();
        ctx.Loop.Render += () => host.Log.Add("Render");
        host.StartInUpdate = h => Wait(h.Log, new WaitForEndOfFrame());
        ctx.Loop.Step(0.02f);
        // Started in Update, this wait ends in the same step, after Render, where a null wait
        // would last until the next frame.
        Assert.Equal(new[] { "Update", "LateUpdate", "Render", "resumed@2" }, host.Log);
    }

    private static IEnumerator Outer(Host h)
    {
        h.Log.Add("outer");
        yield return Steps(h.Log, "inline", 1);   // runs inside this routine, to its first wait at once
        h.Log.Add("after-inline");
        yield return h.StartCoroutine(Steps(h.Log, "child", 2));
        h.Log.Add("after-child");
    }

    [Fact]
    public void NestedRoutinesRunInlineOrAreWaitedFor()
    {
        var (ctx, host) = Fresh();
        var co = host.StartCoroutine(Outer(host));
        Assert.Equal(new[] { "outer", "inline0" }, host.Log);
        // Step 1 ends the inline part and starts the child, step 2 logs child1 and step 3
        // child-end; the fourth leaves room for the outer routine to resume after its child.
        for (int i = 0; i < 4; i++) ctx.Loop.Step(0.02f);
        var trace = host.Log.Where(l => l is not ("Update" or "LateUpdate")).ToArray();
        Assert.Equal(new[] { "outer", "inline0", "inline-end", "after-inline", "child0", "child1", "child-end", "after-child" }, trace);
        Assert.True(co.IsFinished);
    }

    [Fact]
    public void RoutinesStopWithTheirOwner()
    {
        var (ctx, host) = Fresh();
        var a = host.StartCoroutine(Steps(host.Log, "a", 100));
        // deactivated and reactivated between frames: the routine is gone, as on the platform
        host.GameObject.SetActive(false);
        host.GameObject.SetActive(true);
        ctx.Loop.Step(0.02f);
        Assert.True(a.IsFinished);
        // a0 was logged at the start, so a1 would be the sign of a resume in this step.
        Assert.DoesNotContain("a1", host.Log);

        // a disabled behaviour keeps its routines
        var b = host.StartCoroutine(Steps(host.Log, "b", 100));
        host.Enabled = false;
        ctx.Loop.Step(0.02f);
        Assert.Contains("b1", host.Log);

        EngineObject.Destroy(host.GameObject);
        ctx.Loop.Step(0.02f);
        Assert.True(b.IsFinished);
        // A count of zero shows that ended routines are also removed, not only marked as finished.
        Assert.Equal(0, ctx.Routines.Count);
    }

    [Fact]
    public void StopAndFailureEndOnlyThatRoutine()
    {
        var (ctx, host) = Fresh();
        var errors = new List<Exception>();
        // The exception arrives through this event and does not leave Step, so the frame goes on
        // to routine c, which was started after the failing one.
        ctx.CallbackFailed += (e, _) => errors.Add(e);
        var a = host.StartCoroutine(Steps(host.Log, "a", 5));
        var bad = host.StartCoroutine(Throws());
        var c = host.StartCoroutine(Steps(host.Log, "c", 5));
        host.StopCoroutine(a);
        ctx.Loop.Step(0.02f);
        Assert.True(a.IsFinished && bad.IsFinished && !c.IsFinished);
        Assert.Single(errors);
        Assert.Contains("c1", host.Log);
        Assert.DoesNotContain("a1", host.Log);

        static IEnumerator Throws()
        {
            // The yield moves the throw into the stepped frame; without it the exception would
            // come up while StartCoroutine runs the first part.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
