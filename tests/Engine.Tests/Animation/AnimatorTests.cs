/*
 * Drives the animation engine by hand-stepped frames and checks which state plays, where it moves
 * the object and which events and warnings come out. The state machine tests get their scene from
 * Fresh, which resets the engine and gives a "hero" the controller built by Fighter plus a
 * Receiver that logs events. They then set parameters, step ctx.Loop and read the state info or x
 * position back. Warnings reach _warnings through the static EngineLog.Sink, set in the
 * constructor and cleared in Dispose; that sink is shared, so the class sits in the "engine"
 * collection, whose tests do not run in parallel.
 */
namespace Engine.Tests;

[Collection("engine")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test, so this list starts empty and the exact warning
    /// counts below hold.
    /// </summary>
    private readonly List<string> _warnings = new();

    public AnimatorTests() => EngineLog.Sink = (s, m) => { if (s == LogSeverity.Warning) _warnings.Add(m); };

    public void Dispose() => EngineLog.Sink = null;

    /// <summary>
    /// An eighth of a second is exact in binary floating point, so four steps add up to exactly 0.5
    /// and the tests can compare most times without a tolerance.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>Idle (x 0, looping) and a one-second Attack (x 0 to 10, "Hit" at 0.5 s); attack from any state on a trigger, back at the end.</summary>
    private static AnimatorController Fighter()
    {
        var idle = LegacyAnimationTests.Slide("Idle", 0, 0, WrapMode.Loop);
        var attack = LegacyAnimationTests.Slide("Attack", 0, 10, events: """{ "time": 0.5, "function": "Hit", "string": "strike" }""");
        var c = new AnimatorController("fighter");
        c.AddParameter("attack", AnimatorControllerParameterType.Trigger);
        c.AddParameter("blend", AnimatorControllerParameterType.Bool);
        var l = c.AddLayer("Base");
        l.AddState("Idle", idle);
        l.AddState("Attack", attack);
        // Both keys are 20, so Far holds x still and any value between 0 and 20 can only come from
        // blending.
        l.AddState("Far", LegacyAnimationTests.Slide("Far", 20, 20, WrapMode.Loop));
        // A null source makes this the any-state transition. With no duration and no exit time, it
        // is taken as soon as the trigger is seen.
        l.AddTransition(new AnimatorStateTransition(null, "Attack", 0f, null, new[] { new AnimatorCondition("attack", AnimatorConditionMode.If) }));
        // No conditions here: the exit time of 1 alone, the end of the clip, sends Attack back to
        // Idle.
        l.AddTransition(new AnimatorStateTransition("Attack", "Idle", 0f, 1f, Array.Empty<AnimatorCondition>()));
        l.AddTransition(new AnimatorStateTransition("Idle", "Far", 0.5f, null, new[] { new AnimatorCondition("blend", AnimatorConditionMode.If) }));
        return c;
    }

    /// <summary>
    /// Reset has to run before the GameObject is made, so that the returned loop is the one that
    /// drives it. The test and the Receiver share one list, so hits fills as events fire.
    /// </summary>
    private static (EngineContext ctx, Animator animator, List<string> hits) Fresh()
    {
        var ctx = EngineContext.Reset();
        var go = new GameObject("hero");
        var animator = go.AddComponent<Animator>();
        animator.Controller = Fighter();
        var hits = new List<string>();
        go.AddComponent<Receiver>().Log = hits;
        return (ctx, animator, hits);
    }

    private sealed class Receiver : MonoBehaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// Found by the event's function name. Writing the engine time beside the string lets a
        /// test check when the event fired as well as that it did.
        /// </summary>
        public void Hit(string s) => Log.Add($"{Time.time:0.000} {s}");
    }

    /// <summary>
    /// Engine time runs 0.125 (Idle), 0.25 (Attack entered), 0.75 (half way, x = 5) and 1.25
    /// (Attack has lasted its second, back to Idle). The last step would enter Attack again if the
    /// trigger were still set.
    /// </summary>
    [Fact]
    public void TriggerStartsTheAttackItsEventFiresOnTimeAndItsExitTimeLeadsBack()
    {
        var (ctx, animator, hits) = Fresh();
        ctx.Loop.Step(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        animator.SetTrigger("attack");
        ctx.Loop.Step(Dt); // at 0.25 s the layer moves to Attack, time 0
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Attack") && info.IsName("Base.Attack") && !info.IsName("Idle"));
        // The step that takes the transition does not also advance the new state, hence a
        // normalized time of exactly 0.
        Assert.Equal((0f, 1f), (info.NormalizedTime, info.Length));

        for (int i = 0; i < 4; i++) ctx.Loop.Step(Dt);
        Assert.Equal(new[] { "0.750 strike" }, hits); // 0.5 s into the attack
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(5f, animator.Transform.LocalPosition.X);

        for (int i = 0; i < 4; i++) ctx.Loop.Step(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle")); // the trigger was used up
        ctx.Loop.Step(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Single(hits);
    }

    [Fact]
    public void ATransitionWithADurationBlendsTheTwoStates()
    {
        var (ctx, animator, _) = Fresh();
        animator.SetBool("blend", true);
        ctx.Loop.Step(Dt);
        // While the blend runs, the current state already reports the target, Far, not the state
        // being left.
        Assert.True(animator.IsInTransition(0) && animator.GetCurrentStateInfo(0).IsName("Far"));
        ctx.Loop.Step(0.25f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 3); // half way from 0 to 20
        ctx.Loop.Step(0.25f);
        Assert.Equal(20f, animator.Transform.LocalPosition.X, 3);
        Assert.False(animator.IsInTransition(0));
    }

    /// <summary>
    /// Play starts Attack at normalized time 1 and speed -1 runs it down: 0.5 s gives x = 5, and
    /// the next full second would reach -0.5 but is held at 0. Neither the trigger nor the exit
    /// time moves the layer while playback mode is on.
    /// </summary>
    [Fact]
    public void PlaybackModePlaysAStateBackwardFromItsEndAndWaitsWithTransitions()
    {
        var (ctx, animator, _) = Fresh();
        animator.StartPlayback();
        animator.Play("Attack", -1, 1f);
        animator.Speed = -1f;
        animator.SetTrigger("attack");
        ctx.Loop.Step(0.5f);
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 4);
        ctx.Loop.Step(1f);
        Assert.Equal(0f, animator.Transform.LocalPosition.X);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Attack"));
        Assert.Equal((0f, -1f), (info.NormalizedTime, info.Speed));

        animator.StopPlayback();
        animator.Speed = 1f;
        animator.Play("Idle");
        ctx.Loop.Step(Dt); // the trigger set during playback waited and is taken now
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack"));
    }

    [Fact]
    public void MissingStatesAndParametersLogOneWarningEachAndChangeNothing()
    {
        var (ctx, animator, _) = Fresh();
        ctx.Loop.Step(Dt);
        animator.Play("Jump");
        animator.Play("Idle", 3);
        animator.SetBool("fly", true);
        Assert.Equal(new[]
        {
            "Animator on 'hero': no state 'Jump'", "Animator on 'hero': no layer 3", "Animator on 'hero': no parameter 'fly'",
        }, _warnings);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        // Layer 1 does not exist; asking for its state gives an info that does not match "Idle"
        // instead of throwing.
        Assert.False(animator.GetCurrentStateInfo(1).IsName("Idle"));
    }

    /// <summary>
    /// One step of a second passes the events at 0, 0.5 and 0.6. Thrower is added before Typed, so
    /// a dispatch in component order meets the failure first and must still go on to Typed. The two
    /// "Nobody" events share a single warning.
    /// </summary>
    [Fact]
    public void EventsReachEveryBehaviourByTheParameterItTakesAndAFailingOneDoesNotStopTheOthers()
    {
        var ctx = EngineContext.Reset();
        var errors = new List<Exception>();
        ctx.CallbackFailed += (e, _) => errors.Add(e);
        var go = new GameObject("fx");
        var log = new List<string>();
        go.AddComponent<Thrower>();
        go.AddComponent<Typed>().Log = log;
        var anim = go.AddComponent<Animation>();
        anim.AddClip(AnimationFormat.ReadClip("""
            { "length": 1, "events": [ { "time": 0, "function": "Fire", "string": "s", "float": 1.5, "int": 7 },
                                       { "time": 0.5, "function": "Nobody" }, { "time": 0.6, "function": "Nobody" } ] }
            """, "fx.anim", "fx"), "fx");
        anim.Play("fx");
        ctx.Loop.Step(1f);
        Assert.Equal(new[] { "event fx 7" }, log);
        Assert.Single(errors);
        Assert.Single(_warnings, w => w.Contains("animation event 'Nobody' of clip 'fx' has no receiver on 'fx'"));
    }

    private sealed class Thrower : MonoBehaviour
    {
        public void Fire(float f) => throw new InvalidOperationException("receiver failed");
    }

    /// <summary>
    /// Has two overloads of Fire; the expected log of just "event fx 7" shows that the one taking
    /// the AnimationEvent is called and the empty one is not.
    /// </summary>
    private sealed class Typed : MonoBehaviour
    {
        public List<string> Log = new();
        public void Fire() => Log.Add("none");
        public void Fire(AnimationEvent e) => Log.Add($"event {e.Clip?.Name} {e.IntParameter}");
    }
}
