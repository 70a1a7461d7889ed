/*
 * Checks the camera's conversions between world, viewport and screen space, its matrices and rays,
 * and the rules that pick and order cameras. Most tests start from MakeCamera, which resets the
 * engine context and fixes an 800 by 600 screen so that expected pixels can be worked out by hand.
 * Screen and viewport points carry the distance along the view direction in z, and the way back to
 * world space depends on it. The selection tests build several cameras in a fresh context instead,
 * because Main and AllCameras read shared state.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class CameraTests
{
    /// <summary>
    /// Largest distance, in the units of the points compared, at which Near accepts two vectors as
    /// equal.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Resets the context, so a second call discards the first camera's world. An orthographic size
    /// of 5 is the half height, which gives a half width of 5 * 4 / 3, about 6.67.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, bool ortho = false, Rect? rect = null)
    {
        EngineContext.Reset();
        var ctx = EngineContext.Current;
        ctx.Screen.SetResolution(800, 600, false);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.Transform.EulerAngles = euler;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 90f;
        // Without a rect the camera keeps its default one.
        if (rect is { } r) cam.Rect = r;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");

    // fov 90 on 800x600: at distance d the half height is d and the half width 4d/3
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, Vector3> Cases => new()
    {
        { "centre straight ahead", Vector3.Zero, Vector3.Zero, false, new(0, 0, 10), new(400, 300, 10) },
        { "+X is right, +Y is up", Vector3.Zero, Vector3.Zero, false, new(4f / 3f * 5, 5, 5), new(800, 600, 5) },
        { "lower left corner", Vector3.Zero, Vector3.Zero, false, new(-4f / 3f * 2, -2, 2), new(0, 0, 2) },
        { "behind the camera has negative z", Vector3.Zero, Vector3.Zero, false, new(0, 0, -3), new(400, 300, -3) },
        { "camera moved", new(10, 0, -5), Vector3.Zero, false, new(10, 0, 5), new(400, 300, 10) },
        { "yaw 90 looks along +X", Vector3.Zero, new(0, 90, 0), false, new(7, 0, 0), new(400, 300, 7) },
        { "yaw 90: +Z world is to the left", Vector3.Zero, new(0, 90, 0), false, new(7, 0, 7), new(400 - 400f * 0.75f, 300, 7) },
        { "pitch 90 looks down", new(0, 10, 0), new(90, 0, 0), false, new(0, 0, 0), new(400, 300, 10) },
        { "orthographic ignores distance", Vector3.Zero, Vector3.Zero, true, new(5f * 4 / 3, -5, 42), new(800, 0, 42) },
        { "orthographic moved", new(1, 1, 0), Vector3.Zero, true, new(1, 1, 3), new(400, 300, 3) },
    };

    /// <summary>
    /// In the yaw 90 case the point (7, 0, 7) is 7 deep and 7 to the left. The half width at that
    /// depth is 7 * 4 / 3, so it lies 0.75 of the way to the left edge, at 400 - 300 = 100 pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldToScreenAndBack(string name, Vector3 camPos, Vector3 camEuler, bool ortho, Vector3 world, Vector3 screen)
    {
        // The name only labels the case in test output.
        _ = name;
        var cam = MakeCamera(camPos, camEuler, ortho);
        Near(screen, cam.WorldToScreenPoint(world));
        var vp = cam.WorldToViewportPoint(world);
        Near(new Vector3(screen.X / 800f, screen.Y / 600f, screen.Z), vp);
        // The way back is checked only for points in front of the camera.
        if (screen.Z > 0)
        {
            Near(world, cam.ScreenToWorldPoint(screen));
            Near(world, cam.ViewportToWorldPoint(vp));
        }
    }

    [Fact]
    public void ViewportRectMapsIntoItsPartOfTheScreen()
    {
        // The lower right quarter: x from 400, 400 wide and 300 high, so its centre is at pixel
        // (600, 150).
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, rect: new Rect(0.5f, 0f, 0.5f, 0.5f));
        Assert.Equal(new Rect(400, 0, 400, 300), cam.PixelRect);
        Near(new Vector3(600, 150, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // Viewport points are relative to the camera's own rect, so the centre stays at 0.5.
        Near(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(new Vector3(0, 0, 10)));
        // Width is cut to 1 - 0.8 = 0.2. Vertically the rect ran from -0.25 to 0.25, so its top
        // edge stays and the height becomes 0.25.
        cam.Rect = new Rect(0.8f, -0.25f, 5f, 0.5f); // clamped to the screen
        var r = cam.Rect;
        Near(new Vector3(0.8f, 0f, 0f), new Vector3(r.X, r.Y, 0));
        Near(new Vector3(0.2f, 0.25f, 0f), new Vector3(r.Width, r.Height, 0));
    }

    [Fact]
    public void TargetTextureSetsThePixelSpace()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.TargetTexture = new RenderTexture(256, 128);
        // 256 / 128 = 2; the texture's size now replaces the screen's, which also puts the centre
        // at (128, 64).
        Assert.Equal(2f, cam.Aspect);
        Near(new Vector3(128, 64, 1), cam.WorldToScreenPoint(new Vector3(0, 0, 1)));
        Assert.False(cam.TargetTexture.IsCreated); // no device copy until something draws into it
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MatricesAgreeWithTheConversions(bool ortho)
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), new Vector3(20, 30, 10), ortho);
        var world = new Vector3(2, 1, 4);
        var view = Vector3.Transform(world, cam.WorldToCameraMatrix);
        Assert.True(view.Z < 0, "view space looks down -Z");
        var clip = Vector4.Transform(new Vector4(view, 1), cam.ProjectionMatrix);
        // Dividing by w gives the perspective its foreshortening; in the orthographic case w is 1
        // and nothing changes.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var vp = cam.WorldToViewportPoint(world);
        // Viewport 0 to 1 is stretched to -1 to 1, so 0.5 becomes 0. Depth is left out because the
        // two spaces measure it differently.
        Near(new Vector3(vp.X * 2 - 1, vp.Y * 2 - 1, 0), new Vector3(ndc.X, ndc.Y, 0));
        Assert.InRange(ndc.Z, -1f, 1f);
        // Points in front have negative z in view space but positive depth in the viewport, hence
        // the sign.
        Assert.Equal(-view.Z, vp.Z, 3);

        // the near and far planes land on -1 and +1
        var nearPt = cam.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, cam.NearClipPlane));
        var farPt = cam.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, cam.FarClipPlane));
        Assert.Equal(-1f, ClipZ(cam, nearPt), 2);
        Assert.Equal(1f, ClipZ(cam, farPt), 2);
    }

    /// <summary>
    /// Depth after the divide by w, going from world to view to clip space. System.Numerics treats
    /// vectors as rows, so the view matrix is applied first.
    /// </summary>
    private static float ClipZ(Camera cam, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(Vector3.Transform(world, cam.WorldToCameraMatrix), 1), cam.ProjectionMatrix);
        return c.Z / c.W;
    }

    [Fact]
    public void ScreenRaysStartOnTheNearPlaneAndPassThroughThePoint()
    {
        var cam = MakeCamera(new Vector3(0, 1, -10), new Vector3(0, 20, 0));
        var centre = cam.ScreenPointToRay(new Vector2(400, 300));
        Near(cam.Transform.Forward, centre.Direction);
        Near(cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane, centre.Origin);

        var ray = cam.ScreenPointToRay(new Vector2(100, 500));
        // A point 25 deep behind the same pixel must lie on the ray. Being off centre, it would
        // expose a ray that simply followed the forward axis.
        var target = cam.ScreenToWorldPoint(new Vector3(100, 500, 25));
        var toTarget = Vector3.Normalize(target - ray.Origin);
        Near(ray.Direction, toTarget);
        Assert.Equal(1f, ray.Direction.Length(), 4);

        // Orthographic rays are parallel: the pixel moves the origin while the direction stays
        // forward.
        cam.Orthographic = true;
        var o = cam.ScreenPointToRay(new Vector2(0, 0));
        Near(cam.Transform.Forward, o.Direction);
        Near(cam.ScreenToWorldPoint(new Vector3(0, 0, cam.NearClipPlane)), o.Origin);
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        EngineContext.Reset();
        // Stays enabled throughout but has no tag, so Main must never fall back to it.
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var a = new GameObject("a") { Tag = "MainCamera" }.AddComponent<Camera>();
        var b = new GameObject("b") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        b.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        // b is still inactive, so a is the only candidate again.
        a.Enabled = true;
        Assert.Same(a, Camera.Main);
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Null(Camera.Main);
        _ = other;
    }

    [Fact]
    public void CamerasRenderInDepthOrderWithTiesInActivationOrder()
    {
        EngineContext.Reset();
        // Depth is assigned after the camera is already active, so the order has to follow later
        // changes.
        Camera Make(string n, float d) { var c = new GameObject(n).AddComponent<Camera>(); c.Depth = d; return c; }
        // world and tie share depth -1 and keep the order in which they were made.
        var ui = Make("ui", 10); var world = Make("world", -1); var tie = Make("tie", -1); var mid = Make("mid", 0);
        Assert.Equal(new[] { world, tie, mid, ui }, Camera.AllCameras);
        ui.Depth = -5;
        Assert.Equal(new[] { ui, world, tie, mid }, Camera.AllCameras);
        Assert.True(mid.Draws(0) && mid.Draws(31));
        // One bit per layer: only bit 5 is set, so layer 0 is no longer drawn.
        mid.CullingMask = 1 << 5;
        Assert.True(mid.Draws(5));
        Assert.False(mid.Draws(0));
    }
}
