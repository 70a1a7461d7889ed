namespace VornGameFrame;

/// <summary>The step of the loading screen's current panel.</summary>
public enum ShowState
{
    none = 0,
    show = 1,
    play = 2,
    hide = 3,
    end = 4,
}
