using BenchmarkDotNet.Attributes;
using NLua;
using VornGameFrame;

namespace Bench;

/// <summary>
/// One world of 10,000 entities in 4 groups driven by 10 Lua systems (5 on the fixed step, 5 every
/// frame): the time of one frame with a fixed step, and the cost per entity row handed to Lua
/// beside a plain Lua loop doing the same work over the same rows.
/// </summary>
[MemoryDiagnoser]
public class EcsStepBench
{
    public const int Entities = 10_000;
    public const int Groups = 4;
    public const int Systems = 10;

    private GameWorldManager _mgr = null!;
    private LuaFunction _pureLua = null!;
    private int _rowsPerStep;

    [GlobalSetup]
    public void Setup()
    {
        Engine.EngineContext.Reset();
        LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.Error);
        var scripts = new MemoryScriptSource();
        EcsHost.Source = () => scripts;
        for (int k = 0; k < Groups; k++)
        {
            scripts.AddScript($"C/K{k}.txt", "return { v = 0 }");
            GameComponent.registeNameId($"C/K{k}.txt", k);
        }
        var world = new StringWriter();
        world.Write("local CS = require('CS') local W = {} function W.CreateSystems(w) ");
        for (int s = 0; s < Systems; s++)
        {
            int k = s % Groups;
            string phase = s < Systems / 2 ? "UpdateFixed" : "Update";
            scripts.AddScript($"S/S{s}.txt",
                $"local S = {{ acceptIds = {{ {k} }} }} function S.{phase}(sys, rows) for i = 1, #rows do local c = rows[i].K{k} c.v = c.v + 1 end end return S");
            world.Write($"w:AddSystem(CS.GameSystem('S/S{s}.txt')) ");
        }
        world.Write("end return W");
        scripts.AddScript("BenchWorld", world.ToString());
        scripts.AddScript(GameWorldManager.ScriptPath,
            "local CS = require('CS') local M = {} function M.Init(m) m:AddWorld(CS.GameWorld('BenchWorld'), false) end function M.OnInitOk(m) m:ActiveWorld(m:GetWorld('BenchWorld')) end return M");

        _mgr = GameWorldManager.GetInstance();
        _mgr.Init();
        var w = _mgr.GetWorld("BenchWorld")!;
        var om = w.ObjectManager;
        for (int i = 0; i < Entities; i++) om.CreateObject(false, "e").Add($"C/K{i % Groups}.txt");
        GameWorldManager.DeltaTime = () => 0.034f; // every frame takes a fixed step

        // the same work over the same row tables, without the host in between
        var env = LuaManager.Env;
        var groups = env.NewTable();
        for (int k = 0; k < Groups; k++)
            env.SetField(groups, (long)(k + 1), w.GetEntityGroupWithIdTable(env.NewList(new object?[] { (long)k }), null, null).GetEntities());
        env.SetGlobal("BENCH_GROUPS", groups);
        var loop = new StringWriter();
        loop.Write("return function() ");
        for (int s = 0; s < Systems; s++)
        {
            int k = s % Groups;
            loop.Write($"do local rows = BENCH_GROUPS[{k + 1}] for i = 1, #rows do local c = rows[i].K{k} c.v = c.v + 1 end end ");
        }
        loop.Write("end");
        _pureLua = (LuaFunction)env.DoString(loop.ToString(), "purelua")![0]!;
        _rowsPerStep = Entities / Groups * Systems;
        if (_rowsPerStep != RowsPerStep) throw new InvalidOperationException("row count");
        _mgr.Update(); // build the row caches once
    }

    private const int RowsPerStep = Entities / Groups * Systems;

    [Benchmark(Description = "Update+LateUpdate, one fixed step")]
    public void FrameWithFixedStep()
    {
        _mgr.Update();
        _mgr.LateUpdate();
    }

    [Benchmark(OperationsPerInvoke = RowsPerStep, Description = "per row delivered to Lua systems")]
    public void PerRowThroughSystems() => _mgr.Update();

    [Benchmark(Baseline = true, OperationsPerInvoke = RowsPerStep, Description = "per row, plain Lua loop")]
    public void PerRowPureLua() => LuaManager.Env.CallResults(_pureLua);
}
