using Engine;

namespace VornGameFrame;

/// <summary>Joins the subsystems at start-up, and builds the app driver object in code for tests.</summary>
public static class GameBoot
{
    /// <summary>
    /// Points the hooks of the lower layers at the upper ones: scripts and templates through the
    /// resource manager, the Lua environment as the core's script host, and the worlds onto the game
    /// manager's fixed scene objects; names the game's physics layers. Call once before the first frame.
    /// </summary>
    public static void InstallHooks()
    {
        ResourceManager.InstallHooks();
        WorldLayers.Define();
        LuaManager.InstallScriptHost();
        EcsHost.GetGameRoot = name => GameManager.GetInstance().GetGameRoot(name);
        EcsHost.GetGameUIRoot = name => GameManager.GetInstance().GetGameUIRoot(name);
        EcsHost.CreateGameObject = t => ResourceManager.GetInstance().CreateGameObject(t) ?? EngineObject.Instantiate(t);
        EcsHost.DestroyGameObject = go => ResourceManager.GetInstance().DestroyGameObject(go);
    }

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
        go.Context.Scenes.DontDestroyOnLoad(go);
        go.SetActive(true);
        return driver;
    }
}
