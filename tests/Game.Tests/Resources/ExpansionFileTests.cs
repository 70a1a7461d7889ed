/*
 * Puts expansion archives where the update manager looks for them and checks what it unpacks into
 * the outer resource folder, what it reports meanwhile and which files it records as finished. A
 * test writes the main and patch files, asks CheckLoadObbResource whether there is work, then has
 * RunObb poll TryUpdateObb until the job ends. obbFinish.txt ties launches together: it holds the
 * full path of each finished archive, one per line, and listed archives are skipped. The
 * constructor must set the storage path and driver before the singletons are next asked for.
 */
using System.IO.Compression;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Resources;

/// <summary>
/// The singletons, the analytics hook and PackMerge.BeforeMove are process-wide, so these tests
/// must not run in parallel with others of the "game" collection.
/// </summary>
[Collection("game")]
public sealed class ExpansionFileTests : IDisposable
{
    private readonly UpdateFixture _f = new();
    private readonly RecordingAnalytics _td = new();
    private readonly string _storage;

    public ExpansionFileTests()
    {
        NativePlatform.Analytics = _td;
        // Forward slashes throughout, because the archive paths are compared as text with the
        // lines of obbFinish.txt.
        _storage = Path.Combine(_f.Env.Root, "sdcard").Replace('\\', '/');
        _f.Env.Ctx.Paths.ExternalStoragePath = _storage;
        // the expansion file names come from the app driver's package and version code; the
        // driver stays disabled so its start-up does not drive the same jobs
        GameBoot.CreateDriverObject(package: "com.test.app", bundleVersionCode: 3).Enabled = false;
        // Dropped so that the test's first GetInstance creates a manager under the paths and
        // driver set above.
        Singleton<UpdateManager>.Destroy();
        // reads the manifest again after the main file; there is none yet
        Singleton<ResourceManager>.Destroy();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The package name and the 3 must match those given to the driver in the constructor, or the
    /// manager would look for other file names.
    /// </summary>
    private string ObbPath(string kind) => _storage + "/Android/obb/com.test.app/" + kind + ".3.com.test.app.obb";

    private string PutObb(string kind, params (string, string?)[] entries)
    {
        var path = ObbPath(kind);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, UpdateFixture.Zip(entries));
        return path;
    }

    private string OuterList => Path.Combine(_f.Outer, "obbFinish.txt");

    /// <summary>Puts a manifest bundle naming "from-main" into an expansion file.</summary>
    private static void AddManifest(string obb)
    {
        var m = new AssetBundleManifest();
        // The bundle name is only a marker: finding it later proves that the manifest came out of
        // the main file.
        m.Add("from-main", [], []);
        using var zip = ZipFile.Open(obb, ZipArchiveMode.Update);
        // The using declarations close in reverse order, entry before archive, and the archive is
        // written back to disk when it closes.
        using var s = zip.CreateEntry("resources/" + BundleKeys.ManifestBundle).Open();
        s.Write(AssetBundleWriter.BuildManifest(m));
    }

    /// <summary>
    /// A missing manifest makes the chain null, which compares as false.
    /// </summary>
    private static bool MainManifestRead => ResourceManager.GetInstance().GetManifest()?.GetAllAssetBundles().Contains("from-main") == true;

    /// <summary>Polls the job as the launch does; records the progress shown and the main-file flag per frame.</summary>
    private List<(float Prog, bool MainOver)> RunObb(UpdateManager um)
    {
        var seen = new List<(float, bool)>();
        bool done = false;
        _f.PumpUntil(() =>
        {
            // Once true it stays true, and the short circuit keeps a finished job from being
            // polled again.
            done = done || um.TryUpdateObb();
            // Taken after the poll, so the frame in which the job ends is recorded too.
            seen.Add((um.ObbProg, um.UnzipMianObbOver()));
            return done;
        }, "expansion job");
        return seen;
    }

    [Fact]
    public void BothFilesUnlistedAreUnpackedMainFirst()
    {
        // a.txt is in both archives and b.txt only here, so the final contents show that the patch
        // was written over the main file.
        var main = PutObb("main", ("resources/a.txt", "main"), ("resources/b.txt", "main"));
        AddManifest(main);
        var patch = PutObb("patch", ("resources/a.txt", "patch"));
        var um = UpdateManager.GetInstance();
        Assert.True(um.CheckLoadObbResource());
        Assert.False(um.UnzipMianObbOver());

        var seen = RunObb(um);
        Assert.Equal("patch", File.ReadAllText(Path.Combine(_f.Outer, "a.txt")));
        Assert.Equal("main", File.ReadAllText(Path.Combine(_f.Outer, "b.txt")));
        Assert.Equal(new[] { main, patch }, File.ReadAllLines(OuterList));
        Assert.True(MainManifestRead);
        // no progress shown before the main file is over
        Assert.All(seen.TakeWhile(s => !s.MainOver), s => Assert.Equal(0f, s.Prog));
        // Guards against an empty proof: progress must also have been seen to move once the main
        // file was over.
        Assert.Contains(seen, s => s.Prog > 0);
        Assert.Contains(_td.Log, l => l.Contains("[003]BeginUnzip {BeginUnzip=" + main + "}", StringComparison.Ordinal));
        Assert.Contains(_td.Log, l => l.Contains("[005]Finish", StringComparison.Ordinal));
        Assert.False(um.IsObbFailed());
    }

    /// <summary>
    /// The flag is already true after the check when the main file is listed, or when there is no
    /// main file and the patch is listed. With no files at all it stays false.
    /// </summary>
    [Theory]
    [InlineData(true, true, "main,patch", false, true)]   // both listed: nothing to do
    [InlineData(true, true, "main", true, true)]          // main listed: only the patch, flag set at once
    [InlineData(false, true, "patch", false, true)]       // only patch, listed: nothing, yet the flag
    [InlineData(false, true, "", true, false)]            // only patch, unlisted
    [InlineData(false, false, "", false, false)]          // no files
    public void ListedFilesAreSkipped(bool hasMain, bool hasPatch, string listed, bool pending, bool flag)
    {
        if (hasMain) AddManifest(PutObb("main", ("resources/m.txt", "m")));
        if (hasPatch) PutObb("patch", ("resources/p.txt", "p"));
        // Turns "main,patch" into the two full archive paths; an empty string gives no lines.
        var lines = listed.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(ObbPath);
        UpdateFixture.Write(_f.Outer, "obbFinish.txt", string.Join("\n", lines));
        var um = UpdateManager.GetInstance();
        Assert.Equal(pending, um.CheckLoadObbResource());
        Assert.Equal(flag, um.UnzipMianObbOver());
        RunObb(um);
        // p.txt appears in just two rows, where a patch exists and is not listed.
        Assert.Equal(hasPatch && !listed.Contains("patch"), File.Exists(Path.Combine(_f.Outer, "p.txt")));
        // Both rows with a main file list it, so neither its text nor its manifest may turn up.
        Assert.False(File.Exists(Path.Combine(_f.Outer, "m.txt")));
        Assert.False(MainManifestRead);
    }

    [Fact]
    public void InnerOnlyListIsHonouredAndKeptOnRewrite()
    {
        var main = PutObb("main", ("resources/m.txt", "m"));
        var patch = PutObb("patch", ("resources/p.txt", "p"));
        // Listed in the inner folder only, with no outer list yet. The main file must be skipped
        // all the same, and its line carried into the outer list when the patch is added.
        UpdateFixture.Write(_f.Inner, "obbFinish.txt", main + "\n");
        var um = UpdateManager.GetInstance();
        Assert.True(um.CheckLoadObbResource());
        RunObb(um);
        Assert.False(File.Exists(Path.Combine(_f.Outer, "m.txt")));
        Assert.Equal(new[] { main, patch }, File.ReadAllLines(OuterList));
    }

    [Fact]
    public void FailedUnpackEndsTheJobAndLeavesTheHotUpdateStartable()
    {
        var main = ObbPath("main");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "not an archive");
        var um = UpdateManager.GetInstance();
        Assert.True(um.CheckLoadObbResource());
        RunObb(um);
        Assert.True(um.IsObbFailed());
        // With no list written, the archive still counts as unfinished.
        Assert.False(File.Exists(OuterList));
        Assert.NotEmpty(_f.ErrorLines());
        // A failed expansion job must leave the hot update in its starting state, or Start below
        // could not run.
        Assert.Equal(UpdateManager.Status.Ready, um.GetStatus());

        // the hot update still runs and calls back (it fails here for want of a version file)
        int calls = 0;
        um.Start(() => calls++);
        _f.PumpUntil(() => calls > 0, "hot update callback");
    }

    [Theory]
    [MemberData(nameof(HostileArchives.Names), MemberType = typeof(HostileArchives))]
    public void HostileExpansionFileIsNotMergedNorRecorded(string name)
    {
        var main = ObbPath("main");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        // The entries go under "resources/", the root that gets unpacked, so that a refusal is due
        // to the archive's damage and not to its paths.
        File.WriteAllBytes(main, HostileArchives.Make(name, "resources/"));
        var um = UpdateManager.GetInstance();
        Assert.True(um.CheckLoadObbResource());
        RunObb(um);
        Assert.True(um.IsObbFailed());
        // the version code line is logged at error level on every check
        Assert.Contains(HostileArchives.Refused[name], Assert.Single(_f.ErrorLines(), l => !l.Contains("androidVersionCode", StringComparison.Ordinal)));
        Assert.False(File.Exists(OuterList));
        // Each archive begins with a good "ok.txt", so any text file here would mean that writing
        // began before the checks were done.
        Assert.Empty(Directory.GetFiles(_f.Outer, "*.txt", SearchOption.AllDirectories));
        // The working folder must be cleared away after a refusal too.
        Assert.False(Directory.Exists(Path.Combine(_f.Outer, "unzip")));
    }

    [Fact]
    public void OnlyTheResourceRootIsWrittenSoKeyAndPreferencesStay()
    {
        // The slash is trimmed first, as GetDirectoryName would otherwise return the folder itself
        // and not its parent.
        var data = Path.GetDirectoryName(_f.Outer.TrimEnd('/'))!;
        UpdateFixture.Write(data, "preferences.json", "{}");
        UpdateFixture.Write(data, "update-signing/update-signing-key.pub.pem", "trusted");
        // Three of the four entries lie outside "resources/", one of them by way of "..". Each
        // must be logged as not written, which makes the count of 3 below, while ok.txt is still
        // unpacked and the job does not fail.
        PutObb("main", ("preferences.json", "{\"evil\":1}"), ("update-signing/update-signing-key.pub.pem", "evil"),
            ("resources/../preferences.json", "{\"evil\":2}"), ("resources/ok.txt", "ok"));
        var um = UpdateManager.GetInstance();
        Assert.True(um.CheckLoadObbResource());
        RunObb(um);
        Assert.False(um.IsObbFailed());
        Assert.Equal("ok", File.ReadAllText(Path.Combine(_f.Outer, "ok.txt")));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.Equal("trusted", File.ReadAllText(Path.Combine(data, "update-signing/update-signing-key.pub.pem")));
        Assert.Equal(3, _f.ErrorLines().Count(l => l.Contains("not written", StringComparison.Ordinal)));
    }

    [Fact]
    public void MergeKilledMidwayIsFinishedAndRecordedOnceAtTheNextLaunch()
    {
        var main = PutObb("main", ("resources/a.txt", "a"), ("resources/b.txt", "b"));
        var um = UpdateManager.GetInstance();
        Assert.True(um.CheckLoadObbResource());
        // Stops the merge as it is about to move b.txt, standing in for a process killed at that
        // point.
        PackMerge.BeforeMove = rel => { if (rel == "b.txt") throw new IOException("killed"); };
        try { RunObb(um); }
        finally { PackMerge.BeforeMove = null; }
        Assert.False(File.Exists(OuterList));

        // A new instance plays the next launch: what it knows of the broken merge can only come
        // from disk.
        Singleton<UpdateManager>.Destroy();
        um = UpdateManager.GetInstance();
        // Finishes the move of b.txt and only then lists the archive, so the list holds it exactly
        // once.
        um.FinishInterruptedMerge();
        Assert.Equal("b", File.ReadAllText(Path.Combine(_f.Outer, "b.txt")));
        Assert.Equal(new[] { main }, File.ReadAllLines(OuterList));
        // the next launch finds the file listed and leaves it
        Assert.False(um.CheckLoadObbResource());
    }
}
