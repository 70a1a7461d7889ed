using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// Keeps the language in the stored preferences, so that the one in use when a run ends (chosen in
/// the game or given in the settings) is used at the next start unless the settings name another.
/// </summary>
public static class StoredLanguage
{
    public const string Key = "GameLanguage";

    /// <summary>The starting language: the settings' one, else the stored one, else the first scene's.</summary>
    public static LanguageType Choose(AppSettings settings, Preferences prefs, LanguageType sceneLanguage) =>
        settings.LanguageValue() ?? Read(prefs) ?? sceneLanguage;

    /// <summary>The stored language, or null when none (or no valid one) is stored.</summary>
    public static LanguageType? Read(Preferences prefs) =>
        LanguageManager.TryParseLanguage(prefs.GetString(Key, ""), out var language) ? language : null;

    /// <summary>Stores <paramref name="starting"/> now and every language switched to from here on.</summary>
    public static void Keep(Preferences prefs, LanguageType starting)
    {
        Store(prefs, starting.ToString());
        EventDispatchManager.GetInstance().RegisterEvent(EventType.ChangeLanguage,
            () => Store(prefs, LanguageManager.GetInstance().GetCurLanguageStr()));
    }

    private static void Store(Preferences prefs, string name)
    {
        if (prefs.GetString(Key, "") == name) return;
        prefs.SetString(Key, name);
        // written at once: a run that ends in a crash still keeps the choice
        prefs.Save();
    }
}
