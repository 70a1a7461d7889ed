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

    /// <summary>
    /// The town systems that are not running (empty when all are): streamed cells in, the culler
    /// on, cars, the townswoman, the in-game controls, Lua behaviours and the game-server connection.
    /// </summary>
    public List<string> MissingTownSystems()
    {
        var missing = new List<string>();
        var behaviours = new List<Behaviour>();
        foreach (var root in EngineContext.Current.Scenes.AllRoots())
            foreach (var b in root.GetComponentsInChildren<Behaviour>())
                if (b.IsActiveAndEnabled) behaviours.Add(b);
        if (!behaviours.OfType<CellNodeLoader>().Any(c => c.gs.Any(g => g is not null))) missing.Add("no streamed cell in");
        if (!SceneSoftwareOcclusion.GetInstance().isEnable) missing.Add("the occlusion culler is off");
        if (!behaviours.OfType<CarController>().Any() || !behaviours.OfType<AICarTriggerListener>().Any()) missing.Add("no cars");
        if (!behaviours.OfType<NPCController>().Any()) missing.Add("no NPC");
        if (UIManager.GetInstanceNotCreate()?.GetUI("Prefabs/UI/Main/MoveControl.prefab") is not { ActiveInHierarchy: true }) missing.Add("the in-game controls are not up");
        if (!behaviours.OfType<LuaBehaviour>().Any()) missing.Add("no Lua behaviour");
        if (_services.Game is not { Connections.Count: > 0 }) missing.Add("not connected to the game server");
        return missing;
    }

    /// <summary>Runs frames; returns the number run.</summary>
    public int Run(int frames) => _host.Run(frames);

    public void Dispose()
    {
        _host.Shutdown();
        _services.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
