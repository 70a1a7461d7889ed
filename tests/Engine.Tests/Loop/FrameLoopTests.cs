namespace Engine.Tests;

[Collection("engine")]
public class FrameLoopTests
{
    private sealed class Physics : MonoBehaviour
    {
        public float Sum;
        public int Steps;
        protected override void FixedUpdate() { Sum += Time.deltaTime; Steps++; }
    }

    [Theory]
    [InlineData(1f, 0.05f, 20)]
    [InlineData(0.5f, 0.05f, 20)]
    [InlineData(2f, 0.01f, 50)]
    [InlineData(0f, 0.05f, 10)]
    public void FixedStepsAddUpToTheScaledTime(float scale, float dt, int frames)
    {
        var ctx = EngineContext.Reset();
        ctx.Time.TimeScale = scale;
        var p = new GameObject("p").AddComponent<Physics>();
        ctx.Loop.Step(dt); // starts it; the steps of this frame count too
        for (int i = 1; i < frames; i++) ctx.Loop.Step(dt);
        // what the fixed steps saw adds up to the game time, less what is still accumulated
        Assert.InRange(ctx.Time.TimeSinceStart - p.Sum, -1e-4f, FrameLoop.FixedDeltaTime);
        Assert.Equal(p.Steps * FrameLoop.FixedDeltaTime, p.Sum, 4);
    }

    [Fact]
    public void AStalledFrameRunsAtMostEightFixedStepsAndTheBacklogIsDropped()
    {
        var ctx = EngineContext.Reset();
        var p = new GameObject("p").AddComponent<Physics>();
        ctx.Loop.Step(FrameLoop.FixedDeltaTime);
        Assert.Equal(1, p.Steps);
        ctx.Loop.Step(1f); // fifty steps were due
        Assert.Equal(1 + 8, p.Steps);
        ctx.Loop.Step(FrameLoop.FixedDeltaTime); // one frame's worth again, not the forty-two left over
        Assert.Equal(1 + 8 + 1, p.Steps);
    }

    [Fact]
    public void TimeAdvancesScaledAndUnscaled()
    {
        var ctx = EngineContext.Reset();
        ctx.Time.TimeScale = 0.25f;
        for (int i = 0; i < 4; i++) ctx.Loop.Step(0.5f);
        Assert.Equal((2f, 0.5f, 4), (Time.unscaledTime, Time.time, Time.frameCount));
        ctx.Loop.Step(-1f); // a clock going backwards never makes time run back
        Assert.Equal(2f, Time.unscaledTime);
    }
}
