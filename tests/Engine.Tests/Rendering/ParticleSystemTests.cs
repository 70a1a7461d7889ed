/*
 * Checks particle emission by stepping the engine loop by hand with fixed time steps, so that
 * counts, ages and positions can be worked out on paper. Each test resets the shared engine
 * context first, and the collection attribute keeps xUnit from running these tests in parallel
 * with others that use the same context. One test follows a continuous system through stop, replay
 * and clear; the other follows a one-shot with a child system.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class ParticleSystemTests
{
    [Fact]
    public void EmitsAtItsRateMovesParticlesAndRunsOutAfterStop()
    {
        var ctx = EngineContext.Reset();
        GlobalRandom.InitState(7);
        float before = GlobalRandom.value;
        // Seeding again rewinds the sequence, so the next value must equal before unless emission
        // has drawn from it meanwhile.
        GlobalRandom.InitState(7);

        var go = new GameObject("fx");
        go.Transform.Position = new Vector3(0, 1, 0);
        var ps = go.AddComponent<ParticleSystem>(); // plays on awake
        ps.EmissionRate = 10f;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        ps.ConeAngle = 0f;
        go.AddComponent<ParticleSystemRenderer>().SortingOrder = 3;
        Assert.True(ps.IsPlaying);

        for (int i = 0; i < 5; i++) ctx.Loop.Step(0.1f);
        Assert.Equal(5, ps.ParticleCount);
        var oldest = ps.Particles[0];
        Assert.Equal(0f, oldest.Position.X, 4);
        Assert.InRange(oldest.Position.Z, 0.7f, 0.9f); // forward at 2 per second for 0.4 s
        Assert.Equal(before, GlobalRandom.value);       // the game's random sequence is untouched

        ps.Stop();
        Assert.False(ps.IsEmitting);
        // 1.1 s without emission outlasts the 1 s lifetime of even the youngest particle.
        for (int i = 0; i < 11; i++) ctx.Loop.Step(0.1f);
        Assert.True(ps.IsStopped);

        ps.Play();
        ctx.Loop.Step(0.1f);
        Assert.Equal(1, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void OneShotEndsAfterItsDurationAndChildrenFollowPlay()
    {
        var ctx = EngineContext.Reset();
        var root = new GameObject("fx");
        var ps = root.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.1f;
        ps.EmissionRate = 50f;
        var child = new GameObject("spark");
        child.Transform.SetParent(root.Transform);
        var cps = child.AddComponent<ParticleSystem>();
        cps.PlayOnAwake = false;

        ps.Play();
        Assert.True(cps.IsPlaying);
        for (int i = 0; i < 10; i++) ctx.Loop.Step(0.05f);
        Assert.True(ps.IsStopped);   // 10 particles over 0.2 s, each gone 0.1 s later
        Assert.True(cps.IsPlaying);  // the child loops
    }
}
