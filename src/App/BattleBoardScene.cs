using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// The battle's debug scenes: the board of <c>--battle-board</c>, the fixed objects the board needs
/// and a board built from one round; and the harness of <c>--battle</c>, the same fixed objects and
/// a battle harness that starts the game's scripts and sends them a battle.
/// </summary>
public static class BattleBoardScene
{
    public const string SceneAsset = "Scenes/BattleBoard.scene";
    public const string SceneName = "BattleBoard";
    public const string HarnessAsset = "Scenes/Battle.scene";
    public const string HarnessName = "Battle";

    /// <summary>Loads a scene through the resource manager; null when its bundle is missing or broken.</summary>
    public static Scene? Build(string asset = SceneAsset, string name = SceneName)
    {
        PlaceholderScene.RegisterComponentTypes();
        GameBoot.InstallHooks();
        return ResourceManager.GetInstance().LoadSceneSyncAtPath(asset, name);
    }
}
