using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>
/// World, screen and UI conversions on the fixed app scene at 1280x720: the main camera at
/// (0, 0, -10) looking along +Z, the UI camera orthographic (size 5) at (100, 0, -10), and the
/// UI root a camera canvas as large as the screen, its centre at local (0, 0).
/// </summary>
[Collection("game")]
public sealed class CoordinateTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly Camera _main, _ui;
    private readonly GameObject _root;

    public CoordinateTests()
    {
        _env.Ctx.Screen.SetResolution(1280, 720, false);
        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        Canvas.ForceUpdateCanvases();
        var gm = GameManager.GetInstance();
        _main = gm.mMainCamera!.GetComponent<Camera>()!;
        _ui = gm.mUICamera!.GetComponent<Camera>()!;
        _root = gm.mUISystemObject!;
    }

    public void Dispose()
    {
        Singleton<GameManager>.Destroy();
        _env.Dispose();
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    private GameObject Child(float x, float y)
    {
        var go = GameObject.CreateUI("child");
        var rt = (RectTransform)go.Transform;
        rt.SetParent(_root.Transform, false);
        rt.SizeDelta = new Vector2(10, 10);
        rt.AnchoredPosition = new Vector2(x, y);
        Canvas.ForceUpdateCanvases();
        return go;
    }

    [Fact]
    public void WorldPointsThroughTheMainCameraOntoTheUi()
    {
        // a quarter of the screen right of and below the centre
        var p = _main.ViewportToWorldPoint(new Vector3(0.75f, 0.25f, 10));
        Near(new Vector2(960, 180), GameUtils.WorldPos2ScreenPos(p));
        Near(new Vector2(320, -180), GameUtils.WorldPos2UiPos(_root, p));
        Near(new Vector2(220, -230), GameUtils.WorldPos2UiPos(Child(100, 50), p)); // local to the child's own rect

        Assert.Equal(Vector2.Zero, GameUtils.WorldPos2UiPos(null, p));
        Assert.Equal(Vector2.Zero, GameUtils.WorldPos2UiPos(new GameObject("plain"), p));
    }

    [Fact]
    public void UiWorldPointsThroughTheUiCamera()
    {
        var p = _ui.ViewportToWorldPoint(new Vector3(0.75f, 0.75f, 10));
        Near(new Vector2(320, 180), GameUtils.UiWorldPos2UiPos(_root, p));
        Near(new Vector2(220, 130), GameUtils.UiWorldPos2UiPos(Child(100, 50), p));
        Assert.Equal(Vector2.Zero, GameUtils.UiWorldPos2UiPos(null, p));
    }

    [Fact]
    public void ScreenPointsToWorldAndUi()
    {
        // screen z 0 is the camera's own position
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), GameUtils.ScreenPos2WorldPos(new Vector2(640, 360))) < 1e-3f);
        Near(new Vector2(-640, -360), GameUtils.ScreenPos2UiPos(Vector2.Zero));
        Near(new Vector2(0, 0), GameUtils.ScreenPos2UiPos(new Vector2(640, 360)));
    }

    [Fact]
    public void LocalPointsOfATransformToTheScreen()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(2, 0, 0);
        t.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector2(640, 360), GameUtils.LocalPosToScreenPos(t, new Vector3(-1, 0, 0)));
        var p = _main.ViewportToWorldPoint(new Vector3(0.25f, 0.5f, 10));
        Near(new Vector2(320, 360), GameUtils.LocalPosToScreenPos(t, (p - t.Position) / 2));
    }
}
