using Engine;
using HeroBattle;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The harness scene of --battle, stepped headless: the harness starts the game's scripts, the
/// battle world opens the battle, and a player picking with the mouse wins or loses it.
/// </summary>
[Collection("app")]
public sealed class BattleHarnessTests : IDisposable
{
    private readonly AppScene _app = new();
    private readonly EngineHost _host;
    private readonly BattleDriver _battle;

    public BattleHarnessTests()
    {
        _host = new EngineHost(_app.Ctx, new HeadlessBackend()) { FixedFrameDelta = 1f / 60f };
        _battle = new BattleDriver(_app, n => _host.Run(n));
    }

    public void Dispose() => _app.Dispose();

    /// <summary>The harness scene with the rival set, seeded, stepped until the board waits for the first pick.</summary>
    private CombatSimulator Start(string rival)
    {
        GlobalRandom.InitState(37);
        Assert.NotNull(App.BattleBoardScene.Build(App.BattleBoardScene.HarnessAsset, App.BattleBoardScene.HarnessName));
        var harness = GameObject.FindFirstObjectOfType<CombatSimulator>()!;
        harness.stageRival = rival;
        _host.Run(1);
        Assert.True(harness.Started);
        _battle.UntilStandBy();
        return harness;
    }

    [Fact]
    public void A_weak_rival_falls_to_the_first_chain_the_clear_jingle_plays_and_back_starts_the_battle_again()
    {
        Start("weak");
        var sd = GlobalMember.mBIOS!.SoundDirector!;
        Assert.True(sd.battleBGM!.IsPlaying);
        Assert.Equal(3, sd.mySoundErase!.Length);
        var first = _battle.Root;
        _battle.PlayToTheEnd(maxTurns: 1);
        Assert.Equal(true, _battle.Field("won"));
        Assert.False(_battle.Board.UpdateEnable);
        Assert.True(sd.stageClear!.IsPlaying);
        Assert.False(sd.battleBGM.IsPlaying);
        Assert.True(_battle.Root.Transform.Find("Hud/Result")!.GameObject.ActiveSelf);

        // the fly effects of the chain land and their nodes go back
        Wait.Until(() => Cubes.curEffectCount == 0 && _battle.Board.FlightCount == 0, "every fly effect home", () => _host.Run(1), maxSteps: 200);

        // without a way back (the harness) leaving opens the same battle anew
        _battle.Back();
        _host.Run(2);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, _battle.Root);
        _battle.UntilStandBy();
        Assert.Equal(false, _battle.Field("over"));
    }

    [Fact]
    public void Against_a_titan_the_rival_answers_the_first_chain_after_its_pause_and_the_player_loses()
    {
        Start("titan");
        var sd = GlobalMember.mBIOS!.SoundDirector!;
        _battle.Pick(4);
        Wait.Until(() => _battle.Board.HexadStatus == (int)Cubes.Status.onRivalAttack, "the rival's turn", () => _host.Run(1), maxSteps: 600);
        // the rival waits before it strikes
        Assert.Equal(100L, _battle.Field("player", "hp"));
        Wait.Until(() => _battle.IsOver, "the battle over", () => _host.Run(1), maxSteps: 120);
        Assert.Equal(false, _battle.Field("won"));
        Assert.True(sd.stageFail!.IsPlaying);
    }

    [Fact]
    public void The_harness_sends_its_battle_with_the_team_under_text_keys()
    {
        var harness = Start("1");
        var info = harness.GetBattleInfo();
        var env = LuaManager.Env;
        env.SetGlobal("info", info);
        var r = env.DoString("""
            local keys = {}
            for k in pairs(info.team) do keys[#keys + 1] = k end
            table.sort(keys)
            return info.stageRival, info.stageHexad, info.level, math.type(info.difficulty), table.concat(keys, ","),
                info.team["0"].id, info.team["1"].isAssistance, next(info.drops) == nil
            """, "harness");
        Assert.Equal(new object?[] { "1", "1", 1L, "integer", "0,1", "hero", true, true }, r);
        env.SetGlobal("none", harness.GetPlayerInfo(new List<Player>()));
        Assert.Equal(true, env.DoString("return next(none) == nil", "harness")![0]);
    }
}
