/*
 * Renders a small scene in a real window and compares single pixels of saved screenshots. A white
 * square, a square with its own shader and a red sprite stand side by side at x = -4, 0 and 4, and
 * one test adds an invert effect, then bloom, then fog. Shoot steps the loop and decodes a
 * screenshot, and Seen turns a world position into the pixel to compare. The stages share one
 * scene and one profile, so each stage switches off the effect of the one before, and their order
 * matters.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// The window's drawing of post effects, mesh programs and fog, read back from screenshots under a
/// private virtual X screen. Where Xvfb is not installed there is nothing to check.
/// </summary>
[Collection("engine")]
public class WindowPostEffectTests
{
    private const int W = 320, H = 180;
    /// <summary>
    /// The camera shows twice its orthographic size in height: 180 rows / (2 * 5) units = 18 pixels
    /// per unit.
    /// </summary>
    private const float PixelsPerUnit = 18f; // an orthographic camera of size 5 over 180 rows

    public sealed class InvertRenderer : PostEffectRenderer<Invert>
    {
        /// <summary>
        /// Looks its program up by the same name that the shader line of InvertProgram and the
        /// attribute on Invert carry; the three must stay equal.
        /// </summary>
        public override void Render(PostEffectContext context) =>
            context.Command.BlitFullscreenTriangle(context.Source, context.Destination, context.PropertySheets.Get("Test/Invert"), 0);
    }

    [PostEffect(typeof(InvertRenderer), PostEffectEvent.BeforeTransparent, "Test/Invert")]
    public sealed class Invert : PostEffectSettings { }

    private const string InvertProgram = """
        //! shader Test/Invert
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }
        """;

    /// <summary>
    /// Ignores the vertex colour and writes only _Tint, so a green pixel proves both that this
    /// program ran and that the material's property reached it.
    /// </summary>
    private const string TintProgram = """
        //! shader Test/Tint
        #version 330
        in vec4 fragColor;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Tint.rgb, 1.0); }
        """;

    /// <summary>
    /// Holds only for a camera centred on x = 0, y = 0. World y grows upwards and image rows grow
    /// downwards, so y is subtracted: (-4, 3.5) gives px = 160 - 72 = 88 and py = 90 - 63 = 27.
    /// Four bytes per pixel match the RGBA decoding in Shoot.
    /// </summary>
    private static (byte R, byte G, byte B) Seen(StbImageSharp.ImageResult img, float x, float y)
    {
        int px = (int)(W / 2 + x * PixelsPerUnit), py = (int)(H / 2 - y * PixelsPerUnit);
        int i = (py * img.Width + px) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static MeshRenderer Square(string name, float x, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        go.Transform.LocalScale = new Vector3(3, 3, 1);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void EffectsProgramsAndFogChangeWhatTheWindowShows()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null) return;
        screen.Use();
        var ctx = EngineContext.Reset(new ManualClock());
        ctx.Screen.SetResolution(W, H, false);
        var shot = Path.Combine(Path.GetTempPath(), $"window-post-{Guid.NewGuid():N}.png");
        try
        {
            using var window = RaylibBackend.TryOpen(W, H, "post", audio: false, out var reason)
                               ?? throw new Xunit.Sdk.XunitException("no window: " + reason);
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Orthographic = true;
            cam.OrthographicSize = 5;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;

            Square("white", -4, new Material("Unlit/Color") { Color = Color.White });
            var tinted = Square("tinted", 0, new Material("Unlit/Color") { ShaderAsset = Shader.Parse(TintProgram, "tint.shader") });
            tinted.SharedMaterial!.SetColor("_Tint", Color.Green);
            var sprite = new GameObject("sprite");
            sprite.Transform.Position = new Vector3(4, 0, 0);
            var tex = Texture2D.Solid(Color.Red);
            // One texture pixel at a third of a pixel per unit makes the sprite 3 units wide, the
            // same as the scale of the squares.
            sprite.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex, new Rect(0, 0, 1, 1)) { PixelsPerUnit = 1f / 3f };

            // Steps three frames so that a change made just before has been drawn. Every call
            // overwrites the same file, but the returned image is decoded into memory, so an
            // earlier result such as plain can still be compared later.
            StbImageSharp.ImageResult Shoot()
            {
                for (int i = 0; i < 3; i++) ctx.Loop.Step(1f / 60f, window);
                Assert.True(window.TrySaveScreenshot(shot, out var why), why);
                return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            }

            var plain = Shoot();
            Assert.Equal(((byte)255, (byte)255, (byte)255), Seen(plain, -4, 0));
            Assert.Equal(((byte)0, (byte)255, (byte)0), Seen(plain, 0, 0)); // the mesh program's own colour
            Assert.Equal(((byte)255, (byte)0, (byte)0), Seen(plain, 4, 0));
            // A point above the white square, 3.5 units up, where only the black background shows.
            Assert.Equal(((byte)0, (byte)0, (byte)0), Seen(plain, -4, 3.5f));

            // an effect before the see-through draws changes the opaque picture, not the sprite over it
            var profile = new PostEffectProfile();
            profile.AddShader(Shader.Parse(InvertProgram, "invert.shader"));
            // Kept in a variable because the bloom stage has to switch it off again.
            var invert = profile.AddSettings(new Invert());
            cam.GameObject.AddComponent<PostEffectVolume>().Profile = profile;
            var inverted = Shoot();
            Assert.Equal(((byte)0, (byte)0, (byte)0), Seen(inverted, -4, 0));
            // Green (0, 255, 0) inverts to (255, 0, 255), so the effect also covers what a custom
            // mesh program drew.
            Assert.Equal(((byte)255, (byte)0, (byte)255), Seen(inverted, 0, 0));
            // The black background turns white: the effect works on the full screen, not only
            // where meshes are.
            Assert.Equal(((byte)255, (byte)255, (byte)255), Seen(inverted, -4, 3.5f));
            Assert.Equal(((byte)255, (byte)0, (byte)0), Seen(inverted, 4, 0));

            // the glow spills light past the white square's edge
            invert.Active = false;
            // The threshold of 0.9 lets the white square feed the glow while the black background
            // adds nothing.
            profile.AddSettings(new Bloom { Intensity = 10, Threshold = 0.9f });
            var glowing = Shoot();
            var edge = Seen(glowing, -4, 1.9f);
            Assert.True(edge.R > 20 && edge.G > 20 && edge.B > 20, $"no glow beside the square: {edge}");
            // The same point was black in the first picture, so the light found there comes from
            // the bloom.
            Assert.Equal(((byte)0, (byte)0, (byte)0), Seen(plain, -4, 1.9f));

            // fog: a lit surface far in front of the camera takes the fog colour
            profile.Settings.OfType<Bloom>().Single().Active = false;
            var l = ctx.Rendering.Lighting;
            (l.Fog, l.FogColor, l.FogStartDistance, l.FogEndDistance) = (true, Color.Blue, 0f, 5f);
            var fogged = Shoot();
            Assert.Equal(((byte)0, (byte)0, (byte)255), Seen(fogged, -4, 0));
            Assert.Equal(((byte)0, (byte)255, (byte)0), Seen(fogged, 0, 0)); // a program of its own does its own fog
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so this also holds if the test
            // failed before the first screenshot.
            File.Delete(shot);
        }
    }
}
