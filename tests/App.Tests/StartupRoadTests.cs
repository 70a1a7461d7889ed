using System.Numerics;
using Engine;
using GameMain;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The app's first scene and shipped content, run headless from launch into the game world with
/// the login button pressed through the event system, then back through a reconnect.
/// </summary>
[Collection("app")]
public sealed class StartupRoadTests : IDisposable
{
    private const string HudForm = "Prefabs/UI/Main/MainHud.prefab";

    private readonly AppScene _app = new();
    private readonly AutoLogin _autoLogin;
    private readonly EngineHost _host;

    public StartupRoadTests()
    {
        LuaManager.ResetForTests();
        FileEventUtil.Clear();
        GameBehaviour.mLastGCTime = 0f;
        foreach (var reset in new Action[]
        {
            Singleton<LuaManager>.Destroy, Singleton<LuaCSObjectManager>.Destroy, Singleton<UIManager>.Destroy,
            Singleton<LanguageManager>.Destroy, Singleton<GameWorldManager>.Destroy, Singleton<SceneLoadManager>.Destroy,
            Singleton<PlotManager>.Destroy, Singleton<AuthcManager>.Destroy, Singleton<UpdateManager>.Destroy,
        }) reset();
        Assert.NotNull(PlaceholderScene.Build());
        Singleton<GameManager>.Destroy();
        _autoLogin = new AutoLogin(new HeadlessBackend());
        _host = new EngineHost(_app.Ctx, _autoLogin) { FixedFrameDelta = 1f / 60f };
    }

    public void Dispose()
    {
        _host.Shutdown();
        LuaManager.ResetForTests();
        FileEventUtil.Clear();
        _app.Dispose();
    }

    private static FSMState? Current => GameManager.GetInstance().GetGameBehaviour()?.gameFrame?.getProcedure()?.CurState;

    /// <summary>Runs frames until the condition holds; the frame count it took.</summary>
    private int RunUntil(Func<bool> done, int limit)
    {
        for (int frame = 1; frame <= limit; frame++)
        {
            _host.Run(1);
            if (done()) return frame;
        }
        throw new Xunit.Sdk.XunitException($"not reached in {limit} frames; now in {Current?.Name}");
    }

    private string[] LogMessages()
    {
        var path = Path.Combine(_app.DataDir, "resources", "game.log");
        return File.ReadAllLines(path).Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]).ToArray();
    }

    private void Click(GameObject target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var at = (corners[0] + corners[2]) * 0.5f;
        var input = _app.Ctx.Input;
        input.MousePosition = new Vector2(at.X, at.Y);
        input.SetMouseButton(0, true);
        _host.Run(1);
        input.SetMouseButton(0, false);
        _host.Run(1);
    }

    private int SceneObjectCount()
    {
        static int Count(Transform t) => 1 + t.Children.Sum(Count);
        return _app.Ctx.Scenes.AllRoots().Where(r => !r.IsDestroyed).Sum(r => Count(r.Transform));
    }

    private static Dictionary<string, int> BundleReferences() =>
        ResourceManager.GetInstance().GetAllGameAssets().ToDictionary(a => a.assetPath, a => a.refUseCnt);

    [Fact]
    public void Launch_reaches_a_ticking_world_and_a_reconnect_comes_back_to_the_same_state()
    {
        // the hot update (no server here) ends on its own time, not in frames
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Current is not ProcedureLoading)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), $"loading not reached; now in {Current?.Name}");
            _host.Run(1);
            Thread.Sleep(1);
        }
        int frames = RunUntil(() => Current is ProcedureChangeScene, 600);
        Assert.Equal(1, _autoLogin.Presses);
        Assert.True(frames < 200, $"in game only after {frames} frames");

        var mgr = GameWorldManager.GetInstance();
        var world = Assert.Single(mgr.worlds);
        Assert.Same(world, mgr.GetActiveWorld());
        var movers = world.ObjectManager.m_objects.Where(e => e.m_id != 0).ToArray();
        Assert.Equal(5, movers.Length);
        // each mover carries its view, made from the template
        Assert.All(movers, e => Assert.NotNull(e.Root!.GetComponentInChildren<MeshRenderer>()));
        var before = movers[0].Root!.Transform.LocalPosition;
        uint steps = mgr.frameIndex;
        _host.Run(30);
        Assert.True(mgr.frameIndex > steps, "no fixed step in 30 frames");
        Assert.NotEqual(before, movers[0].Root!.Transform.LocalPosition);
        Assert.True(SceneLoadManager.GetInstance().UpdateCount >= 30);
        var hud = UIManager.GetInstance().GetUI(HudForm);
        Assert.NotNull(hud);
        Assert.Equal("Movers: 5", hud!.Transform.Find("Info/Status")!.GameObject.GetComponent<UIText>()!.Text);

        var references = BundleReferences();
        int instances = ResourceManager.GetInstance().InstanceCount;
        int objects = SceneObjectCount();

        // the in-game button goes back to loading: the world is gone and the in-game ticks stop
        Click(hud.Transform.Find("ReconnectButton")!.GameObject);
        Assert.IsNotType<ProcedureChangeScene>(Current);
        Assert.Empty(mgr.worlds);
        int loaderTicks = SceneLoadManager.GetInstance().UpdateCount;
        _host.Run(5);
        Assert.IsType<ProcedureLoading>(Current);
        Assert.Equal(loaderTicks, SceneLoadManager.GetInstance().UpdateCount);
        var log = LogMessages();
        int left = Array.LastIndexOf(log, "OnLeave:ProcedureChangeScene");
        Assert.True(left > 0);
        Assert.Equal("OnEnter:ProcedureLoading", log[left + 1]);
        Assert.Contains("LUA: GameInit\t2", log);

        RunUntil(() => Current is ProcedureChangeScene, 600);
        Assert.Equal(2, _autoLogin.Presses);
        _host.Run(30);
        Assert.Single(mgr.worlds);
        Assert.Equal(5, mgr.GetActiveWorld()!.ObjectManager.AliveObjectCount());
        Assert.Equal(references, BundleReferences());
        Assert.Equal(instances, ResourceManager.GetInstance().InstanceCount);
        Assert.Equal(objects, SceneObjectCount());
        Assert.DoesNotContain(LogMessages(), m => m.Contains("Exception", StringComparison.Ordinal));
    }
}
