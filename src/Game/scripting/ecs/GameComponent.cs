/*
 * Binds one script module to a component slot of an entity, and keeps the process-wide map from
 * type text to component id. A type has to be registered with registeNameId before Bind or
 * GameEntity.Add can find its id. Bind loads the module table and takes its hooks; the On...
 * methods, Serialize and DeserializeTable then forward to those hooks, with this component as
 * first argument except in OnAddFunc.
 */
using NLua;

namespace VornGameFrame;

/// <summary>One component of an entity: an instance of a component script module.</summary>
public sealed class GameComponent
{
    /// <summary>Process-wide registry: hash of a component type's text → component id.</summary>
    public static readonly Dictionary<int, int> nameIdmap = new();

    public int _id = -1;
    public string name = "";
    public LuaTable? data;
    public GameEntity? mEntity;
    public LuaFunction? onAttachFunc, onActiveFunc, onInactiveFunc, onEnableFunc, onDisableFunc,
        onDestroyFunc, onTransformChangeFunc, serializeFunc, deserializeFunc, onAddFunc;

    public string Name => name;
    public int Id => _id;
    public GameEntity? entity { get => mEntity; set => mEntity = value; }

    /// <summary>Stable 32-bit hash of a type's text (FNV-1a over UTF-16 units).</summary>
    public static int KeyOf(string text)
    {
        // The product is meant to wrap at 32 bits, and the final cast may turn it negative: "a"
        // hashes to 3826002220, which is returned as -468965076.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in text) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>Records the component id of a type. Ids beyond the mask width are refused.</summary>
    public static void registeNameId(string nameKey, int id)
    {
        // The cast turns a negative id into a huge one (-1 becomes 4294967295), so one comparison
        // refuses both ends of the range.
        if ((uint)id >= GameEntity.NumComponentCount)
            throw new ArgumentOutOfRangeException(nameof(id), id, "component id of '" + nameKey + "' must be 0 to 127");
        // Registering the same text again replaces its id; components already bound keep the id
        // they have.
        nameIdmap[KeyOf(nameKey)] = id;
    }

    /// <summary>
    /// Returns -1 for an unregistered type, which GameEntity treats as a component it does not
    /// hold.
    /// </summary>
    public static int GetIdWithKey(string key) => nameIdmap.TryGetValue(KeyOf(key), out var id) ? id : -1;

    public void Bind(string typeName)
    {
        // The id is looked up by the full text, but the name loses folder and last extension:
        // "Logic/Move.lua" becomes "Move". EntityGroup.BuildRow uses this name as the row field,
        // so scripts depend on it.
        name = Path.GetFileNameWithoutExtension(typeName);
        _id = GetIdWithKey(typeName);
        var module = EcsHost.LoadModule(typeName, out _);
        // After a failed load the name and id stay set, while data and the hooks remain null.
        if (module is null) return;
        data = module;
        onAttachFunc = EcsHost.Hook(module, "OnAttach");
        onActiveFunc = EcsHost.Hook(module, "OnActive");
        onInactiveFunc = EcsHost.Hook(module, "OnInactive");
        onEnableFunc = EcsHost.Hook(module, "OnEnable");
        onDisableFunc = EcsHost.Hook(module, "OnDisable");
        onDestroyFunc = EcsHost.Hook(module, "OnDestroy");
        onTransformChangeFunc = EcsHost.Hook(module, "OnTransformChange");
        serializeFunc = EcsHost.Hook(module, "Serialize");
        deserializeFunc = EcsHost.Hook(module, "Deserialize");
        onAddFunc = EcsHost.Hook(module, "OnAddFunc");
    }

    /// <summary>Loads a script module without binding it; null for a missing script or a non-table result.</summary>
    public LuaTable? Load(string name)
    {
        var source = EcsHost.Source();
        string? text = null;
        string chunkName = name;
        if (source is not null) text = source.LoadLuaScript(name, out chunkName);
        // A missing script source ends here too, since text is then still null.
        if (string.IsNullOrEmpty(text))
        {
            LogManager.GetInstance().LogError("加载脚本文件失败：" + name);
            return null;
        }
        var results = LuaManager.Env.DoString(text, chunkName);
        // The pattern rejects both a null result and an empty array.
        if (results is not { Length: > 0 })
        {
            LogManager.GetInstance().LogError("加载脚本返回类型不正确：" + name);
            return null;
        }
        // A first result that is not a table gives null without a log entry.
        return results[0] as LuaTable;
    }

    public void OnAttach() => EcsHost.Call(onAttachFunc, this);
    public void OnActive() => EcsHost.Call(onActiveFunc, this);
    public void OnInactive() => EcsHost.Call(onInactiveFunc, this);
    public void OnEnable() => EcsHost.Call(onEnableFunc, this);
    public void OnDisable() => EcsHost.Call(onDisableFunc, this);
    public void OnDestroy() => EcsHost.Call(onDestroyFunc, this);
    public void OnTransformChange(int type) => EcsHost.Call(onTransformChangeFunc, this, type);
    public void Serialize() => EcsHost.Call(serializeFunc, this);
    public void DeserializeTable(LuaTable? data, object? componentParams) => EcsHost.Call(deserializeFunc, this, data, componentParams);
    public void OnAddFunc(string funcName, LuaFunction? func) => EcsHost.Call(onAddFunc, funcName, func);
}
