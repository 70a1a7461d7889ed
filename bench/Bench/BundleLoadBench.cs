/*
 * Compares the resource manager's loads with plain file reads over the same generated bundles.
 * Setup writes random payloads under a new temporary root, records the dependencies in a manifest,
 * and only then creates the manager that both load benchmarks share. Each category has its own
 * baseline, so a ratio sets a load against reading the same bundle files. A load benchmark
 * releases what it loaded before it returns, so the next invocation has loading to do again.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Synchronous bundle loads through the resource manager against reading the same files with
/// File.ReadAllBytes: 1,000 small bundles sharing 20 dependency bundles, and one 50 MB bundle.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleLoadBench
{
    private const int Small = 1000;
    private const int Shared = 20;
    private string _root = "";
    private string[] _smallFiles = Array.Empty<string>();
    private string _bigFile = "";
    private ResourceManager _rm = null!;
    /// <summary>
    /// Allocated once with the class, so the array itself is not counted in the measured
    /// allocations.
    /// </summary>
    private readonly EngineObject?[] _loaded = new EngineObject?[Small];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        var ctx = EngineContext.Reset();
        ctx.Paths.StreamingAssetsPath = Path.Combine(_root, "inner");
        ctx.Paths.PersistentDataPath = Path.Combine(_root, "outer");
        string inner = Common.GetAssetsInnerPath(false, false);
        var rnd = new Random(7);
        var manifest = new AssetBundleManifest();
        // Holds the shared and the small bundles, 1,020 paths in all, because loading the small
        // ones brings in their dependencies too. The big bundle and the manifest stay out of it.
        var files = new List<string>();

        for (int j = 0; j < Shared; j++) files.Add(Write(inner, $"shared/d{j}.txt", Bytes(rnd, 512)));
        for (int i = 0; i < Small; i++)
        {
            string key = $"small/s{i}.txt";
            files.Add(Write(inner, key, Bytes(rnd, 1024)));
            // The offset 7 is no multiple of 20, so the two names differ for each i: s15 depends
            // on d15 and d2, since 22 % 20 = 2.
            var deps = new[] { $"shared/d{i % Shared}.txt", $"shared/d{(i + 7) % Shared}.txt" };
            manifest.Add(key, deps, deps);
        }
        _bigFile = Write(inner, "big/big.bytes", Bytes(rnd, 50 * 1024 * 1024));
        File.WriteAllBytes(Path.Combine(inner, BundleKeys.ManifestBundle), AssetBundleWriter.BuildManifest(manifest));
        _smallFiles = files.ToArray();

        Singleton<LogManager>.Destroy();
        LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.NotLog);
        Singleton<ResourceManager>.Destroy();
        _rm = ResourceManager.GetInstance();
    }

    private static byte[] Bytes(Random rnd, int n) { var b = new byte[n]; rnd.NextBytes(b); return b; }

    private static string Write(string root, string key, byte[] data)
    {
        var path = Path.Combine(root, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, AssetBundleWriter.Build(key, new[] { (Path.GetFileName(key), data) }));
        return path;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rm.CleanAllForGc();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("1000 small with dependencies")]
    public long ReadSmallFiles()
    {
        long n = 0;
        foreach (var f in _smallFiles) n += File.ReadAllBytes(f).Length;
        return n;
    }

    [Benchmark, BenchmarkCategory("1000 small with dependencies")]
    public int LoadSmallBundles()
    {
        // All loads finish before the first release, so a shared bundle stays in use while later
        // small ones ask for it. Releasing inside this loop would measure repeated loads of the
        // shared bundles as well.
        for (int i = 0; i < Small; i++) _loaded[i] = _rm.LoadAssetSyncAtPath($"small/s{i}.txt", $"s{i}");
        int n = 0;
        // the last release of each bundle unloads it and, in the end, the shared ones
        for (int i = 0; i < Small; i++) { if (_loaded[i] is not null) n++; _rm.UnloadAsset(_loaded[i]); }
        return n;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("one 50 MB bundle")]
    public int ReadBigFile() => File.ReadAllBytes(_bigFile).Length;

    [Benchmark, BenchmarkCategory("one 50 MB bundle")]
    public int LoadBigBundle()
    {
        var a = (TextAsset)_rm.LoadAssetSyncAtPath("big/big.bytes", "big")!;
        int n = a.Length;
        _rm.UnloadAsset(a);
        return n;
    }
}
