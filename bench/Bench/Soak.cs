using System.Diagnostics;
using Engine;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Long runs of the demo's in-game scene that BenchmarkDotNet does not fit:
/// "soak" runs frames as fast as the machine allows and reports the resident memory at 100,000
/// frames and at the end (aim: within 5 % of each other from 100,000 to 1,000,000 frames) with
/// the host objects held for Lua; "pace" runs at a frame-rate cap (--fps, default 1000, the rate
/// the start-up asks for) for some seconds and reports the frame rate reached and the share of one
/// core used.
/// </summary>
public static class Soak
{
    public static int Run(string[] args)
    {
        string mode = args[0];
        long frames = Option(args, "--frames", 1_000_000);
        int seconds = (int)Option(args, "--seconds", 10);
        var created = Stopwatch.StartNew();
        new LuaEnv(_ => { }).Dispose();
        Console.WriteLine($"first Lua environment of the process (cold: loading and compiling included) created in {created.Elapsed.TotalMilliseconds:0.0} ms");
        using var scene = new InGameScene(paced: mode == "pace");
        var env = LuaManager.Env;
        if (mode == "pace")
        {
            EngineContext.Current.Screen.UserFrameRate = (int)Option(args, "--fps", 1000);
            return Pace(scene, seconds);
        }
        long checkpoint = Math.Min(100_000, frames);
        long rssAtCheckpoint = 0;
        var clock = Stopwatch.StartNew();
        for (long done = 0; done < frames;)
        {
            int step = (int)Math.Min(10_000, frames - done);
            scene.Run(step);
            done += step;
            if (done % 100_000 == 0 || done == frames)
            {
                long rss = Rss();
                if (done == checkpoint) rssAtCheckpoint = rss;
                Console.WriteLine($"{done,9} frames  {clock.Elapsed.TotalSeconds,7:0.0} s  RSS {rss / 1048576.0,7:0.0} MB  host objects held for Lua {env.HostObjectCount,6}  Lua heap {env.HeapKilobytes,6} KB");
            }
        }
        long end = Rss();
        Console.WriteLine($"RSS at {frames} frames is {(double)end / rssAtCheckpoint:0.000} times the RSS at {checkpoint} frames");
        return 0;
    }

    private static int Pace(InGameScene scene, int seconds)
    {
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        while (wall.Elapsed.TotalSeconds < seconds) frames += scene.Run(100);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        double elapsed = wall.Elapsed.TotalSeconds;
        Console.WriteLine($"cap {EngineContext.Current.Screen.FrameRateCap} fps: {frames / elapsed:0} fps reached, {100 * cpu / elapsed:0.0} % of one core");
        return 0;
    }

    private static long Rss()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return System.Environment.WorkingSet;
    }

    private static long Option(string[] args, string name, long fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && long.TryParse(args[i + 1], out long v) ? v : fallback;
    }
}
