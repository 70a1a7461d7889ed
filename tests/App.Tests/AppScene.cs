using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// A fresh engine context reading the content bundles that the app's build wrote into its own
/// output folder, with a temp persistent folder; the logger and resource manager start anew (the game manager needs the scene first).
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
        Ctx = EngineContext.Reset();
        Ctx.Paths.StreamingAssetsPath = Path.Combine(AppOutput, "StreamingAssets");
        Ctx.Paths.PersistentDataPath = DataDir;
        ScriptHost.Reset();
        WuxManager.Reset();
        Singleton<LogManager>.Destroy();
        Singleton<ResourceManager>.Destroy();
    }

    public void Dispose()
    {
        ScriptHost.Reset();
        Singleton<LogManager>.Destroy();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
