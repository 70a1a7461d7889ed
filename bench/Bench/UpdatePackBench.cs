/*
 * Times two ways of checking and unpacking the same zip: hashing and extracting with the base
 * library as the baseline, and the engine's own FileMd5 and AsyncUnzip. Setup builds the pack once
 * under a fresh temp folder and keeps its path and hash in fields that both benchmarks read. Each
 * benchmark throws on a wrong result, so a failed run cannot pass for a fast one. Cleanup deletes
 * the whole folder.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Verifying and merging one 100 MB update pack, against hashing and unzipping the same file with
/// the base library alone.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class UpdatePackBench
{
    private const string PackName = "bench.zip";
    private string _root = "";
    private string _pack = "";
    private string _md5 = "";
    private string _plainOut = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "update-bench-" + Guid.NewGuid().ToString("N"));
        // The engine's paths are pointed below _root before the asset path is asked for further
        // down.
        var ctx = EngineContext.Reset();
        ctx.Paths.PersistentDataPath = Path.Combine(_root, "data");
        ctx.Paths.StreamingAssetsPath = Path.Combine(_root, "inner");
        Singleton<LogManager>.Destroy();
        LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.NotLog);
        var outer = Common.GetAssetsOutterPath(false, false);
        _pack = Path.Combine(outer, "temp", PackName);
        Directory.CreateDirectory(Path.GetDirectoryName(_pack)!);
        // 100 files of 1 MB: half random, half repetitive, as bundles of pictures and of text are
        var rnd = new Random(42);
        var block = new byte[1 << 20];
        using (var zip = ZipFile.Open(_pack, ZipArchiveMode.Create))
        {
            for (int i = 0; i < 100; i++)
            {
                // The one block is refilled completely for each entry. The text is 13 bytes long,
                // so j % 13 repeats it, and the last copy stops after 9 bytes (1048576 % 13). The
                // fixed seed keeps the random half the same from run to run.
                if (i % 2 == 0) rnd.NextBytes(block);
                else for (int j = 0; j < block.Length; j++) block[j] = (byte)"local t = {}\n"[j % 13];
                // Disposed at the end of each pass, because an archive in Create mode lets only
                // one entry be open for writing at a time.
                using var s = zip.CreateEntry($"bundles/b{i:D3}").Open();
                s.Write(block);
            }
            using var v = new StreamWriter(zip.CreateEntry("version.txt").Open());
            v.Write("<root><versioncode>2</versioncode><versionstring>2</versionstring></root>");
        }
        // Hashed only after the archive is disposed, since disposing it writes the zip's central
        // directory.
        _md5 = UpdateManager.FileMd5(_pack);
        _plainOut = Path.Combine(_root, "plain");
        Singleton<UpdateManager>.Destroy();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    public void BaseLibraryHashAndUnzip()
    {
        string md5;
        using (var fs = File.OpenRead(_pack)) md5 = Convert.ToHexStringLower(MD5.HashData(fs));
        // This comparison is case-sensitive, so it needs FileMd5 to give lower-case hex; the other
        // benchmark ignores case.
        if (md5 != _md5) throw new InvalidOperationException("hash differs");
        // Later iterations extract into the same folder, and without overwriting they would throw
        // on the first existing file.
        ZipFile.ExtractToDirectory(_pack, _plainOut, overwriteFiles: true);
    }

    [Benchmark]
    public void VerifyAndMergePack()
    {
        if (!string.Equals(UpdateManager.FileMd5(_pack), _md5, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("hash differs");
        var um = UpdateManager.GetInstance();
        // The status is read as soon as this returns, so the check needs the merge to have ended
        // by then. Version 2 matches the version.txt that Setup put in the pack.
        um.AsyncUnzip(new UpdatePlan.Pack("diff", PackName, 2, "2", _md5, "packs", "all"), Common.GetAssetsOutterPath(true, false));
        // the follow-ups the merge posts for the main thread are never run here
        if (um.GetStatus() != UpdateManager.Status.DownloadPack) throw new InvalidOperationException("merge failed");
    }
}
