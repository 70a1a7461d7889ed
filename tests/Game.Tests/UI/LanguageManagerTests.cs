/*
 * Runs LanguageManager over Lua string tables held in memory and checks how records are read, how
 * words and formats are looked up, and what a language switch does. The constructor drops the
 * singletons left by earlier tests and installs the script source; Lm then makes a new manager on
 * first use. A test registers a table through GameTable before InitGameLanguage reads it, since
 * that call fills the map. Results are read from the manager and from the console lines that
 * Warnings and Errors pick out.
 */
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>
/// The shared collection keeps this class from running in parallel with the others in it, which
/// matters because the singletons and ScriptHost.Source are static.
/// </summary>
[Collection("game")]
public sealed class LanguageManagerTests : IDisposable
{
    private readonly TestEnv _t = new();
    private readonly MemoryScriptSource _scripts = new();

    public LanguageManagerTests()
    {
        LuaManager.ResetForTests();
        Singleton<LanguageManager>.Destroy();
        Singleton<EventDispatchManager>.Destroy();
        Singleton<PlatformManager>.Destroy();
        Singleton<ResourceManager>.Destroy();
        ScriptHost.Source = _scripts;
    }

    public void Dispose()
    {
        LuaManager.ResetForTests();
        Singleton<ResourceManager>.Destroy();
        _t.Dispose();
    }

    private static LanguageManager Lm => LanguageManager.GetInstance();

    /// <summary>
    /// Where drops lines without the tag first, so IndexOf cannot give -1; the slice keeps what
    /// follows the tag, so " [WARN]:abc" gives "abc".
    /// </summary>
    private string[] Lines(string tag) => _t.ConsoleTexts().Where(l => l.Contains(tag))
        .Select(l => l[(l.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..]).ToArray();

    private string[] Warnings => Lines(" [WARN]:");
    private string[] Errors => Lines(" [ERROR]:");

    /// <summary>
    /// The list goes in between Lua braces, so callers pass bare entries with commas between them;
    /// Lua allows a comma after the last one.
    /// </summary>
    private void GameTable(string list) =>
        _scripts.AddScript(LanguageManager.GameTablePath, "return { game = { string = {" + list + "} } }");

    [Fact]
    public void AllThreeElementShapesAreRecordsAndTextsAreRewritten()
    {
        GameTable("""
            { id = "plain", zh_CN = "甲", en_US = "A" },
            { string = { id = "wrapped", en_US = "B", format = "{0} of {1}" } },
            { string = { { id = "l1", en_US = "C" }, { id = "l2", en_US = "D/nE" } } },
            { id = "{brace}", en_US = "x{y}z" },
            "stray text",
            { zh_CN = "no id" },
            """);
        Lm.CurLanguage = LanguageType.en_US;
        Lm.InitGameLanguage();

        // The record without an id leaves no key and no warning, and braces turn into square
        // brackets in ids as well as in texts.
        Assert.Equal(new[] { "plain", "wrapped", "l1", "l2", "[brace]" }, Lm.languageMap.Keys);
        Assert.Equal("A", Lm.GetWord("plain"));
        Assert.Equal("B", Lm.GetWord("wrapped"));
        Assert.Equal("D<br>E", Lm.GetWord("l2"));
        Assert.Equal("x[y]z", Lm.GetWord("[brace]"));
        Assert.Equal("[0] of [1]", Lm.GetFormat("wrapped"));
        Assert.True(Lm.IsHasFormat("wrapped"));
        Assert.False(Lm.IsHasFormat("plain"));
        Assert.Equal("plain", Lm.GetFormat("plain"));
        // No new InitGameLanguage is needed: the word is picked by the language that is current at
        // the time of the call.
        Lm.CurLanguage = LanguageType.zh_CN;
        Assert.Equal("甲", Lm.GetWord("plain"));
        Assert.Empty(Warnings);
        Assert.Single(Errors, e => e == "string table string holds an entry that is not a table");
    }

    [Fact]
    public void MissingKeyOrColumnGivesTheKeyWithOneWarning()
    {
        GameTable("""{ id = "k", zh_CN = "中", en_US = "en", zh_TW = "" }, { id = "", en_US = "empty id" }""");
        Lm.InitGameLanguage();

        Lm.CurLanguage = LanguageType.ko_KR;
        // k has no ko_KR column, so its key is shown just as for an unknown id.
        Assert.Equal("k", Lm.GetWord("k"));
        Assert.Equal("nope", Lm.GetWord("nope"));
        Lm.CurLanguage = LanguageType.zh_TW;
        Assert.Equal("", Lm.GetWord("k")); // an empty translation is present
        Assert.Equal("", Lm.GetWord("")); // the empty key is stored but never looked up
        Assert.True(Lm.languageMap.ContainsKey(""));
        Assert.Equal(new[] { "Not Found Language Key  ----- k", "Not Found Language Key  ----- nope" }, Warnings);
    }

    [Fact]
    public void DuplicateKeyKeepsTheLaterRecordWithOneWarning()
    {
        GameTable("""{ id = "d", en_US = "first" }, { id = "d", en_US = "second" }""");
        Lm.CurLanguage = LanguageType.en_US;
        Lm.InitGameLanguage();
        Assert.Equal("second", Lm.GetWord("d"));
        Assert.Equal(new[] { "Language Exist Same Id --- d" }, Warnings);
    }

    [Fact]
    public void TablesAreSeparateAndFormatLooksAtTheGameTableOnly()
    {
        _scripts.AddScript(LanguageManager.UpdateTablePath, """return { game = { string = { { id = "u", en_US = "upd", format = "f" } } } }""");
        GameTable("""{ id = "g", en_US = "game", format = "gf" }""");
        Lm.CurLanguage = LanguageType.en_US;
        Lm.InitUpdateLanguage();
        Lm.InitGameLanguage();

        Assert.Equal("upd", Lm.GetUpdateWord("u"));
        // u sits in the update table alone, so the game lookup falls back to the key, and
        // IsHasFormat does not see its format.
        Assert.Equal("u", Lm.GetWord("u"));
        Assert.False(Lm.IsHasFormat("u"));
        Assert.True(Lm.IsHasFormat("g"));
        Assert.Equal("g", Lm.GetUpdateWord("g"));
    }

    [Theory]
    [InlineData(null, "加载脚本文件失败：LuaBean/gameResource/string/string.txt")]
    [InlineData("return 5", "加载脚本返回类型不正确：string")]
    [InlineData("error('boom')", "加载脚本返回类型不正确：string")]
    [InlineData("return { game = {} }", "string table has no game.string list: string")]
    public void BrokenTableLeavesItEmptyWithOneError(string? chunk, string error)
    {
        SwallowedErrors.Expect();
        if (chunk is not null) _scripts.AddScript(LanguageManager.GameTablePath, chunk);
        // A record planted beforehand shows that a failed load empties the map instead of keeping
        // old entries.
        Lm.languageMap["stale"] = new string?[7];
        Lm.InitGameLanguage();
        Assert.Empty(Lm.languageMap);
        Assert.Contains(error, Errors);
        Assert.Equal("stale", Lm.GetWord("stale"));
    }

    [Fact]
    public void SwitchRoundTripAnnouncesEachSwitchOnceAndSetsTheLocale()
    {
        GameTable("""{ id = "hi", zh_CN = "你好", en_US = "Hello", ja_JP = "こんにちは" }""");
        Lm.InitGameLanguage();
        var seen = new List<string>();
        // The handler looks the word up while the event is running, so seen also proves that the
        // language has changed before listeners are called.
        EventDispatchManager.GetInstance().RegisterEvent(EventType.ChangeLanguage, () => seen.Add(Lm.GetWord("hi")));

        Lm.ChangeCurLanguage("en_US");
        Assert.Equal("zh_CN", Lm.LastLanType);
        Assert.Equal("en_US", PlatformManager.GetInstance()._locale);
        // A number in text form is accepted too: 4 is the value of ja_JP. The platform gets the
        // string as it was passed, "4", not the name.
        Lm.ChangeCurLanguage("4");
        Assert.Equal("ja_JP", Lm.GetCurLanguageStr());
        Assert.Equal("4", PlatformManager.GetInstance()._locale);
        Lm.ChangeCurLanguage("zh_CN");

        Assert.Equal(new[] { "Hello", "こんにちは", "你好" }, seen);
        Assert.Equal("ja_JP", Lm.LastLanType);
        Assert.Equal(LanguageType.zh_CN, Lm.CurLanguage);
    }

    /// <summary>
    /// Enum.Parse would take "6", "-1", "+2", " en_US" and "zh_TW, en_US", so the name check has to
    /// be stricter than that.
    /// </summary>
    [Theory]
    [InlineData("EN_US")]
    [InlineData("format")]
    [InlineData("6")]
    [InlineData("-1")]
    [InlineData("+2")]
    [InlineData(" en_US")]
    [InlineData("zh_TW, en_US")]
    [InlineData("max")]
    [InlineData("")]
    public void FailedSwitchThrowsAndChangesNothingButTheLastLanguage(string name)
    {
        Lm.ChangeCurLanguage("en_US");
        int events = 0;
        EventDispatchManager.GetInstance().RegisterEvent(EventType.ChangeLanguage, () => events++);

        Assert.Throws<ArgumentException>(() => Lm.ChangeCurLanguage(name));

        Assert.Equal(LanguageType.en_US, Lm.CurLanguage);
        // The first switch left zh_CN here; en_US shows that the failing call stores the current
        // language before it rejects the name.
        Assert.Equal("en_US", Lm.LastLanType);
        Assert.Equal("en_US", PlatformManager.GetInstance()._locale);
        Assert.Equal(0, events);
    }

    [Fact]
    public void ScriptCallOfABadNameReachesTheErrorHookNotTheHost()
    {
        SwallowedErrors.Expect();
        var env = LuaManager.Env;
        Assert.NotNull(env.DoString("CS.LanguageManager.GetInstance():ChangeCurLanguage('ru_RU')", "t"));
        Assert.Equal(LanguageType.ru_RU, Lm.CurLanguage);
        // The ArgumentException does not come out of DoString: the script call gives null and the
        // message is logged as an error.
        Assert.Null(env.DoString("CS.LanguageManager.GetInstance():ChangeCurLanguage('xx')", "t"));
        Assert.Contains(Errors, e => e.Contains("not a language"));
        Assert.Equal(LanguageType.ru_RU, Lm.CurLanguage);
    }

    [Fact]
    public void StartingLanguageIsTheDriversOnItsFirstFrame()
    {
        GameBoot.CreateDriverObject(language: LanguageType.ko_KR);
        Assert.Equal(LanguageType.zh_CN, Lm.CurLanguage);
        // Creating the driver leaves the manager at zh_CN; the driver's language is taken over
        // during the first loop step.
        _t.Ctx.Loop.Step(0.1f);
        Assert.Equal(LanguageType.ko_KR, Lm.CurLanguage);
    }
}
