using DevServices.GameHost;
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The app's first scene and shipped content run headless with the app's own services (update
/// server, account service, account SDK) listing a game server of the test's, and the login button
/// pressed through the event system as --autologin does.
/// </summary>
public sealed class GameRun : IDisposable
{
    public AppScene App { get; }
    public GameServer Server { get; }
    public LocalServices Services { get; }
    public AutoLogin AutoLogin { get; }
    public EngineHost Host { get; }

    /// <summary>
    /// A run of the app; <paramref name="firstVisit"/> as a player who has not seen the demo's tutorial step;
    /// <paramref name="backend"/> in place of the login presser, made over the headless backend.
    /// </summary>
    public GameRun(GameServerOptions? server = null, bool firstVisit = false, Func<IBackend, IBackend>? backend = null)
    {
        App = new AppScene(firstVisit);
        // the fresh manager below is made before the scripts exist; it reaches them once they do
        AuthcManager.ScriptSinkFactory = () => new LaterLuaSink();
        Server = GameServer.Start(0, server ?? new GameServerOptions());
        // as in the app, before the first scene, whose driver takes the SDK when it is made
        Services = LocalServices.Start(new AppSettings { GameServer = "127.0.0.1:" + Server.Port }, App.DataDir, App.Ctx);
        Assert.NotNull(PlaceholderScene.Build());
        Singleton<GameManager>.Destroy();
        AutoLogin = new AutoLogin(new HeadlessBackend());
        Host = new EngineHost(App.Ctx, backend?.Invoke(new HeadlessBackend()) ?? AutoLogin) { FixedFrameDelta = 1f / 60f };
    }

    public void Dispose()
    {
        Host.Shutdown();
        Services.Dispose();
        Server.Dispose();
        App.Dispose();
    }

    /// <summary>The scripts' table, looked up at the first notice.</summary>
    private sealed class LaterLuaSink : IAuthcScriptSink
    {
        private IAuthcScriptSink? _lua;
        private IAuthcScriptSink Lua => _lua ??= AuthcManager.DefaultScriptSink();

        public void OnConnected(AuthcSessionType ast) => Lua.OnConnected(ast);
        public void OnDisconnect(AuthcManager.DisconnectNotice notice) => Lua.OnDisconnect(notice);
        public void DispatchProtocol(Protocol protocol, AuthcSessionType ast) => Lua.DispatchProtocol(protocol, ast);
        public void ExceptionProcess(AuthcManager.AuthcException exception) => Lua.ExceptionProcess(exception);
    }

    public static FSMState? Current => AppScene.CurrentProcedure;

    /// <summary>Runs frames until the condition holds; the frame count it took.</summary>
    public int RunUntil(Func<bool> done, int limit) =>
        Wait.Until(done, "the awaited state", () => Host.Run(1), maxSteps: limit, state: () => $"now in {Current?.Name}");

    /// <summary>Runs frames until the condition holds, giving the network threads time between frames.</summary>
    public void RunUntilNet(Func<bool> done, string what, int seconds = 10) =>
        Wait.Until(done, what, () => Host.Run(1), TimeSpan.FromSeconds(seconds),
            state: () => "log ends:\n" + string.Join("\n", LogMessages().TakeLast(40)));

    /// <summary>Runs until the in-game state; the start-up may wait on the clock as well as on frames.</summary>
    public void ReachGame() => RunUntilNet(() => Current is GameMain.ProcedureChangeScene, "the in-game state", 30);

    public string LogPath => Path.Combine(App.DataDir, "resources", "game.log");

    public string[] LogMessages() => File.ReadAllLines(LogPath).Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]).ToArray();

    public static string Text(GameObject form, string path) => form.Transform.Find(path)!.GameObject.GetComponent<UIText>()!.Text;

    public void Click(GameObject target) => App.Click(Host, target);

    /// <summary>Characters typed in one frame.</summary>
    public void Type(string text)
    {
        App.Ctx.Input.InputString = text;
        Host.Run(1);
    }
}
