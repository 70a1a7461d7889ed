namespace VornGameFrame;

/// <summary>Sound events: the keys of the sound object's audio sources.</summary>
public enum ButtonEvent
{
    None = 0,
    battleCubeMatch = 21,
    Drag = 44,
}
