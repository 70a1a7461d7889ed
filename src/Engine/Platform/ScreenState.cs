namespace Engine;

/// <summary>Window size, frame-rate cap and the other screen services.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The frame rate the scripts ask for; it counts only while vertical sync is off.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical blanks per frame (as on the desktop platform, 1 at start); 0 leaves the pace to <see cref="TargetFrameRate"/>.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>The display's refresh rate in Hz; the window backend sets it, 60 where there is no display.</summary>
    public int RefreshRate { get; set; } = 60;

    /// <summary>A cap the user set (the settings file); it wins over both script values.</summary>
    public int? UserFrameRate { get; set; }

    /// <summary>Whether the window waits for vertical blanks: asked for, and no cap set by the user.</summary>
    public bool VSyncOn => UserFrameRate is null && VSyncCount > 0;

    /// <summary>The frames per second the loop keeps to: the user's cap, else the refresh rate under vertical sync, else the scripts' value.</summary>
    public int FrameRateCap => UserFrameRate ?? (VSyncOn ? Math.Max(1, RefreshRate / VSyncCount) : TargetFrameRate);
    public int SleepTimeout { get; set; }
    public bool FullScreen { get; set; }
    public float Dpi { get; set; } = 96f;
    public event Action? Resized;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        bool changed = width != Width || height != Height;
        Width = width; Height = height; FullScreen = fullScreen;
        if (changed) Resized?.Invoke();
    }
}

public static class Screen
{
    private static ScreenState S => EngineContext.Current.Screen;
    public static int width => S.Width;
    public static int height => S.Height;
    public static float dpi => S.Dpi;
    public static int sleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static void SetResolution(int w, int h, bool fullScreen) => S.SetResolution(w, h, fullScreen);
}

public static class Application
{
    public static int targetFrameRate { get => EngineContext.Current.Screen.TargetFrameRate; set => EngineContext.Current.Screen.TargetFrameRate = value; }
    public static string streamingAssetsPath => EngineContext.Current.Paths.StreamingAssetsPath;
    public static string persistentDataPath => EngineContext.Current.Paths.PersistentDataPath;
    public static bool isEditor => false;
    public static bool isPlaying => true;
    public static RuntimePlatform platform => RuntimePlatform.LinuxPlayer;
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.vorn.game";

    /// <summary>Set when someone asked the app to quit; the host ends the loop after the frame.</summary>
    public static bool QuitRequested { get; internal set; }
    public static void Quit() => QuitRequested = true;
    internal static void ResetQuit() => QuitRequested = false;

    /// <summary>Desktop stand-in: opening a URL is logged, never launched.</summary>
    public static void OpenURL(string url) => EngineLog.Info($"open url requested: {url}");
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }
