using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>Keys the game reads; the backend maps device keys onto these.</summary>
public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>
/// Device state of the current frame. The backend (or a test) sets the raw state and then calls
/// <see cref="Commit"/>; queries read the committed state, and the edge queries compare it with the
/// state of the commit before. A frame without a commit keeps the state and loses the edges, so a
/// test may set the state and commit before it steps. A key or button that went down and up again
/// between two commits (a click shorter than a frame) shows as down for one frame and up in the
/// next, so every reader of the state sees the press. The mouse is touch 0; holding Left Alt
/// mirrors a second touch about the press point so pinch gestures can be tried.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _rawDown = new();
    private readonly HashSet<KeyCode> _rawPressed = new();
    private readonly HashSet<KeyCode> _rawReleased = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _prevDown = new();
    private readonly bool[] _rawMouse = new bool[3];
    private readonly bool[] _rawMousePressed = new bool[3];
    private readonly bool[] _rawMouseReleased = new bool[3];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    // a commit showed the first half of a press and release; the next frame shows the other half
    private bool _settlePending;
    private readonly List<Touch> _touches = new();
    private Vector2 _prevMouse0Pos;
    private Vector2 _pressPos;
    private bool _hasPrevMouse;
    private bool _committedSinceFrame;
    private float _rawScroll;
    private string _rawInputString = "";
    private readonly Dictionary<string, float> _axisOverride = new();

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; private set; }

    private float _scroll;
    private string _typed = "";

    /// <summary>Wheel movement of this frame; a set value takes effect at the next commit.</summary>
    public float ScrollDelta { get => _scroll; set => _rawScroll = value; }
    public bool MousePresent { get; set; } = true;
    public bool SecondFingerEmulation { get; set; } = true;

    /// <summary>Characters typed this frame; a set value takes effect at the next commit.</summary>
    public string InputString { get => _typed; set => _rawInputString = value ?? ""; }

    /// <summary>Touches injected directly (tests, phone-like input); when set, the mouse does not make touch 0.</summary>
    public List<Touch>? InjectedTouches { get; set; }

    internal void BeginFrame()
    {
        if (!_committedSinceFrame && _settlePending) Commit();
        else if (!_committedSinceFrame)
        {
            // nothing new arrived: the state holds, the edges and per-frame amounts end
            _prevDown.Clear();
            _prevDown.UnionWith(_down);
            Array.Copy(_mouse, _prevMouse, 3);
            _scroll = 0;
            _typed = "";
            MouseDelta = Vector2.Zero;
            BuildTouches();
        }
        _committedSinceFrame = false;
    }

    /// <summary>Called by the backend (or a test) after setting raw state: derives edges, deltas and touches.</summary>
    public void Commit()
    {
        _settlePending = false;
        _prevDown.Clear();
        _prevDown.UnionWith(_down);
        _down.Clear();
        _down.UnionWith(_rawDown);
        foreach (var k in _rawPressed)
            if (!_rawDown.Contains(k) && !_prevDown.Contains(k)) { _down.Add(k); _settlePending = true; }
        foreach (var k in _rawReleased)
            if (_rawDown.Contains(k) && _prevDown.Contains(k)) { _down.Remove(k); _settlePending = true; }
        _rawPressed.Clear();
        _rawReleased.Clear();
        Array.Copy(_mouse, _prevMouse, 3);
        for (int b = 0; b < 3; b++)
        {
            bool now = _rawMouse[b];
            bool bounced = now == _prevMouse[b] && (now ? _rawMouseReleased[b] : _rawMousePressed[b]);
            _mouse[b] = bounced ? !now : now;
            _settlePending |= bounced;
            _rawMousePressed[b] = _rawMouseReleased[b] = false;
        }
        _scroll = _rawScroll;
        _rawScroll = 0;
        _typed = _rawInputString;
        _rawInputString = "";
        MouseDelta = _hasPrevMouse ? MousePosition - _prevMouse0Pos : Vector2.Zero;
        _prevMouse0Pos = MousePosition;
        _hasPrevMouse = true;
        _committedSinceFrame = true;
        BuildTouches();
    }

    /// <summary>Sets a key's raw state; calls in the order things happened keep a press shorter than a frame.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down ? _rawDown.Add(key) : _rawDown.Remove(key)) (down ? _rawPressed : _rawReleased).Add(key);
    }

    /// <summary>Sets a button's raw state (0 left, 1 right, 2 middle); as with keys, a click within one frame is kept.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= 3 || _rawMouse[button] == down) return;
        _rawMouse[button] = down;
        (down ? _rawMousePressed : _rawMouseReleased)[button] = true;
    }
    public void SetAxis(string name, float? value) { if (value is null) _axisOverride.Remove(name); else _axisOverride[name] = value.Value; }

    public bool GetKey(KeyCode k) => _down.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k) && !_prevDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => !_down.Contains(k) && _prevDown.Contains(k);
    public bool AnyKey => _down.Count > 0 || _mouse.Any(m => m);
    public bool AnyKeyDown => _down.Any(k => !_prevDown.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouse[b] && !_prevMouse[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !_mouse[b] && _prevMouse[b];

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The named axes: keyboard axes step to ±1, mouse axes are in pixels scaled like the platform's.</summary>
    public float GetAxis(string name)
    {
        if (_axisOverride.TryGetValue(name, out var v)) return v;
        return name switch
        {
            "Horizontal" => (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1f : 0f),
            "Vertical" => (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f),
            "Mouse X" => MouseDelta.X * 0.1f,
            "Mouse Y" => MouseDelta.Y * 0.1f,
            "Mouse ScrollWheel" => ScrollDelta * 0.1f,
            _ => 0f,
        };
    }

    public float GetAxisRaw(string name) => GetAxis(name);

    private void BuildTouches()
    {
        _touches.Clear();
        if (InjectedTouches is not null) { _touches.AddRange(InjectedTouches); return; }
        bool down = _mouse[0], was = _prevMouse[0];
        if (!down && !was) return;
        var phase = down && !was ? TouchPhase.Began : !down ? TouchPhase.Ended : MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        if (phase == TouchPhase.Began) _pressPos = MousePosition;
        _touches.Add(new Touch { FingerId = 0, Position = MousePosition, DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : MouseDelta, Phase = phase, TapCount = 1 });
        if (SecondFingerEmulation && GetKey(KeyCode.LeftAlt))
        {
            var mirror = 2 * _pressPos - MousePosition;
            _touches.Add(new Touch { FingerId = 1, Position = mirror, DeltaPosition = -MouseDelta, Phase = phase, TapCount = 1 });
        }
    }
}

/// <summary>Static view of the current input, as the game code reads it.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;
    public static Vector2 mousePosition => S.MousePosition;
    public static bool mousePresent => S.MousePresent;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool anyKey => S.AnyKey;
    public static bool anyKeyDown => S.AnyKeyDown;
    public static string inputString => S.InputString;
}
