/*
 * Checks single tweens from creation to their end: delay, ease, loops, completion, killing,
 * destroyed targets, failing callbacks and the value types they can drive. Most tests call Fresh
 * for a reset context and an error list, create tweens through Tweens and step ctx.Tweens.Update
 * by hand; those about destruction and frame timing go through ctx.Loop.Step instead. The context
 * is shared, so the class runs in the "engine" collection.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class TweenTests
{
    private static (EngineContext ctx, List<Exception> errors) Fresh()
    {
        var ctx = EngineContext.Reset();
        var errors = new List<Exception>();
        // A throwing callback is reported through this event instead of leaving Update, so a test
        // has to look at the list to notice one.
        ctx.CallbackFailed += (e, _) => errors.Add(e);
        return (ctx, errors);
    }

    [Fact]
    public void DelayThenEasedValueThenCompleteAndKillOnce()
    {
        var (ctx, errors) = Fresh();
        var t = new GameObject("a").Transform;
        var log = new List<string>();
        var tween = Tweens.LocalMoveX(t, 10f, 1f).SetDelay(0.5f).SetEase(Ease.InQuad)
            .OnUpdate(() => log.Add("u")).OnComplete(() => log.Add("done")).OnKill(() => log.Add("kill"));

        ctx.Tweens.Update(0.5f);
        Assert.Equal(0f, t.LocalPosition.X);
        ctx.Tweens.Update(0.5f);
        Assert.Equal(2.5f, t.LocalPosition.X, 4); // InQuad at one half
        // Only 0.5 s was left, so the surplus is cut off at the end value and the tween finishes
        // here; the update after it must add nothing to the log.
        ctx.Tweens.Update(0.75f);
        Assert.Equal(10f, t.LocalPosition.X);
        ctx.Tweens.Update(1f);

        Assert.False(tween.IsActive);
        // Three updates are logged although the first only used up the delay, so OnUpdate runs
        // there too.
        Assert.Equal(new[] { "u", "u", "u", "done", "kill" }, log);
        Assert.Equal(0, ctx.Tweens.ActiveCount);
        Assert.Empty(errors);
    }

    [Fact]
    public void DefaultEaseIsSettableAndUsedByNewTweens()
    {
        var (ctx, _) = Fresh();
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Tweens.DefaultEase = Ease.Linear;
        float v = 0f;
        Tweens.Float(0f, 4f, 1f, x => v = x);
        ctx.Tweens.Update(0.25f);
        // Linear gives a quarter of 4. The former default, OutQuad, would give 1.75.
        Assert.Equal(1f, v, 5);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f })]
    public void TwoLoopsRestartOrRunBack(LoopType type, float[] expected)
    {
        var (ctx, _) = Fresh();
        float v = 0f;
        int steps = 0;
        var tween = Tweens.Float(0f, 10f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { ctx.Tweens.Update(0.5f); seen.Add(v); }
        Assert.Equal(expected, seen.ToArray());
        Assert.Equal(2, steps);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void EndlessTweenRunsOnUntilCompletedAtTheEndOfAForwardLeg()
    {
        var (ctx, _) = Fresh();
        var t = new GameObject("bob").Transform;
        bool done = false;
        var tween = Tweens.LocalMoveY(t, 45f, 0.8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        for (int i = 0; i < 1000; i++) ctx.Tweens.Update(0.1f);
        Assert.True(tween.IsActive);
        Assert.InRange(t.LocalPosition.Y, 0f, 45f);

        // 100 s is 125 legs of 0.8 s, right on a turn, where the rounding of a thousand float
        // steps could fall on either side. Half a leg more gives a clear direction.
        ctx.Tweens.Update(0.4f); // 100.4 s: in a backward leg
        tween.Complete();
        // An endless yoyo has no last leg, so completing it goes to the forward end, 45, although
        // it was moving towards 0.
        Assert.Equal(45f, t.LocalPosition.Y);
        Assert.True(done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void ZeroDurationEndsOnTheFirstUpdateAtTheEndValue()
    {
        var (ctx, _) = Fresh();
        var t = new GameObject("a").Transform;
        bool done = false;
        // With no duration, endless loops would never advance, so the tween has to end despite
        // SetLoops(-1), even on an update of 0 s.
        Tweens.Scale(t, 3f, 0f).SetLoops(-1).OnComplete(() => done = true);
        ctx.Tweens.Update(0f);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.True(done);
    }

    [Fact]
    public void KillAndCompleteByTargetWithAndWithoutCallbacks()
    {
        var (ctx, _) = Fresh();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var log = new List<string>();
        Tweens.LocalMove(a, new Vector3(1, 2, 3), 1f).OnComplete(() => log.Add("a-move")).OnKill(() => log.Add("a-move-kill"));
        Tweens.Scale(a, 2f, 1f).OnComplete(() => log.Add("a-scale"));
        Tweens.LocalMoveX(b, 5f, 1f).OnComplete(() => log.Add("b"));
        ctx.Tweens.Update(0.1f);

        // Complete returns how many tweens it ended. Without callbacks the end values are still
        // set and OnKill still runs.
        Assert.Equal(2, Tweens.Complete(a, withCallbacks: false));
        Assert.Equal(new Vector3(1, 2, 3), a.LocalPosition);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(new[] { "a-move-kill" }, log); // ended, but OnComplete is not called
        Assert.False(Tweens.IsTweening(a));

        // Killing with complete set jumps to the end value and does call OnComplete, as the last
        // log entry shows.
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Assert.Equal(5f, b.LocalPosition.X);
        Assert.Equal("b", log[^1]);
        Assert.Equal(0, Tweens.Kill(b));

        // no target (a script's nil) matches nothing, not every tween without a target
        var timer = Tweens.Timer(1f);
        Assert.Equal(0, Tweens.Kill(null));
        Assert.True(timer.IsActive);
    }

    [Fact]
    public void TweensOfADestroyedTargetEndWithOnKillAndNoError()
    {
        var (ctx, errors) = Fresh();
        var go = new GameObject("actor");
        var image = GameObject.CreateUI("img").AddComponent<Image>();
        var log = new List<string>();
        Tweens.Move(go.Transform, Vector3.One, 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        var seq = Tweens.Sequence();
        // The image goes before the fade's turn at 0.2 s, so a part that loses its target ends the
        // whole sequence.
        seq.Append(Tweens.Timer(0.2f)).Append(Tweens.Fade(image, 0f, 1f)).OnKill(() => log.Add("seq-kill"));

        ctx.Loop.Step(0.1f);
        EngineObject.Destroy(go);
        EngineObject.Destroy(image.GameObject);
        ctx.Loop.Step(0.1f); // destroyed at the end of this frame
        ctx.Loop.Step(0.1f);

        Assert.Equal(new[] { "kill", "seq-kill" }, log);
        // Only 0.3 s have passed, less than either duration, so the tweens ended because of their
        // targets and not by running out.
        Assert.Equal(0, ctx.Tweens.ActiveCount);
        Assert.Empty(errors);
    }

    [Fact]
    public void AFailingSetterEndsItsTweenAndAFailingOnUpdateDoesNot()
    {
        var (ctx, errors) = Fresh();
        bool setterDone = false, updateDone = false;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("no camera"), 1f, 1f).OnComplete(() => setterDone = true);
        Tweens.Timer(0.25f).OnUpdate(() => throw new InvalidOperationException("update")).OnComplete(() => updateDone = true);
        for (int i = 0; i < 4; i++) ctx.Tweens.Update(0.125f);
        Assert.False(setterDone);
        Assert.True(updateDone); // a story waiting on it is not left hanging
        // One error from the setter, whose tween ends at the first throw, and two from OnUpdate,
        // since a 0.25 s timer lasts two steps of 0.125 s.
        Assert.Equal(1 + 2, errors.Count);
    }

    [Fact]
    public void InTheFrameLoopATweenLastsItsDurationFromWhenItWasMadeOnScaledTime()
    {
        var (ctx, _) = Fresh();
        var maker = new GameObject("maker").AddComponent<MakesTweenInUpdate>();
        ctx.Loop.Step(0.1f); // made in this frame's Update: does not move yet
        Assert.Equal(0f, maker.Value);
        for (int i = 0; i < 4; i++) ctx.Loop.Step(0.1f);
        Assert.Equal(0.4f, maker.Value, 4);

        ctx.Time.TimeScale = 0f;
        float unscaled = 0f;
        Tweens.Float(0f, 1f, 1f, x => unscaled = x).SetEase(Ease.Linear).SetIgnoreTimeScale();
        ctx.Loop.Step(0.1f); // made outside a frame: runs in the next one
        ctx.Loop.Step(0.1f);
        // With the time scale at 0 the first tween stands still, while the one that ignores it
        // gains 0.1 in each of the two frames.
        Assert.Equal(0.4f, maker.Value, 4);
        Assert.Equal(0.2f, unscaled, 4);
    }

    private sealed class MakesTweenInUpdate : MonoBehaviour
    {
        public float Value;
        /// <summary>
        /// Update runs in each frame; without this flag a new tween would start every time and they
        /// would all write to Value.
        /// </summary>
        private bool _made;
        protected override void Update()
        {
            if (_made) return;
            _made = true;
            Tweens.Float(0f, 1f, 1f, x => Value = x).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void RotationTakesTheShortWayRound()
    {
        var (ctx, _) = Fresh();
        var t = new GameObject("dial").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 350);
        Tweens.LocalRotate(t, new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        ctx.Tweens.Update(0.5f);
        // Half of the 20 degrees from 350 to 10 is 0, which may be read back as slightly under
        // 360; angles above 180 are shifted down so both count as near 0. The long way round would
        // give 180 here.
        Assert.Equal(0f, t.LocalEulerAngles.Z is > 180f ? t.LocalEulerAngles.Z - 360f : t.LocalEulerAngles.Z, 2);
        ctx.Tweens.Update(0.5f);
        Assert.Equal(10f, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void ShakeAndPunchMoveAwayAndEndWhereTheyBegan()
    {
        var (ctx, _) = Fresh();
        var t = new GameObject("a").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(2f);
        Tweens.ShakePosition(t, 1f, new Vector3(5, 5, 0));
        Tweens.PunchScale(t, new Vector3(1f), 1f);
        float maxAway = 0f, maxScale = 0f;
        for (int i = 0; i < 9; i++)
        {
            ctx.Tweens.Update(0.1f);
            maxAway = MathF.Max(maxAway, Vector3.Distance(t.LocalPosition, new Vector3(1, 2, 3)));
            maxScale = MathF.Max(maxScale, t.LocalScale.X);
            Assert.Equal(3f, t.LocalPosition.Z); // no strength on z
        }
        ctx.Tweens.Update(0.2f);
        // The upper bound is the diagonal of the strength, sqrt(5 * 5 + 5 * 5) = 7.07; the lower
        // one proves that it moved at all.
        Assert.InRange(maxAway, 0.5f, 7.1f);
        Assert.True(maxScale > 2.2f);
        // Exact equality: the end must restore the starting values, not merely come close to them.
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void ColourAndAlphaOfGraphicsCanvasGroupsAndMaterials()
    {
        var (ctx, _) = Fresh();
        var go = GameObject.CreateUI("panel");
        var image = go.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var group = go.AddComponent<CanvasGroup>();
        var mat = new Material("UI/Default");
        // Sets the start value that the float tween below reads, so half way to 2 is 1.
        mat.SetFloat("_londing", 0f);
        Tweens.Color(image, new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear);
        Tweens.Fade(group, 0f, 1f).SetEase(Ease.Linear);
        Tweens.Float(mat, "_londing", 2f, 1f).SetEase(Ease.Linear);
        Tweens.Fade(mat, 0.5f, 1f).SetEase(Ease.Linear);
        ctx.Tweens.Update(0.5f);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), image.Color);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(1f, mat.GetFloat("_londing"));
        // The material's alpha starts at 1, and half way to 0.5 is 0.75.
        Assert.Equal(0.75f, mat.Color.A);
    }
}
