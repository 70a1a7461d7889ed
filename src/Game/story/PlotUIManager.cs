using Engine;

namespace VornGameFrame;

/// <summary>
/// The plot UI switch: every frame, after the story, it hides the main world's UI while a story plays
/// (or while the scripts force the plot UI open) and shows the plot UI world's UI instead, except
/// while the battle world is current; with no story it hides the plot UI and shows the current
/// world's. A world that does not exist is passed over.
/// </summary>
public sealed class PlotUIManager : Singleton<PlotUIManager>
{
    public const string mWorldPlotUIType = "Game/world/WorldPlotUI.txt";
    public const string mWorldMainType = "Game/World/WorldMain.txt";
    public const string mWorldBattleType = "Game/World/WorldBattle.txt";

    /// <summary>Shows the plot UI even when no story plays.</summary>
    public bool IsForceOpen { get; set; }

    /// <summary>The UI root of the plot UI world: where the cut-scene and tip overlays go.</summary>
    public Transform? PlotUIRoot => Worlds?.GetWorld(mWorldPlotUIType)?.rootUI;

    private static GameWorldManager? Worlds => GameWorldManager.GetInstanceNotCreate();

    public void Update()
    {
        if (Worlds is not { curWorld: { } current } worlds) return;
        if (PlotManager.GetInstanceNotCreate()?.IsInPlaying() == true || IsForceOpen)
        {
            SetActive(worlds.GetWorld(mWorldMainType), false);
            SetActive(worlds.GetWorld(mWorldPlotUIType), !worlds.IsActiveWorld(mWorldBattleType));
        }
        else
        {
            SetActive(worlds.GetWorld(mWorldPlotUIType), false);
            SetActive(current, true);
        }
    }

    private static void SetActive(GameWorld? world, bool active)
    {
        if (world?._objectManager.mUIRoot is { IsDestroyed: false } root && root.ActiveSelf != active) root.SetActive(active);
    }
}
