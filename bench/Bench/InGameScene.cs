using App;
using Engine;
using VornGameFrame;

namespace Bench;

/// <summary>
/// The demo game run headless in this process, from its first scene into the game world with the
/// login pressed, on the content the app's build wrote (its StreamingAssets folder).
/// </summary>
public sealed class InGameScene : IDisposable
{
    private readonly string _dataDir;
    private readonly LocalServices _services;
    private readonly EngineHost _host;

    public InGameScene(bool paced = false)
    {
        var assets = Path.Combine(TestSupport.RepoPaths.Root, "src", "App", "bin", "Release", "net10.0", "StreamingAssets");
        if (!Directory.Exists(assets)) throw new DirectoryNotFoundException($"no built content at {assets}: build the app in Release first");
        _dataDir = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        var ctx = EngineContext.Reset();
        ctx.Paths.StreamingAssetsPath = assets;
        ctx.Paths.PersistentDataPath = _dataDir;
        _services = LocalServices.Start(new AppSettings(), _dataDir, ctx);
        if (PlaceholderScene.Build() is null) throw new InvalidOperationException("the first scene did not load");
        _host = new EngineHost(ctx, new AutoLogin(new HeadlessBackend(paced))) { FixedFrameDelta = 1f / 60f };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(GameManager.GetInstance().GetGameBehaviour()?.gameFrame?.getProcedure()?.CurState is GameMain.ProcedureChangeScene))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the game world was not reached");
            _host.Run(1);
            Thread.Sleep(1);
        }
        // the game server's welcome and the first echoes, then the steady state
        for (int i = 0; i < 300; i++) { _host.Run(1); Thread.Sleep(1); }
        // the demo logs at the debug level; the steady state is measured without the log
        LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.Error);
    }

    public EngineHost Host => _host;

    /// <summary>Runs frames; returns the number run.</summary>
    public int Run(int frames) => _host.Run(frames);

    public void Dispose()
    {
        _host.Shutdown();
        _services.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
