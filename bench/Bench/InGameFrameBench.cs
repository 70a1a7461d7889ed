using BenchmarkDotNet.Attributes;
using NLua;
using VornGameFrame;

namespace Bench;

/// <summary>
/// One frame of the demo town in steady state with every system on (streamed cells, the occlusion
/// culler, the cars, the townswoman, the in-game controls, the Lua behaviours and systems, the
/// game-server connection, the post effects recorded as both backends do), headless so it is the
/// host's time without the drawing: time and bytes allocated, beside 1000 Lua-to-Lua calls in the
/// same environment. Aims: under 4 ms and no allocation at all.
/// </summary>
[MemoryDiagnoser]
public class InGameFrameBench
{
    private InGameScene _scene = null!;
    private LuaFunction _calls = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new InGameScene();
        // the cars round their loops, the cells' removal delays and the first collections are past
        _scene.Run(600);
        if (_scene.MissingTownSystems() is { Count: > 0 } missing) throw new InvalidOperationException("the town is not all on: " + string.Join(", ", missing));
        _calls = (LuaFunction)LuaManager.Env.DoString(
            "local function twice(x) return 2 * x end return function() local s = 0 for i = 1, 1000 do s = s + twice(i) end return s end", "bench")![0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true, Description = "1000 Lua-to-Lua calls")]
    public long LuaCalls() => LuaManager.Env.Evaluate<long>(_calls);

    [Benchmark(Description = "town frame")]
    public int TownFrame() => _scene.Run(1);
}
