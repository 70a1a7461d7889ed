using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>A named scene-object reference handed to a script module.</summary>
[Serializable]
public class Injection
{
    public string name = "";
    public GameObject? value;
}

/// <summary>
/// Gives a scene object a Lua script module: loads it at creation, forwards the object's
/// lifecycle, physics and animation notices to the module's hooks, and binds UI events of any
/// object to Lua callbacks. Without a module it stays inert.
/// </summary>
public partial class LuaBehaviour : MonoBehaviour
{
    /// <summary>Seconds of real time a press must last to become a long press.</summary>
    public const float LongPressSeconds = 0.5f;

    public string mLuaScript = "";
    public Injection[] mInjections = Array.Empty<Injection>();

    [NonSerialized] public LuaTable? mLuaModule;
    [NonSerialized] public bool needReloadLua;
    public string mAssetName = "";

    [NonSerialized] private LuaFunction? mAwake, mOnEnable, mStart, mUpdate, mLateUpdate, mOnDestroy, mOnDisable,
        mOnTransformChildrenChanged, mInit, mOnActive, mOnInactive, mOnDataChange, mOnTriggerExit, mOnTriggerEnter,
        mOnControllerColliderHit, mOnAnimationEvent;

    [NonSerialized] private Dictionary<GameObject, LuaLongPressEvent> mLongPressEvents = NewLongPressMap();
    [NonSerialized] private EventCallback<string, string>? mFileChanged;

    private static LogManager Log => LogManager.GetInstance();

    internal static LuaEnv Env => LuaManager.Env;

    // ---- creation and loading ----

    protected override void Awake()
    {
        mFileChanged = OnFileChanged;
        FileEventUtil.Add(FileEventUtil.FileEvent_Changed, mFileChanged);
        InitLuaScript();
    }

    /// <summary>
    /// Loads (or reloads) the module. A reload tells the old module "OnDestroy" before the new chunk
    /// runs; when the chunk gives no table the behaviour goes on with the old module, which then
    /// gets its "Awake" again. A file that is missing or empty leaves the running module untouched
    /// (no teardown without the "Awake" that follows it) and is tried again on the next frame.
    /// </summary>
    public void InitLuaScript()
    {
        var env = Env;
        var chunk = LoadChunk(mLuaScript, out var chunkName);
        if (string.IsNullOrEmpty(chunk))
        {
            Log.LogError("LuaBehaviour载入lua脚本错误:" + mLuaScript + " object:" + ObjectName);
            return;
        }
        CallHook(mOnDestroy); // bound only on a reload: the old module's teardown comes before the new chunk runs
        var results = env.DoString(chunk, chunkName);
        if (results is { Length: > 0 })
        {
            for (int i = 1; i < results.Length; i++) (results[i] as LuaBase)?.Dispose();
            if (results[0] is LuaTable fresh)
            {
                ReleaseModule();
                mLuaModule = fresh;
            }
            else
            {
                (results[0] as LuaBase)?.Dispose();
                // a first load stays without a module; a reload goes on with the module it has
                if (mLuaModule is null) return;
            }
        }
        else
        {
            Log.LogError("Lua脚本没有返回Table对象：" + mLuaScript);
            if (mLuaModule is null) return;
        }

        var module = mLuaModule!;
        // injections in array order, an empty name included; only a missing name cannot be a key
        foreach (var inj in mInjections)
            if (inj?.name is { } name) env.SetField(module, name, inj.value);
        env.SetField(module, "module", this);
        env.SetField(module, "gameObject", GameObject);
        BindHooks(module);
        mLongPressEvents = NewLongPressMap();
        CallHook(mAwake);
        needReloadLua = false;
    }

    private string ObjectName => IsDestroyed ? Name : GameObject.Name;

    internal static string? LoadChunk(string path, out string chunkName)
    {
        chunkName = path;
        var source = ScriptHost.Source ?? ResourceManager.GetInstance();
        try
        {
            var text = source.LoadLuaScript(path, out chunkName);
            if (string.IsNullOrEmpty(chunkName)) chunkName = path;
            return text;
        }
        catch (Exception e)
        {
            Env.ErrorHook(e.ToString());
            return null;
        }
    }

    private void BindHooks(LuaTable module)
    {
        DisposeHooks();
        mAwake = HookOf(module, "Awake");
        mOnEnable = HookOf(module, "OnEnable");
        mStart = HookOf(module, "Start");
        mUpdate = HookOf(module, "Update");
        mLateUpdate = HookOf(module, "LateUpdate");
        mOnDestroy = HookOf(module, "OnDestroy");
        mOnDisable = HookOf(module, "OnDisable");
        mOnTransformChildrenChanged = HookOf(module, "OnTransformChildrenChanged");
        mInit = HookOf(module, "Init");
        mOnActive = HookOf(module, "OnActive");
        mOnInactive = HookOf(module, "OnInactive");
        mOnDataChange = HookOf(module, "OnDataChange");
        mOnTriggerExit = HookOf(module, "OnTriggerExit");
        mOnTriggerEnter = HookOf(module, "OnTriggerEnter");
        mOnControllerColliderHit = HookOf(module, "OnControllerColliderHit");
        mOnAnimationEvent = HookOf(module, "OnAnimationEvent");
    }

    /// <summary>A function of the module by name, inherited ones included; null when absent or the lookup fails.</summary>
    internal static LuaFunction? HookOf(LuaTable module, string name)
    {
        var env = Env;
        // indexed inside a protected call: an erroring __index must not unwind through host frames
        var r = env.CallResults(IndexerOf(env), module, name);
        var v = r is { Length: > 0 } ? r[0] : null;
        if (v is LuaFunction f) return f;
        (v as LuaBase)?.Dispose();
        return null;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaEnv, LuaFunction> Indexers = new();

    private static LuaFunction IndexerOf(LuaEnv env) => Indexers.GetValue(env,
        e => (LuaFunction)e.DoString("return function(t, k) return t[k] end", "LuaBehaviour")![0]!);

    private void DisposeHooks()
    {
        foreach (var f in new[] { mAwake, mOnEnable, mStart, mUpdate, mLateUpdate, mOnDestroy, mOnDisable,
                     mOnTransformChildrenChanged, mInit, mOnActive, mOnInactive, mOnDataChange, mOnTriggerExit,
                     mOnTriggerEnter, mOnControllerColliderHit, mOnAnimationEvent })
            f?.Dispose();
        mAwake = mOnEnable = mStart = mUpdate = mLateUpdate = mOnDestroy = mOnDisable = mOnTransformChildrenChanged =
            mInit = mOnActive = mOnInactive = mOnDataChange = mOnTriggerExit = mOnTriggerEnter =
            mOnControllerColliderHit = mOnAnimationEvent = null;
    }

    private void ReleaseModule()
    {
        DisposeHooks();
        mLuaModule?.Dispose();
        mLuaModule = null;
    }

    private void CallHook(LuaFunction? hook)
    {
        if (hook is null || mLuaModule is not { } module) return;
        Env.Invoke(hook, module);
    }

    private void CallHook<T>(LuaFunction? hook, T arg)
    {
        if (hook is null || mLuaModule is not { } module) return;
        Env.Invoke(hook, module, arg);
    }

    private void OnFileChanged(string fullPath, string name)
    {
        if (name + ".txt" != mLuaScript.Replace('\\', '/')) return;
        Log.LogDebug("重载脚本：" + name);
        needReloadLua = true;
    }

    // ---- lifecycle ----

    protected override void OnEnable() => CallHook(mOnEnable);

    protected override void Start() => CallHook(mStart);

    protected override void Update()
    {
        if (needReloadLua)
        {
            InitLuaScript();
            Init();
        }
        PollLongPresses();
        if (mUpdate is not null) CallHook(mUpdate, Time.deltaTime * 1000f);
    }

    protected override void LateUpdate()
    {
        if (mLateUpdate is not null) CallHook(mLateUpdate, Time.deltaTime * 1000f);
    }

    protected override void OnDisable() => CallHook(mOnDisable);

    protected override void OnDestroy()
    {
        if (mFileChanged is not null) FileEventUtil.Remove(FileEventUtil.FileEvent_Changed, mFileChanged);
        mFileChanged = null;
        if (mLuaModule is null) return;
        CallHook(mOnDestroy);
        ReleaseModule();
        mInjections = Array.Empty<Injection>();
        mLongPressEvents.Clear();
    }

    protected override void OnTransformChildrenChanged() => CallHook(mOnTransformChildrenChanged);

    protected override void OnTriggerEnter(Collider other) => CallHook(mOnTriggerEnter, other.GameObject);

    protected override void OnTriggerExit(Collider other) => CallHook(mOnTriggerExit, other.GameObject);

    /// <summary>The object's character controller hit a collider while moving.</summary>
    protected override void OnControllerColliderHit(ControllerColliderHit hit) => CallHook(mOnControllerColliderHit, hit.GameObject);

    /// <summary>An animation clip of the object raised its animation event with a text.</summary>
    public void OnAnimationEvent(string text) => CallHook(mOnAnimationEvent, text);

    // ---- operations for the host and the scripts ----

    public void Init() => CallHook(mInit);

    public void Inject(LuaTable paramTable)
    {
        if (mLuaModule is { } module) Env.SetField(module, "paramTable", paramTable);
    }

    public void ExecuteLuaFunction(string functionName, LuaTable? param)
    {
        var f = mLuaModule is { } module && !string.IsNullOrEmpty(functionName) ? HookOf(module, functionName) : null;
        if (f is null)
        {
            Log.LogWarning("Not Found Match Function In LuaBehaviour");
            return;
        }
        using (f) Env.Call(f, mLuaModule, param);
    }

    public void OnActive() => CallHook(mOnActive);

    public void OnInactive() => CallHook(mOnInactive);

    public void OnDataChange(int selectIndex) => CallHook(mOnDataChange, selectIndex);

    public LuaTable? GetLuaModule() => mLuaModule;

    public void SetAssetCompleteName(string prefix, string name) => mAssetName = prefix + name;

    public string GetAssetCompleteName() => mAssetName;
}
