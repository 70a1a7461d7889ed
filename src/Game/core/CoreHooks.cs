using Engine;

namespace VornGameFrame;

/// <summary>Calls from the core into the game manager, which is wired in later. An unset hook is a no-op.</summary>
public static class CoreHooks
{
    /// <summary>The splash-screen object while the splash sequence runs, else null.</summary>
    public static Func<GameObject?>? ActiveSplashScreen { get; set; }

    public static void Reset() => ActiveSplashScreen = null;
}
