/*
 * Renders a small lit scene in a real window and compares screenshots pixel by pixel, one with
 * every effect off against one for each effect switched on alone. The virtual screen must be in
 * use before the window opens, and the effects must be inactive before the first shot, which
 * serves as the baseline for all the others. Shoot steps the loop, saves the window to a temporary
 * file and decodes it again.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>
/// Each post effect of the game, with the shipped shaders, changes what the window shows: a
/// screenshot with it on differs from one with every effect off. Runs under a private virtual X
/// screen; where Xvfb is not installed there is nothing to check.
/// </summary>
[Collection("game")]
public sealed class WindowCustomEffectTests
{
    private const int W = 320, H = 180;

    /// <summary>
    /// The cube mesh is scaled, so size gives the edge lengths and at the middle of the box.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Color = color };
        return go;
    }

    private static Engine.Shader Shipped(string name) =>
        Engine.Shader.Parse(File.ReadAllText(RepoPaths.Path($"content/Shaders/PostProcessing/{name}.shader")), name + ".shader");

    [Fact]
    public void EachEffectChangesTheScreenshot()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null) return;
        screen.Use();
        var ctx = EngineContext.Reset(new ManualClock());
        ctx.Screen.SetResolution(W, H, false);
        var shot = Path.Combine(Path.GetTempPath(), $"window-custom-fx-{Guid.NewGuid():N}.png");
        try
        {
            // With a virtual screen running, a window that does not open is a failure, not a
            // reason to skip.
            using var window = RaylibBackend.TryOpen(W, H, "effects", audio: false, out var reason)
                               ?? throw new Xunit.Sdk.XunitException("no window: " + reason);
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 3, -8);
            cam.Transform.EulerAngles = new Vector3(20, 0, 0);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.2f, 0.3f, 0.5f);
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            // One unit high and centred at -0.5, so its top is at y 0, where the wall and lamp
            // rest or hover.
            Box("ground", new Vector3(0, -0.5f, 2), new Vector3(12, 1, 12), new Color(0.6f, 0.6f, 0.55f));
            Box("wall", new Vector3(-1.5f, 1, 2), new Vector3(2, 2, 2), new Color(0.8f, 0.5f, 0.3f));
            Box("lamp", new Vector3(2, 1, 1), new Vector3(1, 1, 1), Color.White);

            var profile = new PostEffectProfile();
            foreach (var n in new[] { "SSAO", "Distortion", "Blur" }) profile.AddShader(Shipped(n));
            var effects = new PostEffectSettings[]
            {
                new SSAO { intension = 1f }, new Distortion { intension = 1f }, new Blur { size = 2f }, new Bloom { Intensity = 8, Threshold = 0.8f },
            };
            // Switched off before being added, or the baseline would already contain an effect.
            foreach (var e in effects) { e.Active = false; profile.AddSettings(e); }
            cam.GameObject.AddComponent<PostEffectVolume>().Profile = profile;

            byte[] Shoot()
            {
                // Several frames are drawn before the shot, so that it shows the current settings.
                for (int i = 0; i < 3; i++) ctx.Loop.Step(1f / 60f, window);
                Assert.True(window.TrySaveScreenshot(shot, out var why), why);
                return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
            }

            var off = Shoot();
            foreach (var e in effects)
            {
                e.Active = true;
                var on = Shoot();
                // Off again before the next effect, so that each difference belongs to one effect.
                e.Active = false;
                int changed = 0;
                // Four bytes per pixel, with alpha left out. Differences of 5, 4 and 3 sum to 12
                // and do not count; 13 does.
                for (int i = 0; i < off.Length; i += 4)
                    if (Math.Abs(on[i] - off[i]) + Math.Abs(on[i + 1] - off[i + 1]) + Math.Abs(on[i + 2] - off[i + 2]) > 12) changed++;
                // More than 100 of the 57,600 pixels must change, so a few stray ones do not pass.
                Assert.True(changed > 100, $"{e.Name} changed only {changed} pixels");
            }
        }
        finally
        {
            // Delete does not throw for a missing file, so this also works when no shot was taken.
            File.Delete(shot);
        }
    }
}
