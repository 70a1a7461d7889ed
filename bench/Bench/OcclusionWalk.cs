using System.Diagnostics;
using System.Globalization;
using Engine;
using TestSupport;
using VornGameFrame;

namespace Bench;

/// <summary>
/// The city walk of the occlusion culler, frame by frame: 60 warm-up frames, then 600 timed frames
/// of the culler's whole frame (every building drawn, every prop tested), for each size of the
/// city at the culler's own resolution and at 320×180 and 1280×720, and the street scenario of
/// 256 buildings and 4096 props in a 9:16 window. With <c>--reference</c> every 30th frame is also
/// checked against the ray-cast depth reference.
/// Run: dotnet run -c Release --project bench/Bench -- occlusion-walk [--reference] [--quick]
/// </summary>
public static class OcclusionWalk
{
    private const int ReferenceEvery = 30;

    private readonly record struct Case(int Buildings, int Props, int Width, int Height);

    public static int Run(string[] args)
    {
        bool reference = args.Contains("--reference");
        bool quick = args.Contains("--quick");
        var cases = new List<Case>();
        int[] buildings = quick ? [256] : [16, 64, 256, 1024];
        int[] props = quick ? [4096] : [256, 1024, 4096];
        (int, int)[] sizes = [(192, 108), (320, 180), (1280, 720)];
        foreach (int b in buildings)
            foreach (int p in props)
                foreach (var (w, h) in sizes) cases.Add(new Case(b, p, w, h));
        cases.Add(new Case(256, 4096, 192, 341)); // 9:16

        Console.WriteLine("buildings  props  buffer     mean ms   p95 ms   max ms  bytes/frame  hidden  hidden in view  entries  fullest bin" +
            (reference ? "  false hides (clear/edge)  false shows" : ""));
        Walk(cases[0], false); // the code reaches its final tier before anything is timed
        foreach (var c in cases) Console.WriteLine(Walk(c, reference));
        return 0;
    }

    private static string Walk(Case c, bool checkReference)
    {
        var occluders = OcclusionCity.Occluders(OcclusionCity.Buildings(c.Buildings));
        var props = OcclusionCity.Props(c.Props, c.Buildings);
        var culler = new OcclusionCuller(c.Width / OcclusionCuller.BIN_WIDTH);
        // a window of the buffer's own aspect gives the buffer exactly this many rows
        culler.Resize(c.Width, c.Height);
        var cam = OcclusionCity.Camera(c.Width, c.Height);
        var visible = new bool[props.Length];
        var reference = new OcclusionReference(960, 960 * c.Height / c.Width);

        for (int f = 0; f < OcclusionCity.WarmUpFrames; f++)
            culler.Process(OcclusionCity.Walk(cam, f), occluders, props, visible);

        var times = new double[OcclusionCity.Frames];
        long bytes = 0, entries = 0;
        int fullest = 0, clearHides = 0, edgeHides = 0, falseShows = 0, referenceHidden = 0;
        double hiddenShare = 0, hiddenInViewShare = 0;
        for (int f = 0; f < OcclusionCity.Frames; f++)
        {
            var vp = OcclusionCity.Walk(cam, f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            int hidden = culler.Process(vp, occluders, props, visible);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;

            entries += culler.frameData.screenTrianglesEntityIDCount;
            foreach (int len in culler.frameData.sortedTrianglesLen) fullest = Math.Max(fullest, len);
            hiddenShare += (double)hidden / props.Length;
            var view = new Frustum(vp);
            int inView = 0, hiddenInView = 0;
            for (int i = 0; i < props.Length; i++)
            {
                if (!view.Intersects(props[i])) continue;
                inView++;
                if (!visible[i]) hiddenInView++;
            }
            hiddenInViewShare += inView == 0 ? 0 : (double)hiddenInView / inView;

            if (!checkReference || f % ReferenceEvery != 0) continue;
            reference.Render(cam, occluders);
            float mx = (float)reference.Width / culler.FramebufferWidth, my = (float)reference.Height / culler.realFrameBufferHeight;
            for (int i = 0; i < props.Length; i++)
            {
                var seen = reference.Classify(props[i], mx, my);
                if (seen == ReferenceVisibility.Hidden) referenceHidden++;
                if (visible[i] && seen == ReferenceVisibility.Hidden) falseShows++;
                if (!visible[i] && seen == ReferenceVisibility.Clear) clearHides++;
                if (!visible[i] && seen == ReferenceVisibility.Marginal) edgeHides++;
            }
        }

        Array.Sort(times);
        int n = OcclusionCity.Frames;
        var inv = CultureInfo.InvariantCulture;
        string line = string.Format(inv, "{0,9}  {1,5}  {2,4}x{3,-4}  {4,8:F4}  {5,7:F4}  {6,7:F4}  {7,11}  {8,5:P1}  {9,14:P1}  {10,7}  {11,11}",
            c.Buildings, c.Props, c.Width, c.Height, times.Average(), times[(int)(n * 0.95)], times[^1],
            bytes / n, hiddenShare / n, hiddenInViewShare / n, entries / n, fullest);
        if (checkReference)
            line += string.Format(inv, "  {0,12}/{1,-11}  {2,6} ({3:P1})", clearHides, edgeHides, falseShows, referenceHidden == 0 ? 0 : (double)falseShows / referenceHidden);
        return line;
    }
}
