using Engine;
using VornGameFrame;

namespace App;

/// <summary>The debug scene of <c>--battle-board</c>: the fixed objects the board needs and a board built from one round.</summary>
public static class BattleBoardScene
{
    public const string SceneAsset = "Scenes/BattleBoard.scene";
    public const string SceneName = "BattleBoard";

    /// <summary>Loads the scene through the resource manager; null when its bundle is missing or broken.</summary>
    public static Scene? Build()
    {
        PlaceholderScene.RegisterComponentTypes();
        GameBoot.InstallHooks();
        return ResourceManager.GetInstance().LoadSceneSyncAtPath(SceneAsset, SceneName);
    }
}
