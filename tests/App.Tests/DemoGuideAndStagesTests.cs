using System.Numerics;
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

    private readonly GameRun _run = new(firstVisit: true);

    public void Dispose() => _run.Dispose();

    private AppScene App => _run.App;

    private void ReachGame()
    {
        _run.ReachGame();
        _run.RunUntil(() => UIManager.GetInstance().GetUI(HudForm) is not null, 60);
    }

    private void Key(KeyCode key)
    {
        App.Ctx.Input.SetKey(key, true);
        _run.Host.Run(1);
        App.Ctx.Input.SetKey(key, false);
        _run.Host.Run(1);
    }

    [Fact]
    public void TheFirstVisitShowsTheStepOnceAndItsButtonOpensTheStageList()
    {
        ReachGame();
        _run.Host.Run(30);
        var gm = GameManager.GetInstance();
        Assert.True(gm.IsInGuide());
        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        Assert.Same(gm.GetUISystemGameObject(), gm.GetCurrentUIRoot());

        // the mask takes a click anywhere else; the lifted button takes it and ends the step
        _run.Click(hud.Transform.Find("MapButton")!.GameObject);
        Assert.True(hud.ActiveSelf);
        Assert.True(gm.IsInGuide());
        _run.Click(hud.Transform.Find("StageButton")!.GameObject);
        Assert.False(gm.IsInGuide());
        Assert.Equal(1, App.Ctx.Prefs.GetInt(AppScene.StagesGuideShown));
        Assert.False(App.Ctx.Prefs.HasUnsavedChanges);
        Assert.Contains(AppScene.StagesGuideShown, File.ReadAllText(Path.Combine(App.DataDir, Preferences.FileName)), StringComparison.Ordinal);

        // the stage list: the mouse drags the carousel along, it coasts and snaps to a stage
        var stages = UIManager.GetInstance().GetUI(StageForm)!;
        var panel = stages.Transform.Find("Carousel")!.GameObject.GetComponent<ListViewPanel>()!;
        _run.Host.Run(20);
        var input = App.Ctx.Input;
        var start = new Vector2(App.Ctx.Screen.Width * 0.6f, App.Ctx.Screen.Height / 2f);
        input.MousePosition = start;
        input.SetMouseButton(0, true);
        _run.Host.Run(1);
        for (int i = 1; i <= 12; i++)
        {
            input.MousePosition = start - new Vector2(30 * i, 0);
            _run.Host.Run(1);
        }
        Assert.True(panel.GetCurSelectIndex() > 1.2f, "the carousel did not follow the mouse: " + panel.GetCurSelectIndex());
        // let go while still moving: a flick
        input.MousePosition = start - new Vector2(30 * 13, 0);
        input.SetMouseButton(0, false);
        _run.Host.Run(1);
        Assert.True(panel.m_listDragBack.isPlayingInertia);
        Wait.Until(() => !panel.m_listDragBack.isPlayingInertia, "the coast to end", () => _run.Host.Run(1), maxSteps: 120);
        Assert.Equal(panel.GetShowSelectIndex(), panel.GetCurSelectIndex());
        Assert.InRange(panel.GetShowSelectIndex(), 2, 11);
        var label = stages.Transform.Find("Selected")!.GameObject.GetComponent<UIText>()!;
        _run.Host.Run(1);
        Assert.EndsWith((panel.GetShowSelectIndex() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text, StringComparison.Ordinal);

        // the back key closes the list
        Key(KeyCode.Escape);
        Wait.Until(() => UIManager.GetInstance().GetUI(StageForm) is null, "the stage list to close", () => _run.Host.Run(1), maxSteps: 120);

        // entering the world again shows no step
        _run.Click(hud.Transform.Find("ReconnectButton")!.GameObject);
        Wait.Until(() => AppScene.CurrentProcedure is not ProcedureChangeScene, "the reconnect", () => _run.Host.Run(1), maxSteps: 60);
        ReachGame();
        _run.Host.Run(30);
        Assert.False(gm.IsInGuide());
    }
}
