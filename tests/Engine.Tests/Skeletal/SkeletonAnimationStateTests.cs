/*
 * Checks how animation tracks advance, mix and pose a skeleton, using the puppet data of
 * SkeletonFixture. A typical test creates a skeleton and a state over the same data, sets or
 * queues entries on tracks, steps both through the fixture, and reads bone angles, positions or
 * slots. Many numbers rest on two clips of 1 s: swing turns the arm from 0 to 90 degrees, and lift
 * raises the root from 0 to 10 units. The constructor resets the global context and captures
 * warnings afresh for each test.
 */
namespace Engine.Tests.Skeletal;

[Collection("engine")]
public sealed class SkeletonAnimationStateTests : IDisposable
{
    private readonly List<string> _warnings = new();
    private readonly SkeletonData _data;

    public SkeletonAnimationStateTests()
    {
        EngineContext.Reset();
        EngineLog.Sink = (s, m) => { if (s == LogSeverity.Warning) _warnings.Add(m); };
        _data = SkeletonFixture.Data();
    }

    /// <summary>
    /// The sink is static and would otherwise go on writing into this instance's list after the
    /// test.
    /// </summary>
    public void Dispose() => EngineLog.Sink = null;

    private static float ArmAngle(Skeleton s) => s.FindBone("arm")!.Rotation;

    [Fact]
    public void KeysInterpolateAndBonesComposeInWorldSpace()
    {
        var (s, _) = SkeletonFixture.Play(_data, 0.5f, st => st.SetAnimation(0, "swing", false));
        Assert.Equal(45f, ArmAngle(s), 3);

        // the arm hangs 10 units out of a root turned a quarter: it points up from (0, 10)
        s.RootBone.Rotation = 90f;
        s.FindBone("arm")!.Rotation = 0f;
        s.UpdateWorldTransform();
        var arm = s.FindBone("arm")!;
        Assert.Equal(0f, arm.WorldX, 4);
        Assert.Equal(10f, arm.WorldY, 4);
        Assert.Equal(90f, arm.WorldRotation, 3);
        // A quarter turn takes (1, 2) to (-2, 1), and the arm's place at (0, 10) moves that to
        // (-2, 11).
        Assert.Equal(new System.Numerics.Vector2(-2f, 11f), Round(arm.LocalToWorld(new(1, 2))));
    }

    [Fact]
    public void RotationKeysTurnAsWritten_AMixTurnsTheShorterWay()
    {
        const string json = """
        {"bones": [{"name": "root"}],
         "animations": {
           "spin": {"bones": {"root": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 270}]}}},
           "east": {"bones": {"root": {"rotate": [{"time": 0, "angle": 350}]}}},
           "west": {"bones": {"root": {"rotate": [{"time": 0, "angle": 10}]}}}}}
        """;
        var data = SkeletonJson.Parse(json, "turn.skeleton");
        var (s, state) = SkeletonFixture.Play(data, 0.5f, st => st.SetAnimation(0, "spin", false));
        // Half of the written 270 degrees; the shorter way round would go to -90 and give -45
        // here.
        Assert.Equal(135f, s.RootBone.Rotation, 3);

        state.SetAnimation(0, "east", true);
        SkeletonFixture.Step(s, state, 0.1f);
        state.SetAnimation(0, "west", true)!.MixDuration = 1f;
        SkeletonFixture.Step(s, state, 0.5f);
        // Half way from 350 to 10 is 0 by the shorter way, while a plain average gives 180.
        // DeltaAngle makes 0 and 360 count as the same.
        Assert.Equal(0f, SkeletonMath.DeltaAngle(0f, s.RootBone.Rotation), 3); // through 0°, not through 180°
    }

    [Fact]
    public void ALoopCompletesAtEveryEnd_EventsComeInOrderBeforeTheirLoopsEnd()
    {
        var s = new Skeleton(_data);
        var state = new SkeletonAnimationState(_data);
        var log = new List<string>();
        var entry = state.SetAnimation(0, "swing", true)!;
        entry.Complete += e => log.Add("entry complete");
        state.Complete += e => log.Add($"complete {e.Animation.Name} {e.TrackIndex}");
        state.Event += (e, ev) => log.Add($"event {ev.Name} {ev.Int} {ev.String} {ev.Time}");

        SkeletonFixture.Step(s, state, 2.5f, 0.25f);
        // 2.5 s cover two full loops and half of a third: events fall at 0.5, 1.5 and 2.5 s, ends
        // at 1 and 2 s. The entry's own handler runs before the state's.
        Assert.Equal(new[]
        {
            "event hit 7 swing 0.5", "entry complete", "complete swing 0",
            "event hit 7 swing 0.5", "entry complete", "complete swing 0",
            "event hit 7 swing 0.5",
        }, log);
        Assert.Equal(0.5f, entry.AnimationTime, 4);
        Assert.True(entry.IsComplete);

        // one step across several loops reports each end, not one
        log.Clear();
        // From 2.5 s to 5.5 s the ends at 3, 4 and 5 s are passed. Counting lines that start with
        // complete leaves out the entry's own lines.
        state.Update(3f);
        Assert.Equal(3, log.Count(l => l.StartsWith("complete")));
    }

    [Fact]
    public void AOneShotCompletesOnceAndHoldsItsLastPose()
    {
        var completes = 0;
        var (s, state) = SkeletonFixture.Play(_data, 3f, st => st.SetAnimation(0, "swing", false)!.Complete += _ => completes++);
        Assert.Equal(1, completes);
        Assert.Equal(90f, ArmAngle(s), 3);
        Assert.True(state.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void ANewAnimationCrossFadesOverTheMix_AndTheOldOneStopsReporting()
    {
        var s = new Skeleton(_data);
        var state = new SkeletonAnimationState(_data);
        var swing = state.SetAnimation(0, "swing", false)!;
        var swingEnds = 0;
        swing.Complete += _ => swingEnds++;
        // Stops 0.1 s short of the swing's end, so that the end falls inside the coming fade of
        // 0.2 s.
        SkeletonFixture.Step(s, state, 0.9f);
        Assert.Equal(81f, ArmAngle(s), 3);

        var lift = state.SetAnimation(0, "lift", false)!;
        Assert.Same(swing, lift.MixingFrom);
        Assert.Equal(0.2f, lift.MixDuration);
        var liftDone = 0;
        lift.Complete += _ => liftDone++;

        SkeletonFixture.Step(s, state, 0.1f);
        // half way: the swing (at 1.0 s, so 90°) fades towards the setup angle, the lift (at 0.1 s, so y 1) fades in
        Assert.Equal(45f, ArmAngle(s), 3);
        Assert.Equal(0.5f, s.RootBone.Y, 3);

        SkeletonFixture.Step(s, state, 0.1f);
        // With the fade over, the old entry is let go; the arm, which lift does not key, is back
        // at its setup angle and the root is where 0.2 s of the lift put it.
        Assert.Null(lift.MixingFrom);
        Assert.Equal(0f, ArmAngle(s), 3);
        Assert.Equal(2f, s.RootBone.Y, 3);
        Assert.Equal(0, swingEnds); // its end at 1.0 s fell inside the fade

        SkeletonFixture.Step(s, state, 1f);
        Assert.Equal(1, liftDone);
        Assert.Equal(10f, s.RootBone.Y, 3);
    }

    [Fact]
    public void QueuedEntriesStartAfterTheOneBefore_AndAnEmptyAnimationFadesToTheSetupPose()
    {
        var s = new Skeleton(_data);
        var state = new SkeletonAnimationState(_data);
        state.SetAnimation(0, "swing", false);
        var lift = state.AddAnimation(0, "lift", true, 0f)!;
        Assert.Equal(1f, lift.Delay); // after the swing's 1 s
        SkeletonFixture.Step(s, state, 1.2f);
        Assert.Same(lift, state.GetCurrent(0));
        Assert.Equal(2f, s.RootBone.Y, 3); // 0.2 s into the lift, the swing's 90° faded out over the 0.2 s mix
        Assert.Equal(0f, ArmAngle(s), 3);

        var empty = state.SetEmptyAnimation(0, 0.5f)!;
        SkeletonFixture.Step(s, state, 0.25f, 0.05f);
        // The lift keeps running under the fade: 0.2 s plus 0.25 s puts it at 4.5, of which half
        // is left.
        Assert.Equal(2.25f, s.RootBone.Y, 2); // half way from the lift's 4.5 down to the setup 0
        SkeletonFixture.Step(s, state, 0.3f, 0.05f);
        Assert.Equal(0f, s.RootBone.Y, 3);
        // The empty entry stays current after the fade; it is the helper's name lookup that treats
        // it as nothing.
        Assert.Null(state.AnimationNameOf(0));
        Assert.Same(empty, state.GetCurrent(0));
    }

    [Fact]
    public void AHigherTrackKeysOnlyWhatItsAnimationKeys()
    {
        var (s, _) = SkeletonFixture.Play(_data, 0.5f, st =>
        {
            st.SetAnimation(0, "lift", true);
            st.SetAnimation(1, "swing", true)!.Alpha = 0.5f;
        });
        Assert.Equal(5f, s.RootBone.Y, 3);    // track 0 alone keys the root
        Assert.Equal(22.5f, ArmAngle(s), 3);  // half of the swing's 45° over the setup 0°
    }

    [Fact]
    public void SlotTimelinesSwitchAttachmentsAndColours_SkinsSwapAttachments()
    {
        var (s, _) = SkeletonFixture.Play(_data, 0.4f, st => st.SetAnimation(0, "hide", false));
        var hand = s.FindSlot("hand")!;
        var body = s.FindSlot("body")!;
        Assert.Equal("hand", hand.AttachmentName);
        Assert.Equal(2f, hand.Attachment!.Width);
        Assert.True(s.SetSkin("gloved"));
        Assert.Equal(6f, hand.Attachment!.Width);   // the skin's own
        Assert.Equal(4f, body.Attachment!.Width);   // shared from the default skin
        // Green and blue fall from 1 towards 0 by 0.1 each 0.1 s, so 0.4 s leaves 0.6.
        Assert.Equal(new Color(1, 0.6f, 0.6f), Round(body.Color));

        // A second state drives the same skeleton from the clip's start; its changes land on the
        // slots fetched above.
        var state = new SkeletonAnimationState(_data);
        state.SetAnimation(0, "hide", false);
        SkeletonFixture.Step(s, state, 1.1f);
        Assert.Null(hand.AttachmentName);
        Assert.Null(hand.Attachment);
        Assert.Equal(Color.Red, body.Color); // past the last key
    }

    [Fact]
    public void MissingNamesLogOneWarningAndChangeNothing()
    {
        var (s, state) = SkeletonFixture.Play(_data, 0.5f, st => st.SetAnimation(0, "swing", true));
        var current = state.GetCurrent(0);
        // Six failed lookups of the same name must leave a single warning in the log.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(state.SetAnimation(0, "jump", true));
            Assert.Null(state.AddAnimation(0, "jump", true, 0f));
        }
        Assert.Null(state.SetAnimation(99, "swing", true));
        Assert.Null(state.SetAnimation(-1, "swing", true));
        Assert.False(s.SetSkin("wooden"));
        // a speed or step that is not a number holds the pose instead of spoiling it
        current!.TimeScale = float.NaN;
        // A time multiplied by NaN is NaN and stays so in later sums, so neither the speed nor the
        // infinite step may reach the entry's time.
        state.Update(float.PositiveInfinity);
        SkeletonFixture.Step(s, state, 0.1f);
        Assert.Equal(45f, s.FindBone("arm")!.Rotation, 3);
        Assert.Same(current, state.GetCurrent(0));
        Assert.Null(s.Skin);
        Assert.Equal(new[]
        {
            "skeleton 'puppet' has no animation 'jump'", "skeleton 'puppet' has no track '99'",
            "skeleton 'puppet' has no track '-1'", "skeleton 'puppet' has no skin 'wooden'",
        }, _warnings);
    }

    [Fact]
    public void AThrowingHandlerIsReportedAndTheOthersStillRun_AHandlerMaySetAnimations()
    {
        var ctx = EngineContext.Current;
        var errors = new List<Exception>();
        ctx.CallbackFailed += (e, _) => errors.Add(e);
        var s = new Skeleton(_data);
        var state = new SkeletonAnimationState(_data);
        var ran = 0;
        // Registered first, so the second handler runs only if the exception is caught for each
        // handler on its own.
        state.Complete += _ => throw new InvalidOperationException("boom");
        state.Complete += e => { ran++; state.SetAnimation(0, "lift", true); };
        state.SetAnimation(0, "swing", false);
        // The swing ends at 1 s and the looping lift has about 0.5 s left, too short to complete,
        // so ran stays at 1.
        SkeletonFixture.Step(s, state, 1.5f);
        Assert.Single(errors);
        Assert.Equal(1, ran);
        Assert.Equal("lift", state.AnimationNameOf(0));
    }

    /// <summary>
    /// Rounding removes float noise, because Assert.Equal compares these structs exactly.
    /// </summary>
    private static System.Numerics.Vector2 Round(System.Numerics.Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
    private static Color Round(Color c) => new(MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2));
}

internal static class StateExtensions
{
    /// <summary>
    /// Null both for a track with nothing on it and for one playing the empty clip, which does have
    /// an entry.
    /// </summary>
    public static string? AnimationNameOf(this SkeletonAnimationState s, int track) =>
        s.GetCurrent(track)?.Animation is { } c && c != SkeletonClip.Empty ? c.Name : null;
}
