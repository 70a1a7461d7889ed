/*
 * Checks how MultiLanguage labels get their text from LanguageManager and their font, material and
 * size from the MultiLanguageFontMat host, and how their typewriter reveal runs and ends. The
 * constructor's order matters: font bundles first, then fresh singletons and the string table,
 * then the host with its lists filled and its language set, and last one frame, because the host
 * dresses nothing before that. NewRich and NewLegacy build a label whose key is set last. Tests
 * then switch language or start a reveal, and time passes through Step alone.
 */
using System.Text;
using Engine;
using Game.Tests.Resources;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>
/// Bound texts over a game string table of six languages and a font host whose fonts are loaded
/// from bundles: one rich-text font asset and one legacy font per language, two material styles.
/// </summary>
[Collection("game")]
public sealed class LocalisedTextTests : IDisposable
{
    /// <summary>
    /// The position in this array is the value of LanguageType, so the host's font arrays,
    /// MatPrefix and the cast in the material loop all depend on this order.
    /// </summary>
    private static readonly string[] Languages = { "zh_CN", "zh_TW", "en_US", "ko_KR", "ja_JP", "ru_RU" };
    private static readonly string[] MatPrefix = { "CHS", "CHT", "ENU", "KOR", "JPN", "RUS" };

    private readonly ResourceFixture _f = new();
    private readonly MemoryScriptSource _scripts = new();
    private readonly MultiLanguageFontMat _host;
    // materials of each language, by the lists' style order: Normal, Title
    private readonly Dictionary<LanguageType, List<Material>> _mats = new();

    public LocalisedTextTests()
    {
        foreach (var lang in Languages)
        {
            // The bundle path is lower case, but the asset inside keeps the language's case, as in
            // F_zh_CN.fontasset; the font asset's name in the asserts comes from there.
            _f.Put(_f.Inner, $"fonts/f_{lang.ToLowerInvariant()}.fontasset", ($"F_{lang}.fontasset", Encoding.UTF8.GetBytes("{}")));
            _f.Put(_f.Inner, $"fonts/l_{lang.ToLowerInvariant()}.ttf", ($"L_{lang}.ttf", new byte[] { 1 }));
        }
        _f.Manifest();
        _f.Start();
        LuaManager.ResetForTests();
        Singleton<LanguageManager>.Destroy();
        Singleton<EventDispatchManager>.Destroy();
        Singleton<PlatformManager>.Destroy();
        ScriptHost.Source = _scripts;

        var records = new StringBuilder();
        foreach (var key in new[] { "greet", "title" })
        {
            // One pass gives a record such as { id = "greet", zh_CN = "greet-zh_CN", ... }, so a
            // text shown on screen tells both its key and its language.
            records.Append("{ id = \"").Append(key).Append('"');
            foreach (var lang in Languages) records.Append(", ").Append(lang).Append(" = \"").Append(key).Append('-').Append(lang).Append('"');
            records.Append(" },");
        }
        _scripts.AddScript(LanguageManager.GameTablePath, "return { game = { string = {" + records + "} } }");
        LanguageManager.GetInstance().InitGameLanguage(); // no font template here: the host is made below

        _host = new GameObject("FontMat").AddComponent<MultiLanguageFontMat>();
        _host.TMP_FontAssetFile = Languages.Select(l => $"fonts/F_{l}.fontasset").ToArray();
        _host.FontFile = Languages.Select(l => $"fonts/L_{l}.ttf").ToArray();
        for (int i = 0; i < 6; i++)
            _mats[(LanguageType)i] = new List<Material> { Mat(MatPrefix[i] + "_Normal"), Mat(MatPrefix[i] + "_Title") };
        // The host works on the same List instances as _mats, so removing a material from _mats in
        // a test changes what the host finds.
        _host.fontMatCHS = _mats[LanguageType.zh_CN];
        _host.fontMatCHT = _mats[LanguageType.zh_TW];
        _host.fontMatENU = _mats[LanguageType.en_US];
        _host.fontMatKOR = _mats[LanguageType.ko_KR];
        _host.fontMatJPN = _mats[LanguageType.ja_JP];
        _host.fontMatRUS = _mats[LanguageType.ru_RU];
        _host.defaultMatID = 0;
        _host.ChangeLanguage(LanguageType.zh_CN);
        LanguageManager.GetInstance().FontMatHost = _host;
        Step(); // the host formats from its first frame on
    }

    public void Dispose()
    {
        LuaManager.ResetForTests();
        _f.Dispose();
    }

    /// <summary>
    /// The name is what counts: the host finds a material's style through it, so CHS_Title and
    /// KOR_Title are the same style.
    /// </summary>
    private static Material Mat(string name) => new("TMP/Distance Field") { Name = name };

    private void Step(float dt = 0.1f) => _f.Env.Ctx.Loop.Step(dt);

    private string[] Warnings => _f.Env.ConsoleTexts().Where(t => t.Contains(" [WARN]:")).ToArray();

    /// <summary>
    /// The rich text and its design values come before the label, and the key comes last, because
    /// setting the key refreshes the text and dresses it from those values.
    /// </summary>
    private (MultiLanguage Label, RichText Text) NewRich(string key, float size = 30f)
    {
        var go = GameObject.CreateUI("rich-" + key);
        var rich = go.AddComponent<RichText>();
        rich.FontSize = size;
        rich.FontAsset = _host.TMP_Runtime; // made in the first language's font, in its title style
        // Without the prefix and the instance suffix this leaves "Title", the second style in each
        // material list.
        rich.FontSharedMaterial = Mat("Panel_Title (Instance)");
        var label = go.AddComponent<MultiLanguage>();
        label.textKey = key;
        return (label, rich);
    }

    private (MultiLanguage Label, UIText Text) NewLegacy(string key)
    {
        var go = GameObject.CreateUI("legacy-" + key);
        var text = go.AddComponent<UIText>();
        var label = go.AddComponent<MultiLanguage>();
        label.textKey = key;
        return (label, text);
    }

    [Fact]
    public void ASwitchRedressesBothKindsInEveryLanguageAndComesBackToItsDesign()
    {
        var (_, rich) = NewRich("title");
        var (_, legacy) = NewLegacy("greet");
        var lm = LanguageManager.GetInstance();

        // through all six and back: the size fix is that of the text's own font, so it never drifts
        foreach (var (lang, size) in new[] { ("zh_TW", 30f), ("en_US", 34f), ("ko_KR", 30f), ("ja_JP", 30f), ("ru_RU", 30f), ("zh_CN", 30f), ("en_US", 34f), ("zh_CN", 30f) })
        {
            lm.ChangeCurLanguage(lang);
            var type = Enum.Parse<LanguageType>(lang);
            Assert.Equal("title-" + lang, rich.Text);
            Assert.Equal("F_" + lang, rich.FontAsset!.Name);
            // Index 1 is the Title style, which the label keeps through every language because its
            // design material was Panel_Title.
            Assert.Same(_mats[type][1], rich.FontSharedMaterial);
            Assert.Equal(size, rich.FontSize);
            // The text moves by the opposite of its size change: 34 in English puts it at -4, and
            // back at 30 it returns to 0.
            Assert.Equal(30f - size, rich.Transform.LocalPosition.Y, 3);
            Assert.Equal("greet-" + lang, legacy.Text);
            Assert.Equal("L_" + lang, legacy.Font!.Name);
        }
        Assert.Empty(Warnings);
    }

    [Fact]
    public void FixesMaterialKeysAndTheirFallbacks()
    {
        _host.ChangeLanguage(LanguageType.en_US);
        var zh = new FontAsset { Name = "F_zh_CN" };
        var ko = new FontAsset { Name = "F_ko_KR" };
        var en = new FontAsset { Name = "F_en_US" };
        // FixSize finds the given font by its name and returns the size change from that font's
        // language to the host's current one; an unknown name gives 0.
        Assert.Equal(4, _host.FixSize(zh));
        Assert.Equal(3, _host.FixSize(ko));
        Assert.Equal(0, _host.FixSize(new FontAsset { Name = "other" }));
        _host.ChangeLanguage(LanguageType.zh_CN);
        Assert.Equal(-4, _host.FixSize(en));
        _host.ChangeLanguage(LanguageType.ko_KR);
        // The change depends on the direction: Korean to English is 3, but English to Korean is 0.
        // Adding up steps from switch to switch would therefore drift.
        Assert.Equal(0, _host.FixSize(en));

        // The " (Instance)" suffix goes first, then everything up to the first underscore, so
        // "A_B_C" keeps "B_C"; a name without an underscore stays whole.
        foreach (var (name, key) in new[] { ("Title_Glow (Instance)", "Glow"), ("Plain", "Plain"), ("A_B_C", "B_C"), ("X (Instance)", "X"), ("", "") })
            Assert.Equal(key, _host.GetMatName(name));
        Assert.Same(_mats[LanguageType.ko_KR][1], _host.ChangeTexture(Mat("Any_Title")));
        Assert.Same(_mats[LanguageType.ko_KR][0], _host.ChangeTexture(Mat("NoSuchStyle"))); // defaultMatID

        // a list shorter than the styles is outside the data: the default style, else the text's own, reported once
        _mats[LanguageType.ko_KR].RemoveAt(1);
        // Title still resolves to index 1, but the Korean list now ends at 0, so the lookup falls
        // back to defaultMatID.
        var own = Mat("Mine_Title");
        Assert.Same(_mats[LanguageType.ko_KR][0], _host.ChangeTexture(own));
        // Now the default index is out of range as well, which leaves the material that was passed
        // in.
        _host.defaultMatID = 5;
        Assert.Same(own, _host.ChangeTexture(own));
        // Both lookups above miss the same material, yet the message is logged a single time.
        Assert.Single(_f.Env.LogMessages(), m => m.StartsWith("font material 1 missing for ko_KR", StringComparison.Ordinal));
    }

    [Fact]
    public void NothingIsDressedBeforeTheHostsFirstFrameAndAnUnknownKeyShowsItself()
    {
        var fresh = new GameObject("FontMat2").AddComponent<MultiLanguageFontMat>();
        fresh.TMP_FontAssetFile = _host.TMP_FontAssetFile;
        fresh.fontMatCHS = _host.fontMatCHS;
        fresh.ChangeLanguage(LanguageType.zh_CN);
        LanguageManager.GetInstance().FontMatHost = fresh;
        var (_, rich) = NewRich("title");
        Assert.Equal("title-zh_CN", rich.Text);
        // The text comes from the table at once, but the material stays as designed, since the new
        // host has not had a frame.
        Assert.Equal("Panel_Title (Instance)", rich.FontSharedMaterial!.Name);

        var (label, _) = NewRich("no_such_key");
        Assert.Equal("no_such_key", label.tmpComponent!.Text);
        Assert.Single(Warnings, w => w.EndsWith("Not Found Language Key  ----- no_such_key", StringComparison.Ordinal));

        // the same key again does not refresh
        label.tmpComponent.Text = "changed";
        label.textKey = "no_such_key";
        Assert.Equal("changed", label.tmpComponent.Text);
    }

    [Fact]
    public void AnObjectWithoutTextGetsACentredRichText()
    {
        var go = GameObject.CreateUI("bare");
        var label = go.AddComponent<MultiLanguage>();
        label.textKey = "greet";
        // The label puts the missing text component on its own object, not on a child.
        Assert.Same(go.GetComponent<RichText>(), label.tmpComponent);
        Assert.Equal(TextAnchor.MiddleCenter, label.tmpComponent!.Alignment);
        Assert.Equal("greet-zh_CN", label.tmpComponent.Text);
    }

    [Fact]
    public void TheRichTypewriterTakesANewKeyOnlyAndEndsWithItsText()
    {
        var (label, rich) = NewRich("greet");
        label.ShowTextAnimation("greet", 1f);
        Step(); // made in this frame: moves from the next
        // Half of the one second has passed, so the text is a beginning of "greet-zh_CN" but not
        // yet the whole.
        Step(0.5f);
        Assert.True(label.IsPlayingTextAnimation());
        Assert.StartsWith("gr", rich.Text);
        Assert.NotEqual("greet-zh_CN", rich.Text);
        var buffer = label.textChildGameObject!;
        Assert.False(buffer.ActiveSelf); // read, never drawn

        // The running reveal takes the new key but keeps its elapsed time: 0.5 s has gone, so the
        // 0.6 s step below ends it at 1.1 s, although this call asks for 1 s too.
        label.ShowTextAnimation("title", 1f);
        Assert.Same(buffer, label.textChildGameObject);
        Step(0.6f);
        Step();
        Assert.False(label.IsPlayingTextAnimation());
        Assert.Equal("title-zh_CN", rich.Text);
        // The end of a reveal destroys the buffer object and clears the label's reference; the
        // local variable is kept to see the first of these.
        Assert.True(buffer.IsDestroyed);
        Assert.Null(label.textChildGameObject);
    }

    [Fact]
    public void EndingOrEmptyingOrSwitchingLanguageStopsATypewriterWithTheWholeText()
    {
        var (label, rich) = NewRich("greet");
        label.ShowTextAnimation("greet", 1f);
        Step();
        Step(0.3f);
        label.EndTextAnimation();
        Assert.False(label.IsPlayingTextAnimation());
        Assert.Equal("greet-zh_CN", rich.Text);
        // This step goes past the reveal's planned end and shows that nothing writes to the text
        // after it was stopped.
        Step(1f);
        Assert.Equal("greet-zh_CN", rich.Text);

        // An empty key starts no reveal; it clears the text and becomes the label's key.
        label.ShowTextAnimation("", 1f);
        Assert.False(label.IsPlayingTextAnimation());
        Assert.Equal("", rich.Text);
        Assert.Equal("", label.textKey);

        // a switch during a reveal ends it in the new language; the old reveal writes no more
        label.ShowTextAnimationDelay("greet", 1f, 0.2f);
        Step();
        Step(0.5f);
        LanguageManager.GetInstance().ChangeCurLanguage("ru_RU");
        Assert.False(label.IsPlayingTextAnimation());
        Assert.Equal("greet-ru_RU", rich.Text);
        Step(2f);
        Assert.Equal("greet-ru_RU", rich.Text);
    }

    [Fact]
    public void ALegacyLabelRisesWhileItIsTypedAndAnObjectDestroyedMidwayStaysQuiet()
    {
        var (label, legacy) = NewLegacy("greet");
        var rt = (RectTransform)legacy.Transform;
        label.ShowTextAnimation("greet", 0.5f);
        // The legacy text is emptied by the call itself, before a frame has run.
        Assert.Equal("", legacy.Text);
        Step(0.1f);
        Step(0.1f);
        Assert.Equal(40f, rt.AnchoredPosition.Y, 3);
        Step(0.5f);
        Assert.False(label.IsPlayingTextAnimation());
        Assert.Equal("greet-zh_CN", legacy.Text);
        // Once the reveal is over the rise must be over too, so a further frame has to leave this
        // height unchanged.
        float y = rt.AnchoredPosition.Y;
        Step(0.1f);
        Assert.Equal(y, rt.AnchoredPosition.Y);

        var (other, _) = NewRich("title");
        other.ShowTextAnimation("title", 1f);
        Step(0.2f);
        EngineObject.Destroy(other.GameObject);
        Step(0.2f);
        Step(1f);
        // The switch is announced after one label was destroyed in mid-reveal; it must not throw
        // there and must still reach the label that is left.
        LanguageManager.GetInstance().ChangeCurLanguage("en_US");
        Assert.Equal("greet-en_US", legacy.Text);
    }
}
