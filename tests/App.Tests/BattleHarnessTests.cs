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

    [Fact]
    public void The_skill_cut_in_opens_its_overlay_plays_attack_and_fires_its_effects_on_time_on_their_bone()
    {
        Start("1");
        var hud = _battle.Root.Transform.Find("Hud")!;
        var go = ResourceManager.GetInstance().CreateGameObjectSync("Prefabs/Battle/SkillCutIn.prefab", "SkillCutIn")!;
        go.Transform.SetParent(hud, false);
        var cut = go.GetComponent<PlayerBattle>()!;
        LuaManager.Env.DoString("title = { title = 'Burst' }", "cut-in");
        cut.paramTable = (NLua.LuaTable)LuaManager.Env.GetGlobal("title")!;
        _host.Run(1);

        // the overlay stands beside the cut-in under its name, its module got the parameters
        var ui = cut.skillUIInstance!;
        Assert.Same(hud, ui.Transform.Parent);
        Assert.Equal("SkillCutIn", ui.Name);
        Assert.Equal("Burst", LuaManager.Env.GetField((NLua.LuaTable)LuaManager.Env.GetField((NLua.LuaTable)ui.GetComponent<LuaBehaviour>()!.mLuaModule!, "paramTable")!, "title"));
        var graphic = cut.spineRoot!.GetComponent<SkeletonGraphic>()!;
        Assert.Equal("attack", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        var bone = cut.GetChild(cut.boneRoot!, "hand_near")!;

        // delays 0.2 and 0.5: the first follows the hand, the second is left where the hand was
        var (flow, situ) = (cut.battleEffects[0], cut.battleEffects[1]);
        _host.Run(10);
        Assert.Null(flow.Instance);
        _host.Run(4);
        Assert.Same(bone, flow.Instance!.Transform.Parent);
        Assert.Null(situ.Instance);
        // it fires in the frame's update, where the hand stood after the frame before
        var handBefore = bone.Position;
        int frames = Wait.Until(() => situ.Instance is not null, "the second effect", () => { handBefore = bone.Position; _host.Run(1); }, maxSteps: 30);
        Assert.InRange(frames, 15, 18);
        Assert.Same(go.Transform, situ.Instance!.Transform.Parent);
        var left = situ.Instance.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(handBefore, left) < 1e-3f);
        var firstFlow = flow.Instance;
        _host.Run(20);
        // each fired once; the hand has moved on with the attack, the situ effect has not
        Assert.Same(firstFlow, flow.Instance);
        Assert.Equal(left, situ.Instance.Transform.Position);
        Assert.True(System.Numerics.Vector3.Distance(bone.Position, left) > 1e-3f);
    }

    [Fact]
    public void An_effect_on_a_bone_the_skeleton_lacks_is_logged_and_hangs_under_the_cut_in()
    {
        Start("1");
        var go = ResourceManager.GetInstance().CreateGameObjectSync("Prefabs/Battle/SkillCutIn.prefab", "SkillCutIn")!;
        go.Transform.SetParent(_battle.Root.Transform.Find("Hud")!, false);
        var cut = go.GetComponent<PlayerBattle>()!;
        cut.battleEffects[0].boneName = "tail";
        _host.Run(20);
        Assert.Null(cut.battleEffects[0].parent);
        Assert.Same(go.Transform, cut.battleEffects[0].Instance!.Transform.Parent);
        var log = File.ReadAllText(Path.Combine(_app.DataDir, "resources", "game.log"));
        Assert.Contains("特效绑定骨骼没有找到：tail", log);
    }

    [Fact]
    public void The_harness_collects_lua_garbage_at_most_once_a_second_of_game_time()
    {
        var harness = Start("1");
        var times = new List<float>();
        float last = CombatSimulator.mLastGCTime;
        for (int i = 0; i < 200; i++)
        {
            _host.Run(1);
            if (CombatSimulator.mLastGCTime != last) times.Add(last = CombatSimulator.mLastGCTime);
        }
        // 200 frames of 1/60 s: on the first late update past 1 s, then past 2 s, and past 3 s
        Assert.Equal(3, times.Count);
        Assert.All(times.Zip(times.Skip(1)), p => Assert.True(p.Second - p.First > harness.mGCInterval));
    }
}
