using System.Numerics;
using DevServices.GameHost;
using Engine;
using GameMain;
using NLua;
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
    private const string TalkForm = "Prefabs/UI/Plot/PlotTalk.prefab";

    private readonly GameRun _run = new(new GameServerOptions { WelcomeNotice = "Server notice: 你好" });
    private readonly List<(GameServerConnection Conn, string Type, string Text)> _received = new();

    public StartupRoadTests()
    {
        _run.Server.Received += (c, type, body) =>
        {
            var text = type == DemoProtocol.Echo ? new OctetsStream(new Octets(body, body.Length)).UnmarshalString() : "";
            lock (_received) _received.Add((c, type, text));
        };
    }

    public void Dispose() => _run.Dispose();

    private static FSMState? Current => GameRun.Current;

    private int RunUntil(Func<bool> done, int limit) => _run.RunUntil(done, limit);

    private void RunUntilNet(Func<bool> done, string what, int seconds = 10) => _run.RunUntilNet(done, what, seconds);

    private void ReachGame() => _run.ReachGame();

    private static string HudText(GameObject hud, string path) => GameRun.Text(hud, path);

    private (string Type, string Text)[] Received(GameServerConnection? from = null)
    {
        lock (_received) return _received.Where(r => from is null || r.Conn == from).Select(r => (r.Type, r.Text)).ToArray();
    }

    private static object? Net(string field)
    {
        var env = ScriptHost.Env!;
        return env.GetField(env.GetGlobal("LuaProtocolManager")!, field);
    }

    private string[] LogMessages() => _run.LogMessages();

    private void Click(GameObject target) => _run.Click(target);

    private int SceneObjectCount()
    {
        static int Count(Transform t) => 1 + t.Children.Sum(Count);
        return _run.App.Ctx.Scenes.AllRoots().Where(r => !r.IsDestroyed).Sum(r => Count(r.Transform));
    }

    /// <summary>Counts, on the open loading screen, the calls that set its bar full; the count outlives the screen.</summary>
    private static LuaTable WatchLoadingBar()
    {
        var form = UIManager.GetInstance().GetUI(ProcedureLoading.LoadingForm);
        var module = form?.GetComponent<LuaBehaviour>()?.mLuaModule;
        Assert.NotNull(module);
        var env = LuaManager.Env;
        var wrap = (LuaFunction)env.DoString("""
            return function(m)
                local seen = { full = 0 }
                local set = m.SetProgress
                m.SetProgress = function(self, p)
                    if p >= 1 then seen.full = seen.full + 1 end
                    return set(self, p)
                end
                return seen
            end
            """, "watch")![0]!;
        return (LuaTable)env.CallResults(wrap, module)![0]!;
    }

    private static long FullCount(LuaTable seen) => (long)LuaManager.Env.GetField(seen, "full")!;

    /// <summary>In game the game scene is the active one and holds the town and the player.</summary>
    private void AssertGameSceneIn()
    {
        var scenes = _run.App.Ctx.Scenes;
        Assert.Equal("Demo", scenes.ActiveScene.Name);
        Assert.Single(scenes.Scenes, s => s.Name == "Demo");
        Assert.Equal(new[] { "Player", "Town" }, scenes.ActiveScene.RootObjects.Where(r => !r.IsDestroyed)
            .Select(r => r.Name).Where(n => n is "Player" or "Town").Order());
    }

    // the music's clips come and go on the sound object's own clock (fades, the hand-over to a loop)
    /// <summary>Until the town's cells round the player have streamed in and their stand-ins have gone.</summary>
    private void SettleCells()
    {
        static CellNodeLoader[] Cells() => GameObject.Find("Town/Blocks")!.GetComponentsInChildren<CellNodeLoader>();
        static bool Settled(CellNodeLoader c) => c.task.All(t => t is null) && !c.isWillRemove && !c.isWillRemoveLow
            && (!c.IsIn || c.FindLow() is null || c.IsLoadFinish());
        Wait.Until(() => CellNodeLoader.loadCount == 0 && !ResourceManager.GetInstance().IsBusy()
                && SceneLoadManager.GetInstance().m_CurSceneLoadList.Count > 0 && Cells().All(Settled),
            "the town's cells to settle", () => _run.Host.Run(1), TimeSpan.FromSeconds(10),
            state: () => $"loadCount {CellNodeLoader.loadCount}, busy {ResourceManager.GetInstance().IsBusy()}, active {SceneLoadManager.GetInstance().m_CurSceneLoadList.Count}; unsettled: "
                + string.Join(", ", Cells().Where(c => !Settled(c)).Select(c => $"{c.GameObject.Name} in={c.IsIn} tasks={c.task.Count(t => t is not null)} pending={string.Join("", c.inTaskCallBack.Select(b => b ? 1 : 0))} remove={c.isWillRemove} low={c.isWillRemoveLow}")));
    }

    private static Dictionary<string, int> BundleReferences() =>
        ResourceManager.GetInstance().GetAllGameAssets().Where(a => !a.assetPath.StartsWith("sounds/bgm/", StringComparison.Ordinal))
            .ToDictionary(a => a.assetPath, a => a.refUseCnt);

    [Fact]
    public void Launch_reaches_a_ticking_world_and_a_reconnect_comes_back_to_the_same_state()
    {
        // the hot update (no server here) ends on its own time, not in frames
        Wait.Until(() => Current is ProcedureLoading, "loading", () => _run.Host.Run(1), TimeSpan.FromSeconds(30), state: () => $"now in {Current?.Name}");
        var bar = WatchLoadingBar();
        int frames = RunUntil(() => _run.AutoLogin.Presses == 1, 600);
        Assert.True(frames < 200, $"the login button only after {frames} frames");
        // the login goes through the account SDK and service, on their time
        RunUntilNet(() => Current is ProcedureChangeScene, "the game after the login");
        Assert.Equal(1, FullCount(bar));
        AssertGameSceneIn();
        Assert.Equal(1, _run.AutoLogin.Presses);

        var mgr = GameWorldManager.GetInstance();
        // the demo world is current; the battle world beside it only hears "ChangeToBattle", the plot UI world holds the story overlays
        Assert.Equal(new[] { "Game/Demo/DemoWorld.txt", "Game/Battle/BattleWorld.txt", "Game/world/WorldPlotUI.txt" }, mgr.worlds.Select(w => w.name));
        var world = mgr.worlds[0];
        Assert.Same(world, mgr.GetActiveWorld());
        var movers = world.ObjectManager.m_objects.Where(e => e.m_id != 0).ToArray();
        Assert.Equal(5, movers.Length);
        // each mover carries its view, made from the template
        Assert.All(movers, e => Assert.NotNull(e.Root!.GetComponentInChildren<MeshRenderer>()));
        var before = movers[0].Root!.Transform.LocalPosition;
        uint steps = mgr.frameIndex;
        _run.Host.Run(30);
        Assert.True(mgr.frameIndex > steps, "no fixed step in 30 frames");
        Assert.NotEqual(before, movers[0].Root!.Transform.LocalPosition);
        Assert.True(SceneLoadManager.GetInstance().UpdateCount >= 30);
        var hud = UIManager.GetInstance().GetUI(HudForm);
        Assert.NotNull(hud);
        Assert.Equal("Movers: 5", HudText(hud!, "Info/Status") + HudText(hud!, "Info/Count"));

        SettleCells();
        var references = BundleReferences();
        int instances = ResourceManager.GetInstance().InstanceCount;
        int objects = SceneObjectCount();

        // the in-game button goes back to loading: the world is gone and the in-game ticks stop
        Click(hud.Transform.Find("ReconnectButton")!.GameObject);
        Assert.IsNotType<ProcedureChangeScene>(Current);
        Assert.Empty(mgr.worlds);
        int loaderTicks = SceneLoadManager.GetInstance().UpdateCount;
        _run.Host.Run(5);
        Assert.IsType<ProcedureLoading>(Current);
        Assert.Equal(loaderTicks, SceneLoadManager.GetInstance().UpdateCount);
        var log = LogMessages();
        int left = Array.LastIndexOf(log, "OnLeave:ProcedureChangeScene");
        Assert.True(left > 0);
        Assert.Equal("OnEnter:ProcedureLoading", log[left + 1]);
        Assert.Contains("LUA: GameInit\t2", log);

        bar = WatchLoadingBar();
        RunUntilNet(() => Current is ProcedureChangeScene, "the game after the second login");
        Assert.Equal(1, FullCount(bar));
        AssertGameSceneIn();
        Assert.Equal(2, _run.AutoLogin.Presses);
        _run.Host.Run(30);
        Assert.Equal(3, mgr.worlds.Count);
        Assert.Equal(5, mgr.GetActiveWorld()!.ObjectManager.AliveObjectCount());
        SettleCells();
        Assert.Equal(references, BundleReferences());
        Assert.Equal(instances, ResourceManager.GetInstance().InstanceCount);
        Assert.Equal(objects, SceneObjectCount());
        Assert.DoesNotContain(LogMessages(), m => m.Contains("Exception", StringComparison.Ordinal));
        Assert.DoesNotContain(LogMessages(), m => m.Contains("scene not loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void After_login_the_pushed_notice_shows_an_echo_comes_back_and_a_reconnect_uses_a_fresh_connection()
    {
        ReachGame();
        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        RunUntilNet(() => HudText(hud, "Net/Notice") == "Server notice: 你好", "the pushed notice on the in-game screen");
        RunUntilNet(() => Net("echoBack") is long n && n >= 1, "the echo reply");
        var first = Assert.Single(_run.Server.Connections);
        // the login's passport is the account on the game server
        var passport = (string)LuaManager.Env.GetField((NLua.LuaTable)LuaManager.Env.GetGlobal("LoginManager")!, "passport")!;
        Assert.StartsWith("vp", passport, StringComparison.Ordinal);
        Assert.Equal(passport, first.Account);
        Assert.Equal("ping 1", Net("lastEcho"));
        Assert.Contains((DemoProtocol.Echo, "ping 1"), Received(first));
        Assert.Equal("welcome, " + passport, HudText(hud, "Net/Status"));

        // a reconnect closes the connection and the next login opens a new one
        Click(hud.Transform.Find("ReconnectButton")!.GameObject);
        RunUntilNet(() => first.IsClosed, "the server seeing the old connection close");
        ReachGame();
        hud = UIManager.GetInstance().GetUI(HudForm)!;
        RunUntilNet(() => HudText(hud, "Net/Notice") == "Server notice: 你好" && Net("echoBack") is long n && n >= 1, "the notice after the reconnect");
        var second = Assert.Single(_run.Server.Connections);
        Assert.NotSame(first, second);
        Assert.Single(Received(second), r => r.Type == DemoProtocol.Echo);

        // a close from the server side shows the loss and its reason
        _run.Server.KickAll("maintenance");
        RunUntilNet(() => HudText(hud, "Net/Status").StartsWith("The connection to the server was lost. (maintenance)", StringComparison.Ordinal), "the loss line");
        _run.Host.Run(5);
        Assert.Equal("Server notice: 你好", HudText(hud, "Net/Notice"));
        Assert.DoesNotContain(LogMessages(), m => m.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_story_button_plays_the_three_stories_in_turn_and_next_steps_through_their_lines()
    {
        ReachGame();
        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        var plot = PlotManager.GetInstance();
        var battle = new BattleDriver(_run.App, n => _run.Host.Run(n));

        // one story per press; "next" ends the shown line, and the panel closes after the last one
        // the screens slide in when they open (a third of a second): a click waits until they have landed
        void Settle() => _run.Host.Run(30);

        string[] Play()
        {
            Settle();
            Click(hud.Transform.Find("StoryButton")!.GameObject);
            Assert.True(plot.IsInPlaying());
            var lines = new List<string>();
            // a story may open with a fade before its first line
            RunUntilNet(() => UIManager.GetInstance().GetUI(TalkForm) is not null, "the first line");
            while (UIManager.GetInstance().GetUI(TalkForm) is { } talk)
            {
                if (battle.IsOpen)
                {
                    // the story's battle shows over the town, its screens and scenery resting; a rival left without hit
                    // points falls when the first chain ends, whatever the cubes (the town's board is not seeded)
                    Assert.True(plot.IsInBattle);
                    Assert.False(talk.ActiveSelf || hud.ActiveSelf);
                    Assert.Null(GameObject.Find("Town"));
                    var orbit = GameManager.GetInstance().GetMainCamera()!.GetComponent<CameraOrbit>()!;
                    Assert.False(orbit.Enabled);
                    battle.SetField("rival", "hp", 0L);
                    battle.PlayToTheEnd(maxTurns: 1);
                    lines.Add("battle won: " + battle.Field("won"));
                    battle.Back();
                    // the battle was the story's last action: the story ends and its panel closes
                    RunUntilNet(() => !battle.IsOpen && hud.ActiveSelf && UIManager.GetInstance().GetUI(TalkForm) is null, "the town back after the battle");
                    Assert.NotNull(GameObject.Find("Town"));
                    Assert.True(orbit.Enabled);
                    continue;
                }
                string line = HudText(talk, "Box/Speaker") + ": " + HudText(talk, "Box/Line");
                lines.Add(line);
                Assert.True(lines.Count < 10, "the panel does not close");
                Settle();
                Click(talk.Transform.Find("Box/NextButton")!.GameObject);
                // the walk's second mover waits a second of the clock, a tip lasts its seconds
                RunUntilNet(() => battle.IsOpen || UIManager.GetInstance().GetUI(TalkForm) is not { } t
                    || HudText(t, "Box/Speaker") + ": " + HudText(t, "Box/Line") is var now && now != line && now != ": ", "the line after " + line);
            }
            Assert.False(plot.IsInPlaying() || plot.IsInBattle);
            return lines.ToArray();
        }

        Assert.Equal(new[] { "Guide: Welcome! I look after this square.", "You: Thank you. It is a fine place.",
            "Guide: Press the story button again and we will go for a walk.", "Guide: See you!" }, Play());
        Assert.Equal(new[] { "Traveller: Follow me, the camera will keep up.", "Traveller: Here we are. Nice walk!" }, Play());
        Assert.Contains("PlayVideo_PlotCarPath", LogMessages()); // the walk ends with the car-path video
        Assert.Equal(new[] { "Rival: So you are the new one. Show me what you can do!", "You: Gladly.", "Rival: Then let the cubes decide!",
            "battle won: True" }, Play());
        // the shipped table reads without a refused row, and every actor and overlay was there
        Assert.DoesNotContain(LogMessages(), m => m.StartsWith(PlotManager.TablePath, StringComparison.Ordinal));
        Assert.DoesNotContain(LogMessages(), m => m.StartsWith("NotFound PlotNpc", StringComparison.Ordinal) || m.Contains(" skipped: ", StringComparison.Ordinal));
        Assert.DoesNotContain(LogMessages(), m => m.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>Presses the mouse at one point, moves it to another over some frames, and lets go.</summary>
    private void Drag(Vector2 from, Vector2 to, int frames)
    {
        var input = _run.App.Ctx.Input;
        input.MousePosition = from;
        input.SetMouseButton(0, true);
        _run.Host.Run(1);
        for (int i = 1; i <= frames; i++)
        {
            input.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            _run.Host.Run(1);
        }
        input.SetMouseButton(0, false);
        _run.Host.Run(1);
    }

    [Fact]
    public void The_battle_button_opens_a_cube_battle_over_the_town_and_leaving_it_brings_the_town_back_as_it_was()
    {
        ReachGame();
        _run.Host.Run(40);
        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        var camera = GameManager.GetInstance().GetMainCamera()!;
        var (at, mask) = (camera.Transform.Position, camera.GetComponent<Camera>()!.CullingMask);
        var battle = new BattleDriver(_run.App, n => _run.Host.Run(n));

        Click(hud.Transform.Find("BattleButton")!.GameObject);
        Assert.True(battle.IsOpen);
        Assert.False(hud.ActiveSelf);
        Assert.Null(GameObject.Find("Town"));
        // the board has the main camera; the flying cubes' layer is left to the battle's own camera
        Assert.NotEqual(at, camera.Transform.Position);
        Assert.Equal(0, camera.GetComponent<Camera>()!.CullingMask & (1 << 30));
        battle.SetField("rival", "hp", 0L);
        battle.PlayToTheEnd(maxTurns: 1);
        Assert.Equal(true, battle.Field("won"));
        battle.Back();
        _run.Host.Run(2);

        Assert.False(battle.IsOpen);
        Assert.True(hud.ActiveSelf);
        Assert.NotNull(GameObject.Find("Town"));
        // where it was, give or take the orbit's own settling since it woke
        Assert.True(Vector3.Distance(at, camera.Transform.Position) < 0.01f, $"the camera at {camera.Transform.Position}, not {at}");
        Assert.Equal(mask, camera.GetComponent<Camera>()!.CullingMask);
        Assert.DoesNotContain(LogMessages(), m => m.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_map_button_opens_the_world_map_where_dragging_streams_blocks_and_back_returns_to_the_town()
    {
        ReachGame();
        _run.Host.Run(40); // the login screens have left and the in-game screen's buttons have slid in
        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        var townCamera = GameManager.GetInstance().GetMainCamera()!.GetComponent<Camera>()!;
        SettleCells();
        var references = BundleReferences();
        int instances = ResourceManager.GetInstance().InstanceCount;

        Click(hud.Transform.Find("MapButton")!.GameObject);
        Assert.False(hud.ActiveSelf || townCamera.Enabled);
        var map = (TilemapCreator)LuaManager.Env.DoString("return require('Game.WorldMap.WorldMap').creator", "test")![0]!;
        var camera = map.mainCam!;
        Assert.Same(camera, Camera.Main);
        Assert.Equal((200, 200, 3), (map._mapWidth, map._mapHeight, map.tileLayers.Length));
        Assert.True(map.GetComponent<Tilemap>()!.TileCount > 0);
        var panel = UIManager.GetInstance().GetUI("Prefabs/UI/WorldMap/WorldMapPanel.prefab")!;
        string Status() => HudText(panel, "Info/Status");
        Assert.Matches(@"^Buildings streamed in: \d+ / 41$", Status());

        // two drags across the screen move the camera some twenty units, further than a block is wide
        var start = camera.Transform.Position;
        var window = map.visibleBlocks.Keys.Order().ToArray();
        bool eastward = start.X < map.Transform.Position.X + map.mapWidth / 2;
        var (from, to) = eastward ? (new Vector2(1100, 360), new Vector2(100, 360)) : (new Vector2(100, 360), new Vector2(1100, 360));
        Drag(from, to, 20);
        Drag(from, to, 20);
        _run.Host.Run(3);
        float moved = camera.Transform.Position.X - start.X;
        Assert.True(eastward ? moved > 15 : moved < -15, $"the camera moved {moved}");
        Assert.NotEqual(window, map.visibleBlocks.Keys.Order().ToArray());
        Assert.All(map.blocks.Values, b => Assert.Equal(map.visibleBlocks.ContainsKey(b.id), b.isVisible));

        Click(panel.Transform.Find("BackButton")!.GameObject);
        Assert.True(hud.ActiveSelf && townCamera.Enabled);
        Assert.Same(townCamera, Camera.Main);
        Assert.Null(UIManager.GetInstance().GetUI("Prefabs/UI/WorldMap/WorldMapPanel.prefab"));
        _run.Host.Run(2);
        Assert.True(map.IsDestroyed);
        Assert.Equal(references, BundleReferences());
        Assert.Equal(instances, ResourceManager.GetInstance().InstanceCount);
        Assert.DoesNotContain(LogMessages(), m => m.Contains("Exception", StringComparison.Ordinal) || m.StartsWith("TilemapCreator", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_server_that_is_not_there_is_reported_as_refusing_not_as_a_lost_connection()
    {
        // the login still lists it
        _run.Server.Dispose();
        ReachGame();
        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        RunUntilNet(() => HudText(hud, "Net/Status") == "The game server refused the connection.", "the refusal line");
        _run.Host.Run(5);
        Assert.Equal("The game server refused the connection.", HudText(hud, "Net/Status"));
        Assert.Equal("", HudText(hud, "Net/Notice"));
        Assert.Null(AuthcManager.GetInstance().GetSession(AuthcSessionType.Logic));
        Assert.Contains(LogMessages(), m => m.StartsWith("connection error ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_scene_that_cannot_load_is_logged_and_the_start_up_goes_on()
    {
        // a broken copy in the outer root is opened before the shipped one
        var broken = Path.Combine(_run.App.DataDir, "resources", "scenes", "demo.scene");
        Directory.CreateDirectory(Path.GetDirectoryName(broken)!);
        File.WriteAllText(broken, "not a bundle");
        ReachGame();
        Assert.Contains(LogMessages(), m => m.Contains("game scene not loaded: Scenes/Demo.scene", StringComparison.Ordinal));
        Assert.DoesNotContain(_run.App.Ctx.Scenes.Scenes, s => s.Name == "Demo");
        Assert.NotNull(UIManager.GetInstance().GetUI(HudForm));
    }

    [Fact]
    public void The_demo_world_has_its_look_and_the_look_settings_switch_time_of_day_quality_and_effects()
    {
        ReachGame();
        _run.Host.Run(2);
        var lighting = _run.App.Ctx.Rendering.Lighting;
        Assert.True(lighting.Fog && lighting.AmbientMode == AmbientMode.Trilight);
        var env = VornGameFrame.Environment.curEnvironment!;
        Assert.NotNull(env);
        Assert.False(GameManager.GetInstance().GetMainLight()!.ActiveSelf); // the world's rig brings its own sun
        Assert.NotNull(GameObject.Find("Look/Television/TV")!.GetComponent<VideoPlayer>());
        var sparkle = GameObject.Find("Look/FlipbookSign/Sparkle")!.Transform;
        var profile = GameManager.GetInstance().GetMainCamera()!.GetComponent<PostEffectVolume>()!.Profile!;
        PostEffectSettings Effect(string name) => profile.GetSetting(name)!;
        string Shown() => string.Concat(Enumerable.Range(0, 3).Select(i => sparkle.GetChild(i).GameObject.ActiveSelf ? "1" : "0"));
        Assert.Equal("111", Shown());

        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        Click(hud.Transform.Find("LookButton")!.GameObject);
        var look = UIManager.GetInstance().GetUI("Prefabs/UI/Main/LookSettings.prefab")!;
        Assert.NotNull(look);
        Assert.True(Effect("Blur").Active); // the world behind the panel is blurred
        GameObject Button(string name) => look.Transform.Find("Panel/" + name)!.GameObject;
        Assert.Equal(("Look of the world", "Evening"), (HudText(look, "Panel/Title"), HudText(look, "Panel/Evening/Label")));

        Click(Button("Evening"));
        _run.Host.Run(2);
        var anim = env.GetComponent<Engine.Animation>()!;
        Assert.True(anim.IsPlayingState("EnvironmentEvening"));
        Assert.True(env.GetComponent<Light>()!.Color.B < 0.5f, "the evening sun is not orange");
        Click(Button("Low"));
        Assert.Equal(("100", 0), (Shown(), _run.App.Ctx.Quality.Level));
        Click(Button("Medium"));
        Assert.Equal("110", Shown());
        bool bloom = Effect("Bloom").Active, ssao = Effect("SSAO").Active;
        Click(Button("Glow"));
        Click(Button("Shading"));
        Click(Button("Haze"));
        Assert.Equal((!bloom, !ssao, true), (Effect("Bloom").Active, Effect("SSAO").Active, Effect("Distortion").Active));

        Click(Button("Close"));
        Assert.Null(UIManager.GetInstance().GetUI("Prefabs/UI/Main/LookSettings.prefab"));
        Assert.False(Effect("Blur").Active);
        Assert.DoesNotContain(LogMessages(), m => m.Contains("Exception", StringComparison.Ordinal));
    }
}
