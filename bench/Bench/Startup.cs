using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Start-up of the Release-built app, from process start: runs it as a child process with
/// --trace-startup a number of times, each run beside a bare `dotnet App.dll --help` in the same
/// loop (interleaved, so both see the same machine), and reports the medians of the time to the
/// first frame and to the login screen waiting for input, and their ratios to the bare run.
/// The splash plays 7.5 s by design and the login screen opens under it: "login-ready" is the
/// login waiting for input with the splash still drawn over it (the login without the splash),
/// "login-shown" the same once the splash is gone. Aims: first frame under 1 s, login without the
/// splash under 3 s. The runs share one data folder, made by the uncounted first run, as a
/// returning player's starts do; with --fresh each run has a new one (a first start on the machine,
/// which also makes the local update server's signing key pair).
/// Run: dotnet run -c Release --project bench/Bench -- startup [--runs N] [--fresh] [--window]
/// (--window opens the window instead of --headless: run it under xvfb-run without a display).
/// </summary>
public static class Startup
{
    private static readonly string[] Moments = ["first-frame", "splash-start", "splash-end", "login-ready", "login-shown"];

    public static int Run(string[] args)
    {
        int runs = BenchArgs.Int(args, "--runs", 5);
        bool window = args.Contains("--window");
        bool fresh = args.Contains("--fresh");
        var app = Path.Combine(TestSupport.RepoPaths.Root, "src", "App", "bin", "Release", "net10.0", "App.dll");
        if (!File.Exists(app)) throw new FileNotFoundException($"no built app at {app}: build it first with dotnet build -c Release src/App");

        Console.WriteLine($"start-up of {app} ({(window ? "window" : "headless")}, {(fresh ? "a fresh data folder each run" : "one data folder, a returning player")}), {runs} runs beside as many bare --help runs, ms from process start");
        Console.WriteLine("run   --help  first-frame  login-ready  login-shown   splash  (child's own first-frame, login-ready)");
        var help = new List<double>();
        var seen = Moments.ToDictionary(m => m, _ => new List<double>());
        var own = Moments.ToDictionary(m => m, _ => new List<double>());
        // one pair first, not counted: the files the runs read come into the cache, the data folder is made
        var shared = Directory.CreateTempSubdirectory("vorn-startup-").FullName;
        try
        {
            for (int run = 0; run <= runs; run++)
            {
                double h = Help(app);
                var (parent, child) = Trace(app, window, fresh ? null : shared);
                if (run == 0) continue;
                help.Add(h);
                foreach (var m in Moments)
                {
                    seen[m].Add(parent[m]);
                    own[m].Add(child[m]);
                }
                Console.WriteLine($"{run,3}  {h,7:0}  {parent["first-frame"],11:0}  {parent["login-ready"],11:0}  {parent["login-shown"],11:0}  {child["splash-end"] - child["splash-start"],7:0}  ({child["first-frame"]:0}, {child["login-ready"]:0})");
            }
        }
        finally { Delete(shared); }

        double bare = Median(help), first = Median(seen["first-frame"]), ready = Median(seen["login-ready"]), shown = Median(seen["login-shown"]);
        double splash = Median(own["splash-end"].Zip(own["splash-start"], (e, s) => e - s).ToList());
        Console.WriteLine($"median  bare --help {bare:0} ms");
        Console.WriteLine($"first frame          {first,6:0} ms = {first / bare,6:0.0} x --help; aim under 1000 ms: {(first < 1000 ? "met" : "missed")}");
        Console.WriteLine($"login without splash {ready,6:0} ms = {ready / bare,6:0.0} x --help; aim under 3000 ms: {(ready < 3000 ? "met" : "missed")}");
        Console.WriteLine($"login as shown       {shown,6:0} ms = {shown / bare,6:0.0} x --help (the splash itself lasts {splash:0} ms)");
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>A bare `dotnet App.dll --help`: from the start to the exit.</summary>
    private static double Help(string app)
    {
        var clock = Stopwatch.StartNew();
        using var p = Start(app, "--help");
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// One traced start: for each moment, the time from the start as this process saw the line
    /// come, and as the child wrote it (from its own process start). The child is stopped once
    /// the login screen shows.
    /// </summary>
    private static (Dictionary<string, double> Parent, Dictionary<string, double> Child) Trace(string app, bool window, string? sharedData)
    {
        var data = sharedData ?? Directory.CreateTempSubdirectory("vorn-startup-").FullName;
        var parent = new Dictionary<string, double>();
        var child = new Dictionary<string, double>();
        var shown = new ManualResetEventSlim();
        try
        {
            var clock = Stopwatch.StartNew();
            using var p = Start(app, $"{(window ? "" : "--headless ")}--trace-startup --data-dir \"{data}\"");
            p.OutputDataReceived += (_, e) =>
            {
                // "startup: MOMENT N ms"
                if (e.Data is not { } line || !line.StartsWith("startup: ", StringComparison.Ordinal)) return;
                var parts = line.Split(' ');
                lock (parent)
                {
                    parent[parts[1]] = clock.Elapsed.TotalMilliseconds;
                    child[parts[1]] = double.Parse(parts[2], CultureInfo.InvariantCulture);
                }
                if (parts[1] == "login-shown") shown.Set();
            };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            bool reached = shown.Wait(TimeSpan.FromSeconds(60));
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            if (!reached) throw new TimeoutException($"the login screen was not shown within 60 s (exit code {p.ExitCode})");
            lock (parent) return (new(parent), new(child));
        }
        finally
        {
            if (sharedData is null) Delete(data);
        }
    }

    private static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static Process Start(string app, string args) =>
        Process.Start(new ProcessStartInfo("dotnet", $"\"{app}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
}
