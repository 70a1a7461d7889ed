using Engine;

namespace VornGameFrame;

/// <summary>
/// Calls from the core into managers of other subsystems that are wired in later (resource
/// manager, language manager, object registry, game manager). An unset hook is a no-op.
/// </summary>
public static class CoreHooks
{
    /// <summary>Creates the resource manager singleton.</summary>
    public static Action? EnsureResourceManager { get; set; }

    /// <summary>Sets the current language before any string table loads.</summary>
    public static Action<LanguageType>? SetCurrentLanguage { get; set; }

    /// <summary>Registers a host object for the scripts under a name.</summary>
    public static Action<string, object>? RegisterObject { get; set; }

    /// <summary>The splash-screen object while the splash sequence runs, else null.</summary>
    public static Func<GameObject?>? ActiveSplashScreen { get; set; }

    public static void Reset()
    {
        EnsureResourceManager = null;
        SetCurrentLanguage = null;
        RegisterObject = null;
        ActiveSplashScreen = null;
    }
}
