namespace VornGameFrame;

/// <summary>
/// The Lua environment as the core sees it. The scripting layer implements it and installs it in
/// <see cref="ScriptHost"/>; until then every Lua-facing step of the core is a guarded no-op.
/// Function and table values are opaque references owned by the environment.
/// </summary>
public interface IScriptHost
{
    /// <summary>A global of the environment's global table, or null when absent.</summary>
    object? GetGlobal(string name);

    /// <summary>A field of a Lua table, or null when absent.</summary>
    object? GetField(object table, string key);

    bool IsTable(object? value);

    /// <summary>A new table of a dictionary; nested dictionaries and lists become tables too.</summary>
    object NewTable(IReadOnlyDictionary<string, object?> fields);

    /// <summary>Calls a Lua function. Errors go to the environment's error hook and give no results.</summary>
    object?[] Call(object function, params object?[] args);

    /// <summary>Runs a chunk under a name. Errors go to the error hook and give no results.</summary>
    object?[] DoChunk(string text, string chunkName);

    /// <summary>Requires the Lua main module.</summary>
    void InitLuaMain();

    /// <summary>Releases references host objects have dropped (not a full heap collection).</summary>
    void CollectStep();

    /// <summary>Registers a host object for the scripts under a name.</summary>
    void RegisterObject(string name, object obj);
}

/// <summary>Where the chunk text of a script asset comes from (the resource manager).</summary>
public interface IScriptSource
{
    /// <summary>The chunk text of a script path, or null; <paramref name="chunkName"/> is the asset found.</summary>
    string? LoadLuaScript(string path, out string chunkName);
}

/// <summary>
/// The two ways up from the core and the scripting layer, wired at start-up by <see cref="GameBoot"/>:
/// the Lua environment and where script chunks come from. Both are optional, so the core runs
/// without Lua (and tests put their own in).
/// </summary>
public static class ScriptHost
{
    /// <summary>Up from the core to the Lua layer: yields the environment, creating it on first use; null while none is installed.</summary>
    public static Func<IScriptHost?>? EnvProvider { get; set; }

    /// <summary>Up from the scripting layer to the resources: the script chunks (the resource manager once installed).</summary>
    public static IScriptSource? Source { get; set; }

    /// <summary>The environment, or null. Never throws: a failing provider counts as no environment.</summary>
    public static IScriptHost? Env
    {
        get
        {
            var p = EnvProvider;
            if (p is null) return null;
            try { return p(); }
            catch (Exception e)
            {
                Engine.EngineLog.Error("script environment unavailable: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>Drops every hook; tests start clean with it.</summary>
    public static void Reset()
    {
        EnvProvider = null;
        Source = null;
    }
}
