using System.Numerics;
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// Every static of the reset list put back, then a fresh engine context reading the content
/// bundles that the app's build wrote into its own output folder, with a temp persistent folder.
/// </summary>
public sealed class AppScene : IDisposable
{
    // the app's own output folder: its build writes the content bundles there, not into ours
    public static readonly string AppOutput = AppContext.BaseDirectory
        .Replace(Path.Combine("tests", "App.Tests", "bin"), Path.Combine("src", "App", "bin"));

    public EngineContext Ctx { get; }
    public string DataDir { get; }

    /// <summary>The stored flag of the demo's first tutorial step, whose mask takes every other click while it shows.</summary>
    public const string StagesGuideShown = "DemoGuideStagesShown";

    /// <summary>A fresh app; unless <paramref name="firstVisit"/>, as one that has shown its tutorial step and the battle's guide already.</summary>
    public AppScene(bool firstVisit = false)
    {
        DataDir = Directory.CreateTempSubdirectory("vorn-app-").FullName;
        ResetList.ResetAll();
        Ctx = EngineContext.Current;
        Ctx.Paths.StreamingAssetsPath = Path.Combine(AppOutput, "StreamingAssets");
        Ctx.Paths.PersistentDataPath = DataDir;
        if (firstVisit) return;
        Ctx.Prefs.SetInt(StagesGuideShown, 1);
        // the battle's first-time guide covers the board until it is closed
        Ctx.Prefs.SetInt(BattleGuide.ShownKey, 1);
    }

    /// <summary>The procedure the app driver is in.</summary>
    public static FSMState? CurrentProcedure => GameManager.GetInstance().GetGameBehaviour()?.gameFrame?.getProcedure()?.CurState;

    /// <summary>Presses the mouse on the middle of a UI object for a frame and lets go in the next.</summary>
    public void Click(EngineHost host, GameObject target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var at = (corners[0] + corners[2]) * 0.5f;
        Ctx.Input.MousePosition = new Vector2(at.X, at.Y);
        Ctx.Input.SetMouseButton(0, true);
        host.Run(1);
        Ctx.Input.SetMouseButton(0, false);
        host.Run(1);
    }

    public void Dispose()
    {
        ResetList.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
