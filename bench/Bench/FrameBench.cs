using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame with 10,000 objects, each with an Update behaviour, in chains 8 deep.
/// The baseline calls the same Update on the same objects straight from an array, so the
/// ratio is what the frame loop costs on top of the behaviours' own work.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Objects = 10_000;
    public const int Depth = 8;

    private EngineContext _ctx = null!;
    private HeadlessBackend _backend = null!;
    private Drifter[] _all = null!;

    public sealed class Drifter : MonoBehaviour
    {
        private static readonly Vector3 Step = new(0f, 0.001f, 0f);
        public int Ticks;
        protected override void Update() => Tick();
        public void Tick()
        {
            Ticks++;
            Transform.LocalPosition += Step;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.Reset();
        _backend = new HeadlessBackend();
        _all = new Drifter[Objects];
        for (int chain = 0; chain < Objects / Depth; chain++)
        {
            Transform? parent = null;
            for (int d = 0; d < Depth; d++)
            {
                var go = new GameObject($"n{chain}_{d}");
                if (parent is not null) go.Transform.SetParent(parent, false);
                _all[chain * Depth + d] = go.AddComponent<Drifter>();
                parent = go.Transform;
            }
        }
        // run the Starts and let the lists settle before measuring
        for (int i = 0; i < 3; i++) _ctx.Loop.Step(1f / 60f, _backend);
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.Dispose();

    [Benchmark(Baseline = true, Description = "updates called directly")]
    public void DirectUpdates()
    {
        var all = _all;
        for (int i = 0; i < all.Length; i++) all[i].Tick();
    }

    [Benchmark(Description = "one headless frame")]
    public void Frame() => _ctx.Loop.Step(1f / 60f, _backend);
}
