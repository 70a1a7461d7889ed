/*
 * Stands in for the script layer so that driver code can be tested without a Lua runtime. FakeLua
 * answers lookups from dictionaries the test fills and records what the host is asked to do, while
 * FakeFn plays a callable global and FakeSource supplies script text by path.
 */
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>A Lua function stand-in: runs a host action when called.</summary>
public sealed class FakeFn
{
    public string Name { get; }
    public Action? Body { get; }
    public FakeFn(string name, Action? body = null) { Name = name; Body = body; }
    public override string ToString() => Name;
}

/// <summary>Script host stand-in: globals and tables are dictionaries, chunks are canned results.</summary>
public sealed class FakeLua : IScriptHost
{
    public Dictionary<string, object> Globals = new();
    public Dictionary<string, object?[]> Chunks = new();
    public List<(object Fn, object?[] Args)> Calls = new();
    /// <summary>
    /// Holds calls, chunks, registrations and the main start in one sequence, so order across these
    /// kinds can be asserted; Calls keeps the arguments.
    /// </summary>
    public List<string> Events = new();
    public int Collections;

    public object? GetGlobal(string name) => Globals.GetValueOrDefault(name);
    /// <summary>
    /// A table must be a dictionary of this exact type, or the cast throws; a missing key gives
    /// null.
    /// </summary>
    public object? GetField(object table, string key) => ((Dictionary<string, object?>)table).GetValueOrDefault(key);
    public bool IsTable(object? value) => value is Dictionary<string, object?>;
    public object NewTable(IReadOnlyDictionary<string, object?> fields) => new Dictionary<string, object?>(fields);

    /// <summary>
    /// Recorded before the body runs, so nested calls appear after their caller. Functions that are
    /// not a FakeFn are recorded too, and the result is empty.
    /// </summary>
    public object?[] Call(object function, params object?[] args)
    {
        Calls.Add((function, args));
        Events.Add("call " + function);
        (function as FakeFn)?.Body?.Invoke();
        return Array.Empty<object?>();
    }

    /// <summary>
    /// Results are looked up by the chunk's text, not its name; unknown text yields an empty array.
    /// </summary>
    public object?[] DoChunk(string text, string chunkName)
    {
        Events.Add("chunk " + chunkName);
        return Chunks.GetValueOrDefault(text) ?? Array.Empty<object?>();
    }

    public void InitLuaMain() => Events.Add("luamain");
    public void CollectStep() => Collections++;
    public Action<string, object>? OnRegister;
    public void RegisterObject(string name, object obj) { Events.Add("register " + name); OnRegister?.Invoke(name, obj); }
}

/// <summary>Script source stand-in: path → (text, chunk name).</summary>
public sealed class FakeSource : IScriptSource
{
    public Dictionary<string, string> Texts = new();
    public string? LoadLuaScript(string path, out string chunkName)
    {
        chunkName = path.ToLowerInvariant();
        return Texts.GetValueOrDefault(path);
    }
}
