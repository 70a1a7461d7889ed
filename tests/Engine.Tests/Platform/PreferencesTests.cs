/*
 * Checks that preferences keep values and types across a save, survive damaged files, report
 * failed saves and are written at engine shutdown. Each test gets its own temporary folder, and
 * reading back goes through a new Preferences object so that values must come from disk. Log
 * messages are captured through the static sink, which is how failures that do not throw are
 * observed.
 */
namespace Engine.Tests;

[Collection("engine")]
public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; nothing creates the folder until a test or a save does.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    /// <summary>
    /// The lock allows for messages logged from more than one thread.
    /// </summary>
    public PreferencesTests() => EngineLog.Sink = (_, m) => { lock (_log) _log.Add(m); };

    /// <summary>
    /// The folder may not exist, as when a test put a plain file at that path and removed it
    /// itself.
    /// </summary>
    public void Dispose()
    {
        ResetList.ResetAll();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Each call gives a separate instance over the same folder, with nothing carried over in
    /// memory.
    /// </summary>
    private Preferences Open() => new(() => _dir);

    [Fact]
    public void ValuesSurviveASaveAndKeepTheirType()
    {
        var p = Open();
        Assert.Equal((0, 0f, "", -3.5f), (p.GetInt("n"), p.GetFloat("v"), p.GetString("s"), p.GetFloat("v", -3.5f)));
        p.SetInt("n", 42);
        p.SetFloat("musicVolume", -12.25f);
        // JSON has no number literal for NaN, so this checks that the file format can still carry
        // it.
        p.SetFloat("odd", float.NaN);
        p.SetString("name", "Zoë \"quoted\"\n");
        p.SetString("gone", "x");
        p.DeleteKey("gone");
        Assert.True(p.Save());
        Assert.False(File.Exists(p.FilePath + ".tmp"));

        var q = Open();
        Assert.Equal((42, -12.25f, "Zoë \"quoted\"\n"), (q.GetInt("n"), q.GetFloat("musicVolume"), q.GetString("name")));
        Assert.True(float.IsNaN(q.GetFloat("odd")));
        Assert.False(q.HasKey("gone"));
        // a key holds one type: asking for another gives the default
        Assert.Equal((7, 1f), (q.GetInt("musicVolume", 7), q.GetFloat("n", 1f)));
        q.DeleteAll();
        // DeleteAll needs a save of its own before a newly opened instance sees it.
        q.Save();
        Assert.False(Open().HasKey("n"));
    }

    /// <summary>
    /// In order: broken syntax, an array as root, a bare value without its type, a value that
    /// contradicts its type, and a type that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 3}")]
    [InlineData("{\"a\": {\"int\": \"x\"}}")]
    [InlineData("{\"a\": {\"bool\": true}}")]
    public void CorruptFileIsLoggedAndReadAsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), content);
        var p = Open();
        Assert.False(p.HasKey("a"));
        Assert.Contains(_log, l => l.Contains("unreadable"));
        // A damaged file must not block later writes; the next save replaces it.
        p.SetInt("a", 1);
        Assert.True(p.Save());
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void SaveFailureIsReportedNotThrown()
    {
        // A plain file occupies the folder's path, so the folder cannot be created and the save
        // has to fail.
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            var p = Open();
            p.SetInt("a", 1);
            Assert.False(p.Save());
            // The values stay marked as pending after the failure.
            Assert.True(p.HasUnsavedChanges);
            Assert.Contains(_log, l => l.Contains("could not be saved"));
        }
        finally { File.Delete(_dir); }
    }

    [Fact]
    public void ShutdownSavesUnsavedValuesUnderThePersistentFolder()
    {
        var ctx = EngineContext.Reset();
        ctx.Paths.PersistentDataPath = _dir;
        ctx.Prefs.SetFloat("musicVolume", -5f);
        // No explicit Save is called, so the value read back next can only have been written by
        // Shutdown.
        new EngineHost(ctx, new HeadlessBackend()).Shutdown();
        Assert.Equal(-5f, new Preferences(ctx.Paths).GetFloat("musicVolume"));
        Assert.True(File.Exists(Path.Combine(_dir, Preferences.FileName)));
    }
}
