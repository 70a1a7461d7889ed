using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// A small module host beside a <see cref="LuaBehaviour"/>: on its first frame it loads its own
/// module, gives it the sibling behaviour's module as "view" and runs its "Init".
/// </summary>
public class LuaBehaviour_RedDot : MonoBehaviour
{
    public string mLuaScript = "";
    public Injection[] mInjections = Array.Empty<Injection>();
    public string mAssetName = "";

    [NonSerialized] public LuaTable? mLuaModule;
    [NonSerialized] public LuaTable? mViewLuaScript;
    [NonSerialized] private LuaFunction? mInit;

    private static LogManager Log => LogManager.GetInstance();

    // the first frame comes after every component of the object, the sibling behaviour included, was created
    protected override void Start()
    {
        var env = LuaBehaviour.Env;
        var chunk = LuaBehaviour.LoadChunk(mLuaScript, out var chunkName);
        if (string.IsNullOrEmpty(chunk))
        {
            Log.LogError("LuaBehaviour_RedDot载入lua脚本错误:" + mLuaScript + " object:" + GameObject.Name);
            return;
        }
        var results = env.DoString(chunk, chunkName);
        if (results is not { Length: > 0 })
        {
            Log.LogError("Lua脚本没有返回Table对象：" + mLuaScript);
            return;
        }
        if (LuaEnv.TakeModule(results) is not { } module) return;
        mLuaModule = module;
        foreach (var inj in mInjections)
            if (inj is not null && !string.IsNullOrEmpty(inj.name)) env.SetField(module, inj.name, inj.value);
        env.SetField(module, "module", this);
        env.SetField(module, "gameObject", GameObject);

        mInit = LuaBehaviour.HookOf(module, "Init");
        mViewLuaScript = GetComponent<LuaBehaviour>()?.GetLuaModule();
        env.SetField(module, "view", mViewLuaScript);
        if (mInit is not null) env.Call(mInit, module);
    }

    protected override void OnDestroy()
    {
        mInit?.Dispose();
        mInit = null;
        mLuaModule?.Dispose();
        mLuaModule = null;
        mViewLuaScript = null;
        mInjections = Array.Empty<Injection>();
    }

    public void Inject(LuaTable paramTable)
    {
        if (mLuaModule is { } module) LuaBehaviour.Env.SetField(module, "paramTable", paramTable);
    }

    public LuaTable? GetLuaModule() => mLuaModule;

    public void SetAssetCompleteName(string prefix, string name) => mAssetName = prefix + name;

    public string GetAssetCompleteName() => mAssetName;
}
