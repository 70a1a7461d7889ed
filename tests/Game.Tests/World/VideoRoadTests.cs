/*
 * Checks how the plot video's object is shown and hidden, and how the screen's target frame rate
 * changes with it. The constructor builds the scene with its own Video object, whose
 * VideoBehaviour is wired to the player, and each test starts playback through VideoManager.
 * Failure at once is checked without stepping; failure while decoding and a normal end need
 * StepWhile to run the loop until the object is hidden.
 */
using System.Diagnostics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The plot video: hidden from the start, shown while it plays, hidden again at its end or on an error.</summary>
[Collection("game")]
public sealed class VideoRoadTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly VideoPlayer _player;

    public VideoRoadTests()
    {
        // The scene's own Video is left out so that the one built here is the only one.
        FixedScene.Build(leaveOut: "Video");
        var video = new GameObject("Video");
        // Inactive until PlotCarPath is assigned, so the behaviour never wakes without its player.
        video.SetActive(false);
        var plot = new GameObject("PlotCarPath");
        plot.Transform.SetParent(video.Transform, false);
        _player = plot.AddComponent<VideoPlayer>();
        _player.PlayOnAwake = false;
        video.AddComponent<VideoBehaviour>().PlotCarPath = _player;
        video.SetActive(true);
        // Managers left from an earlier test could hold objects of its scene, so they are dropped
        // before use.
        Singleton<GameManager>.Destroy();
        Singleton<VideoManager>.Destroy();
        // A start value unlike the -1 expected during playback, so a change is visible.
        _env.Ctx.Screen.TargetFrameRate = 1000;
    }

    public void Dispose()
    {
        // The path is static and one test changes it; without the reset later tests would get the
        // wrong program.
        VideoPlayer.FfmpegPath = "ffmpeg";
        EngineObject.DestroyImmediate(_player.GameObject);
        Singleton<GameManager>.Destroy();
        Singleton<VideoManager>.Destroy();
        _env.Dispose();
    }

    private static bool HasFfmpeg()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", "-version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Each poll steps 0.04 s of game time; after 20 seconds of waiting the test fails.
    /// </summary>
    private void StepWhile(Func<bool> going, string what) =>
        Wait.Until(() => !going(), what, () => _env.Ctx.Loop.Step(0.04f), TimeSpan.FromSeconds(20));

    [Fact]
    public void ThePlayerIsHiddenUntilTheScriptsPlayIt()
    {
        Assert.False(_player.GameObject.ActiveSelf);
        Assert.Same(_player, VideoManager.GetInstance().GetVideo_PlotCarPath());
    }

    [Fact]
    public void AVideoThatFailsAtOnceEndsItsRoad()
    {
        VideoManager.GetInstance().PlayVideo_PlotCarPath(); // no clip and no file
        Assert.False(_player.GameObject.ActiveSelf);
        Assert.Equal(VideoBehaviour.FrameRateAfterVideo, _env.Ctx.Screen.TargetFrameRate);
        Assert.Equal(new[] { "PlayVideo_PlotCarPath", "video 'PlotCarPath' has no clip and no url" }, _env.LogMessages());
    }

    [Fact]
    public void AVideoThatFailsWhileDecodingEndsItsRoad()
    {
        VideoPlayer.FfmpegPath = Path.Combine(_env.Root, "no-such-ffmpeg");
        _player.Url = RepoPaths.Path("content/Videos/PlotCarPath.mp4");
        VideoManager.GetInstance().PlayVideo_PlotCarPath();
        // A missing decoder shows only in later steps, so the video first counts as playing.
        Assert.True(_player.GameObject.ActiveSelf);
        Assert.Equal(-1, _env.Ctx.Screen.TargetFrameRate);
        StepWhile(() => _player.GameObject.ActiveSelf, "the failed video to be hidden");
        Assert.Equal(VideoBehaviour.FrameRateAfterVideo, _env.Ctx.Screen.TargetFrameRate);
    }

    [Fact]
    public void AVideoPlayedToItsEndIsHiddenAgain()
    {
        if (!HasFfmpeg()) return;
        _player.Url = RepoPaths.Path("content/Videos/PlotCarPath.mp4");
        VideoManager.GetInstance().PlayVideo_PlotCarPath();
        StepWhile(() => _player.GameObject.ActiveSelf, "the end of the video");
        Assert.Equal(VideoBehaviour.FrameRateAfterVideo, _env.Ctx.Screen.TargetFrameRate);
        Assert.Equal(new[] { "PlayVideo_PlotCarPath", "Video Prepared", "Video Play Over" }, _env.LogMessages());
    }
}
