using BenchmarkDotNet.Attributes;
using NLua;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Cost of one call across the host/Lua boundary through the generated bindings, each beside a
/// plain Lua-to-Lua call measured in the same run. The Lua-side loops run <see cref="N"/> calls
/// per invocation. Aims: static and instance calls at most 3 times the Lua-to-Lua call, a value
/// type's constructor at most 5 times, a host-to-Lua call at most 3 times.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    public const int N = 1000;

    private LuaEnv _env = null!;
    private LuaFunction _luaToLua = null!, _static = null!, _instance = null!, _property = null!, _ctor = null!, _table = null!, _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.EngineContext.Reset();
        _env = new LuaEnv(e => throw new InvalidOperationException(e));
        _env.SetGlobal("mask", new Mask128());
        _env.SetGlobal("transform", new Engine.GameObject("bench").Transform);
        _env.DoString(@"
function twice(x) return 2 * x end
function loopLua(n) local f = twice local s = 0 for i = 1, n do s = s + f(i) end return s end
function loopStatic(n) local f = CS.System.BitConverter.DoubleToInt64Bits local s = 0 for i = 1, n do s = s + f(i) end return s end
function loopInstance(n) local m = mask local s = 0 for i = 1, n do if m:Get(i) then s = s + 1 end end return s end
function loopProperty(n) local t = transform local s = 0 for i = 1, n do s = s + t.ChildCount end return s end
function loopCtor(n) local V = CS.System.Numerics.Vector3 local v for i = 1, n do v = V(i, 0, 0) end return v.X end
function loopTable(n) local v for i = 1, n do v = { X = i, Y = 0, Z = 0 } end return v.X end
", "bench");
        _target = Global("twice");
        _luaToLua = Global("loopLua");
        _static = Global("loopStatic");
        _instance = Global("loopInstance");
        _property = Global("loopProperty");
        _ctor = Global("loopCtor");
        _table = Global("loopTable");
    }

    private LuaFunction Global(string name) => (LuaFunction)_env.GetGlobal(name)!;

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double LuaToLua() => _env.Evaluate<int, double>(_luaToLua, N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaToHostStatic() => _env.Evaluate<int, double>(_static, N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaToHostInstance() => _env.Evaluate<int, double>(_instance, N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaToHostProperty() => _env.Evaluate<int, double>(_property, N);

    [Benchmark(OperationsPerInvoke = N, Description = "LuaToHostConstructor (Vector3)")]
    public double LuaToHostConstructor() => _env.Evaluate<int, double>(_ctor, N);

    // what a value made in Lua alone costs, allocation and collection included
    [Benchmark(OperationsPerInvoke = N, Description = "Lua table of three fields")]
    public double LuaTable() => _env.Evaluate<int, double>(_table, N);

    [Benchmark(OperationsPerInvoke = N)]
    public long HostToLua()
    {
        long s = 0;
        for (int i = 0; i < N; i++) s += _env.Evaluate<long, long>(_target, i);
        return s;
    }
}
