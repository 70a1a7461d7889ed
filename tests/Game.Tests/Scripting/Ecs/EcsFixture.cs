using Game.Tests.Core;
using NLua;
using VornGameFrame;

namespace Game.Tests.Scripting.Ecs;

/// <summary>A fresh Lua environment (the test environment resets the rest), in-memory scripts and a fixed frame time.</summary>
internal sealed class EcsFixture : IDisposable
{
    public TestEnv T { get; } = new();
    public MemoryScriptSource Scripts { get; } = new();

    public EcsFixture()
    {
        EcsHost.Source = () => Scripts;
        ScriptHost.EnvProvider = () => LuaManager.Env;
        GameWorldManager.DeltaTime = () => 0.016f;
        // a recorder the test scripts append to
        Env.DoString("LOG = {} function rec(s) LOG[#LOG + 1] = s end", "fixture");
    }

    public LuaEnv Env => LuaManager.Env;
    public GameWorldManager Mgr => GameWorldManager.GetInstance();

    public EcsFixture Script(string path, string text)
    {
        Scripts.AddScript(path, text);
        return this;
    }

    /// <summary>Registers a component type whose module is a plain table, optionally with hooks.</summary>
    public EcsFixture Component(string path, int id, string body = "")
    {
        Scripts.AddScript(path, "local C = {} " + body + " return C");
        GameComponent.registeNameId(path, id);
        return this;
    }

    public object? Eval(string chunk)
    {
        var r = Env.DoString(chunk, "test");
        Assert.True(r is not null, "chunk failed: " + string.Join(" | ", Errors));
        return r!.Length > 0 ? r[0] : null;
    }

    /// <summary>Runs a chunk with the globals given as (name, value) pairs set first.</summary>
    public object? Eval(string chunk, params (string Name, object? Value)[] globals)
    {
        foreach (var (n, v) in globals) Env.SetGlobal(n, v);
        return Eval(chunk);
    }

    public string[] Log()
    {
        var t = (LuaTable)Env.GetGlobal("LOG")!;
        var list = new List<string>();
        for (long i = 1; Env.GetField(t, i) is { } v; i++) list.Add(v.ToString()!);
        return list.ToArray();
    }

    public void ClearLog() => Env.DoString("LOG = {}", "fixture");

    private string[] Lines(string tag) => T.ConsoleTexts().Where(l => l.Contains(tag)).Select(l => l[(l.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..]).ToArray();
    public string[] Errors => Lines(" [ERROR]:");
    public string[] Warnings => Lines(" [WARN]:");

    public GameWorld World(string name, string script = "return {}")
    {
        Scripts.AddScript(name, script);
        return new GameWorld(name);
    }

    public void Dispose()
    {
        T.Dispose();
    }
}
