using Engine;

namespace VornGameFrame;

/// <summary>Turns the joystick's direction into pressed W, A, S and D keys, for scripts written against keys.</summary>
public class InputManager : Singleton<InputManager>
{
    public bool GetKey_W() => TestJoysick(KeyCode.W);
    public bool GetKey_A() => TestJoysick(KeyCode.A);
    public bool GetKey_S() => TestJoysick(KeyCode.S);
    public bool GetKey_D() => TestJoysick(KeyCode.D);

    /// <summary>
    /// Whether the direction presses the key: eight sectors of 45°, up at 0 (read as 360), right at
    /// 90; the diagonal sectors, their edges included, press both keys. Keys other than W, A, S
    /// and D are never pressed.
    /// </summary>
    public bool TestJoysick(KeyCode key)
    {
        float h = Joystick.Horizontal(), v = Joystick.Vertical();
        if (h == 0f && v == 0f) return false;
        float a = MathF.Atan2(h, v) / 3.1415927f * 180f;
        if (!(a > 0f)) a += 360f;
        return key switch
        {
            KeyCode.W => a < 22.5f || a > 337.5f || (a >= 22.5f && a <= 67.5f) || (a >= 292.5f && a <= 337.5f),
            KeyCode.D => (a >= 22.5f && a <= 67.5f) || (a > 67.5f && a < 112.5f) || (a >= 112.5f && a <= 157.5f),
            KeyCode.S => (a >= 112.5f && a <= 157.5f) || (a > 157.5f && a < 202.5f) || (a >= 202.5f && a <= 247.5f),
            KeyCode.A => (a >= 202.5f && a <= 247.5f) || (a > 247.5f && a < 292.5f) || (a >= 292.5f && a <= 337.5f),
            _ => false,
        };
    }
}
