using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class WorldCanvasTests
{
    /// <summary>Looks down +Z from z = -10; one world unit is ten pixels, the world origin is the screen centre.</summary>
    private sealed class FlatCamera : IUiCamera
    {
        public float Depth => 0f;
        public Vector3 WorldToScreenPoint(Vector3 w) => new(w.X * 10 + 400, w.Y * 10 + 300, w.Z + 10);
        public void ScreenPointToRay(Vector2 s, out Vector3 origin, out Vector3 direction)
        {
            origin = new Vector3((s.X - 400) / 10, (s.Y - 300) / 10, -10);
            direction = Vector3.UnitZ;
        }
    }

    private static (UiScene ui, Canvas canvas, List<string> log) Setup()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("world");
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = new FlatCamera();
        var rt = canvas.RectTransform!;
        rt.SizeDelta = new Vector2(20, 10); // world -10..10 by -5..5
        var log = new List<string>();
        UiScene.NewButton(rt, "left", 0, 0, 10, 10, log);
        ui.Frame();
        return (ui, canvas, log);
    }

    [Fact]
    public void WorldCanvasIsProjectedAndHitThroughItsCamera()
    {
        var (ui, canvas, log) = Setup();
        var cmd = ui.Ctx.UiDraw[0];
        Assert.Equal(300f, cmd.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(400f, cmd.Vertices.Max(v => v.Position.X), 3);
        Assert.Equal(350f, cmd.Vertices.Max(v => v.Position.Y), 3);

        ui.Click(new Vector2(350, 300));
        ui.Click(new Vector2(450, 300)); // the right half has no button
        Assert.Equal(new[] { "left" }, log);

        // the layout of a world canvas is its own: the screen does not resize it
        ui.Ctx.Screen.SetResolution(1024, 768, false);
        ui.Frame();
        Assert.Equal(new Vector2(20, 10), canvas.RectTransform!.SizeDelta);
    }

    [Fact]
    public void CanvasTurnedAwayIsNotHitAndOneBehindTheCameraIsNotDrawn()
    {
        var (ui, canvas, log) = Setup();
        canvas.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        ui.Click(new Vector2(450, 300)); // the left button now shows on the right, back to the camera
        Assert.Empty(log);

        canvas.Transform.LocalEulerAngles = Vector3.Zero;
        canvas.Transform.LocalPosition = new Vector3(0, 0, -20);
        ui.Frame();
        Assert.Equal(0, ui.Ctx.UiDraw.Count);
    }
}
