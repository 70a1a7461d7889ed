using Engine;
using VornGameFrame;

namespace App.Tests;

[Collection("app")]
public sealed class FirstSceneTests
{
    private static readonly string AppOutput = AppContext.BaseDirectory
        .Replace(Path.Combine("tests", "App.Tests", "bin"), Path.Combine("src", "App", "bin"));

    [Fact]
    public void GameManagerFindsEveryFixedObjectOfTheFirstScene()
    {
        var ctx = EngineContext.Reset();
        // the content bundles are built into the app's own output folder
        ctx.Paths.StreamingAssetsPath = Path.Combine(AppOutput, "StreamingAssets");
        ctx.Paths.PersistentDataPath = Directory.CreateTempSubdirectory().FullName;
        Singleton<ResourceManager>.Destroy();
        Assert.NotNull(PlaceholderScene.Build());
        Singleton<GameManager>.Destroy();
        var gm = GameManager.GetInstance();

        object?[] found =
        {
            gm.GetGameObject(), gm.GetGameBehaviour(), gm.GetCameraRoot(), gm.GetMainCamera(), gm.GetFarScreen(),
            gm.GetMainLight(), gm.GetUICamera(), gm.GetUIWarp(), gm.GetUISystem(), gm.GetUISystemGameObject(),
            gm.GetWorldUISystemGameObject(), gm.GetUICanvas(), gm.GetWorldCameraImage(), gm.GetUICameraImage(),
            gm.GetLoadingLanunchRoot(), gm.GetVideoBehaviour(), gm.mEventSystem,
        };
        Assert.All(found, Assert.NotNull);
        Assert.Same(gm.GetMainCamera()!.GetComponent<Camera>(), Camera.Main);
        Assert.NotNull(gm.GetGameObject()!.GetComponent<ResourceBehaviour>());
        // the fixed objects outlive scene loads
        Assert.Equal("DontDestroyOnLoad", gm.GetUISystemGameObject()!.Scene!.Name);
        Assert.Equal("DontDestroyOnLoad", gm.GetGameObject()!.Scene!.Name);
    }
}
