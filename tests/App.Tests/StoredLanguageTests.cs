/*
 * Checks which language a start picks and that later switches survive it. Every test builds its
 * Preferences over a temp folder of its own, so two instances can agree only through what was
 * stored there. The constructor and Dispose both reset the engine's shared state, because the
 * language manager outlives a single test.
 */
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which tests touching process-wide
/// singletons need.
/// </summary>
[Collection("app")]
public sealed class StoredLanguageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-app-lang-").FullName;

    public StoredLanguageTests() => ResetList.ResetAll();

    public void Dispose()
    {
        ResetList.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Preferences Prefs(string? stored = null)
    {
        var prefs = new Preferences(() => _dir);
        if (stored is not null) prefs.SetString(StoredLanguage.Key, stored);
        return prefs;
    }

    [Theory]
    [InlineData("ja-JP", "en_US", LanguageType.ja_JP)] // the settings win
    [InlineData(null, "en_US", LanguageType.en_US)]   // then the last run's language
    [InlineData(null, "format", LanguageType.ko_KR)]  // a stored value that is no language is ignored
    [InlineData(null, null, LanguageType.ko_KR)]      // then the first scene's
    public void StartingLanguageComesFromSettingsThenTheStoreThenTheScene(string? setting, string? stored, LanguageType expected)
    {
        // The setting is written ja-JP yet must give ja_JP, so the dash form has to be understood
        // too.
        Assert.Equal(expected, StoredLanguage.Choose(new AppSettings { Language = setting }, Prefs(stored), LanguageType.ko_KR));
    }

    [Fact]
    public void TheStartingLanguageAndEverySwitchAreStoredForTheNextStart()
    {
        StoredLanguage.Keep(Prefs(), LanguageType.zh_TW);
        Assert.Equal(LanguageType.zh_TW, StoredLanguage.Read(Prefs()));

        // Keep is not called again here: the switch itself must reach the folder, where a
        // Preferences made afterwards reads it.
        LanguageManager.GetInstance().ChangeCurLanguage("ru_RU");
        Assert.Equal(LanguageType.ru_RU, StoredLanguage.Read(new Preferences(() => _dir)));
    }
}
