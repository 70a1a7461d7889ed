using Engine;

namespace VornGameFrame;

/// <summary>Builds the app driver object in code, as the app's first scene would carry it.</summary>
public static class GameBoot
{
    public static GameBehaviour CreateDriverObject(
        LogManager.LogLevel logLevel = LogManager.LogLevel.Debug,
        LanguageType language = LanguageType.en_US,
        float gcInterval = 1f,
        int bundleVersionCode = 1,
        string package = "com.vorn.game")
    {
        var go = new GameObject(WuxManager.GAME_OBJECT);
        // fields are in place before the component wakes, as when a scene file is loaded
        go.SetActive(false);
        var driver = go.AddComponent<GameBehaviour>();
        driver.mLogLevel = logLevel;
        driver.mLanguage = language;
        driver.mGCInterval = gcInterval;
        driver.bundleVersionCode = bundleVersionCode;
        driver.package = package;
        // the driver object runs the load queue and outlives every scene load
        go.AddComponent<ResourceBehaviour>();
        EngineContext.Current.Scenes.DontDestroyOnLoad(go);
        go.SetActive(true);
        return driver;
    }
}
