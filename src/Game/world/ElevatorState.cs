namespace VornGameFrame;

/// <summary>Where an elevator's cabin is going, read from its animator's state.</summary>
public enum ElevatorState
{
    Up = 0,
    Down = 1,
    UpIdle = 2,
    DownIdle = 3,
}
