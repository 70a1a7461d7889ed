/*
 * Pins down when engine hooks run, in what order, and what happens when one throws. Recorder
 * writes each hook to a static log and can run a callback or throw at a chosen point. A test calls
 * Fresh for a new context and an empty log, creates objects through Add, advances frames with
 * Loop.Step and compares the entries returned by Take. Because Take also empties the log, each
 * comparison covers just what happened since the previous one.
 */
namespace Engine.Tests;

/// <summary>
/// Log, NextId and the current context are static, so these tests must not run alongside others
/// that use the engine.
/// </summary>
[Collection("engine")]
public class LifecycleTests
{
    private sealed class Recorder : MonoBehaviour
    {
        public static List<string> Log = new();
        public static string NextId = "";
        /// <summary>
        /// Field initialisers run during construction, so the tag is in place before Awake can log
        /// it.
        /// </summary>
        public string Tag2 = NextId;
        public Action<Recorder>? OnUpdate;
        public Action<Recorder>? OnFixedUpdate;
        // off by default, so that the other tests' logs need not list the fixed steps
        public bool LogFixedUpdate;
        public Action<Recorder>? OnDestroyed;
        public string? ThrowIn;
        /// <summary>
        /// Logs before throwing, so a hook that fails still leaves its entry and tests can tell
        /// that it was called.
        /// </summary>
        private void Note(string hook)
        {
            Log.Add(Tag2 + hook);
            if (ThrowIn == hook) throw new InvalidOperationException("boom in " + hook);
        }
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        /// <summary>
        /// A throw from Note leaves the method at once, so the callback is then skipped.
        /// </summary>
        protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void FixedUpdate() { if (LogFixedUpdate) Note("FixedUpdate"); OnFixedUpdate?.Invoke(this); }
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }
    }

    private static EngineContext Fresh()
    {
        var ctx = EngineContext.Reset();
        // The list is replaced after the reset, so hooks triggered by the reset, if any, cannot
        // reach the new log.
        Recorder.Log = new();
        return ctx;
    }

    /// <summary>
    /// The setup callback runs after AddComponent, so on an active object it comes too late to
    /// influence Awake or OnEnable, but early enough for Start, which waits for the next frame.
    /// </summary>
    private static Recorder Add(GameObject go, string id, Action<Recorder>? setup = null)
    {
        // the id is taken at construction: an active object wakes inside AddComponent
        Recorder.NextId = id;
        var r = go.AddComponent<Recorder>();
        // Cleared so that a Recorder created without this helper does not inherit the last tag.
        Recorder.NextId = "";
        setup?.Invoke(r);
        return r;
    }

    private static List<string> Take()
    {
        // The copy is needed because Clear empties the very list that would otherwise be returned.
        var l = Recorder.Log.ToList();
        Recorder.Log.Clear();
        return l;
    }

    [Fact]
    public void HooksRunInPlatformOrder()
    {
        var ctx = Fresh();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        ctx.Loop.Step(0.016f);
        // Requested between frames, so the object still gets Update and LateUpdate in the next
        // step before OnDisable and OnDestroy.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed); // deferred to the end of the frame
        ctx.Loop.Step(0.016f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Log);
    }

    [Fact]
    public void ObjectsCreatedAndDestroyedDuringAFrame()
    {
        var ctx = Fresh();
        var host = new GameObject("host");
        GameObject? made = null;
        // Declared ahead of the callback that captures it and assigned below; this works because
        // Update does not run until the first step.
        Recorder? victim = null;
        Add(host, "h:", r => r.OnUpdate = self =>
        {
            // Update runs again in the second frame, and this keeps it from creating another
            // object.
            if (made is not null) return;
            made = new GameObject("made");
            Add(made, "m:");
            EngineObject.Destroy(victim!.GameObject);
        });
        var v = new GameObject("victim");
        victim = Add(v, "v:");
        ctx.Loop.Step(0.02f);
        // the new object wakes at once and starts after the routines, before LateUpdate; the
        // destroyed one still finishes its frame and goes at its end
        Assert.Equal(new[]
        {
            "h:Awake", "h:OnEnable", "v:Awake", "v:OnEnable", "h:Start", "v:Start",
            "h:Update", "m:Awake", "m:OnEnable", "v:Update", "m:Start",
            "h:LateUpdate", "v:LateUpdate", "m:LateUpdate", "v:OnDisable", "v:OnDestroy",
        }, Take());
        // The second frame shows the settled order: the new object now takes part in Update, and
        // the victim leaves no more entries.
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "h:Update", "m:Update", "h:LateUpdate", "m:LateUpdate" }, Take());
        Assert.True(v.IsDestroyed);
        Assert.Null(v.GetComponent<Recorder>());
        Assert.DoesNotContain(v, ctx.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void ObjectsCreatedDuringAFixedStepStartBeforeTheirFirstUpdate()
    {
        var ctx = Fresh();
        var host = new GameObject("host");
        GameObject? made = null;
        Add(host, "h:", r => r.OnFixedUpdate = _ =>
        {
            // The callback runs in several fixed steps, but one object is enough.
            if (made is not null) return;
            made = new GameObject("made");
            Add(made, "m:", m => m.LogFixedUpdate = true);
        });
        // three fixed steps in the first frame: the new object must sit out the ones after its birth
        ctx.Loop.Step(0.06f);
        // The first frame may hold no fixed step after the object has started, so a second frame
        // gives it the chance to run one.
        ctx.Loop.Step(0.02f);
        var mine = Take().Where(x => x.StartsWith("m:", StringComparison.Ordinal)).ToList();
        // Start must come before any fixed or normal update; had a later fixed step of the first
        // frame reached the object, "m:FixedUpdate" would stand in third place.
        Assert.Equal(new[] { "m:Awake", "m:OnEnable", "m:Start" }, mine.Take(3));
        Assert.Single(mine, x => x == "m:Start");
        Assert.Contains("m:FixedUpdate", mine);
        Assert.Contains("m:Update", mine);
    }

    [Fact]
    public void AnObjectRunsInTheContextItWasMadeIn()
    {
        var first = Fresh();
        Add(new GameObject("old"), "old:");
        // Replaces the current context while the first one stays usable through its variable.
        var second = EngineContext.Reset();
        Add(new GameObject("new"), "new:");
        // Drops the wake entries of both objects, so the log below shows just what the loops do.
        Take();
        second.Loop.Step(0.02f);
        Assert.Equal(new[] { "new:Start", "new:Update", "new:LateUpdate" }, Take());
        // Stepping the older context after the newer one must run its own object and no other.
        first.Loop.Step(0.02f);
        Assert.Equal(new[] { "old:Start", "old:Update", "old:LateUpdate" }, Take());
    }

    [Fact]
    public void ImmediateDestroyMidUpdateSkipsTheRestOfTheFrame()
    {
        var ctx = Fresh();
        var a = new GameObject("a");
        var b = new GameObject("b");
        // The callback runs during a's Update, when b has already had Start but not yet Update. b
        // therefore gets OnDisable and OnDestroy on the spot, and neither Update nor LateUpdate.
        Add(a, "a:", r => r.OnUpdate = _ => EngineObject.DestroyImmediate(b));
        Add(b, "b:");
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "a:Start", "b:Start", "a:Update", "b:OnDisable", "b:OnDestroy", "a:LateUpdate" }, Take());
    }

    [Fact]
    public void DestroyRequestedByOnDestroyRunsInTheSameFlush()
    {
        var ctx = Fresh();
        var a = new GameObject("a");
        var b = new GameObject("b");
        // The second request is made while the first is being carried out, so the end-of-frame
        // pass has to pick up entries added during its own work.
        Add(a, "a:", r => r.OnDestroyed = _ => EngineObject.Destroy(b));
        Add(b, "b:");
        ctx.Loop.Step(0.02f);
        Take();
        EngineObject.Destroy(a);
        // A single step is allowed; if b waited for the next flush, it would still exist here.
        ctx.Loop.Step(0.02f);
        Assert.True(b.IsDestroyed);
        Assert.EndsWith("b:OnDestroy", Take().Last());
    }

    [Fact]
    public void ActivationFollowsTheHierarchy()
    {
        var ctx = Fresh();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        parent.SetActive(false);
        Add(child, "c:");
        Assert.Empty(Take()); // nothing wakes under an inactive parent
        // Toggling the child's own flag changes nothing that counts, because the parent still
        // keeps it inactive.
        child.SetActive(false);
        child.SetActive(true);
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is on again, so this turns it active for the first time and Awake
        // runs.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Take());
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Take());
        child.SetActive(false);  // while the parent is off: no notices
        // The parent is on, but the child's own flag is still off, so no hook may run.
        parent.SetActive(true);
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);
        Assert.Equal(new[] { "c:OnEnable" }, Take()); // Awake only once
        // Start has waited through the earlier disabling and enabling and runs once, in the first
        // frame that finds the component active.
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "c:Start", "c:Update", "c:LateUpdate" }, Take());
    }

    [Fact]
    public void ComponentQueriesSkipWhatIsInactiveInTheHierarchy()
    {
        Fresh();
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.Transform.SetParent(p.Transform);
        Add(c, "c:");
        p.SetActive(false);
        // The search begins at c, whose own flag is on; the inactive parent is enough to leave it
        // out.
        Assert.Empty(c.GetComponentsInChildren<Recorder>());
        Assert.Null(c.GetComponentInChildren<Recorder>());
        Assert.Single(c.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(p.GetComponentsInChildren<Recorder>());
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisables()
    {
        Fresh();
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("go");
        Add(go, "g:");
        Take();
        go.Transform.SetParent(off.Transform);
        Assert.Equal(new[] { "g:OnDisable" }, Take());
        // With no parent the object depends on its own flag alone, so it is enabled again, without
        // a second Awake.
        go.Transform.SetParent(null);
        Assert.Equal(new[] { "g:OnEnable" }, Take());
    }

    [Fact]
    public void ComponentsAddedAtRuntimeAndToggled()
    {
        var ctx = Fresh();
        var go = new GameObject("a");
        // The object has already lived through a frame, so the component is truly a late addition.
        ctx.Loop.Step(0.02f);
        var r = Add(go, "");
        Assert.Equal(new[] { "Awake", "OnEnable" }, Take());
        r.Enabled = false;
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "OnDisable" }, Take()); // not started while disabled
        r.Enabled = true;
        ctx.Loop.Step(0.02f);
        // Switched off and on between frames: both hooks run at once, but Start is not repeated.
        r.Enabled = false;
        r.Enabled = true;
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate" }, Take());

        // Destroys the component alone. It still finishes the coming frame, and its object stays.
        EngineObject.Destroy(r);
        ctx.Loop.Step(0.02f);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Take());
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void ComponentAddedToAnInactiveObjectWaits()
    {
        var ctx = Fresh();
        var go = new GameObject("a");
        go.SetActive(false);
        Add(go, "");
        ctx.Loop.Step(0.02f);
        Assert.Empty(Take());
        // destroying an object that never woke calls no hooks
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Take());
    }

    [Fact]
    public void AnExceptionInOneHookDoesNotStopTheFrame()
    {
        var ctx = Fresh();
        var errors = new List<Exception>();
        // A listener collects the failures, so they can be counted at the end.
        ctx.CallbackFailed += (e, _) => errors.Add(e);
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        Add(a, "a:", r => r.ThrowIn = "Update");
        Add(b, "b:", r => r.ThrowIn = "Start");
        Add(c, "c:", r => r.ThrowIn = "LateUpdate");
        // Posted work runs during a step, and its failure must be contained like that of a hook.
        ctx.MainThread.Post(() => throw new InvalidOperationException("posted"));
        ctx.Loop.Step(0.02f);
        ctx.Loop.Step(0.02f);
        var log = Take();
        Assert.Equal(2, log.Count(x => x == "b:Update")); // a failed Start is not retried and does not stop Update
        Assert.Equal(2, log.Count(x => x == "c:Update"));
        Assert.Equal(2, log.Count(x => x == "a:LateUpdate"));
        Assert.Equal(1 + 1 + 2 + 2, errors.Count); // posted, Start, two Updates, two LateUpdates
    }

    [Fact]
    public void AnExceptionInAwakeStillEnables()
    {
        var ctx = Fresh();
        var errors = new List<Exception>();
        ctx.CallbackFailed += (e, _) => errors.Add(e);
        var go = new GameObject("a");
        Add(go, "");
        go.SetActive(false);
        Take();
        // The source woke before it was switched off, but its clone has not, so the clone gives a
        // chance to set ThrowIn ahead of its first Awake.
        var t = EngineObject.Instantiate(go);
        Assert.Empty(Take()); // clone of an inactive object stays inactive
        t.GetComponent<Recorder>()!.ThrowIn = "Awake";
        t.SetActive(true);
        // Awake failed after logging, and OnEnable must follow all the same.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Take());
        Assert.Single(errors);
    }

    [Fact]
    public void AHookExceptionNobodyListensForIsLoggedAndCounted()
    {
        SwallowedErrors.Expect();
        var ctx = Fresh();
        var lines = new List<string>();
        // The sink is static, so the finally block must clear it or later tests would write to
        // this list.
        EngineLog.Sink = (_, t) => lines.Add(t);
        try
        {
            Add(new GameObject("a"), "a:", r => r.ThrowIn = "Update");
            ctx.Loop.Step(0.02f);
            // An empty handler is enough to count as a listener.
            ctx.CallbackFailed += (_, _) => { };
            ctx.Loop.Step(0.02f); // heard, so neither logged nor counted
        }
        finally { EngineLog.Sink = null; }
        // Update throws in both frames, but the count stays at 1 because the second failure had a
        // listener.
        Assert.Equal(1, ctx.LoggedFailures);
        Assert.StartsWith("a: System.InvalidOperationException: boom in Update", ctx.LastLoggedFailure);
        // The stored text and the one logged line must be identical.
        Assert.Equal(ctx.LastLoggedFailure, Assert.Single(lines));
    }
}
