using Engine;

namespace VornGameFrame;

/// <summary>The scripts' way to the plot video of the scene object "Video".</summary>
public class VideoManager : Singleton<VideoManager>
{
    /// <summary>The plot video player of the game manager's <see cref="VideoBehaviour"/>, or none.</summary>
    public VideoPlayer? GetVideo_PlotCarPath() => GameManager.GetInstance().GetVideoBehaviour()?.PlotCarPath;

    public void PlayVideo_PlotCarPath()
    {
        LogManager.GetInstance().LogError("PlayVideo_PlotCarPath");
        if (GetVideo_PlotCarPath() is { IsDestroyed: false } player) PlayVideo(player);
    }

    /// <summary>Shows the player and starts it; the frame rate is the platform's own (-1) while it runs.</summary>
    private static void PlayVideo(VideoPlayer player)
    {
        player.GameObject.SetActive(true);
        // before starting: a video that fails at once restores the rate, and must not find it set after
        player.Context.Screen.TargetFrameRate = -1;
        player.Play();
    }
}
