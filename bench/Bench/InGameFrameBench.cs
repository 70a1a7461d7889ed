using BenchmarkDotNet.Attributes;
using NLua;
using VornGameFrame;

namespace Bench;

/// <summary>
/// One frame of the demo's in-game scene (five movers driven by Lua systems, the in-game screen's
/// Lua behaviour, the game-server connection): time and bytes allocated, beside 1000 Lua-to-Lua
/// calls in the same environment. The aim is no allocation at all in the steady state.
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
        _calls = (LuaFunction)LuaManager.Env.DoString(
            "local function twice(x) return 2 * x end return function() local s = 0 for i = 1, 1000 do s = s + twice(i) end return s end", "bench")![0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true, Description = "1000 Lua-to-Lua calls")]
    public long LuaCalls() => LuaManager.Env.Evaluate<long>(_calls);

    [Benchmark(Description = "in-game frame")]
    public int InGameFrame() => _scene.Run(1);
}
