using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 100 world skeletons of 30 bones, each with an attachment per bone, playing a keyed loop on
/// track 0 and a half-covering one on track 1. The baseline only composes the 30 world transforms
/// of each skeleton, so the ratio is what the animation state's advance, mixing and posing cost on
/// top; the frame adds building the meshes.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBench
{
    public const int Skeletons = 100;
    public const int Bones = 30;

    private EngineContext _ctx = null!;
    private HeadlessBackend _backend = null!;
    private Skeleton[] _skeletons = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.Reset();
        _backend = new HeadlessBackend();
        var data = SkeletonJson.Parse(Json(), "bench.skeleton");
        SkeletonJson.BindAtlas(data, "bench.skeleton", 64, 64, _ => new Rect(0, 0, 8, 8));
        _skeletons = new Skeleton[Skeletons];
        for (int i = 0; i < Skeletons; i++)
        {
            var a = new GameObject("s" + i).AddComponent<SkeletalAnimator>();
            a.SkeletonData = data;
            a.AnimationName = "walk";
            a.Initialize(true);
            a.AnimationState!.SetAnimation(1, "wave", true)!.Alpha = 0.5f;
            // spread the phases so the keys searched differ
            a.AnimationState.Update(i * 0.013f);
            _skeletons[i] = a.Skeleton!;
        }
        for (int i = 0; i < 3; i++) _ctx.Loop.Step(1f / 60f, _backend);
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.Dispose();

    [Benchmark(Baseline = true, Description = "world transforms only")]
    public void WorldTransforms()
    {
        foreach (var s in _skeletons) s.UpdateWorldTransform();
    }

    [Benchmark(Description = "advance and pose")]
    public void AdvanceAndPose() => _ctx.Skeletons.Advance(1f / 60f);

    [Benchmark(Description = "one headless frame")]
    public void Frame() => _ctx.Loop.Step(1f / 60f, _backend);

    /// <summary>A root with three chains of bones, every bone keyed on rotation and translation.</summary>
    private static string Json()
    {
        var bones = new JsonArray { new JsonObject { ["name"] = "b0" } };
        var slots = new JsonArray();
        var atts = new JsonObject();
        var walk = new JsonObject();
        var wave = new JsonObject();
        for (int i = 0; i < Bones; i++)
        {
            string name = "b" + i;
            if (i > 0) bones.Add(new JsonObject { ["name"] = name, ["parent"] = i <= 3 ? "b0" : "b" + (i - 3), ["x"] = 10, ["rotation"] = i * 12 });
            slots.Add(new JsonObject { ["name"] = name, ["bone"] = name, ["attachment"] = "part" });
            atts[name] = new JsonObject { ["part"] = new JsonObject { ["sprite"] = "part", ["x"] = 5 } };
            var rotate = new JsonArray();
            var translate = new JsonArray();
            for (int k = 0; k <= 8; k++)
            {
                rotate.Add(new JsonObject { ["time"] = k / 8.0, ["angle"] = 20 * Math.Sin(k * Math.PI / 4 + i) });
                translate.Add(new JsonObject { ["time"] = k / 8.0, ["x"] = Math.Cos(k * Math.PI / 4), ["y"] = 0 });
            }
            walk[name] = new JsonObject { ["rotate"] = rotate, ["translate"] = translate };
            if (i % 2 == 0) wave[name] = new JsonObject { ["rotate"] = rotate.DeepClone() };
        }
        return new JsonObject
        {
            ["atlas"] = new JsonObject { ["asset"] = "bench.png", ["name"] = "bench" },
            ["bones"] = bones, ["slots"] = slots,
            ["skins"] = new JsonArray { new JsonObject { ["name"] = "default", ["attachments"] = atts } },
            ["animations"] = new JsonObject
            {
                ["walk"] = new JsonObject { ["bones"] = walk },
                ["wave"] = new JsonObject { ["duration"] = 1.5, ["bones"] = wave },
            },
        }.ToJsonString();
    }
}
