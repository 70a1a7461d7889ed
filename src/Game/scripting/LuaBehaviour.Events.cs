/*
 * Connects events of UI objects to Lua callbacks on behalf of the behaviour. The binding methods
 * check CanBind, then either add a listener to a component of the target object, creating the
 * component if needed, or record the callback in mLongPressEvents. Long presses take two steps:
 * pointer triggers only note the time of the press, and PollLongPresses, run from Update, decides
 * when begin and end callbacks fire. InitLuaScript installs an empty long-press map before it
 * calls the module's "Awake", so after a reload the module has to bind its long presses again.
 */
using Engine;
using NLua;

namespace VornGameFrame;

public partial class LuaBehaviour
{
    /// <summary>A bound callback and the user value handed back to it unchanged.</summary>
    public struct LuaEvent
    {
        public LuaEventCallBack callBack;
        public object? data;

        public LuaEvent(LuaEventCallBack callBack, object? data)
        {
            this.callBack = callBack;
            this.data = data;
        }
    }

    /// <summary>Long-press state of one object.</summary>
    public class LuaLongPressEvent
    {
        public GameObject go;
        public List<LuaEvent> longPressBeginEvents = new();
        public List<LuaEvent> longPressEndEvents = new();
        /// <summary>Real time since start-up when the pointer went down; -1 while it is up.</summary>
        public float touchDownTimeStamp = -1f;
        /// <summary>
        /// True from the begin callbacks until the end callbacks. Only PollLongPresses changes it,
        /// while the pointer triggers touch just the time stamp.
        /// </summary>
        public bool longPressed;

        public LuaLongPressEvent(GameObject go) { this.go = go; }
    }

    /// <summary>
    /// Keys are compared by identity, so finding and removing an entry does not depend on how
    /// GameObject defines equality, even once the object is destroyed.
    /// </summary>
    private static Dictionary<GameObject, LuaLongPressEvent> NewLongPressMap() => new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Binding to a null or destroyed object, or without a loaded module, is silently ignored; the
    /// callers' obj! relies on this check.
    /// </summary>
    private bool CanBind(GameObject? obj) => obj is not null && !obj.IsDestroyed && mLuaModule is not null;

    // callbacks get the module of the moment they fire: none (nil) once the behaviour lost it
    private void Fire(LuaEventCallBack cb, object? eventData, object? data) => cb(mLuaModule!, eventData, data);

    /// <summary>
    /// Reuses a component that is already there, so repeated bindings on one object add listeners
    /// to the same component.
    /// </summary>
    private static T Ensure<T>(GameObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public void OnButtonClick(GameObject? obj, LuaEventCallBack luaCallBack, object? data)
    {
        if (!CanBind(obj) || luaCallBack is null) return;
        Ensure<Button>(obj!).OnClick.AddListener(() => Fire(luaCallBack, null, data));
    }

    public void OnButtonDoubleClick(GameObject? obj, LuaEventCallBack luaCallBack, object? data)
    {
        if (!CanBind(obj) || luaCallBack is null) return;
        ButtonEx.Ensure(obj!).onDoubleClick.AddListener(() => Fire(luaCallBack, null, data));
    }

    public void OnButtonLongPress(GameObject? obj, LuaEventCallBack luaCallBack, object? data)
    {
        if (!CanBind(obj) || luaCallBack is null) return;
        ButtonEx.Ensure(obj!).onLongPress.AddListener(() => Fire(luaCallBack, null, data));
    }

    /// <summary>The function gets the toggle's new state only, not the module.</summary>
    public void OnToggleClick(GameObject? obj, LuaFunction luaCallBack)
    {
        if (!CanBind(obj) || luaCallBack is null) return;
        // Calls the Lua function directly instead of going through Fire, so no module or user data
        // is passed along.
        Ensure<Toggle>(obj!).OnValueChanged.AddListener(isOn => Env.Call(luaCallBack, isOn));
    }

    public void OnEvent(GameObject? obj, int eventTriggerType, LuaEventCallBack luaCallBack, object? data)
    {
        if (!CanBind(obj) || luaCallBack is null) return;
        // The number is cast without a range check, so callers must pass a value of
        // EventTriggerType. Unlike the button bindings, this one hands the event data on to the
        // callback.
        AddTriggerEntry(obj!, (EventTriggerType)eventTriggerType, d => Fire(luaCallBack, d, data));
    }

    /// <summary>
    /// Each call appends an entry of its own, so several bindings for the same event type coexist
    /// and none replaces another.
    /// </summary>
    private static void AddTriggerEntry(GameObject obj, EventTriggerType type, Action<BaseEventData> listener)
    {
        var entry = new EventTrigger.Entry { EventID = type };
        entry.Callback.AddListener(listener);
        Ensure<EventTrigger>(obj).Triggers.Add(entry);
    }

    /// <summary>
    /// The literals in this group are EventTriggerType values passed as plain integers and must
    /// stay in step with that enum.
    /// </summary>
    public void OnPointerEnter(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 0, luaCallBack, data);
    public void OnPointerExit(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 1, luaCallBack, data);
    public void OnPointerDown(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 2, luaCallBack, data);
    public void OnPointerUp(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 3, luaCallBack, data);
    public void OnClick(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 4, luaCallBack, data);
    public void OnDrag(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 5, luaCallBack, data);
    public void OnSelect(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 9, luaCallBack, data);
    public void OnBeginDrag(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 13, luaCallBack, data);
    public void OnEndDrag(GameObject? obj, LuaEventCallBack luaCallBack, object? data) => OnEvent(obj, 14, luaCallBack, data);

    // ---- long presses ----

    public void OnLongPressBegin(GameObject? obj, LuaEventCallBack luaCallBack, object? data)
    {
        if (!CanBind(obj) || luaCallBack is null) return;
        LongPressStateOf(obj!).longPressBeginEvents.Add(new LuaEvent(luaCallBack, data));
    }

    public void OnLongPressEnd(GameObject? obj, LuaEventCallBack luaCallBack, object? data)
    {
        if (!CanBind(obj) || luaCallBack is null) return;
        LongPressStateOf(obj!).longPressEndEvents.Add(new LuaEvent(luaCallBack, data));
    }

    /// <summary>
    /// The first long-press binding of an object creates its state and the three triggers; later
    /// ones find the state, so begin and end callbacks share one time stamp and the triggers are
    /// not added twice.
    /// </summary>
    private LuaLongPressEvent LongPressStateOf(GameObject obj)
    {
        if (mLongPressEvents.TryGetValue(obj, out var state)) return state;
        state = new LuaLongPressEvent(obj);
        mLongPressEvents[obj] = state;
        var s = state;
        AddTriggerEntry(obj, EventTriggerType.PointerDown, _ => s.touchDownTimeStamp = Time.realtimeSinceStartup);
        AddTriggerEntry(obj, EventTriggerType.PointerUp, _ => s.touchDownTimeStamp = -1f);
        // Sliding off the object counts as a release, even though the pointer is still down.
        AddTriggerEntry(obj, EventTriggerType.PointerExit, _ => s.touchDownTimeStamp = -1f);
        return state;
    }

    /// <summary>
    /// Fires begin callbacks once a press passes the threshold in real time and end callbacks after
    /// the release. An object destroyed meanwhile is dropped; if its press had begun, the end
    /// callbacks still run so every begin has its end.
    /// </summary>
    private void PollLongPresses()
    {
        if (mLongPressEvents.Count == 0) return;
        // over a copy: a callback may bind a long press on another object
        var states = mLongPressEvents.Values.ToArray();
        // Read once, so all objects in this pass are measured against the same moment.
        float now = Time.realtimeSinceStartup;
        foreach (var state in states)
        {
            if (state.go.IsDestroyed)
            {
                // Removed before the end callbacks run, so an exception in one of them cannot
                // bring the dead object back in the next pass.
                mLongPressEvents.Remove(state.go);
                if (state.longPressed)
                {
                    state.longPressed = false;
                    FireAll(state.longPressEndEvents);
                }
                continue;
            }
            if (!state.longPressed)
            {
                // The stamp of -1 fails the first test. A press at 10.0 is still too short at 10.4
                // and begins at the first poll after 10.5; if it is released at 10.3, neither
                // begin nor end callbacks run.
                if (state.touchDownTimeStamp > 0 && now - state.touchDownTimeStamp > LongPressSeconds)
                {
                    // Set before the callbacks run, so if one throws, the next poll does not fire
                    // the begin callbacks again.
                    state.longPressed = true;
                    FireAll(state.longPressBeginEvents);
                }
            }
            else if (state.touchDownTimeStamp < 0)
            {
                // Reached on the first poll after the release, so the end callbacks come up to a
                // frame later than the pointer event.
                state.longPressed = false;
                FireAll(state.longPressEndEvents);
            }
        }
    }

    private void FireAll(List<LuaEvent> events)
    {
        // Iterates over a copy because a callback may bind another long press on the same object
        // and so grow this list; the new one first runs the next time the list fires.
        foreach (var e in events.ToArray()) Fire(e.callBack, null, e.data);
    }
}
