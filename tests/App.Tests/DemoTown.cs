using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>The app's first scene with the demo town loaded beside it, stepped on a headless backend.</summary>
internal static class DemoTown
{
    public static HeadlessBackend Open()
    {
        Singleton<SceneSoftwareOcclusion>.Destroy();
        Assert.NotNull(PlaceholderScene.Build());
        // the start-up road would load the game scene again; only the scenes are under test
        GameObject.Find("VornSDK")!.GetComponent<GameBehaviour>()!.Enabled = false;
        Assert.NotNull(ResourceManager.GetInstance().LoadSceneSyncAtPath("Scenes/Demo.scene", "Demo"));
        return new HeadlessBackend();
    }
}
