namespace VornGameFrame;

/// <summary>What one story action does; the table names them in lower case ("talk", "cameramove").</summary>
public enum PlotActionType
{
    None = 0,
    Talk = 1,
    Popup = 2,
    Move = 3,
    Show = 4,
    Orbit = 5,
    SetPos = 6,
    CameraMove = 7,
    CameraAnimator = 8,
    Rotate = 9,
    Look = 10,
    Switch = 11,
    FadeIn = 12,
    FadeOut = 13,
    Hide = 14,
    UI = 15,
    Screen = 16,
    CloseUI = 17,
    Pass = 18,
    CutScene = 19,
    UITips = 20,
    Battle = 21,
}
