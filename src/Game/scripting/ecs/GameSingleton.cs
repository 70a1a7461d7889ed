/*
 * Loads a singleton's script module and forwards calls to its hooks. Bind does Load and then
 * RunInit; the two can also be called separately, but Load has to come first because it fetches
 * the Init hook.
 */
using NLua;

namespace VornGameFrame;

/// <summary>A world's one instance of a singleton script module.</summary>
public sealed class GameSingleton
{
    public string name = "";
    public LuaTable? data;
    public LuaFunction? updateFunc, initFunc, onActiveFunc, onInactiveFunc;

    /// <summary>Loads the module and runs its "Init" at once.</summary>
    public void Bind(string typeName, GameWorld gameworld)
    {
        Load(typeName);
        RunInit(gameworld);
    }

    internal void Load(string typeName)
    {
        name = Path.GetFileNameWithoutExtension(typeName);
        var module = EcsHost.LoadModule(typeName, out _);
        // A failed load leaves the name set but data and hooks null.
        if (module is null) return;
        data = module;
        updateFunc = EcsHost.Hook(module, "Update");
        onActiveFunc = EcsHost.Hook(module, "OnActive");
        onInactiveFunc = EcsHost.Hook(module, "OnInactive");
        initFunc = EcsHost.Hook(module, "Init");
    }

    internal void RunInit(GameWorld gameworld) => EcsHost.Call(initFunc, this, gameworld);

    /// <summary>
    /// Unlike the other hooks, this one receives no arguments.
    /// </summary>
    public void Update() => EcsHost.Call(updateFunc);
    public void OnActive() => EcsHost.Call(onActiveFunc, this);
    public void OnInactive() => EcsHost.Call(onInactiveFunc, this);
}
