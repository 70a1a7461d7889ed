namespace VornGameFrame;

/// <summary>The story manager; the world manager calls its frame step first in every frame.</summary>
public sealed class PlotManager : Singleton<PlotManager>
{
    /// <summary>Advances the running story by one frame. The story player is not built yet, so no story runs.</summary>
    public void Update() { }
}
