/*
 * Renders one frame-by-frame scene in a real window and checks the colour seen at chosen points of
 * a screenshot. Each kind of drawable gets its own place and a pure colour, so a missing or
 * misplaced one shows up as a wrong hue. Seen maps a world point to a pixel and Hue turns that
 * pixel into a word. The mapping relies on the camera looking at the world origin with the size
 * that PixelsPerUnit assumes, so camera and constants must change together.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// What the window draws besides meshes and the screen UI, read back from a screenshot under a
/// private virtual X screen. Where Xvfb is not installed there is nothing to check.
/// </summary>
[Collection("engine")]
public class WindowDrawTests
{
    private const int W = 640, H = 360;
    private const float PixelsPerUnit = 36f; // an orthographic camera of size 5 over 360 rows

    /// <summary>
    /// World size is size / ppu: 32 pixels at 16 per unit make 2 units, and 8 at 8 make exactly one
    /// grid cell.
    /// </summary>
    private static Sprite Solid(Color c, int size, float ppu)
    {
        var tex = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) tex.SetPixel(x, y, c);
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, size, size)) { PixelsPerUnit = ppu };
    }

    private static GameObject At(string name, float x, float y)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>The screenshot pixel under a world point, as (r, g, b) bytes.</summary>
    private static (byte R, byte G, byte B) Seen(StbImageSharp.ImageResult img, float x, float y)
    {
        // The world origin is the image centre, and y is subtracted because image rows run
        // downward. For (-6, 2.5) this gives column 320 - 216 = 104 and row 180 - 90 = 90. Each
        // pixel takes four bytes.
        int px = (int)(W / 2 + x * PixelsPerUnit), py = (int)(H / 2 - y * PixelsPerUnit);
        int i = (py * img.Width + px) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>
    /// The wide limits absorb small differences in blending. A colour that fits no name comes back
    /// as its numbers, so a failed comparison shows what was really drawn.
    /// </summary>
    private static string Hue((byte R, byte G, byte B) c) => c switch
    {
        { R: > 200, G: < 60, B: < 60 } => "red",
        { R: < 60, G: > 200, B: < 60 } => "green",
        { R: < 60, G: < 60, B: > 200 } => "blue",
        { R: > 200, G: > 200, B: < 60 } => "yellow",
        { R: > 200, G: < 60, B: > 200 } => "magenta",
        { R: < 60, G: > 200, B: > 200 } => "cyan",
        { R: < 30, G: < 30, B: < 30 } => "black",
        _ => $"({c.R},{c.G},{c.B})",
    };

    [Fact]
    public void SpritesTilesParticlesLinesTrailsAndWorldCanvasesAppear()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null) return;
        // Must come before the window is opened, so that it opens on the private screen.
        screen.Use();
        var ctx = EngineContext.Reset(new ManualClock());
        ctx.Screen.SetResolution(W, H, false);
        var shot = Path.Combine(Path.GetTempPath(), $"window-draws-{Guid.NewGuid():N}.png");
        try
        {
            // Unlike a missing virtual screen, a window that will not open fails the test and
            // reports the reason.
            using var window = RaylibBackend.TryOpen(W, H, "draws", audio: false, out var reason)
                               ?? throw new Xunit.Sdk.XunitException("no window: " + reason);
            var cam = At("camera", 0, 0).AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Orthographic = true;
            cam.OrthographicSize = 5;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;

            At("sprite", -6, 2.5f).AddComponent<SpriteRenderer>().Sprite = Solid(Color.Red, 32, 16); // 2 units wide

            // Cells are one unit, so from (-2, 1) cell 0 has its centre at (-1.5, 1.5) and cell 1
            // at (-0.5, 1.5). The "no tile" point, (-1.5, 2.5), lies in the empty cell above.
            var grid = At("grid", -2, 1).AddComponent<Grid>();
            var tiles = new GameObject("tiles");
            // Passing false keeps the local position, so the tilemap starts at the grid's corner.
            tiles.Transform.SetParent(grid.Transform, false);
            var map = tiles.AddComponent<Tilemap>();
            tiles.AddComponent<TilemapRenderer>();
            // The sprite itself is white; the green seen later comes from the map's Color, which
            // shows that the tint is applied.
            var green = new Tile { Sprite = Solid(Color.White, 8, 8) };
            map.SetTiles(new[] { new Vector3Int(0, 0, 0), new Vector3Int(1, 0, 0) }, new TileBase[] { green, green });
            map.Color = Color.Green;

            var fx = At("particles", 3, 2);
            var ps = fx.AddComponent<ParticleSystem>();
            // Clears what the system may already hold, so that just the five emitted below are
            // left. With speed 0 and a life of 100 s they stay on their spot until the screenshot.
            ps.Stop(clear: true);
            (ps.StartSpeed, ps.StartSize, ps.StartLifetime) = (0f, 1f, 100f);
            ps.ColorOverLifetime = Color.Yellow;
            ps.Emit(5);
            fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Particles/Unlit");

            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.SetPositions(new[] { new Vector3(-6, -2, 0), new Vector3(-2, -2, 0) });
            line.StartWidth = line.EndWidth = 0.5f;
            line.StartColor = line.EndColor = Color.Blue;

            var mover = At("mover", 1, -2);
            var trail = mover.AddComponent<TrailRenderer>();
            trail.StartWidth = trail.EndWidth = 0.5f;
            trail.StartColor = trail.EndColor = new Color(1, 0, 1);

            // a world-space canvas two units across at (6.5, 2.5), its image filled from the left to half
            var canvasObject = GameObject.CreateUI("world canvas");
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.WorldCamera = cam;
            var crt = (RectTransform)canvasObject.Transform;
            // 100 units scaled by 0.02 make the canvas 2 wide, from x = 5.5 to 7.5. Half filled
            // from the left, the image ends at 6.5, so the point at 6 is cyan and the one at 7 is
            // empty.
            crt.SizeDelta = new Vector2(100, 100);
            crt.Position = new Vector3(6.5f, 2.5f, 0);
            crt.LocalScale = new Vector3(0.02f);
            var gauge = GameObject.CreateUI("gauge");
            var grt = (RectTransform)gauge.Transform;
            grt.SetParent(crt, false);
            // Anchors at the parent's corners with no size difference stretch the gauge over the
            // whole canvas.
            grt.AnchorMin = Vector2.Zero;
            grt.AnchorMax = Vector2.One;
            grt.SizeDelta = Vector2.Zero;
            var image = gauge.AddComponent<Image>();
            image.Color = new Color(0, 1, 1);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            image.FillAmount = 0.5f;

            // A trail needs movement over several frames. The mover goes from x = 1 to 5 and
            // passes the sampled point x = 3 half way, leaving the trail to show there after it
            // has moved on.
            for (int i = 0; i <= 40; i++)
            {
                mover.Transform.Position = new Vector3(1 + i * 0.1f, -2, 0);
                ctx.Loop.Step(1f / 60f, window);
            }
            Assert.True(window.TrySaveScreenshot(shot, out var why), why);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);

            // The colours are gathered first and compared in one go, so a failure lists them
            // together instead of stopping at the first wrong one.
            var seen = new Dictionary<string, string>
            {
                ["sprite"] = Hue(Seen(img, -6, 2.5f)),
                ["tile 0"] = Hue(Seen(img, -1.5f, 1.5f)),
                ["tile 1"] = Hue(Seen(img, -0.5f, 1.5f)),
                ["no tile"] = Hue(Seen(img, -1.5f, 2.5f)),
                ["particles"] = Hue(Seen(img, 3, 2)),
                ["line"] = Hue(Seen(img, -4, -2)),
                ["trail"] = Hue(Seen(img, 3, -2)),
                ["gauge filled"] = Hue(Seen(img, 6, 2.5f)),
                ["gauge empty"] = Hue(Seen(img, 7, 2.5f)),
            };
            Assert.Equal(new Dictionary<string, string>
            {
                ["sprite"] = "red", ["tile 0"] = "green", ["tile 1"] = "green", ["no tile"] = "black", ["particles"] = "yellow",
                ["line"] = "blue", ["trail"] = "magenta", ["gauge filled"] = "cyan", ["gauge empty"] = "black",
            }, seen);
        }
        finally
        {
            // Does not throw when the file is absent, so it also works if the test failed before
            // the screenshot was saved.
            File.Delete(shot);
        }
    }
}
