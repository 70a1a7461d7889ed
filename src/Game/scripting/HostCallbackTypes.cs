using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>A UI event bound by a Lua behaviour: the module table, the event data or null, the user data.</summary>
public delegate void LuaEventCallBack(LuaTable module, object? eventData, object? data);

/// <summary>Receives a newly opened form.</summary>
public delegate void LoadUICallBack(GameObject gameObject);

/// <summary>Receives a loaded template asset.</summary>
public delegate void LoadComponentUICallBack(EngineObject? _object);

/// <summary>End of a queued load: the asset or null, and the caller's argument.</summary>
public delegate void LoadTaskCallBack(EngineObject? asset, object? arg);

/// <summary>End of a queued instance creation: the new instance or null.</summary>
public delegate void CreateGameObjectCallBack(GameObject? gameObject);

/// <summary>Every frame of a scene load.</summary>
public delegate void LoadSceneProgressCallBack(bool finished, float progress);

/// <summary>A back-key handler of the escape stack: gets the table it was registered with.</summary>
public delegate void EscapeEventCallBack(LuaTable self);

/// <summary>A handler of the scroll-up gesture's stack: gets the table it was registered with.</summary>
public delegate void MouseScrollUpEventCallback(LuaTable self);
