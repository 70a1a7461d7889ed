namespace VornGameFrame;

/// <summary>The kinds of gesture event the scripts can subscribe to.</summary>
public enum GameEventType
{
    TouchDown = 0,
    TouchUp = 1,
    Click = 2,
    DoubleClick = 3,
    Move = 4,
    Zoom = 5,
    LongPressBegin = 6,
    LongPressEnd = 7,
}
