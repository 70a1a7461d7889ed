/*
 * Builds the first scene without the demo town and checks how GameManager and the world image wire
 * themselves to it. Both tests build the scene, drop the old GameManager and only then fetch a new
 * one, so that its lookups run against the objects just built. The second test also steps frames,
 * because the render texture follows the window's size as the loop runs.
 */
using Engine;
using VornGameFrame;

namespace App.Tests;

[Collection("app")]
public sealed class FirstSceneTests
{
    [Fact]
    public void GameManagerFindsEveryFixedObjectOfTheFirstScene()
    {
        using var app = new AppScene();
        Assert.NotNull(PlaceholderScene.Build());
        // A manager left from before could hold objects of an earlier scene; after Destroy,
        // GetInstance makes a fresh one.
        Singleton<GameManager>.Destroy();
        var gm = GameManager.GetInstance();

        object?[] found =
        {
            gm.GetGameObject(), gm.GetGameBehaviour(), gm.GetCameraRoot(), gm.GetMainCamera(), gm.GetFarScreen(),
            gm.GetMainLight(), gm.GetUICamera(), gm.GetUIWarp(), gm.GetUISystem(), gm.GetUISystemGameObject(),
            gm.GetWorldUISystemGameObject(), gm.GetUICanvas(), gm.GetWorldCameraImage(), gm.GetUICameraImage(),
            gm.GetLoadingLanunchRoot(), gm.GetVideoBehaviour(), gm.mEventSystem,
        };
        // Assert.All goes through the whole array before failing, so one run names the index of
        // each object that was not found.
        Assert.All(found, Assert.NotNull);
        Assert.Same(gm.GetMainCamera()!.GetComponent<Camera>(), Camera.Main);
        Assert.NotNull(gm.GetGameObject()!.GetComponent<ResourceBehaviour>());
        // the fixed objects outlive scene loads
        Assert.Equal("DontDestroyOnLoad", gm.GetUISystemGameObject()!.Scene!.Name);
        Assert.Equal("DontDestroyOnLoad", gm.GetGameObject()!.Scene!.Name);
    }

    [Fact]
    public void TheWorldIsDrawnIntoTheWorldImageAtTheWindowsSize()
    {
        using var app = new AppScene();
        Assert.NotNull(PlaceholderScene.Build());
        Singleton<GameManager>.Destroy();
        var gm = GameManager.GetInstance();
        var image = gm.GetWorldCameraImage()!.GetComponent<WorldCameraImage>()!;
        var main = gm.GetMainCamera()!.GetComponent<Camera>()!;
        Assert.Same(main, image.worldCamera);
        Assert.False(gm.GetWorldCameraImage()!.GetComponent<RawImage>()!.RaycastTarget); // clicks go through to the world

        for (int i = 0; i < 2; i++) app.Ctx.Loop.Step(1f / 60f);
        // The camera must draw into the very texture the image shows; an equal-sized copy would
        // leave the image without the world.
        Assert.Same(image.GetRenderTexture(), main.TargetTexture);
        Assert.Equal((1280, 720), (main.TargetTexture!.Width, main.TargetTexture.Height));
        app.Ctx.Screen.SetResolution(1024, 768, false);
        for (int i = 0; i < 3; i++) app.Ctx.Loop.Step(1f / 60f);
        // Asked for again after the resize, because the texture may have been replaced; camera and
        // image must still agree on one.
        Assert.Same(image.GetRenderTexture(), main.TargetTexture);
        Assert.Equal((1024, 768), (main.TargetTexture!.Width, main.TargetTexture.Height));
    }
}
