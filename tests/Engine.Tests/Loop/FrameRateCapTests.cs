/*
 * Checks how the frame rate cap is chosen and that the host paces by it. The table test reads the
 * cap straight from a screen state; the other runs a host with a backend that records the rate it
 * is asked to keep.
 */
namespace Engine.Tests;

[Collection("engine")]
public class FrameRateCapTests
{
    /// <summary>
    /// A user setting decides first and also switches vsync off. Otherwise a vsync count above zero
    /// divides the refresh rate, as in 120 / 2 = 60, and only a count of zero lets the scripts'
    /// target through.
    /// </summary>
    [Theory]
    // vsync count, refresh rate, scripts' target, user setting -> cap, vsync on
    [InlineData(1, 60, 1000, null, 60, true)]  // a window follows the display, whatever the scripts ask
    [InlineData(1, 144, 1000, null, 144, true)]
    [InlineData(2, 120, 1000, null, 60, true)]
    [InlineData(0, 60, 1000, null, 1000, false)] // scripts that turn vsync off pick the rate
    [InlineData(0, 60, 30, null, 30, false)]
    [InlineData(1, 60, 1000, 45, 45, false)]      // the user's setting wins over both
    [InlineData(0, 60, 1000, 144, 144, false)]
    public void TheUserSettingWinsThenVSyncThenTheScripts(int vsync, int refresh, int target, int? user, int cap, bool vsyncOn)
    {
        var s = new ScreenState { VSyncCount = vsync, RefreshRate = refresh, TargetFrameRate = target, UserFrameRate = user };
        Assert.Equal(cap, s.FrameRateCap);
        Assert.Equal(vsyncOn, s.VSyncOn);
    }

    /// <summary>
    /// Keeps the rate passed for each frame and does not wait, so the test runs at full speed.
    /// </summary>
    private sealed class PaceRecorder : IBackend
    {
        public readonly List<int> Paced = new();
        public string Name => "recorder";
        public bool IsHeadless => true;
        public bool HasAudio => false;
        public bool CloseRequested => false;
        public void PollInput(InputState input, ScreenState screen) => input.Commit();
        public void RenderFrame(EngineContext ctx) { }
        public void Pace(int targetFrameRate) => Paced.Add(targetFrameRate);
        public bool TrySaveScreenshot(string path, out string reason) { reason = ""; return false; }
        public void Dispose() { }
    }

    private sealed class AsksForAThousand : MonoBehaviour
    {
        protected override void Start() => Application.targetFrameRate = 1000;
    }

    [Fact]
    public void TheLoopPacesToTheCapNotToTheScriptsValue()
    {
        var ctx = EngineContext.Reset();
        new GameObject("driver").AddComponent<AsksForAThousand>();
        var backend = new PaceRecorder();
        var host = new EngineHost(ctx, backend) { FixedFrameDelta = 0.02f };
        host.Run(2);
        // Set between runs, so it applies from the third frame on.
        ctx.Screen.UserFrameRate = 30;
        host.Run(1);
        // The cap does not overwrite what the script asked for; it still reads back its own 1000.
        Assert.Equal(1000, Application.targetFrameRate);
        Assert.Equal(new[] { 60, 60, 30 }, backend.Paced);
    }
}
