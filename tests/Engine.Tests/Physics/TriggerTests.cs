/*
 * Checks when trigger colliders report enter and exit, by moving objects through overlaps and
 * comparing the text their handlers logged. Each test resets the shared engine context, builds its
 * objects, changes them, then advances the loop by hand. Events come out of the fixed steps, so a
 * change has to be followed by a step before its effect can be asserted. Both sides of a pair are
 * listened to where it matters, because the trigger and the plain collider are each told about the
 * other.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the process-wide engine context
/// requires.
/// </summary>
[Collection("engine")]
public class TriggerTests
{
    /// <summary>
    /// Stores callbacks in arrival order. The name is recorded before OnEnter runs, so a handler
    /// that destroys the other object still leaves its enter entry.
    /// </summary>
    private sealed class Log : MonoBehaviour
    {
        public readonly List<string> Events = new();
        public Action<Collider>? OnEnter;
        protected internal override void OnTriggerEnter(Collider other) { Events.Add("enter " + other.Name); OnEnter?.Invoke(other); }
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    private sealed record Scene(EngineContext Ctx, Log Zone, Log Walker, SphereCollider ZoneCollider, CapsuleCollider WalkerCollider);

    /// <summary>
    /// The zone is a trigger of radius 2 at the origin and the walker a solid capsule at x = 10, so
    /// a scene starts with no overlap.
    /// </summary>
    private static Scene Make()
    {
        var ctx = EngineContext.Reset();
        var zone = new GameObject("zone");
        var zc = zone.AddComponent<SphereCollider>();
        zc.Radius = 2f;
        zc.IsTrigger = true;
        var walker = new GameObject("walker");
        walker.Transform.Position = new Vector3(10, 0, 0);
        var wc = walker.AddComponent<CapsuleCollider>();
        return new Scene(ctx, zone.AddComponent<Log>(), walker.AddComponent<Log>(), zc, wc);
    }

    /// <summary>
    /// Passes exactly one fixed interval per iteration, so results depend on the number of steps
    /// and not on real time.
    /// </summary>
    private static void Fixed(EngineContext ctx, int steps = 1) { for (int i = 0; i < steps; i++) ctx.Loop.Step(FrameLoop.FixedDeltaTime); }

    [Fact]
    public void EnterOnceWhileInsideThenExitOnLeaving()
    {
        var s = Make();
        Fixed(s.Ctx);
        Assert.Empty(s.Zone.Events);

        s.Walker.Transform.Position = new Vector3(2.4f, 0, 0); // capsule radius 0.5 reaches 1.9 < 2
        // Three steps inside the zone must still give a single enter.
        Fixed(s.Ctx, 3);
        Assert.Equal(new[] { "enter walker" }, s.Zone.Events);
        Assert.Equal(new[] { "enter zone" }, s.Walker.Events);

        // 2.6 - 0.5 = 2.1, just past the radius of 2, so the overlap ends.
        s.Walker.Transform.Position = new Vector3(2.6f, 0, 0);
        Fixed(s.Ctx);
        Assert.Equal(new[] { "enter walker", "exit walker" }, s.Zone.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, s.Walker.Events);
    }

    [Fact]
    public void NoEventsWithoutAFixedStepOrBetweenSolidColliders()
    {
        var s = Make();
        // Fully overlapping, so only the missing fixed step can explain the empty log.
        s.Walker.Transform.Position = Vector3.Zero;
        s.Ctx.Loop.Step(0.01f); // below one fixed step
        Assert.Empty(s.Zone.Events);
        s.ZoneCollider.IsTrigger = false;
        Fixed(s.Ctx, 2);
        Assert.Empty(s.Zone.Events);
    }

    /// <summary>
    /// These strings also select the branch in the test's switch. The last one is handled by
    /// default, so a new entry without its own case would silently disable the collider.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy", "deactivate", "disable collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void LeavingTheWorldInsideATriggerGivesTheOtherSideAnExit(string how)
    {
        var s = Make();
        s.Walker.Transform.Position = Vector3.Zero;
        Fixed(s.Ctx);
        switch (how)
        {
            case "destroy": EngineObject.Destroy(s.Walker.GameObject); break;
            case "deactivate": s.Walker.GameObject.SetActive(false); break;
            default: s.WalkerCollider.Enabled = false; break;
        }
        // The second step shows that the exit is not repeated.
        Fixed(s.Ctx, 2);
        Assert.Equal(new[] { "enter walker", "exit walker" }, s.Zone.Events);
        // a destroyed or inactive object hears nothing; one with only its collider off does
        var walkerExpected = how == "disable collider" ? new[] { "enter zone", "exit zone" } : new[] { "enter zone" };
        Assert.Equal(walkerExpected, s.Walker.Events);

        if (how == "deactivate")
        {
            // The walker never moved, so coming back to life inside the zone counts as a fresh
            // entry.
            s.Walker.GameObject.SetActive(true);
            Fixed(s.Ctx);
            Assert.Equal(new[] { "enter walker", "exit walker", "enter walker" }, s.Zone.Events);
        }
    }

    [Fact]
    public void AHandlerThatDestroysDuringEnterDoesNotBreakTheStep()
    {
        var s = Make();
        // Sits at the origin, inside the zone from the start. It also overlaps the walker, but
        // both are solid, so that pair logs nothing.
        var second = new GameObject("second").AddComponent<SphereCollider>();
        // Destroys at once, while the step is still handing out events for the other pair.
        s.Zone.OnEnter = other => EngineObject.DestroyImmediate(other.GameObject);
        s.Walker.Transform.Position = Vector3.Zero;
        Fixed(s.Ctx);
        Assert.True(s.Walker.IsDestroyed && second.IsDestroyed);
        Fixed(s.Ctx);
        // Sorted because the order of the two pairs is not under test. The four entries also prove
        // that each event came once.
        Assert.Equal(new[] { "enter second", "enter walker", "exit second", "exit walker" }, s.Zone.Events.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void BoxTriggersMeetRotatedBoxesAndCapsules()
    {
        var ctx = EngineContext.Reset();
        var gate = new GameObject("gate");
        var gc = gate.AddComponent<BoxCollider>();
        gc.IsTrigger = true;
        gc.Size = new Vector3(1, 1, 1);
        var log = gate.AddComponent<Log>();

        var crate = new GameObject("crate");
        crate.AddComponent<BoxCollider>();
        // a unit cube turned 45 degrees reaches 0.707 from its centre along x
        crate.Transform.EulerAngles = new Vector3(0, 45, 0);
        // 1.15 - 0.707 = 0.443, inside the gate's half size of 0.5.
        crate.Transform.Position = new Vector3(1.15f, 0, 0);
        Fixed(ctx);
        Assert.Equal(new[] { "enter crate" }, log.Events);
        // 1.25 - 0.707 = 0.543, now clear of the gate.
        crate.Transform.Position = new Vector3(1.25f, 0, 0);
        Fixed(ctx);
        Assert.Equal(new[] { "enter crate", "exit crate" }, log.Events);

        var pole = new GameObject("pole");
        var pc = pole.AddComponent<CapsuleCollider>();
        pc.Radius = 0.25f;
        // Lays the capsule flat, so its vertical reach is the radius of 0.25 and not half its
        // height of 10.
        pc.Direction = 2;
        pc.Height = 10f;
        pole.Transform.Position = new Vector3(0, 0.8f, 0); // lying 0.05 above the box's top face at 0.5
        Fixed(ctx);
        Assert.DoesNotContain("enter pole", log.Events);
        // 0.7 - 0.25 = 0.45, which is below the top face at 0.5.
        pole.Transform.Position = new Vector3(0, 0.7f, 0);
        Fixed(ctx);
        Assert.Contains("enter pole", log.Events);
    }
}
