/*
 * Runs the harness battle headless to check its stage rounds, its first-time guide and the scene's
 * walker. Start has to come first in a test: it creates the app, the host and the driver, builds
 * the harness scene, and sets the round and rival before the first frame. After that the driver
 * plays while the host steps frames of 1/60 s.
 */
using Engine;
using HeroBattle;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// What the harness battle takes from the stage tables, the guide of the first battle, and the
/// harness scene's keyboard walker, stepped headless.
/// </summary>
[Collection("app")]
public sealed class BattleHarnessTablesTests : IDisposable
{
    private AppScene _app = null!;
    private EngineHost _host = null!;
    private BattleDriver _battle = null!;

    /// <summary>
    /// The app is created in Start and not in a constructor, so it is still null if a test fails
    /// before that.
    /// </summary>
    public void Dispose() => _app?.Dispose();

    private CombatSimulator Start(string round, string rival = "", bool firstVisit = false)
    {
        _app = new AppScene(firstVisit);
        _host = new EngineHost(_app.Ctx, new HeadlessBackend()) { FixedFrameDelta = 1f / 60f };
        _battle = new BattleDriver(_app, n => _host.Run(n));
        GlobalRandom.InitState(38);
        Assert.NotNull(App.BattleBoardScene.Build(App.BattleBoardScene.HarnessAsset, App.BattleBoardScene.HarnessName));
        var harness = GameObject.FindFirstObjectOfType<CombatSimulator>()!;
        // Set between the build and the first frame, so that the harness starts its battle with
        // these values.
        harness.stageHexad = round;
        harness.stageRival = rival;
        _host.Run(1);
        return harness;
    }

    [Theory]
    [InlineData("1", 3, 120L)] // the stage's first round and its rival
    [InlineData("3", 5, 260L)] // the boss round
    [InlineData("demo_stage_1", 3, 120L)] // a round the stage lacks: its first
    public void The_round_and_its_rival_come_from_the_stage_tables(string round, int width, long rivalHp)
    {
        Start(round);
        _battle.UntilStandBy();
        Assert.Equal(width, _battle.Board.cbWd);
        // Lua integers come back as long, hence the long in the test data.
        Assert.Equal(rivalHp, _battle.Field("rival", "maxHp"));
    }

    [Fact]
    public void The_first_battle_shows_the_guide_until_it_is_closed_and_the_next_battle_does_not()
    {
        // firstVisit leaves the guide's flag unset, so the guide appears.
        Start("1", "weak", firstVisit: true);
        var guide = GameObject.FindFirstObjectOfType<guideHexad>()!;
        Assert.NotNull(guide);
        Assert.Same(_battle.Root.Transform.Find("Hud"), guide.Transform.Parent);
        Assert.Equal(1, _app.Ctx.Prefs.GetInt(BattleGuide.ShownKey));
        var close = guide.closeButton!;
        Wait.Until(() => close.ActiveSelf, "the close button at the end of the guide", () => _host.Run(1), maxSteps: 60 * 10);
        _app.Click(_host, close);
        Assert.True(guide.IsDestroyed);

        // the board takes picks again; the battle after it shows no guide
        _battle.PlayToTheEnd(maxTurns: 1);
        _battle.Back();
        _host.Run(2);
        _battle.UntilStandBy();
        // The second battle runs in the same app with the same prefs, where the flag is now
        // stored.
        Assert.Null(GameObject.FindFirstObjectOfType<guideHexad>());
    }

    [Fact]
    public void The_keys_walk_the_harness_scenes_walker_beside_the_battle()
    {
        Start("1");
        _battle.UntilStandBy();
        var walker = GameObject.FindFirstObjectOfType<move_controll>()!;
        Assert.Same(GameManager.GetInstance().GetMainCamera()!.Transform, walker.m_camera);
        float x = walker.Transform.Position.X;
        _app.Ctx.Input.SetKey(KeyCode.D, true);
        // Twenty frames are a third of a second, in which the walker must cover more than one
        // unit.
        _host.Run(20);
        Assert.True(walker.Transform.Position.X > x + 1f);
        Assert.Equal(6, walker.curSpine);
        _app.Ctx.Input.SetKey(KeyCode.D, false);
        _host.Run(1);
        Assert.Equal(SPINE_ACTION.idle, walker.CurAction);
        // The walking keys must leave the board as it was, still waiting for a pick.
        Assert.Equal((int)Cubes.Status.onStandBy, _battle.Board.HexadStatus);
    }
}
