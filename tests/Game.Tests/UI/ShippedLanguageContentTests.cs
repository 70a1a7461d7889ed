/*
 * Builds the real content folder into bundles and checks the string tables, the font host and the
 * language panel that come out of it. The constructor does the build and fails at once on its
 * errors, then starts the resource fixture on the result, resets the Lua state and the singletons,
 * and sets up the scene whose UI root will hold the font host. No script source is installed here,
 * so the tables come from the built bundles. The last test drives the panel by simulated mouse
 * clicks, with the clock and the loop moved by hand.
 */
using System.Numerics;
using BundleBuilder;
using Engine;
using Game.Tests.Core;
using Game.Tests.Resources;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>The string tables and the language panel of content/, built into bundles as the app ships them.</summary>
[Collection("game")]
public sealed class ShippedLanguageContentTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public ShippedLanguageContentTests()
    {
        var build = new ContentBuilder(Program.ScrambleScript).Build(RepoPaths.Path("content"), _f.Inner);
        // Failing here with the builder's own messages keeps a broken build from showing up later
        // as missing texts or assets.
        Assert.True(build.Ok, string.Join("\n", build.Errors));
        _f.Start();
        ResourceManager.InstallHooks();
        LuaManager.ResetForTests();
        FileEventUtil.Clear();
        ComponentTypes.Register(typeof(LuaBehaviour).Assembly, "VornGameFrame");
        Singleton<LanguageManager>.Destroy();
        Singleton<EventDispatchManager>.Destroy();
        Singleton<PlatformManager>.Destroy();
        // the font host goes under the game manager's UI root
        FixedScene.Build(withRunner: false);
        // Dropped after the scene is built, so the manager a test asks for is made when this scene
        // already stands.
        Singleton<GameManager>.Destroy();
    }

    public void Dispose()
    {
        LuaManager.ResetForTests();
        FileEventUtil.Clear();
        _f.Dispose();
    }

    private string[] Warnings => _f.Env.ConsoleTexts().Where(t => t.Contains(" [WARN]:")).ToArray();

    [Fact]
    public void BothTablesHoldEveryTextInAllSixLanguages()
    {
        var lm = LanguageManager.GetInstance();
        lm.InitUpdateLanguage();
        lm.InitGameLanguage();

        Assert.Contains("Str_Downloading", lm.updateMap.Keys);
        Assert.Contains("Str_Demo_Greeting", lm.languageMap.Keys);
        // A record is an array indexed by LanguageType, so 0 to 5 covers the six languages, and a
        // failure names the key and the language that lacks a text.
        foreach (var (key, record) in lm.updateMap.Concat(lm.languageMap))
            for (int i = 0; i < 6; i++)
                Assert.False(string.IsNullOrWhiteSpace(record[i]), $"{key} has no {(LanguageType)i} text");
        Assert.Empty(Warnings); // no duplicate keys
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void FontHostIsRecreatedUnderTheUiRootWithTheLanguagesFont()
    {
        var root = GameManager.GetInstance().mUISystem!;
        // the manager's root, not whatever the scene holds under that name now
        root.GameObject.Name = "UIRoot";
        // A second object now bears this name while the manager's root has another, so a host
        // placed by a search for the name would end up under the wrong parent.
        GameObject.CreateUI("UISystem");
        var lm = LanguageManager.GetInstance();
        // Set before the tables are read, because the host made during that step takes the
        // language that is current then.
        lm.CurLanguage = LanguageType.ja_JP;
        lm.InitUpdateLanguage();
        var first = lm.mFontMatGameObject!;
        lm.InitGameLanguage();

        Assert.True(first.IsDestroyed);
        Assert.Same(root, lm.mFontMatGameObject!.Transform.Parent);
        Assert.Equal(LanguageType.ja_JP, lm.FontMatHost!.mCurLanguageType);
        Assert.NotNull(lm.FontMatHost.FontRuntime);
        lm.ChangeCurLanguage("ko_KR");
        Assert.Equal(LanguageType.ko_KR, lm.FontMatHost.mCurLanguageType);

        // a new host and a language switch give back the bundle references of what they replace
        Dictionary<string, int> References() => _f.Rm.GetAllGameAssets().ToDictionary(a => a.assetPath, a => a.refUseCnt);
        // The counts are taken in Korean, and the steps below end in Korean again. A font that was
        // loaded anew without its predecessor being released would show as a higher count or an
        // extra path.
        var held = References();
        lm.InitGameLanguage();
        lm.ChangeCurLanguage("en_US");
        lm.ChangeCurLanguage("ko_KR");
        Assert.Equal(held, References());
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void ClickingThePanelButtonRedressesItsRichAndLegacyTextsInEveryLanguage()
    {
        var lm = LanguageManager.GetInstance();
        lm.InitGameLanguage();
        int changes = 0;
        EventDispatchManager.GetInstance().RegisterEvent(EventType.ChangeLanguage, () => changes++);

        var ctx = _f.Env.Ctx;
        // The fixed resolution is what makes the button's screen position below hold.
        ctx.Screen.SetResolution(800, 600, false);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = GameObject.CreateUI("UISystem");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var panel = _f.Rm.CreateGameObjectSync("Prefabs/UI/LanguagePanel.prefab", "LanguagePanel.prefab")!;
        panel.Transform.SetParent(canvas.Transform, false);
        var greeting = panel.Transform.Find("Greeting")!.GameObject.GetComponent<RichText>()!;
        string Text(string path) => panel.Transform.Find(path)!.GameObject.GetComponent<UIText>()!.Text;
        // The clock moves first and by the same amount as the loop, so code that reads the clock
        // agrees with the frame's time.
        void Step(float seconds)
        {
            ((ManualClock)ctx.Clock).Advance(seconds);
            ctx.Loop.Step(seconds);
        }
        // the host dresses from its first frame; the panel's parts slide in over the next ones
        for (int i = 0; i < 10; i++) Step(0.1f);

        // the button sits centred at the bottom of the panel: x 400, y 40 + 20 + 28
        var button = new Vector2(400, 88);
        // A click is a press and a release in separate frames; the mouse state is set and
        // committed before the frame that is to see it.
        void Click()
        {
            foreach (var down in new[] { true, false })
            {
                ctx.Input.MousePosition = button;
                ctx.Input.SetMouseButton(0, down);
                ctx.Input.Commit();
                Step(0.5f);
            }
        }

        // the greeting is rich text drawn in the language's font asset; the other labels are legacy texts
        foreach (var (lang, hello, name, size) in new[]
        {
            ("zh_TW", "你好，世界！歡迎來到遊戲。", "繁體中文", 28f),
            ("en_US", "Hello, world! Welcome to the game.", "English", 32f),
            ("ko_KR", "안녕하세요, 세계! 게임에 오신 것을 환영합니다.", "한국어", 28f),
            ("ja_JP", "こんにちは、世界！ゲームへようこそ。", "日本語", 28f),
            ("ru_RU", "Привет, мир! Добро пожаловать в игру.", "Русский", 28f),
            ("zh_CN", "你好，世界！欢迎来到游戏。", "简体中文", 28f),
        })
        {
            // Each click moves on to the next language in enum order, starting from zh_CN and
            // going round from ru_RU to zh_CN, so the rows above must keep that order.
            Click();
            Assert.Equal(lang, lm.GetCurLanguageStr());
            Assert.Equal(hello, greeting.Text);
            Assert.Equal("WenQuanYi_" + lang, greeting.FontAsset!.Name);
            // The greeting is designed at 28 in Chinese, and English adds 4, as in 32; the
            // following row shows that the addition is taken back.
            Assert.Equal(size, greeting.FontSize);
            Assert.Equal(name, Text("Language/Name"));
            // The expected label is looked up in the language just chosen, so a change of wording
            // in the tables does not break this check.
            Assert.Equal(lm.GetWord("Str_Demo_CurrentLanguage"), Text("Language/Prefix"));
            Assert.Equal(lm.GetWord("Str_Demo_SwitchLanguage"), Text("SwitchButton/Label"));
            Assert.NotNull(panel.Transform.Find("SwitchButton/Label")!.GameObject.GetComponent<UIText>()!.Font);
        }
        // Six clicks give exactly six events, so a click neither fires twice nor goes missing.
        Assert.Equal(6, changes);
        Assert.Empty(_f.Errors());
    }
}
