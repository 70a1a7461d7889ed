/*
 * Checks four kinds of form animation against a stepped loop: animator states, lists of sliding
 * entries, single slides with shakes, and typed text. The builders NewForm, NewList and
 * NewAnimation prepare a component with known sizes, places and clip lengths, so that expected
 * values can be worked out by hand. Tests then start a play, advance time with Step and compare
 * returned lengths, positions, scales or alphas. Lua functions stand at the receiving end where a
 * finish callback matters. Several tests destroy an object halfway to show that later steps and
 * calls remain harmless.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using Game.Tests.Scripting;
using NLua;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>Enter and leave animations of forms: animator states, sliding lists with fades, direction slides and shakes.</summary>
[Collection("game")]
public sealed class UIAnimationTests : IDisposable
{
    private readonly TestEnv _t = new();

    public void Dispose() => _t.Dispose();

    private void Step(float dt = 0.1f) => _t.Ctx.Loop.Step(dt);

    /// <summary>
    /// State names and clip names differ on purpose of the lookups: IsCurState takes "Enter", while
    /// GetAnimatorClipTime takes a clip name such as "FormLeave". Idle has no clip, and the
    /// unconditional transition leads to it from Enter.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Form");
        var layer = c.AddLayer("Base");
        layer.AddState("Enter", new AnimationClip("FormEnter") { Length = 1f });
        layer.AddState("Leave", new AnimationClip("FormLeave") { Length = 0.5f });
        layer.AddState("Idle", null);
        layer.AddTransition(new AnimatorStateTransition("Enter", "Idle", 0f, 1f, Array.Empty<AnimatorCondition>()));
        return c;
    }

    private sealed class FormLink : MonoBehaviour, IGuideFormLink
    {
        public int Calls;
        public void SET_CURRENT_FORM() => Calls++;
    }

    /// <summary>
    /// The configure action runs while the object is inactive, so its settings are in place before
    /// the control is first enabled. Tests follow with Step(0f), which runs a frame without moving
    /// time.
    /// </summary>
    private static UIAnimatorControl NewForm(Action<UIAnimatorControl>? configure = null)
    {
        var go = GameObject.CreateUI("Form");
        go.SetActive(false);
        var control = go.AddComponent<UIAnimatorControl>();
        control.animatorControl = Controller();
        control.leaveAnimatorName = "FormLeave";
        configure?.Invoke(control);
        go.SetActive(true);
        return control;
    }

    [Fact]
    public void EnterAndLeaveReturnTheStoredLengthAndOtherStatesTheLengthOverTheSpeed()
    {
        var control = NewForm(c => c.enterSpeed = 2f);
        Step(0f);
        Assert.True(control.IsCurState("Enter"));
        Assert.Equal(2f, control.animator!.Speed);
        // Returns the clip's full 1 s although the animator runs at speed 2.
        Assert.Equal(1f, control.PlayEnterAnimator()); // the first clip, for no name
        Assert.Equal(0.5f, control.PlayAnimatorWithState("Enter", false, 0f, "FormEnter", false));
        Assert.Equal(0.5f, control.PlayLeaveAnimator());

        // The length comes from the clip named in the call, not from the state, since Idle has
        // none: 0.5 s over a speed of 2 gives 0.25. The animator itself runs at -2, so the sign
        // does not reach the returned time.
        Assert.Equal(0.25f, control.PlayAnimatorWithState("Idle", true, 2f, "FormLeave", true));
        Assert.Equal(-2f, control.animator.Speed);
        Assert.True(control.forbidStartAnimator);
        // a still animator never ends: the scripts get the clip's own length, not for ever
        Assert.Equal(0.5f, control.PlayAnimatorWithState("Idle", false, 0f, "FormLeave", false));
        Assert.Equal(0f, control.GetAnimatorClipTime("NoSuchClip"));
    }

    [Fact]
    public void TheEnterPlayMakesTheFormTheTutorialsCurrentOneAndAMissingControllerIsReported()
    {
        var control = NewForm(c => c.forbidStartAnimator = true);
        Step(0f);
        var link = control.GameObject.AddComponent<FormLink>();
        control.PlayEnterAnimator();
        control.PlayLeaveAnimator();
        // Two plays but one call: the leave play does not touch the link.
        Assert.Equal(1, link.Calls);
        // Destroyed immediately, so that the next enter play finds no link and logs the message.
        EngineObject.DestroyImmediate(link);
        control.PlayEnterAnimator();
        Assert.Contains(_t.LogMessages(), m => m.Contains("this animator host trasnform [Form] does not have a guideLink", StringComparison.Ordinal));

        // Added to an active object without a controller, so the report is there right after
        // AddComponent, and later plays return 0.
        var bare = new GameObject("bare").AddComponent<UIAnimatorControl>();
        Assert.Contains("The AnimatorControl Is Null", _t.LogMessages());
        Assert.Equal(0f, bare.PlayEnterAnimator());
        Assert.Equal(0f, bare.PlayAnimatorWithState("Leave", false, 1f, "", false));
    }

    [Fact]
    public void ACloseDuringTheEnterPlaysTheLeaveAndADestroyedFormStaysQuiet()
    {
        var control = NewForm();
        Step(0f);
        // Stops 0.3 s into the 1 s enter clip, so the leave really interrupts it.
        Step(0.3f);
        Assert.True(control.IsCurState("Enter"));
        Assert.Equal(0.5f, control.PlayLeaveAnimator());
        Assert.True(control.IsCurState("Leave"));
        Step(0.6f);
        // playback mode: the controller's way from the enter to the idle state does not take it away
        Assert.True(control.IsCurState("Leave"));

        EngineObject.Destroy(control.GameObject);
        // The plain Destroy takes effect with the frame; after it the control answers 0 and false,
        // and Reset must not throw.
        Step();
        Assert.Equal(0f, control.PlayLeaveAnimator());
        Assert.False(control.IsCurState("Leave"));
        control.Reset();
    }

    // a list of two entries on a 1280 x 720 screen: "a" slides in from the left, "b" from the bottom after 0.5 s
    private static (UIAnimatorList List, GameObject A, GameObject B) NewList(bool blankFirst = false)
    {
        var root = GameObject.CreateUI("Panel");
        root.SetActive(false);
        GameObject Entry(string name, Vector3 at)
        {
            var go = GameObject.CreateUI(name);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = at;
            return go;
        }
        var a = Entry("a", new Vector3(10, 20, 0));
        var b = Entry("b", new Vector3(-30, 40, 0));
        var list = root.AddComponent<UIAnimatorList>();
        var ea = new AnimatorInfo { gameObject = a, type = AnimatorType.left, playTime = 0.5f, BeginAlpha = 0f, TargetAlpha = 1f };
        var eb = new AnimatorInfo { gameObject = b, type = AnimatorType.bottom, playTime = 0.2f, delayTime = 0.5f };
        // The blank entry has no object and comes first, which shifts the indexes of the real ones
        // and would expose a mix-up between entries and their stored places.
        list.enterAnimatorList = blankFirst ? new[] { new AnimatorInfo { type = AnimatorType.top }, ea, eb } : new[] { ea, eb };
        list.leaveAnimatorList = new[] { new AnimatorInfo { gameObject = a, type = AnimatorType.right, playTime = 0.3f, delayTime = 0.2f } };
        root.SetActive(true);
        return (list, a, b);
    }

    [Fact]
    public void EntriesWaitForTheirDelayAndFadeWhileTheySlideIn()
    {
        var (list, a, b) = NewList();
        // Both entries are already off screen before the first step: "a" is one screen width to
        // the left, "b" one screen height down.
        Assert.Equal(new Vector3(10 - 1280, 20, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(-30, 40 - 720, 0), b.Transform.LocalPosition);
        // Each maximum is the largest delay plus play time: 0.2 + 0.3 = 0.5 for the leave, and the
        // larger of 0 + 0.5 and 0.5 + 0.2 for the enter. The second sum is compared to four
        // decimals because of float rounding.
        Assert.Equal(0.5f, list._MaxLeaveAnimatorTime);
        Assert.Equal(0.7f, list._MaxEnterAnimatorTime, 4);
        var fade = a.GetComponent<CanvasGroup>()!;

        // Steps of 0.25 and 0.125 are exact in binary, so their sum meets the 0.5 s delay of "b"
        // exactly. Halfway through its 0.5 s, the fade of "a" from 0 to 1 stands at 0.5.
        Step(0.25f); // "a" starts, and its fade with it
        Assert.Equal(0.5f, fade.Alpha, 3);
        Step(0.125f);
        Assert.False(list.enterAnimatorList[1].hasPlay);
        Step(0.125f);
        Assert.True(list.enterAnimatorList[1].hasPlay); // the first frame at its delay
        Assert.Equal(1f, fade.Alpha);
        Assert.Empty(list.alphaEffectList);
        Assert.Equal(1f, b.GetComponent<CanvasGroup>()!.Alpha); // equal alphas: set once, no fade
        Step(0.5f);
        Step(0.1f);
        Assert.False(list.BeginEnterAnimator);
        Assert.Equal(new Vector3(10, 20, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(-30, 40, 0), b.Transform.LocalPosition);
    }

    [Fact]
    public void ALeaveDuringTheEnterStartsFromTheLayoutAndADestroyedEntryIsSkipped()
    {
        // an entry without an object first: the places of the others stay with their own entries
        var (list, a, b) = NewList(blankFirst: true);
        // The blank entry keeps a slot too, so list and places share one index.
        Assert.Equal(3, list.enterInitPosList.Count);
        Step(0.1f);
        Step(0.1f);

        Assert.Equal(0.5f, list.PlayLeaveAnimator());
        Assert.Equal(new Vector3(10, 20, 0), a.Transform.LocalPosition); // its slide in completed, in its place
        // "b" goes before its delay has run out, so the following steps meet an entry whose object
        // is gone.
        EngineObject.Destroy(b);
        // Uses up the leave's 0.2 s delay; the next step outlasts its 0.3 s slide.
        Step(0.2f);
        Step(0.4f);
        Assert.Equal(new Vector3(10 + 1280, 20, 0), a.Transform.LocalPosition);

        // Still 0.7, which is the time of the destroyed "b": the length is not shortened for
        // missing objects.
        Assert.Equal(0.7f, list.PlayEnterAnimator(), 4);
        Assert.Equal(new Vector3(10 - 1280, 20, 0), a.Transform.LocalPosition);
        for (int i = 0; i < 10; i++) Step(0.1f);
        Assert.Equal(new Vector3(10, 20, 0), a.Transform.LocalPosition);
        list.ResetAnimator();
        Assert.False(list.BeginEnterAnimator || list.BeginLeaveAnimator);
    }

    // a Lua table and a function that counts its calls in it
    private static (LuaTable Seen, LuaFunction Count) Counter(LuaFixture lua) =>
        ((LuaTable)lua.Eval("seen = { n = 0 } return seen")!, (LuaFunction)lua.Eval("return function() seen.n = seen.n + 1 end")!);

    /// <summary>
    /// The width of 400 and height of 100 give the half sizes 200 and 50 in the expected slides,
    /// and the odd place (5, 6) shows which axis was left alone.
    /// </summary>
    private static UIAnimation NewAnimation(float width = 400f)
    {
        var go = GameObject.CreateUI("Slide");
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, 100);
        go.Transform.LocalPosition = new Vector3(5, 6, 0);
        return go.AddComponent<UIAnimation>();
    }

    /// <summary>
    /// The far place is built from half the form's size, not from its layout place. Left starts at
    /// -400 / 2 = -200, right at 400 / 2 + 1280 = 1480, up at 100 / 2 + 720 = 770. A leave ends on
    /// the opposite side, so leaving with left gives 1480.
    /// </summary>
    [Theory]
    [InlineData(UIAnimation.Type.left, true, -200f, 6f)]
    [InlineData(UIAnimation.Type.left, false, 200f + 1280, 6f)]
    [InlineData(UIAnimation.Type.right, true, 200f + 1280, 6f)]
    [InlineData(UIAnimation.Type.up, true, 5f, 50f + 720)]
    [InlineData(UIAnimation.Type.down, false, 5f, 50f + 720)]
    public void ASlideJumpsToItsSideAndMovesBackOrLeavesToTheOther(UIAnimation.Type side, bool show, float x, float y)
    {
        var anim = NewAnimation();
        using var lua = new LuaFixture();
        var (seen, count) = Counter(lua);
        anim.SetFinishFunc(count);
        anim.SetType((int)side, show);
        Assert.Equal(side, anim.type);
        // Only a showing slide jumps at once; a leaving one starts from where the form is.
        if (show) Assert.Equal(new Vector3(x, y, 0), anim.Transform.LocalPosition);
        Step(0.15f);
        Step(0.3f);
        Assert.Equal(show ? new Vector3(5, 6, 0) : new Vector3(x, y, 0), anim.Transform.LocalPosition);
        // Lua integers arrive as long, hence 1L. The finish function runs once for either
        // direction.
        Assert.Equal(1L, lua.Env.GetField(seen, "n"));
    }

    [Fact]
    public void APulseIsOneAtATimeAndEndsOnTheScaleBeforeIt()
    {
        var anim = NewAnimation();
        anim.Transform.LocalScale = new Vector3(2, 2, 2);
        anim.ShakeScale(0.4f, 3f);
        Step(0f);
        Step(0.2f);
        // Half of the 0.4 s is the peak. The second argument is the scale reached, not a factor: 3
        // rather than 2 * 3 = 6.
        Assert.Equal(3f, anim.Transform.LocalScale.X, 3);
        // Both calls arrive during the running pulse and are ignored; a scale above 3 or a moved
        // position would show that one got through.
        anim.ShakeScale(0.4f, 10f);
        anim.ShakePosition(0.4f, 5, 5, 0);
        Step(0.1f);
        Assert.InRange(anim.Transform.LocalScale.X, 2f, 3f);
        Assert.Equal(new Vector3(5, 6, 0), anim.Transform.LocalPosition);
        Step(0.2f);
        Assert.Equal(new Vector3(2, 2, 2), anim.Transform.LocalScale);
        Assert.False(anim.isInShake);

        // a shake cut short by a completion without callbacks still lets the next one in
        anim.ShakePosition(1f, 5, 5, 0);
        Step(0.1f);
        // Skipping the callbacks shows that isInShake does not depend on one to become false
        // again.
        Tweens.Complete(anim.Transform, withCallbacks: false);
        Assert.False(anim.isInShake);
    }

    [Fact]
    public void ARichTextIsTypedOutOverTheTimeWithItsTagsWhole()
    {
        var anim = NewAnimation();
        var text = anim.GameObject.AddComponent<RichText>();
        text.Text = "<b>0123456789</b>";
        anim.useText = true;
        Step(0f);
        Assert.Equal("", text.Text);
        // Five of the ten digits are out. The opening tag appears whole and does not count as
        // typed characters, and the closing tag follows only with the full text.
        Step(0.15f);
        Assert.Equal("<b>01234", text.Text);
        Step(0.2f);
        Assert.Equal("<b>0123456789</b>", text.Text);

        var still = NewAnimation();
        var label = still.GameObject.AddComponent<RichText>();
        label.Text = "kept";
        Step(0.1f);
        Assert.Equal("kept", label.Text); // not typed: left as it is
        still.Reset();
        // Reset moves the form to zero, not back to the place (5, 6) it was given.
        Assert.Equal(Vector3.Zero, still.Transform.LocalPosition);
    }

    [Fact]
    public void AFormDestroyedDuringItsSlideNeverCallsBack()
    {
        var anim = NewAnimation();
        using var lua = new LuaFixture();
        var (seen, count) = Counter(lua);
        anim.SetFinishFunc(count);
        anim.UIFade(true, UIAnimation.Type.down);
        anim.DOLocalMove(new Vector3(1, 1, 1), 0.5f);
        Step(0.1f);
        // A slide and a separate move are both under way here; the steps after it outlast the
        // move, so a surviving callback would raise the count or leave a Lua error.
        EngineObject.Destroy(anim.GameObject);
        Step(0.1f);
        Step(0.5f);
        Assert.Equal(0L, lua.Env.GetField(seen, "n"));
        Assert.Empty(lua.Errors);
    }
}
