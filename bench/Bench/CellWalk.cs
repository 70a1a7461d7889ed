/*
 * Measures frame times by moving a player and camera along a fixed path through a grid of cell
 * loaders. Run makes three walks: an unreported one to warm up, one without files to stream, and
 * one with them. Each walk resets the engine context, writes its own bundles to a temporary
 * directory, and replaces the manager singletons before it creates the cells and the player. Every
 * step of the loop is then timed and its allocations summed. Cell and Make place the loaders, and
 * WriteBundles supplies the templates that their paths name.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Bench;

/// <summary>
/// The player walking across a town of 16 x 16 streamed cells (three templates each and a
/// low-detail stand-in, as the demo town's blocks), frame by frame at 60 frames a second: the
/// host time of every frame while cells stream, the worst frame, and the bytes allocated per
/// streamed cell. The baseline is the same walk over the same cells with nothing to stream.
/// Run: dotnet run -c Release --project bench/Bench -- cell-walk
/// </summary>
public static class CellWalk
{
    private const float Pitch = 24f;
    private const float Speed = 8f; // metres a second, a run
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int side = BenchArgs.Int(args, "--side", 16);
        Console.WriteLine("walk        frames  mean ms  p99 ms  worst ms  template loads  bytes/load  bytes/cell (3 loads)");
        Walk(side, stream: true, report: false); // the code reaches its final tier before anything is timed
        var baseline = Walk(side, stream: false, report: true);
        var streamed = Walk(side, stream: true, report: true);
        Console.WriteLine($"mean frame: streaming / baseline = {streamed.Mean / baseline.Mean:0.00}; worst frame {streamed.Worst:0.00} ms (aim under 4)");
        return 0;
    }

    private readonly record struct Result(double Mean, double Worst);

    private static Result Walk(int side, bool stream, bool report)
    {
        var root = Directory.CreateTempSubdirectory("vorn-cellwalk-").FullName;
        try
        {
            var ctx = EngineContext.Reset();
            ctx.Paths.StreamingAssetsPath = Path.Combine(root, "inner");
            ctx.Paths.PersistentDataPath = Path.Combine(root, "outer");
            // These are static, so they would carry over from the walk before; the delivery count
            // below is worked out from changes in loadCount.
            CellNodeLoader.loadCount = 0;
            LightmapManager.listData = null;
            WriteBundles(Common.GetAssetsInnerPath(false, false));
            FixedScene.Build(true);
            // each a fresh instance over this run's scene and resource roots
            Singleton<GameManager>.Destroy();
            Singleton<ResourceManager>.Destroy();
            Singleton<SceneLoadManager>.Destroy();
            LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.Error);

            var cells = new GameObject("Cells");
            for (int i = 0; i < side; i++)
                for (int j = 0; j < side; j++) Cell(cells, i, j, stream);
            var player = new GameObject("Hero") { Tag = "Player" };
            player.AddComponent<SphereCollider>().Radius = 0.35f;
            var camera = GameManager.GetInstance().GetMainCamera()!;

            // corner to corner along the diagonal, then back along one edge
            float extent = side * Pitch;
            var path = new[] { new Vector3(0, 0, 0), new Vector3(extent, 0, extent), new Vector3(extent, 0, 0), new Vector3(0, 0, 0) };
            var times = new List<double>();
            long allocated = 0;
            int delivered = 0;
            for (int leg = 0; leg + 1 < path.Length; leg++)
            {
                float length = Vector3.Distance(path[leg], path[leg + 1]);
                // One frame covers 8 / 60, about 0.133 m, so an edge of 16 cells (384 m) takes
                // about 2,880 frames. The loop bound is inclusive, so the last frame lands on the
                // corner, and the next leg starts at that same point.
                int frames = (int)(length / (Speed * Dt));
                for (int f = 0; f <= frames; f++)
                {
                    var p = Vector3.Lerp(path[leg], path[leg + 1], (float)f / frames);
                    player.Transform.Position = p;
                    camera.Transform.Position = p + new Vector3(0, 6, -8);
                    int pendingBefore = CellNodeLoader.loadCount;
                    // The counter covers this thread only, and the whole step rather than just the
                    // loading; what other threads allocate is left out of the bytes per load.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    ctx.Loop.Step(Dt);
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    // Counts the net drop of loadCount over the step: from 5 to 3 adds 2, while
                    // from 3 to 5 adds 0, so new requests never reduce the total.
                    delivered += Math.Max(0, pendingBefore - CellNodeLoader.loadCount);
                }
            }
            // The worst time and the percentile below are read by index, so both depend on this
            // ascending order.
            times.Sort();
            double mean = times.Average();
            double worst = times[^1];
            if (report)
            {
                double p99 = times[(int)(times.Count * 0.99)];
                string perLoad = delivered > 0 ? (allocated / delivered).ToString("0", CultureInfo.InvariantCulture) : "-";
                // Multiplies before the integer division so that it rounds down only once: 1,000
                // bytes over 7 loads give 428 here, where three times the per-load figure of 142
                // would give 426.
                string perCell = delivered > 0 ? (3 * allocated / delivered).ToString("0", CultureInfo.InvariantCulture) : "-";
                Console.WriteLine($"{(stream ? "streamed" : "baseline"),-10}  {times.Count,6}  {mean,7:0.000}  {p99,6:0.000}  {worst,8:0.000}  {delivered,14}  {perLoad,10}  {perCell,20}");
            }
            return new Result(mean, worst);
        }
        finally
        {
            // Bundles are unloaded before their files are deleted, also when the walk throws. A
            // directory that cannot be deleted is left behind and does not fail the run.
            AssetBundle.UnloadAllAssetBundles(true);
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Cell(GameObject parent, int i, int j, bool stream)
    {
        var at = new Vector3((i + 0.5f) * Pitch, 0, (j + 0.5f) * Pitch);
        var high = Make(parent, $"Block_{i}_{j}", at, 2.75f * Pitch);
        var low = Make(parent, $"Block_{i}_{j}_LOD001", at, 4f * Pitch); // stand-ins within two blocks more
        // The baseline keeps both loaders and their colliders and only lacks the file paths, so
        // the comparison does not also measure a smaller scene.
        if (!stream) return;
        for (int s = 0; s < 3; s++) high.nodeFiles[s] = $"Cells/T{s}.prefab";
        low.nodeFiles[0] = "Cells/Low.prefab";
    }

    private static CellNodeLoader Make(GameObject parent, string name, Vector3 at, float size)
    {
        var go = new GameObject(name) { Layer = 2 };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 40, size);
        return go.AddComponent<CellNodeLoader>();
    }

    /// <summary>The templates every cell streams: a block's pavement, four houses and a dozen props, and the stand-in.</summary>
    private static void WriteBundles(string inner)
    {
        static string Part(string name, float x, float z, float s) =>
            $"{{\"name\": \"{name}\", \"transform\": {{\"position\": [{x}, {s / 2}, {z}], \"scale\": [{s}, {s}, {s}]}}, \"components\": [{{\"type\": \"MeshFilter\"}}, {{\"type\": \"MeshRenderer\"}}]}}";
        // Lays the parts out in rows of four, 4 m apart, starting at -6: part 5 has column 1 and
        // row 1, which puts it at x = -2, z = -2.
        string Template(string name, int parts, float size) =>
            $"{{\"name\": \"{name}\", \"children\": [{string.Join(", ", Enumerable.Range(0, parts).Select(k => Part(name + "_" + k, k % 4 * 4 - 6, k / 4 * 4 - 6, size)))}]}}";
        // The keys are the lower-case forms of the paths set in Cell, so a template renamed here
        // must be renamed there too.
        var templates = new Dictionary<string, string>
        {
            ["cells/t0.prefab"] = Template("T0", 1, 16),
            ["cells/t1.prefab"] = Template("T1", 4, 5),
            ["cells/t2.prefab"] = Template("T2", 12, 0.8f),
            ["cells/low.prefab"] = Template("Low", 5, 4),
        };
        var manifest = new AssetBundleManifest();
        foreach (var (key, json) in templates)
        {
            var path = Path.Combine(inner, key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, AssetBundleWriter.Build(key, [(Path.GetFileName(key), Encoding.UTF8.GetBytes(json))]));
            manifest.Add(key, [], []);
        }
        File.WriteAllBytes(Path.Combine(inner, BundleKeys.ManifestBundle), AssetBundleWriter.BuildManifest(manifest));
    }
}
