using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// The gesture layer on the "EventSystem" object: once a frame it applies the pending
/// subscription changes, serves the back key from the escape stack, recognises zoom, touch down
/// and up, click, double click, move and long press, hands each to the subscribed script
/// functions, and serves the scroll-up gesture from its own stack.
/// </summary>
public class GameEventBehaviour : MonoBehaviour
{
    public enum TouchStatus { TouchUp = 0, TouchDown = 1, MultiTouchDown = 2 }

    /// <summary>One subscription: the type, the script function and whether touches begun on UI skip it.</summary>
    public readonly struct GameEvent
    {
        public readonly GameEventType gameEventType;
        public readonly LuaFunction? callBack;
        public readonly bool blockByUi;

        public GameEvent(GameEventType gameEventType, LuaFunction? callBack, bool blockByUi)
        {
            this.gameEventType = gameEventType;
            this.callBack = callBack;
            this.blockByUi = blockByUi;
        }
    }

    /// <summary>One entry of the escape stack; a removed entry stays, disabled, until it reaches the top.</summary>
    public sealed class EscapeEvent
    {
        public bool bAvalible;
        public LuaTable? self;
        public EscapeEventCallBack? callBack;

        public EscapeEvent(bool bAvalible, LuaTable? self, EscapeEventCallBack? callBack)
        {
            this.bAvalible = bAvalible;
            this.self = self;
            this.callBack = callBack;
        }
    }

    /// <summary>One entry of the scroll-up stack, as <see cref="EscapeEvent"/>.</summary>
    public sealed class MouseScrollUpEvent
    {
        public bool bAvalible;
        public LuaTable? self;
        public MouseScrollUpEventCallback? callback;

        public MouseScrollUpEvent(bool bAvalible, LuaTable? self, MouseScrollUpEventCallback? callback)
        {
            this.bAvalible = bAvalible;
            this.self = self;
            this.callback = callback;
        }
    }

    public const float LongPressSeconds = 0.5f;
    public const float DoubleClickSeconds = 0.3f;
    public const float DoubleClickPixels = 30f;
    public const float MovePixels = 0.5f;
    public const float WheelDeadZone = 0.001f;
    // a pinch whose fingers began closer than this has no distance to compare with
    private const float MinPinchPixels = 1f;

    [NonSerialized] public Guide? tempGuide;
    // keyed by the identity of the script function, so two references to one function are one key
    // (and two functions never share a key, as a 32-bit hash could)
    [NonSerialized] private readonly Dictionary<long, GameEvent> _gameEventMap = new();
    [NonSerialized] private readonly Dictionary<long, GameEvent> willAddEventMap = new();
    [NonSerialized] private readonly List<long> willRemoveEventMap = new();
    [NonSerialized] private readonly List<EscapeEvent> _escapeEventStack = new();
    [NonSerialized] private TouchStatus _touchStatus = TouchStatus.TouchUp;
    [NonSerialized] private Vector3? _touchPosition;
    [NonSerialized] private bool _touchOnUi;
    [NonSerialized] private float _touchDownTimeStamp;
    [NonSerialized] private float _touchUpTimeStamp;
    [NonSerialized] private Vector3 _multiTouchPositionOne;
    [NonSerialized] private Vector3 _multiTouchPositionTwo;
    [NonSerialized] public Vector2 startPos;
    [NonSerialized] private readonly List<MouseScrollUpEvent> _mouseScrollUpEventStack = new();
    // the last position of the preceding single touch, for the double-click test
    [NonSerialized] private Vector3? _lastTouchEnd;
    [NonSerialized] private readonly List<KeyValuePair<long, GameEvent>> _dispatchSnapshot = new();
    [NonSerialized] private readonly List<RaycastResult> _hits = new();

    // ---- subscriptions and stacks ----

    public void AddGameEvent(GameEventType gameEventType, LuaFunction? callBack, bool blockByUi)
    {
        if (callBack is null) return;
        long key = LuaCallbacks.IdentityOf(callBack);
        willAddEventMap.TryAdd(key, new GameEvent(gameEventType, callBack, blockByUi));
    }

    public void RemoveGameEvent(LuaFunction? callBack)
    {
        if (callBack is null) return;
        long key = LuaCallbacks.IdentityOf(callBack);
        if (willAddEventMap.Remove(key)) return;
        willRemoveEventMap.Add(key);
    }

    public IReadOnlyDictionary<long, GameEvent> GetGameEventMap() => _gameEventMap;

    public void ClearGameEventMap() => _gameEventMap.Clear();

    public void AddEscapeEvent(LuaTable? self, EscapeEventCallBack? callBack) => _escapeEventStack.Add(new EscapeEvent(true, self, callBack));

    public void RemoveEscapeEvent(EscapeEventCallBack? callBack) =>
        RemoveFromStack(_escapeEventStack, callBack, e => e.callBack, e => e.bAvalible = false);

    public void ClearEscapeEvent() => _escapeEventStack.Clear();

    public void RegisterMouseScrollUpEvent(LuaTable? self, MouseScrollUpEventCallback? callback) =>
        _mouseScrollUpEventStack.Add(new MouseScrollUpEvent(true, self, callback));

    public void UnRegisterMouseScrollUpEvent(MouseScrollUpEventCallback? callback) =>
        RemoveFromStack(_mouseScrollUpEventStack, callback, e => e.callback, e => e.bAvalible = false);

    /// <summary>Entries of the escape stack, bottom first (the last is the top).</summary>
    public IReadOnlyList<EscapeEvent> GetEscapeEventStack() => _escapeEventStack;

    // ---- the frame step ----

    protected override void Update()
    {
        ApplyPendingSubscriptions();
        var input = Context.Input;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            ServeEscape();
            return;
        }
        if (!Zoom(input)) return;
        if (!SingleTouch(input)) return;
        ScrollUpGesture(input);
    }

    private void ApplyPendingSubscriptions()
    {
        foreach (var key in willRemoveEventMap) _gameEventMap.Remove(key);
        foreach (var (key, e) in willAddEventMap) _gameEventMap.TryAdd(key, e);
        willAddEventMap.Clear();
        willRemoveEventMap.Clear();
    }

    private void ServeEscape()
    {
        while (_escapeEventStack.Count > 0)
        {
            var top = _escapeEventStack[^1];
            if (top.bAvalible)
            {
                top.callBack?.Invoke(top.self!);
                return;
            }
            _escapeEventStack.RemoveAt(_escapeEventStack.Count - 1);
        }
    }

    // false when the frame step ends here
    private bool Zoom(InputState input)
    {
        var platform = PlatformManager.GetInstance();
        bool desktop = platform.IsWindows() || platform.IsEditor();
        if (desktop)
        {
            float wheel = input.GetAxis("Mouse ScrollWheel");
            if (wheel < -WheelDeadZone || wheel > WheelDeadZone) Dispatch(GameEventType.Zoom, Vector3.Zero, wheel);
            // the desktop's second-finger emulation pinches as a phone does
            if (input.TouchCount < 2) return true;
        }
        else if (input.TouchCount < 2) return true;

        _touchStatus = TouchStatus.MultiTouchDown;
        // where the first finger is, so the up that ends the pinch has a position
        _touchPosition = new Vector3(input.GetTouch(0).Position, 0);
        if (input.TouchCount != 2) return false;
        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began)
        {
            _multiTouchPositionOne = new Vector3(t0.Position, 0);
            _multiTouchPositionTwo = new Vector3(t1.Position, 0);
            return false;
        }
        if (t0.Phase != TouchPhase.Moved && t1.Phase != TouchPhase.Moved) return false;
        float d0 = Vector3.Distance(_multiTouchPositionOne, _multiTouchPositionTwo);
        float d = Vector2.Distance(t0.Position, t1.Position);
        // fingers that began on one point would hand the scripts an infinite zoom
        if (d0 >= MinPinchPixels) Dispatch(GameEventType.Zoom, Vector3.Zero, (d - d0) / d0);
        return false;
    }

    // false when the frame step ends here
    private bool SingleTouch(InputState input)
    {
        bool down = input.GetMouseButton(0) || input.TouchCount > 0;
        float now = Context.Time.UnscaledTime;
        if (down && _touchStatus == TouchStatus.MultiTouchDown)
        {
            _touchPosition = TouchPos(input);
            return false;
        }
        if (down)
        {
            var prev = _touchPosition ?? TouchPos(input);
            var pos = TouchPos(input);
            _touchPosition = pos;
            if (_touchDownTimeStamp > 0 && now - _touchDownTimeStamp > LongPressSeconds)
            {
                _touchDownTimeStamp = -1;
                Dispatch(GameEventType.LongPressBegin, pos, 0);
            }
            if (_touchStatus == TouchStatus.TouchUp)
            {
                _touchDownTimeStamp = now;
                _touchStatus = TouchStatus.TouchDown;
                DecideTouchOnUi(pos);
                Dispatch(GameEventType.TouchDown, pos, 0);
                if (_lastTouchEnd is { } last && now - _touchUpTimeStamp < DoubleClickSeconds && Vector3.Distance(pos, last) < DoubleClickPixels)
                    Dispatch(GameEventType.DoubleClick, pos, 0);
            }
            if (Vector3.Distance(prev, pos) > MovePixels) Dispatch(GameEventType.Move, pos, 0);
            return true;
        }
        var end = _touchPosition ?? Vector3.Zero;
        if (_touchStatus == TouchStatus.MultiTouchDown)
        {
            _touchStatus = TouchStatus.TouchUp;
            if (_touchDownTimeStamp < 0) Dispatch(GameEventType.LongPressEnd, end, 0);
            Dispatch(GameEventType.TouchUp, end, 0);
            _touchPosition = null;
            _touchDownTimeStamp = -1;
            return false;
        }
        if (_touchStatus == TouchStatus.TouchDown)
        {
            _touchUpTimeStamp = now;
            _touchStatus = TouchStatus.TouchUp;
            Dispatch(GameEventType.TouchUp, end, 0);
            Dispatch(_touchDownTimeStamp < 0 ? GameEventType.LongPressEnd : GameEventType.Click, end, 0);
            _lastTouchEnd = end;
            _touchPosition = null;
            _touchDownTimeStamp = -1;
        }
        return true;
    }

    private void ScrollUpGesture(InputState input)
    {
        if (input.TouchCount != 1) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) startPos = touch.Position;
        else if (touch.Phase == TouchPhase.Ended)
        {
            var screen = Context.Screen;
            float m = Math.Min(screen.Width, screen.Height);
            if (startPos.Y > m * 0.1f) return;
            var d = touch.Position - startPos;
            if (d.Y > 0 && d.Y > Math.Abs(d.X) && d.Y > m * 0.2f) ServeScrollUp();
        }
    }

    private void ServeScrollUp()
    {
        while (_mouseScrollUpEventStack.Count > 0)
        {
            var top = _mouseScrollUpEventStack[^1];
            if (top.bAvalible)
            {
                top.callback?.Invoke(top.self!);
                return;
            }
            _mouseScrollUpEventStack.RemoveAt(_mouseScrollUpEventStack.Count - 1);
        }
    }

    // ---- helpers ----

    private static Vector3 TouchPos(InputState input)
    {
        if (input.GetMouseButton(0)) return new Vector3(input.MousePosition, 0);
        if (input.TouchCount > 0) return new Vector3(input.GetTouch(0).Position, 0);
        return Vector3.Zero;
    }

    private void DecideTouchOnUi(Vector3 pos)
    {
        var es = EventSystem.Current;
        if (es is null) return;
        _touchOnUi = false;
        var p = new Vector2(pos.X, pos.Y);
        es.RaycastAll(new PointerEventData(es) { Position = p, PressPosition = p }, _hits);
        if (_hits.Count == 0) return;
        _touchOnUi = true;
        LogManager.GetInstance().LogDebug("[Game Event]: touch on " + _hits[0].GameObject?.Name);
    }

    /// <summary>
    /// Hands one event to its subscribers. It walks a copy of the table, so a subscriber that
    /// clears the table (or a later frame's changes) cannot break the walk; an entry cleared
    /// since the copy is skipped.
    /// </summary>
    private void Dispatch(GameEventType type, Vector3 position, float zoom)
    {
        if (!GameEventManager.GetInstance().enableEvent || _gameEventMap.Count == 0) return;
        _dispatchSnapshot.Clear();
        _dispatchSnapshot.AddRange(_gameEventMap);
        GameEventArgs? args = null;
        foreach (var (key, e) in _dispatchSnapshot)
        {
            if (e.gameEventType != type || e.callBack is null) continue;
            if (type != GameEventType.Zoom && e.blockByUi && _touchOnUi) continue;
            if (!_gameEventMap.TryGetValue(key, out var still) || !ReferenceEquals(still.callBack, e.callBack)) continue;
            args ??= new GameEventArgs(type == GameEventType.Zoom ? Vector3.Zero : position, type == GameEventType.Zoom ? zoom : 0);
            LuaCallbacks.EnvOf(e.callBack)?.Invoke(e.callBack, args);
        }
        _dispatchSnapshot.Clear();
    }

    private static void RemoveFromStack<TEntry, TCallback>(List<TEntry> stack, TCallback? callBack, Func<TEntry, TCallback?> handlerOf, Action<TEntry> disable)
        where TCallback : Delegate
    {
        var log = LogManager.GetInstance();
        if (callBack is null)
        {
            log.LogError("in callback is null");
            return;
        }
        if (stack.Count == 0) return;
        var top = handlerOf(stack[^1]);
        if (top is null)
        {
            log.LogError("stack callBack is null");
            return;
        }
        if (LuaCallbacks.SameFunction(top, callBack))
        {
            stack.RemoveAt(stack.Count - 1);
            return;
        }
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            if (!LuaCallbacks.SameFunction(handlerOf(stack[i]), callBack)) continue;
            disable(stack[i]);
            return;
        }
    }
}
