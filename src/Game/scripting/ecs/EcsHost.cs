using Engine;

namespace VornGameFrame;

/// <summary>
/// What the entity system takes from managers built elsewhere (scene roots, template instancing,
/// script text, the wall clock). Each has a working default so worlds run headless.
/// </summary>
public static class EcsHost
{
    /// <summary>A new root object for a world's entities (the game manager's, once it is wired).</summary>
    public static Func<string, GameObject> GetGameRoot { get; set; } = DefaultRoot;

    /// <summary>A new UI root object for a world's UI entities.</summary>
    public static Func<string, GameObject> GetGameUIRoot { get; set; } = DefaultUIRoot;

    /// <summary>Instantiates a loaded template (the resource manager's, once it is wired).</summary>
    public static Func<GameObject, GameObject> CreateGameObject { get; set; } = t => EngineObject.Instantiate(t);

    /// <summary>Gives an instance back (the resource manager's, once it is wired).</summary>
    public static Action<GameObject> DestroyGameObject { get; set; } = EngineObject.Destroy;

    /// <summary>Local wall clock the world time is read from.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Where script text comes from; the core's script source unless replaced.</summary>
    public static Func<IScriptSource?> Source { get; set; } = () => ScriptHost.Source;

    private static GameObject DefaultRoot(string name) => new(name);

    private static GameObject DefaultUIRoot(string name) => GameObject.CreateUI(name);

    public static void Reset()
    {
        GetGameRoot = DefaultRoot;
        GetGameUIRoot = DefaultUIRoot;
        CreateGameObject = t => EngineObject.Instantiate(t);
        DestroyGameObject = EngineObject.Destroy;
        Now = () => DateTime.Now;
        Source = () => ScriptHost.Source;
    }

    /// <summary>Loads a script module through the shared load rule; null on failure (already logged).</summary>
    internal static NLua.LuaTable? LoadModule(string path, out string chunkName)
    {
        var source = Source();
        var env = LuaManager.Env;
        if (source is null)
        {
            LogManager.GetInstance().LogError("加载脚本文件失败：" + path);
            chunkName = path;
            return null;
        }
        var r = ScriptModule.Load(env, source, path);
        chunkName = r.ChunkName;
        return r.Module;
    }

    internal static NLua.LuaFunction? Hook(NLua.LuaTable? module, string key)
        => module is null ? null : LuaManager.Env.GetField(module, key) as NLua.LuaFunction;

    // hooks when present; script errors go to the error hook; nothing is allocated per call
    internal static void Call(NLua.LuaFunction? f) { if (f is not null) LuaManager.Env.Invoke(f); }
    internal static void Call<T1>(NLua.LuaFunction? f, T1 a) { if (f is not null) LuaManager.Env.Invoke(f, a); }
    internal static void Call<T1, T2>(NLua.LuaFunction? f, T1 a, T2 b) { if (f is not null) LuaManager.Env.Invoke(f, a, b); }
    internal static void Call<T1, T2, T3>(NLua.LuaFunction? f, T1 a, T2 b, T3 c) { if (f is not null) LuaManager.Env.Invoke(f, a, b, c); }
    internal static void Call<T1, T2, T3, T4>(NLua.LuaFunction? f, T1 a, T2 b, T3 c, T4 d) { if (f is not null) LuaManager.Env.Invoke(f, a, b, c, d); }
    internal static void Call<T1, T2, T3, T4, T5>(NLua.LuaFunction? f, T1 a, T2 b, T3 c, T4 d, T5 e) { if (f is not null) LuaManager.Env.Invoke(f, a, b, c, d, e); }
    internal static void Call<T1, T2, T3, T4, T5, T6>(NLua.LuaFunction? f, T1 a, T2 b, T3 c, T4 d, T5 e, T6 g) { if (f is not null) LuaManager.Env.Invoke(f, a, b, c, d, e, g); }
}
