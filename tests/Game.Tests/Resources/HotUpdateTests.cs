/*
 * Drives UpdateManager from start to finish callback against the fixture's server, then checks the
 * outer directory, the requested pack ranges, the error lines and the recorded analytics. A test
 * writes the inner and outer version files, adds packs, publishes the patch list built from them,
 * and calls RunUpdate. The singleton is destroyed at the start of each RunUpdate, so a second call
 * in one test plays the next launch on the files the first one left. PackChoice stands apart: it
 * calls the pure choice of the next pack with hand-made lists.
 */
using System.Security.Cryptography;
using Game.Tests.Core;
using VornGameFrame;
using static VornGameFrame.UpdateManager;
using static VornGameFrame.UpdatePlan;

namespace Game.Tests.Resources;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, because the manager
/// singleton, the analytics, the PackMerge hook and the HttpDownload limits are shared by the whole
/// process.
/// </summary>
[Collection("game")]
public sealed class HotUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// fixture, analytics log and pack list.
    /// </summary>
    private readonly UpdateFixture _f = new();
    private readonly RecordingAnalytics _td = new();
    /// <summary>
    /// The pack elements in the order they were added. They reach the server when PublishPatcher
    /// joins them.
    /// </summary>
    private readonly List<string> _packs = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture already exists when the analytics
    /// are replaced. The client version 1.0 is what the client attribute of a pack is matched
    /// against, and the singleton is dropped so that no manager from an earlier test is reused.
    /// </summary>
    public HotUpdateTests()
    {
        NativePlatform.Analytics = _td;
        PlatformManager.GetInstance().SetClientVersion("1.0");
        Singleton<UpdateManager>.Destroy();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The strings go in unescaped, so they must hold no markup. Tests also compare whole version
    /// files with this text, so a pack's file has to arrive unchanged to the byte.
    /// </summary>
    private static string VersionXml(long code, string str) => $"<root><versioncode>{code}</versioncode><versionstring>{str}</versionstring></root>";

    /// <summary>Serves a pack zip (with its version file unless told otherwise) and lists it.</summary>
    private byte[] AddPack(string type, long code, (string, string?)[] files, string client = "all", bool withVersion = true, string? md5 = null)
    {
        // The version file goes in as the last entry, after the caller's files, and carries the
        // pack's own code: code 7 gives the string v7.
        var entries = withVersion ? files.Append(("version.txt", VersionXml(code, "v" + code))).ToArray() : files;
        return ServePack(type, code, UpdateFixture.Zip(entries), client, md5);
    }

    /// <summary>
    /// Serves ready-made zip bytes and lists them. Without an md5 argument the digest is that of
    /// the served bytes, so even a malformed archive passes the digest check and gets as far as
    /// unzipping. The name comes from type and code, so a second pack with the same pair replaces
    /// the first on the server but adds another list entry.
    /// </summary>
    private byte[] ServePack(string type, long code, byte[] zip, string client = "all", string? md5 = null)
    {
        var name = type + code + ".zip";
        _f.Serve("packs/" + name, zip);
        _packs.Add($"<pack type=\"{type}\" name=\"{name}\" path=\"packs\" versioncode=\"{code}\" versionstring=\"v{code}\" md5=\"{md5 ?? Convert.ToHexString(MD5.HashData(zip))}\" client=\"{client}\"/>");
        return zip;
    }

    /// <summary>
    /// Call it after the last AddPack, as packs added later are not in the served list. Calling it
    /// again replaces the list.
    /// </summary>
    private void PublishPatcher() => _f.Serve("patcher.txt", "<packs>" + string.Concat(_packs) + "</packs>");

    /// <summary>One start of the hot update, pumped until its finish callback; fails on a second callback.</summary>
    private UpdateManager RunUpdate()
    {
        // Drops the manager of the previous run, so GetInstance below starts from what is on disk.
        Singleton<UpdateManager>.Destroy();
        var um = UpdateManager.GetInstance();
        int calls = 0;
        um.Start(() => calls++);
        _f.PumpUntil(() => calls > 0, "update finish");
        // Five more frames give a wrongly repeated callback time to arrive before the count is
        // checked.
        _f.PumpFrames(5);
        Assert.Equal(1, calls);
        // Failed runs end in Finished too, so this status says nothing about success. Tests have
        // to look at the files and the error lines.
        Assert.Equal(Status.Finished, um.GetStatus());
        return um;
    }

    private string OuterText(string rel) => File.ReadAllText(Path.Combine(_f.Outer, rel));
    /// <summary>
    /// True for a file or a directory, so one check serves both version.txt and unzip.
    /// </summary>
    private bool OuterHas(string rel) => File.Exists(Path.Combine(_f.Outer, rel)) || Directory.Exists(Path.Combine(_f.Outer, rel));
    private string[] Errors() => _f.ErrorLines();
    /// <summary>
    /// One entry per GET of a pack, such as "/packs/diff6.zip bytes=0-", in request order and over
    /// all runs of the test. Length queries are left out by the method filter.
    /// </summary>
    private string[] PackGets() => _f.Server.Requests.Where(r => r.Method == "GET" && r.Path.StartsWith("/packs/", StringComparison.Ordinal)).Select(r => r.Path + " " + r.Range).ToArray();

    /// <summary>
    /// The tag tells apart packs of equal type and code: P("diff", 6, tag: "a") is named diff6a.
    /// </summary>
    private static Pack P(string type, long code, string client = "all", string tag = "") => new(type, type + code + tag, code, "", "", "", client);

    /// <summary>
    /// Each row holds the reason, the list, the current code and the expected name, with null for
    /// no pack. In the row on other clients, at code 5 and client 1.0, diff6 belongs to client 2.0
    /// and patch7 has an unknown type, which leaves diff8.
    /// </summary>
    public static TheoryData<string, Pack[], long, string?> Choices => new()
    {
        { "full wins over diffs below it", new[] { P("all", 8), P("diff", 6), P("all", 10), P("diff", 7) }, 5, "all10" },
        { "smallest diff first, first among equals", new[] { P("diff", 7), P("diff", 6, tag: "a"), P("diff", 6, tag: "b") }, 5, "diff6a" },
        { "first of two equal full packs", new[] { P("all", 9, tag: "a"), P("all", 9, tag: "b") }, 5, "all9a" },
        { "nothing above the current code", new[] { P("all", 5), P("diff", 4) }, 5, null },
        { "other clients and unknown types are skipped", new[] { P("diff", 6, "2.0"), P("patch", 7), P("diff", 8, "1.0") }, 5, "diff8" },
        { "empty list", Array.Empty<Pack>(), 0, null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void PackChoice(string because, Pack[] list, long cv, string? expected)
    {
        var next = NextPack(list, cv, "1.0");
        // Assert.True is used for its message, which names the failing row. When no pack is
        // chosen, next?.Name is null and equals a null expectation.
        Assert.True(expected == next?.Name, because);
    }

    [Fact]
    public void TwoDiffPacksFromAnOldVersionAreMergedInOrder()
    {
        // There is no outer version file, so the run starts from the inner code 5. That puts the
        // full pack 4 added below out of play.
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(5, "v5"));
        // a killed run left a patch list of the same length that names nothing
        var stale = Path.Combine(_f.Outer, "temp", "patcher.txt");
        AddPack("all", 4, new[] { ("old.txt", (string?)"x") });
        // Pack 7 is listed before pack 6 and both hold a.txt. Merging in list order would leave a6
        // behind, so the final a7 proves the order by code.
        AddPack("diff", 7, new[] { ("a.txt", (string?)"a7"), ("dir/c.txt", "c7") });
        AddPack("diff", 6, new[] { ("a.txt", (string?)"a6"), ("b.txt", "b6") });
        PublishPatcher();
        var real = File.ReadAllText(Path.Combine(_f.ServerRoot, "patcher.txt"));
        // HttpDownload takes a local file of the remote length as complete, so a stale list padded
        // to the real length would be used as it is unless the update gets rid of it first.
        UpdateFixture.Write(_f.Outer, "temp/patcher.txt", "<packs/>".PadRight(real.Length));
        // Guards the setup: without equal lengths the stale list would be replaced anyway and the
        // test would prove nothing.
        Assert.Equal(real.Length, new FileInfo(stale).Length);

        var um = RunUpdate();
        Assert.Equal(new[] { "/packs/diff6.zip bytes=0-", "/packs/diff7.zip bytes=0-" }, PackGets());
        Assert.Equal("a7", OuterText("a.txt"));
        Assert.Equal("b6", OuterText("b.txt"));
        Assert.Equal("c7", OuterText("dir/c.txt"));
        Assert.Equal(VersionXml(7, "v7"), OuterText("version.txt"));
        Assert.False(OuterHas("temp") || OuterHas("unzip") || OuterHas("version.new.txt") || OuterHas("old.txt"));
        Assert.Equal(7, um.GetCurrentVersionCode());
        Assert.Equal("v7", um.GetNewstVersionString());
        Assert.Empty(Errors());
        // Cuts the step number out of each line, so "[007]CheckResource" gives 007. Distinct folds
        // the steps that are repeated for the second pack.
        var steps = _td.Log.Select(l => l.Split(']')[0].Split('[').Last()).Distinct().ToArray();
        Assert.Equal(new[] { "001", "002", "003", "004", "005", "006", "007", "008", "009", "010", "011" }, steps);
    }

    [Fact]
    public void FullPackEmptiesTheOuterRootButKeepsTheLog()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(5, "v5"));
        UpdateFixture.Write(_f.Outer, "version.txt", VersionXml(5, "v5"));
        UpdateFixture.Write(_f.Outer, "stale/old.txt", "old");
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1");
        UpdateFixture.Write(_f.Outer, "obbFinish.txt", "/x/main.obb\n");
        // Diff 6 and full pack 8 both lie above the current code 5, yet neither may be fetched,
        // because full pack 10 covers them.
        AddPack("diff", 6, new[] { ("d.txt", (string?)"d") });
        AddPack("all", 8, new[] { ("f8.txt", (string?)"8") });
        AddPack("all", 10, new[] { ("f.txt", (string?)"full") });
        PublishPatcher();

        RunUpdate();
        Assert.Equal(new[] { "/packs/all10.zip bytes=0-" }, PackGets());
        Assert.Equal("full", OuterText("f.txt"));
        // the expansion finish list goes too, so expansion files are unpacked again at the next launch
        Assert.False(OuterHas("stale") || OuterHas("highResourceVersion.txt") || OuterHas("d.txt") || OuterHas("obbFinish.txt"));
        Assert.True(OuterHas("game.log"));
        Assert.Equal(VersionXml(10, "v10"), OuterText("version.txt"));
    }

    [Fact]
    public void CutDownloadMergesNothingAndResumesAtTheNextStart()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        // Base64 turns the 400,000 bytes into 533,336 characters, since pack entries are given as
        // text. The zip has to be large enough to be cut in the middle.
        var big = Convert.ToBase64String(UpdateFixture.Bytes(400_000));
        var zip = AddPack("diff", 2, new[] { ("big.txt", (string?)big) });
        PublishPatcher();
        // Cuts zips at half their length. Null for other paths lets the patch list through whole,
        // so the failure falls on the pack.
        _f.Server.CutAfter = p => p.EndsWith(".zip", StringComparison.Ordinal) ? zip.Length / 2 : null;

        RunUpdate();
        Assert.Contains(Errors(), l => l.EndsWith("Downloaddiff2.zipfail", StringComparison.Ordinal));
        Assert.False(OuterHas("big.txt") || OuterHas("version.txt") || OuterHas("unzip"));
        var partial = new FileInfo(Path.Combine(_f.Outer, "temp", "diff2.zip")).Length;
        // The partial file must be neither empty nor whole, or the resume checked below would not
        // be put to the test.
        Assert.InRange(partial, 1, zip.Length - 1);

        _f.Server.CutAfter = null;
        RunUpdate();
        // The second start asks for the bytes after those already in temp, so a failed download
        // has to leave its partial file there.
        Assert.Equal("/packs/diff2.zip bytes=" + partial + "-", PackGets()[^1]);
        Assert.Equal(big, OuterText("big.txt"));
        Assert.Equal(VersionXml(2, "v2"), OuterText("version.txt"));
    }

    [Fact]
    public void ResumedPackOfOtherBytesIsFetchedWholeOnceItsDigestFails()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        var zip = AddPack("diff", 2, new[] { ("a.txt", (string?)Convert.ToBase64String(UpdateFixture.Bytes(100_000))) });
        PublishPatcher();
        // an earlier start left the head of another file under the pack's name
        Directory.CreateDirectory(Path.Combine(_f.Outer, "temp"));
        // Half the pack's length, but made with another seed. The resumed download therefore ends
        // at the right length with a wrong first half, which the digest alone can reveal.
        File.WriteAllBytes(Path.Combine(_f.Outer, "temp", "diff2.zip"), UpdateFixture.Bytes(zip.Length / 2, 99));
        RunUpdate();
        // The first GET continues the foreign bytes, the digest fails, and the second GET starts
        // from zero within the same run. This retry is silent, hence no error lines.
        Assert.Equal(new[] { "/packs/diff2.zip bytes=" + zip.Length / 2 + "-", "/packs/diff2.zip bytes=0-" }, PackGets());
        Assert.Empty(Errors());
        Assert.Equal(VersionXml(2, "v2"), OuterText("version.txt"));
    }

    [Fact]
    public void TricklingServerEndsTheRunWithTheDownloadFailure()
    {
        // After its first 1000 body bytes the proxy sends one byte per 50 ms, at most 20 a second,
        // far below the 2000 demanded here. The short grace keeps the test quick.
        HttpDownload.DeadlineGrace = TimeSpan.FromSeconds(0.5);
        HttpDownload.MinBytesPerSecond = 2000;
        // The fault hits GETs of zips and nothing else, so the length queries and the patch list
        // pass and the run gets as far as the pack.
        using var proxy = new HostileProxy(_f.Server.Port) { FaultFor = (m, p) => m == "GET" && p.EndsWith(".zip", StringComparison.Ordinal) ? HostileProxy.Fault.Trickle : HostileProxy.Fault.None };
        PlatformManager.GetInstance()._platformUpdateUrl = proxy.HostAndPort;
        try
        {
            UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
            AddPack("diff", 2, new[] { ("a.txt", (string?)Convert.ToBase64String(UpdateFixture.Bytes(50_000))) });
            PublishPatcher();
            RunUpdate();
            Assert.Contains(Errors(), l => l.Contains("too slow", StringComparison.Ordinal));
            Assert.Contains(Errors(), l => l.EndsWith("Downloaddiff2.zipfail", StringComparison.Ordinal));
            Assert.False(OuterHas("a.txt"));
        }
        finally
        {
            // These limits are static and would otherwise stay tight for later tests.
            HttpDownload.DeadlineGrace = TimeSpan.FromSeconds(60);
            HttpDownload.MinBytesPerSecond = 8192;
        }
    }

    [Fact]
    public void WrongDigestMergesNothingAndTheNextStartRetries()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        // The given digest has the length of an MD5 in hex but does not match the zip.
        var zip = AddPack("diff", 2, new[] { ("a.txt", (string?)"a") }, md5: new string('0', 32));
        PublishPatcher();
        RunUpdate();
        Assert.Contains(Errors(), l => l.EndsWith("Check resource md5 error, please retry", StringComparison.Ordinal));
        Assert.Contains(_td.Log, l => l.Contains("[007]CheckResource {CheckResource=Failure}", StringComparison.Ordinal));
        // The refused zip goes with temp, so the next start cannot take it for a finished download
        // of the right length.
        Assert.False(OuterHas("a.txt") || OuterHas("temp") || OuterHas("version.txt"));

        _packs.Clear();
        // The digest comes from the first zip, so this relies on Zip giving the same bytes for the
        // same entries. It is in lower case, while ServePack writes upper case by default, so both
        // spellings have to be accepted.
        AddPack("diff", 2, new[] { ("a.txt", (string?)"a") }, md5: Convert.ToHexStringLower(MD5.HashData(zip)));
        PublishPatcher();
        RunUpdate();
        // One GET for each of the two runs: a pack fetched from zero is not tried again within its
        // run, unlike a resumed one.
        Assert.Equal(2, PackGets().Length);
        Assert.Equal("a", OuterText("a.txt"));
    }

    [Fact]
    public void TraversalEntryInAPackIsNotWritten()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        // The escaping entries use both kinds of separator. They are skipped without failing the
        // pack, so ok.txt is merged and the version advances.
        AddPack("diff", 2, new[] { ("../../escaped.txt", (string?)"x"), ("..\\win.txt", "x"), ("ok.txt", "ok") });
        PublishPatcher();
        RunUpdate();
        Assert.Equal("ok", OuterText("ok.txt"));
        // Searches from the environment's root, because "../../" climbs out of unzip and out of
        // the outer root as well.
        Assert.Empty(Directory.GetFiles(_f.Env.Root, "escaped.txt", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(_f.Env.Root, "win.txt", SearchOption.AllDirectories));
        Assert.Equal(VersionXml(2, "v2"), OuterText("version.txt"));
    }

    /// <summary>
    /// A cut file, an XML declaration with an invalid version, and a code that is not a number.
    /// </summary>
    [Theory]
    [InlineData("<root><versioncode>9")]
    [InlineData("<?xml version=\"1.0s\"?><root><versioncode>9</versioncode><versionstring>v9</versionstring></root>")]
    [InlineData("<root><versioncode>nine</versioncode><versionstring>v9</versionstring></root>")]
    public void UnreadableOuterVersionEndsTheRunAndEmptiesNothing(string outer)
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(3, "v3"));
        UpdateFixture.Write(_f.Outer, "version.txt", outer);
        UpdateFixture.Write(_f.Outer, "kept.txt", "x");
        // Pack 4 would apply to the readable inner version 3. That it is not fetched shows the run
        // does not fall back to the inner file when the outer one is unreadable.
        AddPack("diff", 4, new[] { ("a.txt", (string?)"a") });
        PublishPatcher();
        RunUpdate();
        Assert.Single(Errors());
        Assert.True(OuterHas("kept.txt"));
        Assert.False(OuterHas("a.txt"));
        Assert.Empty(PackGets());
    }

    /// <summary>
    /// Each row pairs a broken list with a part of the error it must give: cut XML, a missing
    /// attribute, a DTD, a bad XML version, an unknown encoding and a second root element.
    /// </summary>
    [Theory]
    [InlineData("<packs><pack type=\"diff\"", "XmlException")]
    [InlineData("<packs><pack type=\"diff\" name=\"a.zip\"/></packs>", "pack without attribute versioncode")]
    [InlineData("<!DOCTYPE packs [<!ENTITY x \"y\">]><packs/>", "DTD")]
    [InlineData("<?xml version=\"1.0s\"?><packs/>", "version '1.0s'")]
    [InlineData("<?xml version=\"1.0\" encoding=\"bogus\"?><packs/>", "bogus")]
    [InlineData("<packs/><packs/>", "XmlException")]
    public void MalformedPatchListEndsTheRunWithTheError(string patcher, string expected)
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        _f.Serve("patcher.txt", patcher);
        RunUpdate();
        // Assert.Single returns the one element, so this checks both that there is a single error
        // line and what it says.
        Assert.Contains(expected, Assert.Single(Errors()));
        Assert.Contains(_td.Log, l => l.Contains("[010]", StringComparison.Ordinal));
    }

    [Fact]
    public void HugePatchListIsRefusedByItsLengthWithoutFetchingIt()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        // SetLength gives the file its 104,857,600 bytes without the test writing them. The stream
        // is closed before the run so that the server can open the file.
        using (var fs = File.Create(Path.Combine(_f.ServerRoot, "patcher.txt"))) fs.SetLength(100L << 20);
        RunUpdate();
        Assert.DoesNotContain(_f.Server.Requests, r => r.Method == "GET");
        Assert.Contains(Errors(), l => l.EndsWith("Download patcher.txt fail", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingLocalVersionAndMissingPatchListFail()
    {
        RunUpdate();
        Assert.Contains(Errors(), l => l.EndsWith("Cannot find local version.txt", StringComparison.Ordinal));

        // With a local version in place the second run gets past the first failure and stops at
        // the patch list, which was not served.
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        RunUpdate();
        Assert.Contains(Errors(), l => l.EndsWith("Download patcher.txt fail", StringComparison.Ordinal));
    }

    [Fact]
    public void WholeLeftoversInUnzipAreMergedWithTheNextPackButCutOnesAreNot()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        UpdateFixture.Write(_f.Outer, "unzip/left.txt", "whole");
        // The suffix marks a file whose unpacking was cut short. A leftover without it counts as
        // whole and is merged.
        UpdateFixture.Write(_f.Outer, "unzip/cut.txt" + ZipHandler.PartSuffix, "half");
        AddPack("diff", 2, new[] { ("a.txt", (string?)"a") });
        PublishPatcher();
        RunUpdate();
        Assert.Equal("a", OuterText("a.txt"));
        Assert.Equal("whole", OuterText("left.txt"));
        // The wildcard finds the file with and without the suffix, so it may neither be merged nor
        // stay behind.
        Assert.Empty(Directory.GetFiles(_f.Outer, "cut.txt*", SearchOption.AllDirectories));
    }

    [Theory]
    [MemberData(nameof(HostileArchives.Names), MemberType = typeof(HostileArchives))]
    public void HostilePackMergesNothingAndTheVersionStays(string name)
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        // ServePack lists the digest of these very bytes, so the refusal has to come from
        // unzipping, as the analytics line below confirms.
        ServePack("diff", 2, HostileArchives.Make(name));
        PublishPatcher();
        var um = RunUpdate();
        Assert.Contains(HostileArchives.Refused[name], Assert.Single(Errors()));
        Assert.False(OuterHas("ok.txt") || OuterHas("bad.txt") || OuterHas("unzip") || OuterHas("version.txt"));
        Assert.Contains(_td.Log, l => l.Contains("[008]UnzipResource {UnzipResource=Failure}", StringComparison.Ordinal));
    }

    /// <summary>
    /// The merge dies before its first or third move for a diff pack, and before the second for a
    /// full one.
    /// </summary>
    [Theory]
    [InlineData("diff", 1)]
    [InlineData("diff", 3)]
    [InlineData("all", 2)]
    public void MergeKilledAtAFileIsFinishedAtTheNextStartWithoutTheServer(string type, int killAt)
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        UpdateFixture.Write(_f.Outer, "version.txt", VersionXml(1, "v1"));
        UpdateFixture.Write(_f.Outer, "a.txt", "a1");
        UpdateFixture.Write(_f.Outer, "old.txt", "only in 1");
        AddPack(type, 2, new[] { ("a.txt", (string?)"a2"), ("b.txt", "b2"), ("dir/c.txt", "c2") });
        PublishPatcher();
        int moves = 0;
        // Throws once, just before move number killAt: with 3, two files are already in place and
        // the rest still wait in unzip.
        PackMerge.BeforeMove = _ => { if (++moves == killAt) throw new IOException("killed"); };
        try { RunUpdate(); }
        finally { PackMerge.BeforeMove = null; }
        // the version has not advanced while the files are half moved
        Assert.True(PackMerge.IsPending(_f.Outer));
        // For a full pack the outer root may already be emptied, so a missing version file is
        // accepted. What may not appear is the new version.
        Assert.True(!OuterHas("version.txt") || OuterText("version.txt") == VersionXml(1, "v1"));

        // With the server gone, the merge has to be finished from the files on disk alone.
        _f.Server.Dispose();
        Singleton<UpdateManager>.Destroy();
        UpdateManager.GetInstance().FinishInterruptedMerge();
        Assert.False(PackMerge.IsPending(_f.Outer));
        Assert.Equal(VersionXml(2, "v2"), OuterText("version.txt"));
        Assert.Equal(new[] { "a2", "b2", "c2" }, new[] { "a.txt", "b.txt", "dir/c.txt" }.Select(OuterText));
        // old.txt exists in the outer root but not in the pack: a diff keeps it, a full pack
        // removes it.
        Assert.Equal(type == "diff", OuterHas("old.txt"));
        Assert.False(OuterHas("unzip") || OuterHas("version.new.txt"));
    }

    [Fact]
    public void PackWithoutVersionFileMovesNothing()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1, "v1"));
        // The zip and its digest are good, so the run gets through the download and fails on the
        // missing version file, before a.txt is moved.
        AddPack("diff", 2, new[] { ("a.txt", (string?)"a") }, withVersion: false);
        PublishPatcher();
        RunUpdate();
        Assert.Contains(Errors(), l => l.EndsWith("Can not find version.txt file", StringComparison.Ordinal));
        Assert.False(OuterHas("a.txt") || OuterHas("unzip"));
    }

    [Fact]
    public void NoApplicablePackEndsQuietlyAndAStartAfterTheEndStillCallsBack()
    {
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(5, "v5"));
        // Code 5 equals the current one and a pack must lie above it. Pack 9 does, but is meant
        // for another client.
        AddPack("diff", 5, new[] { ("a.txt", (string?)"a") });
        AddPack("diff", 9, new[] { ("b.txt", (string?)"b") }, client: "other");
        PublishPatcher();
        var um = RunUpdate();
        Assert.Empty(PackGets());
        Assert.Empty(Errors());

        int calls = 0;
        // Starts the same manager again without destroying it, unlike RunUpdate, so a finished
        // manager has to call back a second time.
        um.Start(() => calls++);
        _f.PumpUntil(() => calls > 0, "second start's callback");
    }
}
