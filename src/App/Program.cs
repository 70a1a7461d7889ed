using Engine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        int? frames = null;
        int i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) frames = n;
        var ctx = EngineContext.Current;
        using IBackend backend = new HeadlessBackend();
        var host = new EngineHost(ctx, backend) { FixedFrameDelta = headless ? 1f / 60f : null };
        host.Run(frames ?? 60);
        host.Shutdown();
        return 0;
    }
}
