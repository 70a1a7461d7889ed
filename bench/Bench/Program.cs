using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // the benchmark runner finds this project from the working folder; run from anywhere
        Directory.SetCurrentDirectory(Path.Combine(TestSupport.RepoPaths.Root, "bench", "Bench"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
