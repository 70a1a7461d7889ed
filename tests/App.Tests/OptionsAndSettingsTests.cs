/*
 * Checks the command line parser, the settings file with its validation, and the check that tells
 * a real screenshot from a blank one. Most cases call the parser or the settings class directly.
 * Bad settings files go through the program's own entry point inside the test process, with
 * standard error captured, so that the exit code and the printed line are checked together.
 */
namespace App.Tests;

/// <summary>
/// Running the app in-process and swapping Console.Error affect the whole process, so these tests
/// must not overlap with others of the collection.
/// </summary>
[Collection("app")]
public class OptionsAndSettingsTests
{
    [Fact]
    public void ParsesEveryFlag()
    {
        // The two value-less flags at the end show that parsing goes on after options that take a
        // value.
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "90", "--screenshot", "out/a.png", "--data-dir", "d", "--settings", "s.json", "--autologin", "--battle-board" });
        Assert.True(o.Headless);
        Assert.True(o.AutoLogin);
        Assert.True(o.BattleBoard);
        Assert.Equal(90, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("s.json", o.SettingsPath);
        Assert.False(o.Help);
        Assert.True(AppOptions.Parse(new[] { "--help" }).Help);
        // Asked on a line without these flags, so a parser that always reports them as set would
        // fail.
        Assert.False(AppOptions.Parse(new[] { "--help" }).AutoLogin);
        Assert.False(AppOptions.Parse(new[] { "--help" }).BattleBoard);
    }

    /// <summary>
    /// Each string is split at '|' into arguments, so "--frames|--headless" is two of them. It must
    /// fail because a following option is not taken as the missing value. Frame counts are plain
    /// digits above zero, which rules out "1e3".
    /// </summary>
    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames|--headless", "needs a value")]
    [InlineData("--frames|0", "positive whole number")]
    [InlineData("--frames|-3", "positive whole number")]
    [InlineData("--frames|1e3", "positive whole number")]
    [InlineData("--screenshot", "needs a value")]
    [InlineData("--screenshot|--headless", "needs a value")]
    [InlineData("--fullscreen", "unknown option")]
    public void RejectsBadCommandLines(string args, string message)
    {
        var e = Assert.Throws<AppOptions.UsageException>(() => AppOptions.Parse(args.Split('|')));
        Assert.Contains(message, e.Message);
    }

    /// <summary>Runs the app's command line in-process; its exit code and what it wrote to standard error.</summary>
    private static (int Code, string Err) RunApp(params string[] args)
    {
        // The old writer goes back in the finally block, so a throwing Main does not leave later
        // tests writing into this buffer.
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(old); }
    }

    /// <summary>
    /// Null content means that no file is written at all, while the text "null" is valid JSON
    /// without an object. The misspelt "WindowWidht" is deliberate: an unknown key is refused
    /// rather than ignored. A language given as a number, such as "2", is refused like an unknown
    /// name. An update address needs a host and the http or https scheme, and may not carry a
    /// query.
    /// </summary>
    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ not json", "is not valid")]
    [InlineData("null", "holds no settings object")]
    [InlineData("{\"WindowWidht\": 800}", "WindowWidht")]
    [InlineData("{\"WindowWidth\": 0}", "the window size must be positive")]
    [InlineData("{\"LogLevel\": \"Verbose\"}", "LogLevel must be Debug, Warn or Error, got 'Verbose'")]
    [InlineData("{\"Language\": \"format\"}", "Language must be one of zh_CN, zh_TW, en_US, ko_KR, ja_JP, ru_RU, got 'format'")]
    [InlineData("{\"Language\": \"max\"}", "Language must be one of")]
    [InlineData("{\"Language\": \"2\"}", "Language must be one of")]
    [InlineData("{\"Language\": \"fr_FR\"}", "Language must be one of")]
    [InlineData("{\"TargetFrameRate\": 0}", "TargetFrameRate must be from 1 to 1000, got 0")]
    [InlineData("{\"TargetFrameRate\": 5000}", "TargetFrameRate must be from 1 to 1000, got 5000")]
    [InlineData("{\"UpdateUrl\": \"\"}", "UpdateUrl must be an http:// or https:// address (or host:port), got ''")]
    [InlineData("{\"UpdateUrl\": \"ftp://files.example/game\"}", "UpdateUrl must be an http:// or https:// address")]
    [InlineData("{\"UpdateUrl\": \"file:///srv/update\"}", "UpdateUrl must be an http:// or https:// address")]
    [InlineData("{\"UpdateUrl\": \"http://\"}", "UpdateUrl must be an http:// or https:// address")]
    [InlineData("{\"UpdateUrl\": \"http:/updates.example\"}", "UpdateUrl must be an http:// or https:// address")]
    [InlineData("{\"UpdateUrl\": \"not a url\"}", "UpdateUrl must be an http:// or https:// address")]
    [InlineData("{\"UpdateUrl\": \"http://u.example/game?v=1\"}", "UpdateUrl must be an http:// or https:// address")]
    [InlineData("{\"UpdateUrl\": \"127.0.0.1:8090\", \"UpdateServerRoot\": \"srv\"}", "UpdateServerRoot is the folder of the local update server")]
    [InlineData("{\"UpdatePublicKeyFile\": \"/no/such/key.pub.pem\"}", "UpdatePublicKeyFile '/no/such/key.pub.pem' does not exist")]
    [InlineData("{\"DesKey\": \"short\"}", "DesKey must be 8 characters")]
    [InlineData("{\"DesIV\": \"0102\"}", "DesIV must be 16 hex digits (8 bytes), got '0102'")]
    [InlineData("{\"UpdateMinBytesPerSecond\": 0}", "UpdateDeadlineSeconds and UpdateMinBytesPerSecond must be positive")]
    [InlineData("{\"GameServerSendBacklog\": 1000}", "GameServerSendBacklog must be at least 65536 bytes, got 1000")]
    public void BadSettingsFilesEndTheAppWithOneLineAndExitCode2(string? content, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), $"settings-{Guid.NewGuid():N}.json");
        if (content is not null) File.WriteAllText(path, content);
        try
        {
            // One headless frame keeps the run short should a bad file be accepted by mistake.
            var (code, err) = RunApp("--headless", "--frames", "1", "--settings", path);
            Assert.Equal(2, code);
            // Single fails on a second line, so a stack trace or a repeated message breaks the
            // test.
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"error: settings file '{path}'", line);
            Assert.Contains(message, line);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("127.0.0.1:8090", "http://127.0.0.1:8090")]
    [InlineData("[::1]:8090/game/", "http://[::1]:8090/game")]
    [InlineData("https://updates.example/game/", "https://updates.example/game")]
    [InlineData("HTTP://updates.example//", "HTTP://updates.example")]
    public void UpdateAddressesGetASchemeAndLoseTrailingSlashes(string given, string used)
    {
        Assert.Equal(used, new AppSettings { UpdateUrl = given }.UpdateBaseUrl());
        // Null from Problem means the settings are acceptable, so the address is checked as given
        // and not only after it is normalised.
        Assert.Null(new AppSettings { UpdateUrl = given }.Problem());
    }

    /// <summary>
    /// Besides the hyphen, letter case is ignored: "en_us" gives en_US.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", VornGameFrame.LanguageType.zh_CN)]
    [InlineData("ru_RU", VornGameFrame.LanguageType.ru_RU)]
    [InlineData("en_us", VornGameFrame.LanguageType.en_US)]
    public void LanguageNamesTakeEitherSeparator(string given, VornGameFrame.LanguageType language)
    {
        Assert.Equal(language, new AppSettings { Language = given }.LanguageValue());
    }

    [Fact]
    public void ReadsASettingsFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"settings-{Guid.NewGuid():N}.json");
        // One file covers a comment, a key in lower case and a comma after the last entry, all of
        // which the loader must accept.
        File.WriteAllText(path, "{ // comments are fine\n \"language\": \"zh-CN\", \"LogLevel\": \"Debug\", \"TargetFrameRate\": 30, }");
        try
        {
            var s = AppSettings.Load(path);
            Assert.Equal("zh-CN", s.Language);
            Assert.Equal("Debug", s.LogLevel);
            Assert.Equal(30, s.TargetFrameRate);
            // The file does not set the width, so this is the default.
            Assert.Equal(1280, s.WindowWidth);
            // An unset frame rate stays null, which keeps it apart from 0, a value the validation
            // refuses.
            Assert.Null(new AppSettings().TargetFrameRate);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ScreenshotCheckTellsBlankFromReal()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string Write(string name, byte[] data) { var p = Path.Combine(dir, name); File.WriteAllBytes(p, data); return p; }
            // Four bytes a pixel: 2 x 2 pixels take 16 bytes, all 40, so the image has a single
            // colour.
            var flat = Engine.PngFile.Encode(2, 2, Enumerable.Repeat((byte)40, 16).ToArray(), false, true);
            // Two pixels, one black and one red, are the smallest image with more than one colour,
            // hence the count of 2 below.
            var mixed = Engine.PngFile.Encode(2, 1, new byte[] { 0, 0, 0, 255, 255, 0, 0, 255 }, false, true);
            Assert.Contains("does not exist", ScreenshotCheck.Problem(Path.Combine(dir, "none.png"), out _));
            Assert.Contains("one colour", ScreenshotCheck.Problem(Write("flat.png", flat), out _));
            // The file has a .png name but holds plain text, so the check must go by the content.
            Assert.Contains("could not be decoded", ScreenshotCheck.Problem(Write("text.png", "hello"u8.ToArray()), out _));
            Assert.Null(ScreenshotCheck.Problem(Write("ok.png", mixed), out int colours));
            Assert.Equal(2, colours);
        }
        finally { Directory.Delete(dir, true); }
    }
}
