/*
 * Tests the video player against the real ffmpeg program: the errors when it is missing, playback
 * of a generated clip, and preparing a clip loaded from an asset bundle. Decoding runs on another
 * thread, so the tests do not count on a frame being ready after a fixed number of steps;
 * StepUntil keeps stepping the loop until a condition holds or 20 seconds pass. Players come from
 * Player, which records them so that Dispose can destroy them. The log sink and the ffmpeg path
 * are static and are put back after each test.
 */
using System.Diagnostics;

namespace Engine.Tests.Video;

/// <summary>The video player over the ffmpeg program. Where ffmpeg is not installed only the error road is checked.</summary>
[Collection("engine")]
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// Holds messages of error severity alone; other log output is ignored.
    /// </summary>
    private readonly List<string> _logged = new();
    private readonly EngineContext _ctx;
    private readonly string _dir = Directory.CreateTempSubdirectory("video-tests").FullName;
    private readonly List<VideoPlayer> _players = new();

    public VideoPlayerTests()
    {
        _ctx = EngineContext.Reset();
        EngineLog.Sink = (s, t) => { if (s == LogSeverity.Error) _logged.Add(t); };
    }

    public void Dispose()
    {
        VideoPlayer.FfmpegPath = "ffmpeg";
        EngineLog.Sink = null;
        // The players go before the folder is deleted, because one may still be reading a video
        // stored in it.
        foreach (var p in _players) EngineObject.DestroyImmediate(p.GameObject); // no decoder outlives its test
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Evaluated at most once, on first use. Process.Start throws Win32Exception when the program
    /// cannot be found, which counts as not installed.
    /// </summary>
    private static readonly Lazy<bool> Ffmpeg = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", "-version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // The output is drained before waiting; a process blocked on a full pipe would never
            // exit.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    /// <summary>Steps frames of 40 ms until the condition holds; the decoder works on its own thread meanwhile.</summary>
    private void StepUntil(Func<bool> done, string what) => Wait.Until(done, what, () => _ctx.Loop.Step(0.04f), TimeSpan.FromSeconds(20));

    private VideoPlayer Player()
    {
        var p = new GameObject("video").AddComponent<VideoPlayer>();
        _players.Add(p);
        return p;
    }

    /// <summary>
    /// Returns the colour's own text when it is neither red nor blue, so a failed assertion shows
    /// the actual value.
    /// </summary>
    private static string Hue(Color c) => c.R > 0.9f && c.B < 0.1f ? "red" : c.B > 0.9f && c.R < 0.1f ? "blue" : c.ToString();

    private static VideoClip DemoClip() =>
        new(File.ReadAllBytes(RepoPaths.Path("content/Videos/PlotCarPath.mp4")), "mp4", "PlotCarPath");

    [Fact]
    public void WithoutTheProgramAVideoReportsOneErrorAndTheGameGoesOn()
    {
        // The folder does not exist, so the start fails even on a machine that has ffmpeg.
        VideoPlayer.FfmpegPath = Path.Combine(_dir, "no-such-folder", "ffmpeg");
        var handled = Player();
        handled.Clip = DemoClip();
        var errors = new List<string>();
        handled.ErrorReceived += (_, m) => errors.Add(m);
        handled.Play();
        StepUntil(() => errors.Count > 0, "the error");
        // A few more frames give a repeated report the chance to appear before a single one is
        // asserted.
        for (int i = 0; i < 5; i++) _ctx.Loop.Step(0.04f);
        var e = Assert.Single(errors);
        Assert.Contains("ffprobe", e);
        Assert.Contains("install ffmpeg", e);
        Assert.False(handled.IsPrepared || handled.IsPlaying);
        Assert.Empty(_logged); // the handler had it

        // no handler: the player says it in one line; a player with nothing to play says so too
        var unhandled = Player();
        unhandled.Url = RepoPaths.Path("content/Videos/PlotCarPath.mp4");
        unhandled.Play();
        // This player has neither clip nor url, so the second logged line comes from it.
        Player().Play();
        StepUntil(() => _logged.Count >= 2, "the logged errors");
        for (int i = 0; i < 5; i++) _ctx.Loop.Step(0.04f);
        Assert.Equal(2, _logged.Count);
        Assert.Single(_logged, l => l.Contains("was not found"));
        Assert.Single(_logged, l => l.Contains("has no clip and no url"));
    }

    [Fact]
    public void FramesShowInTimeLoopAndEnd()
    {
        // Without ffmpeg the test returns early and counts as passed.
        if (!Ffmpeg.Value) return;
        // ten frames at 10 per second, red then blue, stored without loss
        var file = Path.Combine(_dir, "rb.mkv");
        // Each colour lasts 0.5 s at 10 frames a second, so frames 0 to 4 are red and 5 to 9 blue.
        // The lossless codec keeps the colours pure enough for the limits in Hue.
        var args = new[] { "-v", "error", "-f", "lavfi", "-i", "color=red:s=16x8:r=10:d=0.5[a];color=blue:s=16x8:r=10:d=0.5[b];[a][b]concat",
                           "-c:v", "ffv1", "-pix_fmt", "bgr0", file };
        using (var make = Process.Start(new ProcessStartInfo("ffmpeg", args))!) make.WaitForExit();

        var p = Player();
        p.Url = file;
        p.TargetTexture = new RenderTexture(16, 8);
        var events = new List<string>();
        p.Prepared += _ => events.Add("prepared");
        p.Started += _ => events.Add("started");
        p.LoopPointReached += _ => events.Add("end");
        p.ErrorReceived += (_, m) => events.Add("error " + m);
        p.IsLooping = true;
        // Play is called without Prepare, so the player prepares itself first; the event order
        // below shows it.
        p.Play();
        StepUntil(() => p.IsPlaying, "playing");
        Assert.Equal(new[] { "prepared", "started" }, events);
        Assert.Equal((16, 8, 10f, 10L), (p.Width, p.Height, p.FrameRate, p.FrameCount));
        Assert.Equal(1.0, p.Length, 3);
        Assert.Equal("red", Hue(p.Texture!.GetPixel(3, 3)));
        // The target texture is not written directly: the player's current texture is queued as a
        // blit to it.
        Assert.Same(p.Texture, _ctx.Rendering.PendingBlits[p.TargetTexture]);

        StepUntil(() => p.Frame >= 6, "frame 6");
        // A frame covers a tenth of a second, so frame 6 goes with times from 0.6 to 0.7.
        Assert.InRange(p.Time, p.Frame / 10.0, (p.Frame + 1) / 10.0);
        Assert.Equal("blue", Hue(p.Texture.GetPixel(3, 3)));
        p.Pause();
        long held = p.Frame;
        // Ten steps make 0.4 s, enough for four frames if the pause did not hold.
        for (int i = 0; i < 10; i++) _ctx.Loop.Step(0.04f);
        Assert.Equal(held, p.Frame);
        p.Play();

        // While looping, the end event is raised at each pass and playback goes on.
        StepUntil(() => events.Count(x => x == "end") == 2, "two ends");
        Assert.True(p.IsPlaying);
        p.IsLooping = false;
        StepUntil(() => !p.IsPlaying, "the end");
        // Two ends came from looping and the third from the pass that finished with looping off.
        // The player then rests on the last frame, index 9.
        Assert.Equal(3, events.Count(x => x == "end"));
        Assert.Equal(9, p.Frame);
        Assert.Equal("blue", Hue(p.Texture.GetPixel(3, 3)));
        Assert.DoesNotContain(events, x => x.StartsWith("error"));

        p.Stop();
        // Stop discards the prepared state, and a frame of -1 means that none is shown.
        Assert.False(p.IsPrepared);
        Assert.Equal(-1, p.Frame);
    }

    [Fact]
    public void TheDemoClipFromItsBundlePreparesOntoARawImage()
    {
        if (!Ffmpeg.Value) return;
        var bundle = Path.Combine(_dir, "clip");
        File.WriteAllBytes(bundle, AssetBundleWriter.Build("videos/plotcarpath.mp4",
            new[] { ("PlotCarPath.mp4", File.ReadAllBytes(RepoPaths.Path("content/Videos/PlotCarPath.mp4"))) }));
        var clip = AssetBundle.LoadFromFile(bundle)!.LoadAsset<VideoClip>("PlotCarPath")!;
        // The bundles are unloaded in the finally block, so a failed assertion does not leave them
        // loaded for other tests.
        try
        {
            var p = Player();
            p.Clip = clip;
            var image = new GameObject("screen", ui: true).AddComponent<RawImage>();
            p.TargetImage = image;
            // Prepare alone hands the first picture to the image without starting playback.
            p.Prepare();
            StepUntil(() => p.IsPrepared, "prepared");
            Assert.False(p.IsPlaying);
            Assert.Equal((160, 90, 25f, 50L), (p.Width, p.Height, p.FrameRate, p.FrameCount));
            Assert.Same(p.Texture, image.Texture);
            // The corner and the centre differ, so a picture was decoded and not a uniform fill.
            Assert.NotEqual(p.Texture!.GetPixel(0, 0), p.Texture.GetPixel(80, 45));
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }
}
