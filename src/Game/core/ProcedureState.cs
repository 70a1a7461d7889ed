namespace VornGameFrame;

/// <summary>
/// A state that may run a procedure script: a chunk returning a table whose functions are called
/// once per frame by progress value.
/// </summary>
public class ProcedureState : FSMState
{
    private static readonly string[] StateFunctionNames =
        { "BeginStateUpdate", "WaittingStateUpdate", "ProgressStateUpdate", "EndStateUpdate" };

    /// <summary>The table returned by the procedure script; the scripts can read and replace it.</summary>
    public object? data;

    protected readonly Dictionary<int, object?> stateProgressFunctionMaps = new();

    public override string Name => "ProcedureState";

    public override void OnEnter() => base.OnEnter();

    public override void OnLeave() => base.OnLeave();

    public void InitStateFunction(string mLuaScript)
    {
        string chunkName = mLuaScript;
        string? text = null;
        var source = ScriptHost.Source;
        if (source is not null) text = source.LoadLuaScript(mLuaScript, out chunkName);
        if (string.IsNullOrEmpty(text))
        {
            // keep the map and data of the last good load
            LogManager.GetInstance().LogError("加载脚本文件失败：" + mLuaScript);
            return;
        }

        var env = ScriptHost.Env;
        var results = env?.DoChunk(text, chunkName) ?? Array.Empty<object?>();
        if (env is null || results.Length == 0)
        {
            LogManager.GetInstance().LogError("加载脚本返回类型不正确：" + chunkName);
            return;
        }
        if (!env.IsTable(results[0]))
        {
            data = null;
            stateProgressFunctionMaps.Clear();
            LogManager.GetInstance().LogError("加载脚本返回类型不正确：" + chunkName);
            return;
        }

        data = results[0];
        stateProgressFunctionMaps.Clear();
        for (int i = 0; i < StateFunctionNames.Length; i++)
            stateProgressFunctionMaps[i] = env.GetField(data!, StateFunctionNames[i]);
    }

    public override void Update()
    {
        if (!stateProgressFunctionMaps.TryGetValue(stateProgress, out var fn) || fn is null) return;
        // Lua errors are logged by the environment's hook and the call just returns
        ScriptHost.Env?.Call(fn);
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        // keep the splash sequence drawn above whatever the procedures open under the same parent
        var splash = GameManager.GetInstanceNotCreate() is { SplashScreenState: not -1 } gm ? gm.mSplashScreen : null;
        if (splash is not null && !splash.IsDestroyed) splash.Transform.SetAsLastSibling();
    }

    /// <summary>The registry of the fixed scene objects, made on first use; none in a scene without them.</summary>
    protected static GameManager? FixedObjects()
    {
        if (GameManager.GetInstanceNotCreate() is { } gm) return gm;
        try { return GameManager.GetInstance(); }
        catch (InvalidOperationException) { return null; }
    }
}
