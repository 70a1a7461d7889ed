/*
 * Starts the built App.dll with dotnet in a child process and checks its exit code and what it
 * prints. All runs go through RunOn, which controls which display the child sees. Tests that need
 * a screen start a virtual X server and return early when there is none, so they pass there
 * without checking anything.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the built program as a user would, without a display.</summary>
public class ProcessTests
{
    private static readonly string AppOutput = AppScene.AppOutput;

    private static (int Code, string Out, string Err) Run(params string[] args) => RunOn(null, args);

    private static (int Code, string Out, string Err) RunOn(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppOutput, "App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test's environment, so a developer's own display has to be
        // removed for the result to be the same on each machine.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child that filled one pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 60 seconds the child and its own children are killed, so a hung app fails the test
        // instead of stalling the run.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the app did not stop"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void WithoutADisplayItSaysToUseHeadlessInOneLine()
    {
        var (code, _, err) = Run("--frames", "3");
        Assert.NotEqual(0, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("virtual screen", lines[0]);
    }

    [Fact]
    public void ADisplayWithoutOpenGlIsReportedInOneLineNotACrash()
    {
        // The server runs with its GLX extension switched off, so the display can be reached but
        // OpenGL cannot be set up on it.
        using var screen = TestSupport.VirtualScreen.TryStart("-extension", "GLX");
        if (screen is null) return; // no virtual X server on this machine
        var (code, _, err) = RunOn(screen.Display, "--frames", "3");
        // Exit code 3 is distinct from the 2 for bad flags or settings and the 1 for a screenshot
        // that could not be saved.
        Assert.Equal(3, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("GLX", line);
    }

    [Fact]
    public void AScreenshotIntoAMissingFolderTreeIsRefusedNotMade()
    {
        using var screen = TestSupport.VirtualScreen.TryStart();
        if (screen is null) return; // no virtual X server on this machine
        var data = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // Two folder levels are missing, and the first must still be missing afterwards: a
            // mistyped path is reported, not created.
            var shot = Path.Combine(data, "typo", "out", "shot.png");
            var (code, _, err) = RunOn(screen.Display, "--frames", "2", "--data-dir", data, "--screenshot", shot);
            Assert.Equal(1, code);
            Assert.Contains("error: screenshot not saved", err);
            Assert.Contains("does not exist", err);
            Assert.False(Directory.Exists(Path.Combine(data, "typo")));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void HeadlessRunsItsFramesAndSaysThereIsNothingToCapture()
    {
        var data = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var (code, output, err) = Run("--headless", "--frames", "5", "--screenshot", Path.Combine(data, "shot.png"), "--data-dir", data);
            // Passing err as the message shows the app's own error output when the exit code is
            // not 0.
            Assert.True(code == 0, err);
            Assert.Contains("nothing to capture", output);
            Assert.False(File.Exists(Path.Combine(data, "shot.png")));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void BadFlagsAndSettingsExitWithAMessageNotATrace()
    {
        foreach (var args in new[] { new[] { "--bogus" }, new[] { "--headless", "--settings", "/nonexistent/settings.json" } })
        {
            var (code, _, err) = Run(args);
            Assert.Equal(2, code);
            Assert.StartsWith("error: ", err);
            // Lines of a .NET stack trace start with this text, so its absence shows that the
            // exception was turned into a message.
            Assert.DoesNotContain("   at ", err);
        }
    }
}
