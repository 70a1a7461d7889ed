using Engine;
using GameMain;
using VornGameFrame;

namespace App.Tests;

/// <summary>The app's first scene and shipped content run headless to the login screen, where the player switches the language.</summary>
[Collection("app")]
public sealed class LoginScreenTests : IDisposable
{
    private const string LoginForm = "Prefabs/UI/Login/LoginMain.prefab";
    private const string LanguageForm = "Prefabs/UI/LanguagePanel.prefab";

    private readonly AppScene _app = new();
    private readonly EngineHost _host;
    private readonly LocalServices _services;

    public LoginScreenTests()
    {
        // the policy step before the login screen waits for the account SDK's start data
        _services = LocalServices.Start(new AppSettings(), _app.DataDir, _app.Ctx);
        Assert.NotNull(PlaceholderScene.Build());
        Singleton<GameManager>.Destroy();
        _host = new EngineHost(_app.Ctx, new HeadlessBackend()) { FixedFrameDelta = 1f / 60f };
    }

    public void Dispose()
    {
        _host.Shutdown();
        _services.Dispose();
        _app.Dispose();
    }

    private static FSMState? Current => AppScene.CurrentProcedure;

    private void ReachLogin()
    {
        // the hot update (no server here) ends on its own time, not in frames
        Wait.Until(() => Current is ProcedureLogin && Current.getStateProgress() == FSMState.Waitting, "the login screen",
            () => _host.Run(1), TimeSpan.FromSeconds(30), state: () => $"now in {Current?.Name}");
        _host.Run(60); // the screens have slid in and the title has typed itself
    }

    private void Click(GameObject target) => _app.Click(_host, target);

    [Fact]
    public void Every_text_of_the_login_screen_follows_the_language_button_in_the_frame_of_the_click()
    {
        ReachLogin();
        var ui = UIManager.GetInstance();
        var lm = LanguageManager.GetInstance();
        var texts = new[] { ui.GetUI(LoginForm)!, ui.GetUI(LanguageForm)! }.SelectMany(f => f.GetComponentsInChildren<MultiLanguage>()).ToArray();
        Assert.Equal(6, texts.Length);
        Assert.Contains(texts, t => t.tmpComponent is not null);
        Assert.Contains(texts, t => t.textComponent is not null);
        var button = ui.GetUI(LanguageForm)!.Transform.Find("SwitchButton")!.GameObject;

        var seen = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            Click(button);
            var lang = lm.GetCurLanguageStr();
            Assert.True(seen.Add(lang), lang + " twice");
            foreach (var t in texts)
            {
                var shown = t.tmpComponent?.Text ?? t.textComponent!.Text;
                Assert.Equal(lm.GetWord(t.textKey), shown);
                if (t.tmpComponent is { } rich) Assert.Equal("WenQuanYi_" + lang, rich.FontAsset!.Name);
            }
        }
        Assert.Equal(6, seen.Count);
        var log = File.ReadAllLines(Path.Combine(_app.DataDir, "resources", "game.log"));
        Assert.DoesNotContain(log, l => l.Contains("[ERROR]", StringComparison.Ordinal) && !l.Contains("patcher", StringComparison.Ordinal) && !l.Contains("androidVersionCode", StringComparison.Ordinal));
        // the download screen's version labels are joined texts, shown as they are
        Assert.DoesNotContain(log, l => l.Contains("Not Found Language Key", StringComparison.Ordinal) && !l.Contains(" version: ", StringComparison.Ordinal));
    }
}
