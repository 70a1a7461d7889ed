/*
 * Drives the silent download of extra packs frame by frame against a local server. The flow
 * fetches a version file, compares its code and pack list with the local copy, then downloads,
 * unpacks and merges each missing pack and adds its name to the local file. Tests prepare the
 * local, inner and served files, call Run with a stopping condition, and check the requests, the
 * local list and the resting status. The local list is what lets a later launch go on where an
 * earlier one stopped.
 */
using VornGameFrame;
using static VornGameFrame.SilenceUpdateManager;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class SilenceUpdateTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public SilenceUpdateTests()
    {
        // A static setting that outlives the test, so it is put back to 0 in Dispose too.
        WuxSettings.androidVersionCode = 0;
        Singleton<SilenceUpdateManager>.Destroy();
    }

    public void Dispose()
    {
        WuxSettings.androidVersionCode = 0;
        _f.Dispose();
    }

    private void ServePack(string path, string file, string text) => _f.Serve("highResource/" + path, UpdateFixture.Zip((file, text)));

    private void ServeVersion(string text) => _f.Serve("highResource/highResourceVersion.txt", text);

    private string LocalVersion => Path.Combine(_f.Outer, "highResourceVersion.txt");

    /// <summary>
    /// The version file is left out and the common prefix removed, so results read like the lines
    /// of a pack list, in request order.
    /// </summary>
    private string[] Fetched() => _f.Server.Requests
        .Where(r => r.Method == "GET" && r.Path.StartsWith("/highResource/", StringComparison.Ordinal) && !r.Path.EndsWith("highResourceVersion.txt", StringComparison.Ordinal))
        .Select(r => r.Path["/highResource/".Length..]).ToArray();

    /// <summary>Calls TryUpdate every frame, as the login procedure does, until the flow rests.</summary>
    private SilenceUpdateManager Run(Func<SilenceUpdateManager, bool>? until = null)
    {
        var sm = SilenceUpdateManager.GetInstance();
        // A flow that stops on an error does not reach Finish, so tests of such cases must pass
        // their own condition.
        until ??= m => m.GetStatus() == Status.Finish;
        _f.PumpUntil(() => { sm.TryUpdate(); return until(sm); }, "silent download");
        _f.PumpFrames(5);
        return sm;
    }

    /// <summary>
    /// Columns: reason, local file, inner file, served file, app code, packs expected in order,
    /// local file afterwards. A null means the file is absent. Without a local file the app code
    /// decides: 5 against 6 fetches nothing, 5 against 5 fetches everything. In the last row the
    /// inner copy becomes the local file first, so 5 equals 5, the app code 9 plays no part, and
    /// only c.zip is missing.
    /// </summary>
    public static TheoryData<string, string?, string?, string, int, string, string?> Cases => new()
    {
        { "older local: all remote packs, file rewritten", "versionCode=3\nold", null, "versionCode=5\na.zip\nsub/b.zip", 0, "a.zip,sub/b.zip", "versionCode=5\na.zip\nsub/b.zip" },
        { "equal codes: the missing ones", "versionCode=5\na.zip", null, "versionCode=5\na.zip\nsub/b.zip\nc.zip", 0, "sub/b.zip,c.zip", "versionCode=5\na.zip\nsub/b.zip\nc.zip" },
        { "newer local: nothing", "versionCode=9", null, "versionCode=5\na.zip", 0, "", "versionCode=9" },
        { "no local, remote below the app's code: nothing", null, null, "versionCode=5\na.zip", 6, "", null },
        { "no local, remote at the app's code: all", null, null, "versionCode=5\na.zip", 5, "a.zip", "versionCode=5\na.zip" },
        { "inner copy seeds the local file", null, "versionCode=5\na.zip", "versionCode=5\na.zip\nc.zip", 9, "c.zip", "versionCode=5\na.zip\nc.zip" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FetchesWhatTheVersionFilesSay(string because, string? local, string? inner, string remote, int appCode, string fetched, string? after)
    {
        WuxSettings.androidVersionCode = appCode;
        if (local is not null) UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", local + "\n");
        if (inner is not null) UpdateFixture.Write(_f.Inner, "highResourceVersion.txt", inner + "\n");
        ServeVersion(remote + "\n");
        // All three packs are served in every case, so one that is not fetched was left out by the
        // flow's own choice. The text for sub/b.zip lands in res/sub_b.zip.txt.
        foreach (var p in new[] { "a.zip", "sub/b.zip", "c.zip" }) ServePack(p, "res/" + p.Replace('/', '_') + ".txt", p);

        Run();
        Assert.True(fetched == string.Join(",", Fetched()), because);
        foreach (var p in fetched.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.Equal(p, File.ReadAllText(Path.Combine(_f.Outer, "res", p.Replace('/', '_') + ".txt")));
        if (after is null) Assert.False(File.Exists(LocalVersion), because);
        else Assert.Equal(after.Split('\n'), File.ReadAllLines(LocalVersion));
        Assert.False(Directory.Exists(Path.Combine(_f.Outer, "unzip")));
    }

    /// <summary>
    /// The version file is served only after the first failure. The flow must have stayed in
    /// DownloadVersion, since Run goes on with the same instance and expects it to finish.
    /// </summary>
    [Fact]
    public void FailedVersionDownloadIsRetriedOnTheNextCall()
    {
        var sm = SilenceUpdateManager.GetInstance();
        _f.PumpUntil(() => { sm.TryUpdate(); return _f.ErrorLines().Any(l => l.EndsWith("Download highResourceVersion.txt fail", StringComparison.Ordinal)); }, "first failure");
        Assert.Equal(Status.DownloadVersion, sm.GetStatus());
        ServeVersion("versionCode=1\na.zip\n");
        ServePack("a.zip", "a.txt", "a");
        Run();
        Assert.Equal(new[] { "a.zip" }, Fetched());
    }

    [Fact]
    public void FailedVersionDownloadsBackOffInsteadOfAskingEveryFrame()
    {
        var sm = SilenceUpdateManager.GetInstance();
        // Counts attempts by their HEAD request, so a file the server does not have is still seen
        // as asked for.
        int Asked() => _f.Server.Requests.Count(r => r.Method == "HEAD" && r.Path.EndsWith("highResourceVersion.txt", StringComparison.Ordinal));
        // ten seconds of frames: asked at 0, 2 and 6 s; the next would be at 14 s
        for (int i = 0; i < 600; i++) { sm.TryUpdate(); _f.PumpFrames(1); }
        // The waits double, 2 s and then 4 s, which gives three attempts within 600 frames; two
        // are accepted to leave room for timing. Asking every frame would give hundreds.
        Assert.InRange(Asked(), 2, 3);
        Assert.Equal(Asked(), _f.ErrorLines().Count(l => l.EndsWith("Download highResourceVersion.txt fail", StringComparison.Ordinal)));

        ServeVersion("versionCode=1\n");
        Run();
        Assert.Equal(Status.Finish, sm.GetStatus());
    }

    /// <summary>
    /// The leftover download and the served file differ in one digit and have equal length, so size
    /// cannot show that the leftover is old. Keeping it would make the codes equal at 5 and the
    /// update would be missed.
    /// </summary>
    [Fact]
    public void ChangedServerFileOfTheSameLengthIsFetchedAgain()
    {
        UpdateFixture.Write(_f.Outer, "tempRes/highResourceVersion.txt", "versionCode=5\n");
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=5\n");
        ServeVersion("versionCode=6\n");
        Run();
        Assert.Equal(new[] { "versionCode=6" }, File.ReadAllLines(LocalVersion));
    }

    [Fact]
    public void InterruptedRunFetchesOnlyTheRestNextLaunch()
    {
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=2\n");
        ServeVersion("versionCode=2\na.zip\nb.zip\n");
        ServePack("a.zip", "a.txt", "a");
        // b is missing on the server: the flow stops after merging a
        Run(m => _f.ErrorLines().Any(l => l.EndsWith("Downloadb.zipfail", StringComparison.Ordinal)));
        // a.zip was written to the list as soon as it was merged, before b.zip failed. That entry
        // is what spares it the second time.
        Assert.Equal(new[] { "versionCode=2", "a.zip" }, File.ReadAllLines(LocalVersion));

        ServePack("b.zip", "b.txt", "b");
        // A new instance stands for the next launch; only the files on disk carry over.
        Singleton<SilenceUpdateManager>.Destroy();
        // Empties the request log, so that Fetched below sees the second run alone.
        while (_f.Server.Requests.TryDequeue(out _)) { }
        Run();
        Assert.Equal(new[] { "b.zip" }, Fetched());
        Assert.Equal(new[] { "versionCode=2", "a.zip", "b.zip" }, File.ReadAllLines(LocalVersion));
    }

    /// <summary>
    /// One input has no version line, the other a code that is not a number. Both must stop in
    /// ParseVersion, although the second one names a pack.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("versionCode=abc\na.zip")]
    public void MalformedVersionFileFetchesNothing(string remote)
    {
        ServeVersion(remote);
        var sm = Run(m => m.GetStatus() == Status.ParseVersion);
        Assert.Empty(Fetched());
        Assert.Contains(_f.ErrorLines(), l => l.Contains("highResourceVersion.txt not usable", StringComparison.Ordinal));
        Assert.Equal(Status.ParseVersion, sm.GetStatus());
    }

    [Fact]
    public void LocalListAboveTheBoundFetchesNothing()
    {
        // The bound is static, so it is kept here and restored in the finally block even when an
        // assert fails.
        var old = UpdateListFile.MaxBytes;
        UpdateListFile.MaxBytes = 1000;
        try
        {
            // 14 bytes for the version line and 100 times 14 for the packs make 1414, above the
            // bound of 1000. The flow must stop, since a list read only in part would make merged
            // packs look missing.
            UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n" + string.Concat(Enumerable.Repeat("some/pack.zip\n", 100)));
            ServeVersion("versionCode=1\na.zip\n");
            ServePack("a.zip", "a.txt", "a");
            Run(m => _f.ErrorLines().Length > 0);
            Assert.Contains("more than the 1000 read", Assert.Single(_f.ErrorLines()));
            Assert.Empty(Fetched());
        }
        finally { UpdateListFile.MaxBytes = old; }
    }

    [Fact]
    public void BadPackStopsTheFlowAndLeavesNoUnzipFolder()
    {
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        ServeVersion("versionCode=1\nbad.zip\n../../evil.zip\n");
        _f.Serve("highResource/bad.zip", "not a zip");
        // A leftover of an earlier run. It must be removed with the folder and not merged into the
        // outer root along with the next pack.
        UpdateFixture.Write(_f.Outer, "unzip/left.txt", "x");
        var sm = Run(m => _f.ErrorLines().Length > 0);
        _f.PumpFrames(10);
        // The flow rests at the first bad pack, so the second entry of the list is not reached and
        // neither is recorded.
        Assert.Equal(Status.Unzip, sm.GetStatus());
        Assert.False(Directory.Exists(Path.Combine(_f.Outer, "unzip")));
        Assert.False(File.Exists(Path.Combine(_f.Outer, "left.txt")));
        Assert.Equal(new[] { "versionCode=1" }, File.ReadAllLines(LocalVersion));
    }

    /// <summary>
    /// A name that climbs out of the root ends like a failed download, with the same log line, and
    /// no pack is requested.
    /// </summary>
    [Fact]
    public void PackNameLeavingTheRootIsNotFetched()
    {
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        ServeVersion("versionCode=1\n../../evil.zip\n");
        Run(m => _f.ErrorLines().Any(l => l.EndsWith("Download../../evil.zipfail", StringComparison.Ordinal)));
        Assert.Empty(Fetched());
    }

    [Fact]
    public void RunsInTheBackgroundAcrossFrames()
    {
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        ServeVersion("versionCode=1\nbig.zip\n");
        // A million bytes become 1,333,336 characters of base64, enough work to last more than one
        // frame.
        ServePack("big.zip", "big.txt", Convert.ToBase64String(UpdateFixture.Bytes(1_000_000)));
        var sm = SilenceUpdateManager.GetInstance();
        int busyFrames = 0;
        _f.PumpUntil(() =>
        {
            sm.TryUpdate();
            // Seeing a working status on two or more frames shows that TryUpdate returns while the
            // work goes on, instead of blocking until it is done.
            if (sm.GetStatus() is Status.DownloadRes or Status.Unzip) busyFrames++;
            return sm.GetStatus() == Status.Finish;
        }, "silent download");
        Assert.True(busyFrames >= 2, "frames ran while the pack was fetched: " + busyFrames);
        Assert.True(File.Exists(Path.Combine(_f.Outer, "big.txt")));
    }

    /// <summary>
    /// Runs once for each archive name HostileArchives supplies. Each must give exactly one error
    /// line with its own expected text, and neither files nor a list entry may remain, so a pack is
    /// refused as a whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileArchives.Names), MemberType = typeof(HostileArchives))]
    public void HostileExtraPackIsNotMergedNorRecorded(string name)
    {
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        ServeVersion("versionCode=1\nbad.zip\n");
        _f.Serve("highResource/bad.zip", HostileArchives.Make(name));
        var sm = Run(m => _f.ErrorLines().Length > 0);
        _f.PumpFrames(10);
        Assert.Contains(HostileArchives.Refused[name], Assert.Single(_f.ErrorLines()));
        Assert.Equal(Status.Unzip, sm.GetStatus());
        Assert.False(File.Exists(Path.Combine(_f.Outer, "ok.txt")) || Directory.Exists(Path.Combine(_f.Outer, "unzip")));
        Assert.Equal(new[] { "versionCode=1" }, File.ReadAllLines(LocalVersion));
    }

    [Fact]
    public void MergeKilledMidwayIsFinishedAndListedOnceAtTheNextLaunch()
    {
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        ServeVersion("versionCode=1\nx.zip\n");
        _f.Serve("highResource/x.zip", UpdateFixture.Zip(("a.txt", "a"), ("b.txt", "b")));
        // Stops the merge just before b.txt is moved, as if the process had died there. The hook
        // is static and must be cleared again, or later merges would fail too.
        PackMerge.BeforeMove = rel => { if (rel == "b.txt") throw new IOException("killed"); };
        try { Run(m => _f.ErrorLines().Length > 0); }
        finally { PackMerge.BeforeMove = null; }
        Assert.Equal(new[] { "versionCode=1" }, File.ReadAllLines(LocalVersion));

        // With the server gone, the rest of the merge can come only from what is already on disk.
        _f.Server.Dispose();
        Singleton<SilenceUpdateManager>.Destroy();
        Singleton<UpdateManager>.Destroy();
        // UpdateManager finishes the merge the silent flow began, and also adds the pack's name to
        // the list, so x.zip is not downloaded again.
        UpdateManager.GetInstance().FinishInterruptedMerge();
        Assert.Equal("b", File.ReadAllText(Path.Combine(_f.Outer, "b.txt")));
        Assert.Equal(new[] { "versionCode=1", "x.zip" }, File.ReadAllLines(LocalVersion));
        // A second call finds nothing left to do and must not add x.zip twice.
        UpdateManager.GetInstance().FinishInterruptedMerge();
        Assert.Equal(new[] { "versionCode=1", "x.zip" }, File.ReadAllLines(LocalVersion));
    }
}
