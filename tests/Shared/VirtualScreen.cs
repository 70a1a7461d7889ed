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
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // the server picks a free display number and writes it to standard output
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }.Concat(extraArgs))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            return null;
        }
        return new VirtualScreen(p, ":" + n);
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
