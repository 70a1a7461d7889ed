using BenchmarkDotNet.Attributes;
using NLua;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Cost of one call across the host/Lua boundary, each beside a plain Lua-to-Lua call measured in
/// the same run. The Lua-side loops run <see cref="N"/> calls per invocation.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    public const int N = 1000;

    public sealed class Host
    {
        public long Twice(long x) => 2 * x;
    }

    private LuaEnv _env = null!;
    private LuaFunction _luaToLua = null!, _luaToStatic = null!, _luaToInstance = null!, _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(e => throw new InvalidOperationException(e));
        _env.SetGlobal("host", new Host());
        _env.DoString(@"
function twice(x) return 2 * x end
function loopLua(n) local f = twice local s = 0 for i = 1, n do s = s + f(i) end return s end
function loopStatic(n) local f = CS.System.BitConverter.DoubleToInt64Bits local s = 0 for i = 1, n do s = s + f(i) end return s end
function loopInstance(n) local h = host local s = 0 for i = 1, n do s = s + h:Twice(i) end return s end
", "bench");
        _target = (LuaFunction)_env.GetGlobal("twice")!;
        _luaToLua = (LuaFunction)_env.GetGlobal("loopLua")!;
        _luaToStatic = (LuaFunction)_env.GetGlobal("loopStatic")!;
        _luaToInstance = (LuaFunction)_env.GetGlobal("loopInstance")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public object? LuaToLua() => _env.CallResults(_luaToLua, N);

    [Benchmark(OperationsPerInvoke = N)]
    public object? LuaToHostStatic() => _env.CallResults(_luaToStatic, N);

    [Benchmark(OperationsPerInvoke = N)]
    public object? LuaToHostInstance() => _env.CallResults(_luaToInstance, N);

    [Benchmark(OperationsPerInvoke = N)]
    public long HostToLua()
    {
        long s = 0;
        for (int i = 0; i < N; i++) s += _env.Call<long>(_target, (long)i);
        return s;
    }
}
