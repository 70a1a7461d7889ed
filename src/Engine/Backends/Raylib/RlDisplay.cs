using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Says whether a window can be had before the native window layer is touched: given a display
/// it cannot open, that layer crashes instead of failing.
/// </summary>
public static class RlDisplay
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", EntryPoint = "XQueryExtension")]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>Null when a window can be opened; otherwise one line saying why not.</summary>
    public static string? Problem() => Problem(keepOpen: false, out _);

    /// <summary>
    /// As <see cref="Problem()"/>; with <paramref name="keepOpen"/> the checking connection stays
    /// open in <paramref name="held"/> for the caller to close once its window is up. An X server
    /// resets when its last client leaves, and a window opened during that reset fails to connect
    /// (and the window layer then crashes), so the check must not be the last client to leave.
    /// </summary>
    public static string? Problem(bool keepOpen, out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY and WAYLAND_DISPLAY are unset)"
                : "the window needs an X display and DISPLAY is unset (on Wayland, enable XWayland)";
        }
        try
        {
            // a server resetting after its last client left refuses connections for a moment
            var d = XOpenDisplay(IntPtr.Zero);
            for (int i = 0; d == IntPtr.Zero && i < 10; i++)
            {
                Thread.Sleep(100);
                d = XOpenDisplay(IntPtr.Zero);
            }
            if (d == IntPtr.Zero) return $"the X display '{x}' cannot be opened";
            // without GLX the window layer reports the error and then crashes on the missing context
            bool glx = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            if (glx && keepOpen) held = d;
            else XCloseDisplay(d);
            return glx ? null : $"the X display '{x}' has no OpenGL (GLX) support";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    /// <summary>Closes a connection held by <see cref="Problem(bool, out IntPtr)"/>.</summary>
    public static void Release(IntPtr held)
    {
        if (held != IntPtr.Zero) XCloseDisplay(held);
    }
}
