using Engine;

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

    public AppScene()
    {
        DataDir = Directory.CreateTempSubdirectory("vorn-app-").FullName;
        ResetList.ResetAll();
        Ctx = EngineContext.Current;
        Ctx.Paths.StreamingAssetsPath = Path.Combine(AppOutput, "StreamingAssets");
        Ctx.Paths.PersistentDataPath = DataDir;
    }

    public void Dispose()
    {
        ResetList.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
