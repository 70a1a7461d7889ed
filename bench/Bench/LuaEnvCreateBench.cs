using BenchmarkDotNet.Attributes;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Creating the game's Lua environment (sandbox, built-in modules, the "CS" root) beside creating
/// a bare state of the binding library. The aim is under 20 ms.
/// </summary>
[MemoryDiagnoser]
public class LuaEnvCreateBench
{
    [Benchmark(Baseline = true, Description = "bare binding-library state")]
    public void BareState()
    {
        using var lua = new NLua.Lua();
    }

    [Benchmark(Description = "game environment, first script touching CS")]
    public object? GameEnvironment()
    {
        using var env = new LuaEnv(_ => { });
        return env.DoString("local go = CS.Engine.GameObject return go ~= nil", "bench");
    }
}
