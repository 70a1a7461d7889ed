using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// The scripts' entry to the gesture layer: finds the layer's component on "EventSystem",
/// forwards subscriptions and stack registrations to it, and holds the switch that silences
/// gesture dispatch (the back key and the scroll-up gesture are never silenced).
/// </summary>
public sealed class GameEventManager : Singleton<GameEventManager>
{
    public const string EventSystemObjectName = "EventSystem";

    public bool enableEvent = true;
    public GameEventBehaviour? eventBehaviour;

    public void SetEventEnable(bool enable) => enableEvent = enable;

    public bool IsEventEnable() => enableEvent;

    /// <summary>The cached component, found again on "EventSystem" once it is gone; null without the object.</summary>
    public GameEventBehaviour? GetGameEventBehaviour()
    {
        if (eventBehaviour.Alive()) return eventBehaviour;
        eventBehaviour = GameObject.Find(EventSystemObjectName)?.GetComponent<GameEventBehaviour>();
        return eventBehaviour;
    }

    public void Subscriber(object? self, GameEventType gameEventType, LuaFunction? callBack, bool blockByUi) =>
        GetGameEventBehaviour()?.AddGameEvent(gameEventType, callBack, blockByUi);

    public void UnSubscriber(LuaFunction? callBack) => GetGameEventBehaviour()?.RemoveGameEvent(callBack);

    public void RegistEscapeEvent(LuaTable? self, EscapeEventCallBack? callBack) => GetGameEventBehaviour()?.AddEscapeEvent(self, callBack);

    public void UnRegistEscapeEvent(EscapeEventCallBack? callBack) => GetGameEventBehaviour()?.RemoveEscapeEvent(callBack);

    public void RegistMouseScrollUpEvent(LuaTable? self, MouseScrollUpEventCallback? callback) =>
        GetGameEventBehaviour()?.RegisterMouseScrollUpEvent(self, callback);

    public void UnRegistMouseScrollUpEvent(MouseScrollUpEventCallback? callback) =>
        GetGameEventBehaviour()?.UnRegisterMouseScrollUpEvent(callback);

    public void ClearEscapeEvent() => GetGameEventBehaviour()?.ClearEscapeEvent();

    /// <summary>Empties the active subscriptions; pending additions and removals stay pending.</summary>
    public void ClearGameEvent() => GetGameEventBehaviour()?.ClearGameEventMap();
}
