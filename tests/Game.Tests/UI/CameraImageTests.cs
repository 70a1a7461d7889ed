/*
 * Checks how camera images route a camera into render textures and put the result on a raw image.
 * A world image first sends its camera to a static snapshot texture for one frame and then to its
 * own live texture, whereas a warp image draws live from the moment it is enabled. The tests step
 * whole frames and read the camera's target after each, so the number of frames before a check
 * matters. The last tests cover the scene objects that feed these images and a component that
 * pushes values into a material.
 */
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here, as the snapshot texture
/// and the game manager are static state that tests would otherwise change under each other.
/// </summary>
[Collection("game")]
public sealed class CameraImageTests : IDisposable
{
    private readonly TestEnv _env = new();

    /// <summary>
    /// Fixes the window size that the texture checks expect.
    /// </summary>
    public CameraImageTests() => _env.Ctx.Screen.SetResolution(1280, 720, false);

    public void Dispose() => _env.Dispose();

    private void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) _env.Ctx.Loop.Step(1f / 60f);
    }

    private static Camera NewCamera(string name) => new GameObject(name).AddComponent<Camera>();

    private static T Image<T>(string name, Camera? camera, bool rawImage = true) where T : CameraImageBase, new()
    {
        var go = GameObject.CreateUI(name);
        // The object stays inactive until its raw image and camera are in place, so the component
        // wakes up with both. Switching it on is therefore the last step.
        go.SetActive(false);
        if (rawImage) go.AddComponent<RawImage>();
        var image = go.AddComponent<T>();
        image.worldCamera = camera;
        go.SetActive(true);
        return image;
    }

    [Fact]
    public void TheCameraDrawsIntoTheImagesScreenSizedTextureAfterOneSnapshotFrame()
    {
        var cam = NewCamera("world");
        var image = Image<WorldCameraImage>("world image", cam);
        Frames(); // starts: the textures are made and a snapshot taken, which this frame draws
        var live = image.GetRenderTexture()!;
        var snap = WorldCameraImage.textureSnap!;
        // The live texture is HDR with a depth buffer of 24 bits, while the snapshot is a plain
        // colour copy without depth.
        Assert.Equal((1280, 720, 24, RenderTextureFormat.DefaultHdr), (live.Width, live.Height, live.Depth, live.Format));
        Assert.Equal((1280, 720, 0, RenderTextureFormat.ARGB32), (snap.Width, snap.Height, snap.Depth, snap.Format));
        Assert.Same(live, image.GetComponent<RawImage>()!.Texture);
        Assert.Equal((snap, false), (cam.TargetTexture, image.SnapOver()));
        Frames();
        Assert.Equal((live, true), (cam.TargetTexture, image.SnapOver()));

        // a later snapshot: exactly one frame into the shared texture
        image.Snap();
        // Records the camera's target after each frame. The snapshot may appear once only, then
        // the live texture again.
        var drawnInto = new List<RenderTexture?>();
        for (int i = 0; i < 3; i++)
        {
            Frames();
            drawnInto.Add(cam.TargetTexture);
        }
        Assert.Equal(new[] { snap, live, live }, drawnInto);

        // switched off the camera draws to the screen again; switched on, a fresh snapshot
        image.GameObject.SetActive(false);
        Assert.Null(cam.TargetTexture);
        image.GameObject.SetActive(true);
        // Read without stepping a frame, so enabling the image itself starts the new snapshot and
        // sets the count back to 0.
        Assert.Equal((snap, 0), (cam.TargetTexture, image.renderCount));
    }

    [Fact]
    public void WithoutACameraNothingIsSnappedOrCounted()
    {
        var image = Image<WorldCameraImage>("world image", null);
        Frames(3);
        // The count is stored rather than assumed to be zero, as the test only claims that a
        // snapshot without a camera does not change it.
        int count = image.renderCount;
        image.Snap();
        Frames(2);
        Assert.Equal(count, image.renderCount);
        Assert.NotNull(image.GetRenderTexture());

        // a camera given later draws live from the next frame, without a snapshot
        var cam = NewCamera("late");
        image.SetWorldCamera(cam);
        Frames();
        Assert.Equal((image.GetRenderTexture(), true), (cam.TargetTexture, image.SnapOver()));
    }

    /// <summary>
    /// The snapshot is one static field, but each image makes its own texture for it and puts it
    /// there when it resizes.
    /// </summary>
    [Fact]
    public void TheImageThatResizedLastOwnsTheSharedSnapshot()
    {
        var camA = NewCamera("a");
        var camB = NewCamera("b");
        var a = Image<WorldCameraImage>("a", camA);
        Frames(2);
        var first = WorldCameraImage.textureSnap;
        var b = Image<WorldCameraImage>("b", camB);
        Frames(2);
        Assert.NotSame(first, WorldCameraImage.textureSnap);
        a.Snap();
        // The field still holds the texture b made, so a snapshot by image a goes into that one
        // until a resizes again.
        Assert.Same(WorldCameraImage.textureSnap, camA.TargetTexture);
        a.Resize();
        Assert.Same(first, WorldCameraImage.textureSnap); // the same size: its own textures are kept
        Assert.NotSame(a.GetRenderTexture(), b.GetRenderTexture());
    }

    [Fact]
    public void TheTexturesFollowTheWindowAndTheOldOnesAreReleased()
    {
        var cam = NewCamera("world");
        var image = Image<WorldCameraImage>("world image", cam);
        Frames(2);
        var old = image.GetRenderTexture()!;
        _env.Ctx.Screen.SetResolution(800, 600, false);
        // Leaves enough frames for the new size to be noticed, a snapshot to be drawn and the
        // camera to return to its live texture.
        Frames(3);
        var now = image.GetRenderTexture()!;
        Assert.Equal((800, 600), (now.Width, now.Height));
        Assert.Equal((800, 600), (WorldCameraImage.textureSnap!.Width, WorldCameraImage.textureSnap.Height));
        Assert.Same(now, cam.TargetTexture);
        Assert.Same(now, image.GetComponent<RawImage>()!.Texture);
        // The old texture must be destroyed as well as replaced, or each window resize would leave
        // one behind.
        Assert.True(old.IsDestroyed);
    }

    /// <summary>
    /// The image follows its camera's enabled flag frame by frame, so each change needs a frame
    /// before it shows. Having no camera counts the same as a disabled one.
    /// </summary>
    [Fact]
    public void WhileItsCameraIsOffTheImageShowsNothing()
    {
        var cam = NewCamera("world");
        var image = Image<WorldCameraImage>("world image", cam);
        var raw = image.GetComponent<RawImage>()!;
        Frames(2);
        Assert.True(raw.Enabled);
        cam.Enabled = false; // another camera takes over the screen for a while
        Frames();
        Assert.False(raw.Enabled);
        cam.Enabled = true;
        Frames();
        Assert.True(raw.Enabled);
        image.SetWorldCamera(null);
        Frames();
        Assert.False(raw.Enabled);
    }

    [Fact]
    public void AnImageWithoutARawImageSaysSoOnceAndLeavesTheCameraOnTheScreen()
    {
        var cam = NewCamera("world");
        var image = Image<WorldCameraImage>("bare", cam, rawImage: false);
        Frames(3);
        // Calls the sizing directly after three frames, so the single log entry shows that the
        // message is not repeated on either path.
        image.Resize();
        Assert.Null(image.GetRenderTexture());
        Assert.Single(_env.LogMessages(), m => m.Contains("has no raw image", StringComparison.Ordinal));
    }

    [Fact]
    public void AWarpImageDrawsLiveWhileEnabledAndLetsItsTextureGoWhenDisabled()
    {
        var cam = NewCamera("warp");
        var warp = Image<WarpCameraImage>("warp", cam);
        // Read before any frame has run: enabling a warp image makes its texture and hands it to
        // the camera at once, with no snapshot first.
        var live = warp.GetRenderTexture()!;
        Assert.Same(live, cam.TargetTexture);
        warp.GameObject.SetActive(false);
        Frames();
        Assert.Equal(((RenderTexture?)null, (RenderTexture?)null, true), (cam.TargetTexture, warp.GetRenderTexture(), live.IsDestroyed));
        warp.GameObject.SetActive(true);
        // The old texture is destroyed by now, so enabling must have made a new one and given it
        // to the camera.
        Assert.Same(warp.GetRenderTexture(), cam.TargetTexture);
    }

    [Fact]
    public void ATemplatesOwnCameraShowsInTheUICameraImageWhileItLives()
    {
        FixedScene.Build();
        var perspective = GameObject.Find("UISystem/PerspectiveUI")!;
        perspective.AddComponent<RawImage>();
        var uiImage = perspective.AddComponent<WorldCameraImage>();
        // Dropped after the image is added, so that a manager made later finds the new component
        // in the scene.
        Singleton<GameManager>.Destroy();
        perspective.SetActive(false);

        var model = new GameObject("model");
        // Inactive while its camera field is set, for the component passes that camera on as soon
        // as it becomes active.
        model.SetActive(false);
        var modelCam = model.AddComponent<Camera>();
        model.AddComponent<AutoSetUICameraImage>().mUICamera = modelCam;
        model.SetActive(true);
        Assert.Equal((modelCam, true), (uiImage.worldCamera, perspective.ActiveSelf));

        // Switched off from outside while the model lives; the next frame must switch it on again.
        perspective.SetActive(false);
        Frames();
        Assert.True(perspective.ActiveSelf);

        EngineObject.DestroyImmediate(model);
        // Destroying the model clears the camera and hides the image at once, without a frame in
        // between.
        Assert.Equal(((Camera?)null, false), (uiImage.worldCamera, perspective.ActiveSelf));
    }

    [Fact]
    public void TheScreenScaleIsKeptAndTheWorldImageResized()
    {
        FixedScene.Build();
        var world = GameObject.Find("UISystem/world")!;
        world.AddComponent<RawImage>();
        var image = world.AddComponent<WorldCameraImage>();
        Singleton<GameManager>.Destroy();
        var gm = GameManager.GetInstance();
        // The value is already on the image once the manager exists, before any scale is set.
        Assert.Equal(0.8f, image.scale);
        gm.SetScreenScale(0.5f);
        Assert.Equal(0.5f, image.scale);
        // The texture keeps the full window size: the scale of 0.5 is stored on the image and does
        // not turn it into 640 by 360.
        Assert.Equal((1280, 720), (image.GetRenderTexture()!.Width, image.GetRenderTexture()!.Height));
    }

    [Fact]
    public void MaterialDataWritesTheMaterialAndGivesItToTheSkeletonOnlyWhenItsValuesDiffer()
    {
        var go = GameObject.CreateUI("spine");
        var graphic = go.AddComponent<SkeletonGraphic>();
        var mat = new Material("UI/Spine");
        var data = go.AddComponent<material_data>();
        (data.mat, data.degree, data.randm, data.speed) = (mat, 30f, 0.5f, 2f);
        Frames();
        Assert.Equal((30f, 0.5f, 2f), (mat.GetFloat("_degree"), mat.GetFloat("_randm"), mat.GetFloat("_speed")));
        Assert.Same(mat, graphic.Material);

        // Swapping the material by hand shows whether the component hands out its own again. It
        // does so only when a value differs from the last one written, as when speed goes from 2
        // to 3.
        var other = new Material("UI/Default");
        graphic.Material = other;
        Frames();
        Assert.Same(other, graphic.Material); // unchanged values: nothing written, nothing given
        data.speed = 3f;
        Frames();
        Assert.Equal((3f, mat), (mat.GetFloat("_speed"), graphic.Material));
    }
}
