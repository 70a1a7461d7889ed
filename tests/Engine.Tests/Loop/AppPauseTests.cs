/*
 * Checks that minimising the window pauses the app and its audio, and that restoring it resumes
 * both. The test flips a flag on a fake backend between runs of the host, then compares the
 * playback position and the pause callbacks.
 */
namespace Engine.Tests;

[Collection("engine")]
public sealed class AppPauseTests : IDisposable
{
    /// <summary>
    /// The test framework calls this after the test, passed or failed, so no state leaks into the
    /// next one.
    /// </summary>
    public void Dispose() => ResetList.ResetAll();

    /// <summary>
    /// A backend without a real window: only Minimized varies, and polling just commits the input.
    /// </summary>
    private sealed class Window : IBackend
    {
        public bool Minimized { get; set; }
        public string Name => "window";
        public bool IsHeadless => true;
        public bool HasAudio => false;
        public bool CloseRequested => false;
        public void PollInput(InputState input, ScreenState screen) => input.Commit();
        public void RenderFrame(EngineContext ctx) { }
        public void Pace(int targetFrameRate) { }
        public bool TrySaveScreenshot(string path, out string reason) { reason = ""; return false; }
        public void Dispose() { }
    }

    private sealed class PauseLog : MonoBehaviour
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void AMinimisedWindowPausesTheAppAndItsSoundUntilItComesBack()
    {
        var ctx = EngineContext.Reset();
        var log = new GameObject("driver").AddComponent<PauseLog>();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", new float[8000], 1, 8000);
        // Looping keeps the source from running out, so a position that stands still can only come
        // from the pause.
        source.Loop = true;
        source.Play();
        var window = new Window();
        var host = new EngineHost(ctx, window) { FixedFrameDelta = 0.1f };
        host.Run(2);
        float playing = source.Time;
        // Two frames of 0.1 s should give about 0.2 s of playback.
        Assert.InRange(playing, 0.15f, 0.25f);

        window.Minimized = true;
        host.Run(5);
        Assert.Equal(playing, source.Time);
        window.Minimized = false;
        host.Run(2);
        Assert.True(source.Time > playing);
        // One callback per change, not one for each of the five minimised frames.
        Assert.Equal(new[] { true, false }, log.Seen);
    }
}
