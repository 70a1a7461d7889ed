using Engine;

namespace VornGameFrame;

/// <summary>Static holder of the battle object.</summary>
public static class GlobalMember
{
    public static BIOS? bios;

    /// <summary>The game manager's UI canvas, UI camera object and main camera object.</summary>
    public static Func<(Canvas? UiCanvas, GameObject? UiCamera, GameObject? MainCamera)> SceneObjects { get; set; } = () => (null, null, null);

    /// <summary>Makes a new battle object (replacing an earlier one) and gives it the cameras and canvas.</summary>
    public static void Init()
    {
        var (canvas, uiCam, mainCam) = SceneObjects();
        var b = new BIOS();
        bios = b;
        b.Init(new BattleSoundDirector(), canvas, uiCam?.GetComponent<Camera>(), mainCam?.GetComponent<Camera>());
    }
}
