namespace VornGameFrame;

/// <summary>Owns the one Lua environment of the process and runs the main Lua module.</summary>
public sealed class LuaManager : Singleton<LuaManager>
{
    private static LuaEnv? mEnv;
    private static readonly object EnvGate = new();

    /// <summary>
    /// The module loader the environment adds at creation (the resource manager's). Set before
    /// the first read of <see cref="Env"/>.
    /// </summary>
    public static LuaModuleLoader? CustomLoader { get; set; }

    public string mLuaMain = "frameworks.luamain";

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
        // bound to the logger that exists now, even if the singleton is replaced later
        var log = LogManager.GetInstance();
        var env = new LuaEnv(log.LogError, log.LogDebug, log.LogWarning);
        if (CustomLoader is { } loader) env.AddLoader(loader);
        return env;
    }

    /// <summary>Requires the main Lua module; failures are reported by the error hook only.</summary>
    public void InitLuaMain() => Env.DoString("require '" + mLuaMain + "'", "LuaMain");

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
