using NLua;

namespace VornGameFrame;

public enum ScriptLoadOutcome
{
    /// <summary>No chunk text (missing or empty).</summary>
    Missing,
    /// <summary>The chunk failed or its first result is not a table.</summary>
    NoTable,
    Ok,
}

public sealed record ScriptLoadResult(ScriptLoadOutcome Outcome, LuaTable? Module, string ChunkName);

/// <summary>The shared way host objects load a script module from a script path.</summary>
public static class ScriptModule
{
    /// <summary>
    /// Loads the module of a script path. <paramref name="chunkNameInMessage"/> chooses what follows the
    /// wrong-type prefix: the path (default) or the chunk name.
    /// </summary>
    public static ScriptLoadResult Load(LuaEnv env, IScriptSource source, string path, bool chunkNameInMessage = false)
    {
        string? text;
        string chunkName;
        try { text = source.LoadLuaScript(path, out chunkName); }
        catch (Exception e)
        {
            env.ErrorHook(e.ToString());
            text = null;
            chunkName = path;
        }
        if (string.IsNullOrEmpty(text))
        {
            LogManager.GetInstance().LogError("加载脚本文件失败：" + path);
            return new(ScriptLoadOutcome.Missing, null, chunkName);
        }
        var results = env.DoString(text, chunkName);
        if (results is not { Length: > 0 } || results[0] is not LuaTable module)
        {
            LogManager.GetInstance().LogError("加载脚本返回类型不正确：" + (chunkNameInMessage ? chunkName : path));
            if (results is not null)
                foreach (var r in results) (r as LuaBase)?.Dispose();
            return new(ScriptLoadOutcome.NoTable, null, chunkName);
        }
        for (int i = 1; i < results.Length; i++) (results[i] as LuaBase)?.Dispose();
        return new(ScriptLoadOutcome.Ok, module, chunkName);
    }

    /// <summary>A function of the module by its fixed name, or null when the module does not define one.</summary>
    public static LuaFunction? Hook(LuaEnv env, LuaTable module, string name) => env.GetField(module, name) as LuaFunction;
}
