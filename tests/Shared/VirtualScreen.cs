using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A private virtual X screen (Xvfb) for the few tests that need a real display. Null from
/// <see cref="TryStart"/> where Xvfb is not installed; those tests then have nothing to check.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    /// <summary>The display name, e.g. ":3".</summary>
    public string Display { get; }

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public static VirtualScreen? TryStart(params string[] extraArgs)
    {
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe is null || !OperatingSystem.IsLinux()) return null;
        // The server is given its display number: with -displayfd it takes no lock file and can
        // take over the socket of a server already on that number, so two test processes starting
        // screens at once could end up on one display. A named display claims its lock file first.
        var random = new Random(Environment.ProcessId ^ Environment.TickCount);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = random.Next(200, 3000);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ":" + n, "-screen", "0", "640x480x24", "-nolisten", "tcp", "-noreset" }.Concat(extraArgs))
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (WaitUntilListening(p, n)) return new VirtualScreen(p, ":" + n);
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        return null;
    }

    // Ready once the server accepts a connection on its socket; false when it exits first (its
    // display was taken) or does not come up in time. The server runs with -noreset, so this probe
    // leaving as its last client does not make it reset under the window that connects next.
    private static bool WaitUntilListening(Process server, int n)
    {
        var socket = $"/tmp/.X11-unix/X{n}";
        try { Wait.Until(() => server.HasExited || Accepts(socket), $"display :{n} listening", budget: TimeSpan.FromSeconds(20)); }
        catch (TimeoutException) { return false; }
        return !server.HasExited;
    }

    private static bool Accepts(string socket)
    {
        if (!File.Exists(socket)) return false;
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    [DllImport("libc.so.6", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Points this process at the display: the native window layer reads the C environment, which
    /// is written once and left (taking a variable out again would move the others under readers).
    /// </summary>
    public void Use()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        SetEnv("DISPLAY", Display, 1);
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
