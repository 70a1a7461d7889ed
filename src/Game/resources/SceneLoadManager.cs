namespace VornGameFrame;

/// <summary>
/// The scene-cell streamer as the in-game procedure sees it: ticked once per in-game frame. The
/// streaming itself is not built yet, so a tick only counts.
/// </summary>
public sealed class SceneLoadManager : Singleton<SceneLoadManager>
{
    /// <summary>Ticks received so far.</summary>
    public int UpdateCount { get; private set; }

    public void Update() => UpdateCount++;
}
