/*
 * Steps the whole game from launch and watches it from outside, noting each screen the first time
 * it is seen. The callback given to RunUntilNet does the noting and also decides when to stop; the
 * assertions afterwards compare the recorded order and the game clock. Splash states are compared
 * apart from the other screens, because the two overlap.
 */
using GameMain;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// A newcomer's first run of the shipped game with the app's own services, headless: every
/// start-up screen shows in turn and the login screen is reached within 12 s of game time.
/// </summary>
[Collection("app")]
public sealed class FirstRunTests : IDisposable
{
    private const string LoginForm = "Prefabs/UI/Login/LoginMain.prefab";

    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Every_start_up_screen_shows_in_turn_and_the_login_screen_comes_within_12_seconds()
    {
        var seen = new List<string>();
        void See(string what)
        {
            // Keeps the first sighting only, so the list's order is the order of appearance
            // however many polls a screen stays up.
            if (!seen.Contains(what)) seen.Add(what);
        }
        _run.RunUntilNet(() =>
        {
            // The NotCreate getters give null until the game has made its managers; GetInstance
            // here would create them early and change the start-up being watched.
            var gm = GameManager.GetInstanceNotCreate();
            var ui = UIManager.GetInstanceNotCreate();
            if (GameRun.Current is ProcedureLaunch && gm?.mLoadingLaunchRoot is { IsDestroyed: false }) See("launch screen");
            // A null manager fails the pattern too, and n takes the current state, so each
            // positive state is noted under its own name.
            if (gm is { SplashScreenState: > 0 and var n }) See("splash " + n);
            if (ui?.GetUI(ProcedureLoading.DownloadForm) is not null) See("download screen");
            if (GameRun.Current is ProcedureGetPolicy) See("policy");
            if (GameRun.Current is ProcedureCheckDownload) See("download");
            if (ui?.GetUI(ProcedureLoading.LoadingForm) is not null) See("loading screen");
            if (ui?.GetUI(LoginForm) is not null) See("login screen");
            // Both conditions are needed, as the login screen can be up while the splash is still
            // playing.
            return seen.Contains("login screen") && gm is { SplashScreenState: -1 };
        }, "the login screen after the splash", 30);

        // the splash plays on over the procedures that follow it
        Assert.Equal(new[] { "launch screen", "download screen", "policy", "download", "loading screen", "login screen" },
            seen.Where(s => !s.StartsWith("splash", StringComparison.Ordinal)));
        Assert.Equal(new[] { "splash 1", "splash 2", "splash 3" }, seen.Where(s => s.StartsWith("splash", StringComparison.Ordinal)));
        Assert.True(seen.IndexOf("splash 1") < seen.IndexOf("download screen"));
        Assert.True(Engine.Time.time < 12f, "login screen and splash over at " + Engine.Time.time + " s");
        Assert.Null(UIManager.GetInstance().GetUI(UpdateErrDlg.Form));
        Assert.NotNull(GameManager.GetInstance().GetSoundManager());
    }
}
