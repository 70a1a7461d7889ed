/*
 * Checks the DevServices command line by its exit code and output: 0 for help, 2 for arguments it
 * refuses and 1 for a service that cannot start. Most tests call Program.Main in-process with the
 * console redirected, which affects the whole process and so has to be undone each time. The
 * signal test needs a process of its own and starts the built DevServices.dll through dotnet.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Net;

[Collection("game")]
public class DevServicesCliTests
{
    /// <summary>Runs the command line in-process; its exit code and what it wrote.</summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // Both writers are read before the finally block restores the console, so the result holds
        // the complete output even though the redirection is over when the caller sees it.
        try { return (DevServices.Program.Main(args), o.ToString(), e.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// The strings after the expected line become the arguments; the first row passes none. Ports
    /// run from 0 to 65535 inclusive, and --root is accepted for update-server but refused for the
    /// other two. The last row is a well-formed command whose folder cannot be used, hence code 1
    /// rather than 2.
    /// </summary>
    [Theory]
    [InlineData(2, "no service named")]
    [InlineData(2, "unknown service 'no-such-service'", "no-such-service")]
    [InlineData(2, "--port needs a number from 0 to 65535, got 'x'", "game-server", "--port", "x")]
    [InlineData(2, "--port needs a number from 0 to 65535, got '70000'", "game-server", "--port", "70000")]
    [InlineData(2, "--port needs a number from 0 to 65535, got '-1'", "update-server", "--port", "-1")]
    [InlineData(2, "unknown option '--bogus'", "game-server", "--bogus")]
    [InlineData(2, "unknown option '--root'", "game-server", "--root", "x")]
    [InlineData(2, "--root needs a value", "update-server", "--root")]
    [InlineData(2, "unknown option '--root'", "account-service", "--root", "x")]
    [InlineData(1, "does not exist", "update-server", "--port", "0", "--root", "/no-such-parent-folder/update-root")]
    public void Bad_command_lines_are_refused_in_a_line_without_a_trace(int code, string line, params string[] args)
    {
        var (got, _, err) = Run(args);
        Assert.Equal(code, got);
        Assert.Contains(line, err);
        // Stack trace lines in .NET begin with this text, so its absence shows that the error was
        // reported as a message.
        Assert.DoesNotContain("   at ", err);
        // A refused root must not leave its parent folder behind.
        Assert.False(Directory.Exists("/no-such-parent-folder"));
    }

    /// <summary>
    /// Help wins even after other valid options, and it goes to standard output with nothing on the
    /// error stream.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("game-server", "--help")]
    [InlineData("update-server", "--port", "1", "-h")]
    [InlineData("account-service", "--help")]
    public void Help_prints_the_usage_and_succeeds(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(0, code);
        Assert.StartsWith("usage: DevServices ", output);
        Assert.Equal("", err);
    }

    [Theory]
    [InlineData("game-server")]
    [InlineData("update-server")]
    [InlineData("account-service")]
    public void A_taken_port_gives_one_line_and_a_failure_code(string service)
    {
        // Port 0 lets the system pick a free port. Holding the listener open until the finally
        // block makes the clash certain.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var root = Directory.CreateTempSubdirectory("vorn-cli-").FullName;
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var args = new List<string> { service, "--port", port.ToString() };
            // The folder exists, so the taken port is the one thing that can stop update-server.
            if (service == "update-server") args.AddRange(new[] { "--root", root });
            var (code, _, err) = Run(args.ToArray());
            Assert.Equal(1, code);
            Assert.Equal($"error: {service} cannot listen on port {port}: it is already in use", err.Trim());
        }
        finally
        {
            taken.Stop();
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("update-server")]
    [InlineData("account-service")]
    public async Task A_service_on_its_own_ends_on_a_terminate_signal(string service)
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("vorn-cli-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DevServices.dll"), service, "--port", "0" }) start.ArgumentList.Add(a);
        if (service == "update-server") { start.ArgumentList.Add("--root"); start.ArgumentList.Add(root); }
        using var process = Process.Start(start)!;
        try
        {
            // The first output line carries the listening address, so waiting for it keeps the
            // signal from arriving before the service is up. The time limit turns a silent start
            // into a failure.
            var ready = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Contains("127.0.0.1:", ready);
            // Process.Kill would send SIGKILL on Linux, which a process cannot handle, so the kill
            // command delivers SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) kill.WaitForExit();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            // Reached with the process alive if a wait timed out or an assertion failed; it must
            // not outlive the test.
            if (!process.HasExited) process.Kill();
            Directory.Delete(root, true);
        }
    }
}
