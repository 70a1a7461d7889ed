/*
 * Checks when injected mouse, key and scroll state becomes visible to behaviours as press and
 * release edges. Setters only stage a change; a commit, called by the test or made by the backend
 * inside the step, turns it into the state of the next update. Probes write one line per update,
 * and the tests compare the whole sequence, so an edge that is late, repeated or lost shows up.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class InputInjectionTests
{
    /// <summary>
    /// A line reads down/held/up for button 0, then the phase of the first touch or "-", then the
    /// scroll. The mouse button also appears as a touch.
    /// </summary>
    private sealed class Probe : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            var i = EngineContext.Current.Input;
            var touch = i.TouchCount > 0 ? i.GetTouch(0).Phase.ToString() : "-";
            Seen.Add($"{i.GetMouseButtonDown(0)}/{i.GetMouseButton(0)}/{i.GetMouseButtonUp(0)} {touch} {i.ScrollDelta}");
        }
    }

    [Fact]
    public void StateCommittedBeforeAStepIsThatFramesEdge()
    {
        var ctx = EngineContext.Reset();
        var probe = new GameObject("p").AddComponent<Probe>();
        ctx.Loop.Step(0.016f); // Start

        ctx.Input.MousePosition = new Vector2(10, 10);
        ctx.Input.SetMouseButton(0, true);
        ctx.Input.ScrollDelta = 1f;
        ctx.Input.Commit();
        ctx.Loop.Step(0.016f);
        // Scroll drops back to 0 by itself, while the button stays held until a release is
        // committed.
        ctx.Loop.Step(0.016f); // nothing new: held, no edge
        ctx.Input.SetMouseButton(0, false);
        ctx.Input.Commit();
        ctx.Loop.Step(0.016f);
        ctx.Loop.Step(0.016f);

        Assert.Equal(new[]
        {
            "False/False/False - 0",
            "True/True/False Began 1",
            "False/True/False Stationary 0",
            "False/False/True Ended 0",
            "False/False/False - 0",
        }, probe.Seen);
    }

    [Fact]
    public void ABackendCommittingInsideTheFrameSeesItsOwnEdges()
    {
        var ctx = EngineContext.Reset();
        var probe = new GameObject("p").AddComponent<Probe>();
        var backend = new HeadlessBackend();
        ctx.Loop.Step(0.016f, backend);
        // There is no commit here: the backend passed to the step makes it, before the behaviours
        // update.
        ctx.Input.SetMouseButton(0, true);
        ctx.Loop.Step(0.016f, backend);
        ctx.Loop.Step(0.016f, backend);
        Assert.Equal(new[] { "False/False/False - 0", "True/True/False Began 0", "False/True/False Stationary 0" }, probe.Seen);
    }

    /// <summary>
    /// The keyboard counterpart of Probe, without touch or scroll: down/held/up for one key.
    /// </summary>
    private sealed class KeyProbe : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            var i = EngineContext.Current.Input;
            Seen.Add($"{i.GetKeyDown(KeyCode.A)}/{i.GetKey(KeyCode.A)}/{i.GetKeyUp(KeyCode.A)}");
        }
    }

    [Theory]
    [InlineData(false)] // the state committed before each step, as a test does
    [InlineData(true)]  // committed by a backend inside the frame
    public void APressAndReleaseWithinOneFrameShowAsAPressThenARelease(bool backend)
    {
        var ctx = EngineContext.Reset();
        var mouse = new GameObject("p").AddComponent<Probe>();
        var keys = mouse.GameObject.AddComponent<KeyProbe>();
        var headless = backend ? new HeadlessBackend() : null;
        ctx.Loop.Step(0.016f, headless); // Start

        // Both changes are staged before a single commit. The press shows in the first frame and
        // the release is held over to the next, so a quick tap is not lost.
        ctx.Input.SetMouseButton(0, true);
        ctx.Input.SetMouseButton(0, false);
        ctx.Input.SetKey(KeyCode.A, true);
        ctx.Input.SetKey(KeyCode.A, false);
        if (!backend) ctx.Input.Commit();
        ctx.Loop.Step(0.016f, headless);
        // No new input is set from here on; this step delivers the release and the one after it
        // must be idle.
        ctx.Loop.Step(0.016f, headless);
        ctx.Loop.Step(0.016f, headless);

        Assert.Equal(new[] { "False/False/False - 0", "True/True/False Began 0", "False/False/True Ended 0", "False/False/False - 0" }, mouse.Seen);
        Assert.Equal(new[] { "False/False/False", "True/True/False", "False/False/True", "False/False/False" }, keys.Seen);
    }

    [Fact]
    public void AReleaseAndPressWithinOneFrameOfAHeldButtonIsSeenToo()
    {
        var ctx = EngineContext.Reset();
        var probe = new GameObject("p").AddComponent<Probe>();
        var backend = new HeadlessBackend();
        ctx.Input.SetMouseButton(0, true);
        ctx.Loop.Step(0.016f, backend);
        // The button is already down, so the release shows first and the new press a frame later,
        // as a second Began.
        ctx.Input.SetMouseButton(0, false);
        ctx.Input.SetMouseButton(0, true);
        ctx.Loop.Step(0.016f, backend);
        ctx.Loop.Step(0.016f, backend);
        Assert.Equal(new[] { "True/True/False Began 0", "False/False/True Ended 0", "True/True/False Began 0" }, probe.Seen);
    }
}
