namespace VornGameFrame;

/// <summary>Owns the one Lua environment of the process and runs the main Lua module.</summary>
public sealed class LuaManager : Singleton<LuaManager>
{
    private static LuaEnv? mEnv;
    private static readonly object EnvGate = new();

    /// <summary>
    /// The module loader the environment asks after the built-in modules (the resource manager's).
    /// Read at each lookup, so it may be set before or after the environment exists.
    /// </summary>
    public static LuaModuleLoader? CustomLoader { get; set; }

    public const string DefaultLuaMain = "frameworks.luamain";

    public string mLuaMain = DefaultLuaMain;

    /// <summary>The environment, created on first read and the same for the rest of the process.</summary>
    public static LuaEnv Env
    {
        get
        {
            var env = Volatile.Read(ref mEnv);
            if (env is not null) return env;
            lock (EnvGate)
                return mEnv ??= Create();
        }
    }

    private static LuaEnv Create()
    {
        // the hook is bound to the logger that exists now, even if the singleton is replaced later
        var log = LogManager.GetInstance();
        var env = new LuaEnv(log.LogError, m => LogManager.GetInstance().LogDebug(m), m => LogManager.GetInstance().LogWarning(m));
        env.AddLoader((ref string name) => CustomLoader is { } loader ? loader(ref name) : null);
        return env;
    }

    /// <summary>Makes this environment the one the core's script seam hands out.</summary>
    public static void InstallScriptHost() => ScriptHost.EnvProvider = () => Env;

    /// <summary>Requires the main Lua module; failures are reported by the error hook only.</summary>
    public void InitLuaMain() => Env.DoString("require '" + mLuaMain + "'", "LuaMain");

    /// <summary>The environment if one was made, without making it.</summary>
    internal static LuaEnv? Existing => Volatile.Read(ref mEnv);

    /// <summary>Drops the environment so the next read creates a fresh one. Tests only.</summary>
    internal static void ResetForTests()
    {
        lock (EnvGate)
        {
            mEnv?.Dispose();
            mEnv = null;
            CustomLoader = null;
        }
    }
}
