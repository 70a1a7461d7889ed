/*
 * Measures what the post effects add to a drawn frame by stepping one scene with them on and with
 * them off. Setup builds the context, window, camera, light, boxes and effect profile once, and
 * both benchmarks then share that state. Each goes through Frame, which sets the flag on the
 * effects and runs one loop step, so the two differ only in that flag.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using TestSupport;
using VornGameFrame;

namespace Bench;

/// <summary>
/// One drawn frame of a small lit scene in a 1280×720 window with the whole post stack on (the
/// game's occlusion, shimmer and blur with the shipped shaders, and the engine's bloom) against the
/// same frame with every effect off. Needs a screen:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- --filter '*PostStack*'
/// </summary>
[Config(typeof(Config))]
public class PostStackFrameBench
{
    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerSecondColumn("frames/s", 1, "frames drawn per second"));
    }

    private const int W = 1280, H = 720;

    private RaylibBackend? _window;
    private EngineContext? _ctx;
    private PostEffectSettings[] _effects = [];

    private static void Box(Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject("box");
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Color = color };
    }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.Reset(new ManualClock());
        _ctx.Screen.SetResolution(W, H, false);
        // A null result ends the setup here with the reason, so Frame can rely on a window being
        // there.
        _window = RaylibBackend.TryOpen(W, H, "post stack", audio: false, out var reason)
                  ?? throw new InvalidOperationException("no window (run under xvfb-run): " + reason);
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Transform.EulerAngles = new Vector3(20, 0, 0);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.5f);
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        Box(new Vector3(0, -0.5f, 2), new Vector3(12, 1, 12), new Color(0.6f, 0.6f, 0.55f));
        // Eight boxes in a row along x, with height cycling over three steps and depth over two: i
        // = 5 gives x 1.5, y 1.5, z 3.
        for (int i = 0; i < 8; i++)
            Box(new Vector3(-3.5f + i, 0.5f + (i % 3) * 0.5f, 1 + (i % 2) * 2), Vector3.One, new Color(0.8f, 0.5f, 0.3f));

        var profile = new PostEffectProfile();
        foreach (var n in new[] { "SSAO", "Distortion", "Blur" })
            profile.AddShader(Engine.Shader.Parse(File.ReadAllText(RepoPaths.Path($"content/Shaders/PostProcessing/{n}.shader")), n + ".shader"));
        // Kept in the field as well as added to the profile, because Frame switches the effects
        // through this array. Bloom has no shader loaded above.
        _effects = [new SSAO(), new Distortion(), new Blur(), new Bloom { Intensity = 5, Threshold = 1 }];
        foreach (var e in _effects) profile.AddSettings(e);
        cam.GameObject.AddComponent<PostEffectVolume>().Profile = profile;
    }

    private void Frame(bool effectsOn)
    {
        // Set before each step, so a frame does not depend on which benchmark ran last. The step
        // is a fixed 1/60 s, whatever the real frame time.
        foreach (var e in _effects) e.Active = effectsOn;
        _ctx!.Loop.Step(1f / 60f, _window!);
    }

    [Benchmark(Baseline = true)]
    public void StackOff() => Frame(false);

    [Benchmark]
    public void FullStack() => Frame(true);

    /// <summary>
    /// The window is still null if Setup threw before opening it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _window?.Dispose();
}
