namespace VornGameFrame;

/// <summary>
/// The story manager's frame step as the world manager sees it. The story subsystem fills in the
/// running story and the overlay refresh; until then the step does nothing.
/// </summary>
public sealed class PlotManager : Singleton<PlotManager>
{
    /// <summary>Advances the running story by one frame; may broadcast world messages. Errors escape.</summary>
    public Action? StoryStep { get; set; }

    /// <summary>Shows or hides the story-related UI roots while there is a current world.</summary>
    public Action<GameWorldManager>? RefreshOverlay { get; set; }

    public void Update()
    {
        StoryStep?.Invoke();
        var mgr = GameWorldManager.GetInstance();
        if (mgr.GetActiveWorld() is not null) RefreshOverlay?.Invoke(mgr);
    }
}
