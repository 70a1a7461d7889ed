using System.Numerics;
using DevServices.GameHost;
using Engine;
using GameMain;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The demo's first visit: the tutorial step on the in-game screen's stage button, the stage list
/// it leads to (dragged with the mouse, closed by the back key), and the step not shown again.
/// </summary>
[Collection("app")]
public sealed class DemoGuideAndStagesTests : IDisposable
{
    private const string HudForm = "Prefabs/UI/Main/MainHud.prefab";
    private const string StageForm = "Prefabs/UI/Stage/StageList.prefab";

    private readonly AppScene _app = new(firstVisit: true);
    private readonly EngineHost _host;
    private readonly GameServer _server;

    public DemoGuideAndStagesTests()
    {
        AuthcManager.ScriptSinkFactory = () => new StartupRoadTests.LaterLuaSink();
        Assert.NotNull(PlaceholderScene.Build());
        Singleton<GameManager>.Destroy();
        _host = new EngineHost(_app.Ctx, new AutoLogin(new HeadlessBackend())) { FixedFrameDelta = 1f / 60f };
        _server = GameServer.Start(0, new GameServerOptions());
        GameServerSettings.Set("127.0.0.1", _server.Port);
    }

    public void Dispose()
    {
        _host.Shutdown();
        _server.Dispose();
        _app.Dispose();
    }

    private void ReachGame() =>
        Wait.Until(() => UIManager.GetInstance().GetUI(HudForm) is not null && AppScene.CurrentProcedure is ProcedureChangeScene,
            "the in-game screen", () => _host.Run(1), TimeSpan.FromSeconds(30));

    private void Key(KeyCode key)
    {
        _app.Ctx.Input.SetKey(key, true);
        _host.Run(1);
        _app.Ctx.Input.SetKey(key, false);
        _host.Run(1);
    }

    [Fact]
    public void TheFirstVisitShowsTheStepOnceAndItsButtonOpensTheStageList()
    {
        ReachGame();
        _host.Run(30);
        var gm = GameManager.GetInstance();
        Assert.True(gm.IsInGuide());
        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        Assert.Same(hud, gm.GetCurrentUIRoot());

        // the mask takes a click anywhere else; the lifted button takes it and ends the step
        _app.Click(_host, hud.Transform.Find("MapButton")!.GameObject);
        Assert.True(hud.ActiveSelf);
        Assert.True(gm.IsInGuide());
        _app.Click(_host, hud.Transform.Find("StageButton")!.GameObject);
        Assert.False(gm.IsInGuide());
        Assert.Equal(1, _app.Ctx.Prefs.GetInt(AppScene.StagesGuideShown));
        Assert.False(_app.Ctx.Prefs.HasUnsavedChanges);
        Assert.Contains(AppScene.StagesGuideShown, File.ReadAllText(Path.Combine(_app.DataDir, Preferences.FileName)), StringComparison.Ordinal);

        // the stage list: the mouse drags the carousel along, it coasts and snaps to a stage
        var stages = UIManager.GetInstance().GetUI(StageForm)!;
        var panel = stages.Transform.Find("Carousel")!.GameObject.GetComponent<ListViewPanel>()!;
        _host.Run(20);
        var input = _app.Ctx.Input;
        var start = new Vector2(_app.Ctx.Screen.Width * 0.6f, _app.Ctx.Screen.Height / 2f);
        input.MousePosition = start;
        input.SetMouseButton(0, true);
        _host.Run(1);
        for (int i = 1; i <= 12; i++)
        {
            input.MousePosition = start - new Vector2(30 * i, 0);
            _host.Run(1);
        }
        Assert.True(panel.GetCurSelectIndex() > 1.2f, "the carousel did not follow the mouse: " + panel.GetCurSelectIndex());
        // let go while still moving: a flick
        input.MousePosition = start - new Vector2(30 * 13, 0);
        input.SetMouseButton(0, false);
        _host.Run(1);
        Assert.True(panel.m_listDragBack.isPlayingInertia);
        Wait.Until(() => !panel.m_listDragBack.isPlayingInertia, "the coast to end", () => _host.Run(1), maxSteps: 120);
        Assert.Equal(panel.GetShowSelectIndex(), panel.GetCurSelectIndex());
        Assert.InRange(panel.GetShowSelectIndex(), 2, 11);
        var label = stages.Transform.Find("Selected")!.GameObject.GetComponent<UIText>()!;
        _host.Run(1);
        Assert.EndsWith((panel.GetShowSelectIndex() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text, StringComparison.Ordinal);

        // the back key closes the list
        Key(KeyCode.Escape);
        Wait.Until(() => UIManager.GetInstance().GetUI(StageForm) is null, "the stage list to close", () => _host.Run(1), maxSteps: 120);

        // entering the world again shows no step
        _app.Click(_host, hud.Transform.Find("ReconnectButton")!.GameObject);
        Wait.Until(() => AppScene.CurrentProcedure is not ProcedureChangeScene, "the reconnect", () => _host.Run(1), maxSteps: 60);
        ReachGame();
        _host.Run(30);
        Assert.False(gm.IsInGuide());
    }
}
