using Engine;

namespace VornGameFrame;

/// <summary>Plays the battle's sounds; the battle subsystem gives it its content.</summary>
public sealed class BattleSoundDirector { }

/// <summary>The battle object: a plain object holding what the cube battle draws and sounds with.</summary>
public partial class BIOS
{
    public BattleSoundDirector? soundDirector;
    public Canvas? canvas;
    public Camera? camera;
    public Camera? roleCamera;
    public Camera? stageCamera;
    /// <summary>The main player; set by the scripts.</summary>
    public GameObject? myMainPlayer;
    /// <summary>The parent of the story NPCs; set by the scripts.</summary>
    public GameObject? NPC_ROOT;

    public void Init(BattleSoundDirector director, Canvas? uiCanvas, Camera? uiCamera, Camera? mainCamera)
    {
        soundDirector = director;
        canvas = uiCanvas;
        camera = uiCamera;
        roleCamera = mainCamera;
        stageCamera = mainCamera;
    }
}
