using System.Diagnostics;
using System.Diagnostics.Tracing;
using Engine;

namespace Bench;

/// <summary>
/// Where the town frame allocates: the steady-state town of <see cref="InGameFrameBench"/> run for
/// some frames, with the bytes this thread allocated in each stretch of the frame loop and the
/// types the runtime sampled (one allocation-tick event about every 100 KB allocated, so a type's
/// count is roughly its share of the bytes).
/// Run: dotnet run -c Release --project bench/Bench -- frame-alloc [--frames N]
/// </summary>
public static class FrameAlloc
{
    private sealed class AllocationTicks : EventListener
    {
        public readonly Dictionary<string, int> ByType = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            const EventKeywords gc = (EventKeywords)0x1;
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, gc);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true) return;
            int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string type = at >= 0 && e.Payload![at] is string t ? t : "?";
            lock (ByType) ByType[type] = ByType.GetValueOrDefault(type) + 1;
        }
    }

    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 6000);
        using var scene = new InGameScene();
        scene.Run(600);
        if (scene.MissingTownSystems() is { Count: > 0 } missing) Console.WriteLine("warning: the town is not all on: " + string.Join(", ", missing));

        // marks at the loop's hooks: after input, after the routines, before rendering, at rendering
        string[] stretches = ["input and posted work", "starts, fixed steps, Update, routines, tweens, animations", "skeletons, LateUpdate", "before rendering", "rendering (post effects), end of frame"];
        var loop = EngineContext.Current.Loop;
        var marks = new long[stretches.Length + 1];
        var sums = new long[stretches.Length];
        int mark = 0;
        void Mark() => marks[++mark] = GC.GetAllocatedBytesForCurrentThread();
        loop.AfterInput += Mark;
        loop.AfterRoutines += Mark;
        loop.BeforeRender += Mark;
        loop.Render += Mark;
        using var ticks = new AllocationTicks { On = true };
        long start = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            mark = 0;
            marks[0] = GC.GetAllocatedBytesForCurrentThread();
            scene.Run(1);
            marks[^1] = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < sums.Length; i++) sums[i] += marks[i + 1] - marks[i];
        }
        double ms = clock.Elapsed.TotalMilliseconds / frames;
        long total = GC.GetAllocatedBytesForCurrentThread() - start;
        ticks.On = false;
        loop.AfterInput -= Mark;
        loop.AfterRoutines -= Mark;
        loop.BeforeRender -= Mark;
        loop.Render -= Mark;

        Console.WriteLine($"{frames} town frames: {ms:0.000} ms each (with the measuring), {total / (double)frames:0} bytes allocated per frame on the main thread");
        for (int i = 0; i < stretches.Length; i++) Console.WriteLine($"  {sums[i] / (double)frames,8:0} bytes/frame  {stretches[i]}");
        Console.WriteLine("sampled types (count ~ 100 KB each):");
        lock (ticks.ByType)
            foreach (var (type, count) in ticks.ByType.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {count,6}  {type}");
        return 0;
    }
}
