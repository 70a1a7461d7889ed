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
        GameObject.CreateUI("UISystem");
        var lm = LanguageManager.GetInstance();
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
        var held = References();
        lm.InitGameLanguage();
        lm.ChangeCurLanguage("en_US");
        lm.ChangeCurLanguage("ko_KR");
        Assert.Equal(held, References());
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void ClickingThePanelButtonWalksThroughTheLanguages()
    {
        var lm = LanguageManager.GetInstance();
        lm.InitGameLanguage();
        int changes = 0;
        EventDispatchManager.GetInstance().RegisterEvent(EventType.ChangeLanguage, () => changes++);

        var ctx = _f.Env.Ctx;
        ctx.Screen.SetResolution(800, 600, false);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = GameObject.CreateUI("UISystem");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var panel = _f.Rm.CreateGameObjectSync("Prefabs/UI/LanguagePanel.prefab", "LanguagePanel.prefab")!;
        panel.Transform.SetParent(canvas.Transform, false);
        string Text(string path) => panel.Transform.Find(path)!.GameObject.GetComponent<UIText>()!.Text;

        Assert.Equal("你好，世界！欢迎来到游戏。", Text("Greeting"));
        Assert.Equal("当前语言：简体中文", Text("Language"));
        Assert.Equal("切换语言", Text("SwitchButton/Label"));

        // the button sits centred at the bottom of the panel: x 400, y 40 + 20 + 28
        var button = new Vector2(400, 88);
        void Click()
        {
            foreach (var down in new[] { true, false })
            {
                ctx.Input.MousePosition = button;
                ctx.Input.SetMouseButton(0, down);
                ctx.Input.Commit();
                ((ManualClock)ctx.Clock).Advance(0.5);
                ctx.Loop.Step(0.5f);
            }
        }

        Click();
        Assert.Equal(LanguageType.zh_TW, lm.CurLanguage);
        Assert.Equal("目前語言：繁體中文", Text("Language"));
        Click();
        Assert.Equal("Hello, world! Welcome to the game.", Text("Greeting"));
        Assert.Equal("Switch language", Text("SwitchButton/Label"));
        for (int i = 0; i < 4; i++) Click();
        Assert.Equal(LanguageType.zh_CN, lm.CurLanguage);
        Assert.Equal(6, changes);
        Assert.Empty(_f.Errors());
    }
}
