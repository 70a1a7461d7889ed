using App;

namespace App.Tests;

public class OptionsAndSettingsTests
{
    [Fact]
    public void ParsesEveryFlag()
    {
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "90", "--screenshot", "out/a.png", "--data-dir", "d", "--settings", "s.json", "--autologin" });
        Assert.True(o.Headless);
        Assert.True(o.AutoLogin);
        Assert.Equal(90, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("s.json", o.SettingsPath);
        Assert.False(o.Help);
        Assert.True(AppOptions.Parse(new[] { "--help" }).Help);
        Assert.False(AppOptions.Parse(new[] { "--help" }).AutoLogin);
    }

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

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ not json", "is not valid")]
    [InlineData("{\"WindowWidht\": 800}", "WindowWidht")]
    [InlineData("{\"WindowWidth\": 0}", "window size")]
    [InlineData("{\"LogLevel\": \"Verbose\"}", "LogLevel")]
    [InlineData("{\"UpdateMinBytesPerSecond\": 0}", "UpdateMinBytesPerSecond")]
    [InlineData("null", "no settings")]
    public void BadSettingsFilesGiveAClearError(string? content, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), $"settings-{Guid.NewGuid():N}.json");
        if (content is not null) File.WriteAllText(path, content);
        try
        {
            var e = Assert.Throws<AppSettings.SettingsException>(() => AppSettings.Load(path));
            Assert.Contains(message, e.Message);
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ReadsASettingsFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{ // comments are fine\n \"language\": \"zh-CN\", \"LogLevel\": \"Debug\", \"TargetFrameRate\": 30, }");
        try
        {
            var s = AppSettings.Load(path);
            Assert.Equal("zh-CN", s.Language);
            Assert.Equal("Debug", s.LogLevel);
            Assert.Equal(30, s.TargetFrameRate);
            Assert.Equal(1280, s.WindowWidth);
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
            var flat = Engine.PngFile.Encode(2, 2, Enumerable.Repeat((byte)40, 16).ToArray(), false, true);
            var mixed = Engine.PngFile.Encode(2, 1, new byte[] { 0, 0, 0, 255, 255, 0, 0, 255 }, false, true);
            Assert.Contains("does not exist", ScreenshotCheck.Problem(Path.Combine(dir, "none.png"), out _));
            Assert.Contains("one colour", ScreenshotCheck.Problem(Write("flat.png", flat), out _));
            Assert.Contains("could not be decoded", ScreenshotCheck.Problem(Write("text.png", "hello"u8.ToArray()), out _));
            Assert.Null(ScreenshotCheck.Problem(Write("ok.png", mixed), out int colours));
            Assert.Equal(2, colours);
        }
        finally { Directory.Delete(dir, true); }
    }
}
