/*
 * Picks what to run from the first argument: a named long-running or special mode returns its own
 * exit code, and anything else goes to the benchmark runner.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Soak gets the whole array because it reads its mode from args[0]; the modes below get
        // only what follows their name.
        if (args.Length > 0 && args[0] is "soak" or "pace") return Soak.Run(args);
        if (args.Length > 0 && args[0] == "occlusion-walk") return OcclusionWalk.Run(args[1..]);
        if (args.Length > 0 && args[0] == "cell-walk") return CellWalk.Run(args[1..]);
        if (args.Length > 0 && args[0] == "battle-frames") return BattleFrames.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frame-alloc") return FrameAlloc.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return Startup.Run(args[1..]);
        // the benchmark runner finds this project from the working folder; run from anywhere
        Directory.SetCurrentDirectory(Path.Combine(TestSupport.RepoPaths.Root, "bench", "Bench"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
