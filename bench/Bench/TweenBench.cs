using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 10,000 running tweens of local positions (endless yoyo loops, so they stay running) advanced
/// by one frame. The baseline writes the same eased positions to the same transforms straight
/// from a loop, so the ratio is what the tween runner costs on top of the writes themselves.
/// Aim: under 1 ms and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    public const int Tweens = 10_000;
    private const float Dt = 1f / 60f;
    private const float Duration = 2f;

    private EngineContext _ctx = null!;
    private Transform[] _transforms = null!;
    private float _elapsed;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.Reset();
        _transforms = new Transform[Tweens];
        for (int i = 0; i < Tweens; i++)
        {
            var t = new GameObject($"t{i}").Transform;
            _transforms[i] = t;
            Engine.Tweens.LocalMove(t, new Vector3(i, 1f, 0f), Duration).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        // let the tweens take their start values and the list settle before measuring
        for (int i = 0; i < 3; i++) _ctx.Tweens.Update(Dt);
    }

    [Benchmark(Baseline = true, Description = "the same writes from a loop")]
    public void DirectWrites()
    {
        _elapsed += Dt;
        float u = _elapsed % Duration / Duration;
        float k = EaseMath.Evaluate(Ease.InOutQuad, u);
        var all = _transforms;
        for (int i = 0; i < all.Length; i++) all[i].LocalPosition = Vector3.Lerp(Vector3.Zero, new Vector3(i, 1f, 0f), k);
    }

    [Benchmark(Description = "10,000 tweens, one frame")]
    public void RunnerFrame() => _ctx.Tweens.Update(Dt);
}
