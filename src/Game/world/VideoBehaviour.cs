using Engine;

namespace VornGameFrame;

/// <summary>
/// The video component of the scene object "Video": holds the plot video player, hides it until it
/// is needed and hooks its events. One handler of each kind serves every player.
/// </summary>
public class VideoBehaviour : MonoBehaviour
{
    /// <summary>The plot video.</summary>
    public VideoPlayer? PlotCarPath;

    /// <summary>The frame rate the game runs at again once a video has ended.</summary>
    public const int FrameRateAfterVideo = 60;

    protected override void Awake() => InitVideoPlayer(PlotCarPath);

    private static void InitVideoPlayer(VideoPlayer? player)
    {
        if (player is null) return;
        player.GameObject.SetActive(false);
        player.Prepared -= OnPrepared;
        player.Prepared += OnPrepared;
        player.ErrorReceived -= OnError;
        player.ErrorReceived += OnError;
        player.LoopPointReached -= OnEnd;
        player.LoopPointReached += OnEnd;
    }

    private static void OnPrepared(VideoPlayer player) => LogManager.GetInstance().LogError("Video Prepared");

    // a video that fails never reaches its end: its road ends here instead, or the picture would
    // stay covered and the frame rate left as the video set it
    private static void OnError(VideoPlayer player, string message)
    {
        LogManager.GetInstance().LogError(message);
        Finish(player);
    }

    private static void OnEnd(VideoPlayer player)
    {
        LogManager.GetInstance().LogError("Video Play Over");
        Finish(player);
    }

    private static void Finish(VideoPlayer player)
    {
        if (player.IsDestroyed) return;
        player.GameObject.SetActive(false);
        player.Context.Screen.TargetFrameRate = FrameRateAfterVideo;
    }
}
