/*
 * Runs both update flows, the hot update at start and the silent download of extra packs, against
 * a local test server with signed, unsigned and altered files. A test sets or leaves out the
 * public key, serves packs and a list, runs a flow by pumping frames, and then looks at three
 * things: requests the server saw, files in the outer root, and log lines. The order of serving
 * and signing matters, because a signature covers the bytes served at that moment.
 */
using System.Security.Cryptography;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class SignedUpdateTests : IDisposable
{
    private readonly UpdateFixture _f = new();
    private readonly List<string> _packs = new();

    public SignedUpdateTests()
    {
        NativePlatform.Analytics = new RecordingAnalytics();
        PlatformManager.GetInstance().SetClientVersion("1.0");
        WuxSettings.androidVersionCode = 0;
        // Both managers keep their state in singletons, so they are dropped to make each test
        // begin a new flow.
        Singleton<UpdateManager>.Destroy();
        Singleton<SilenceUpdateManager>.Destroy();
        // The installed version is 1, so packs with code 2 and 3 count as newer.
        UpdateFixture.Write(_f.Inner, "version.txt", VersionXml(1));
    }

    public void Dispose() => _f.Dispose();

    private static string VersionXml(long code) => $"<root><versioncode>{code}</versioncode><versionstring>v{code}</versionstring></root>";

    /// <summary>
    /// Each pack carries its own version.txt, so merging it also moves the installed version on;
    /// after packs 2 and 3 the outer file reads 3.
    /// </summary>
    private static byte[] PackZip(long code, string file, string text) => UpdateFixture.Zip((file, text), ("version.txt", VersionXml(code)));

    /// <summary>
    /// Serves the pack and notes its list entry. The entry reaches the server only with the next
    /// PublishPatcher, and its digest is taken from the zip unless the caller gives one.
    /// </summary>
    private void AddPack(long code, byte[] zip, string? listedMd5 = null)
    {
        var name = "diff" + code + ".zip";
        _f.Serve("packs/" + name, zip);
        _packs.Add($"<pack type=\"diff\" name=\"{name}\" path=\"packs\" versioncode=\"{code}\" versionstring=\"v{code}\" md5=\"{listedMd5 ?? Convert.ToHexString(MD5.HashData(zip))}\" client=\"all\"/>");
    }

    private void PublishPatcher(string? signWith)
    {
        _f.Serve("patcher.txt", "<packs>" + string.Concat(_packs) + "</packs>");
        // With null no signature is written, and one served earlier stays in place. TamperedList
        // relies on that.
        if (signWith is not null) _f.SignServed("patcher.txt", signWith);
    }

    private void RunHotUpdate()
    {
        Singleton<UpdateManager>.Destroy();
        int calls = 0;
        UpdateManager.GetInstance().Start(() => calls++);
        _f.PumpUntil(() => calls > 0, "update finish");
        // A few frames more after the first callback, so that a second one would be caught by the
        // count below.
        _f.PumpFrames(3);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Only GET requests count as fetching a pack; other requests for the same path are left out.
    /// </summary>
    private string[] PackGets() => _f.Server.Requests.Where(r => r.Method == "GET" && r.Path.StartsWith("/packs/", StringComparison.Ordinal)).Select(r => r.Path).ToArray();
    private string[] Warnings(string text) => _f.Env.LogLines().Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();
    private bool OuterHas(string rel) => File.Exists(Path.Combine(_f.Outer, rel));

    [Fact]
    public void SignedTwoPackUpdateIsMerged()
    {
        UpdateSigning.PublicKeyPem = TestKeys.Trusted.Public;
        AddPack(2, PackZip(2, "a.txt", "a2"));
        AddPack(3, PackZip(3, "b.txt", "b3"));
        PublishPatcher(TestKeys.Trusted.Private);

        RunHotUpdate();
        Assert.Empty(_f.ErrorLines());
        // The packs must come in rising version order, as a later one may overwrite files of an
        // earlier one.
        Assert.Equal(new[] { "/packs/diff2.zip", "/packs/diff3.zip" }, PackGets());
        Assert.Equal("a2", File.ReadAllText(Path.Combine(_f.Outer, "a.txt")));
        Assert.Equal("b3", File.ReadAllText(Path.Combine(_f.Outer, "b.txt")));
        Assert.Equal(VersionXml(3), File.ReadAllText(Path.Combine(_f.Outer, "version.txt")));
        Assert.Empty(Warnings("not authenticated"));
        Assert.False(Directory.Exists(Path.Combine(_f.Outer, "temp")));
    }

    /// <summary>
    /// Theory data is static, so each row carries an action that receives the running test and
    /// publishes through it. The key-file row works because a value that is not itself a key is
    /// taken as a path.
    /// </summary>
    public static TheoryData<string, Action<SignedUpdateTests>, string> Refusals => new()
    {
        // someone on the path swaps the pack and rewrites the list with the swapped pack's digest
        { "tampered list", t => t.TamperedList(), "patcher.txt signature is not valid" },
        { "missing signature", t => t.PublishPatcher(null), "Download patcher.txt.sig fail" },
        { "signed with another key", t => t.PublishPatcher(TestKeys.Other.Private), "patcher.txt signature is not valid" },
        { "garbage signature", t => { t.PublishPatcher(null); t._f.Serve("patcher.txt.sig", "not base64!"); }, "patcher.txt signature is not base64" },
        { "key file missing", t => { t.PublishPatcher(TestKeys.Trusted.Private); UpdateSigning.PublicKeyPem = Path.Combine(t._f.Env.Root, "none.pem"); }, "cannot be read" },
    };

    /// <summary>
    /// Signs a list, then swaps the pack and publishes a new list without signing. The new digest
    /// matches the swapped bytes, so a digest check alone would pass; only the earlier signature,
    /// made over other list bytes, gives the change away.
    /// </summary>
    private void TamperedList()
    {
        AddPack(2, PackZip(2, "a.txt", "a2"));
        PublishPatcher(TestKeys.Trusted.Private);
        // Clears the entry the theory method added as well as the one above, so the new list names
        // the swapped pack alone.
        _packs.Clear();
        AddPack(2, PackZip(2, "a.txt", "evil"));
        PublishPatcher(null);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void UnauthenticatedListIsRefusedAndNothingIsFetched(string because, Action<SignedUpdateTests> arrange, string error)
    {
        UpdateSigning.PublicKeyPem = TestKeys.Trusted.Public;
        if (_packs.Count == 0) AddPack(2, PackZip(2, "a.txt", "evil"));
        arrange(this);

        RunHotUpdate();
        Assert.True(_f.ErrorLines().Any(l => l.Contains(error, StringComparison.Ordinal)), because + ": " + string.Join("\n", _f.ErrorLines()));
        Assert.Empty(PackGets());
        Assert.False(OuterHas("a.txt") || OuterHas("version.txt"), because);
        // A refusal still ends the flow: the finish callback has run once and the status is
        // Finished, so the game is not left waiting.
        Assert.Equal(UpdateManager.Status.Finished, UpdateManager.GetInstance().GetStatus());
        Assert.False(Directory.Exists(Path.Combine(_f.Outer, "temp")), because);
    }

    /// <summary>
    /// Without a key the signature step is left out and the packs are merged. The warning belongs
    /// to the run, not the pack, so two packs still give one line.
    /// </summary>
    [Fact]
    public void WithoutAKeyTheUpdateRunsAndWarnsOnce()
    {
        AddPack(2, PackZip(2, "a.txt", "a2"));
        AddPack(3, PackZip(3, "b.txt", "b3"));
        PublishPatcher(null);
        RunHotUpdate();
        Assert.Empty(_f.ErrorLines());
        Assert.True(OuterHas("a.txt") && OuterHas("b.txt"));
        Assert.Single(Warnings("update packs are not authenticated"));
    }

    [Fact]
    public void KeyGivenAsAFilePathIsUsed()
    {
        // The setting takes either the key text itself or the path of a file that holds it.
        var keyFile = UpdateFixture.Write(_f.Env.Root, "keys/pub.pem", TestKeys.Trusted.Public);
        UpdateSigning.PublicKeyPem = keyFile;
        AddPack(2, PackZip(2, "a.txt", "a2"));
        PublishPatcher(TestKeys.Trusted.Private);
        RunHotUpdate();
        Assert.Empty(_f.ErrorLines());
        Assert.True(OuterHas("a.txt"));
    }

    // ---- the silent download ----

    private void ServeExtra(string list, string? signListWith, params (string Path, string File, string Text, string? SignWith)[] packs)
    {
        // The list and each pack are signed separately, so a test can spoil one pack and leave the
        // rest valid. A null key leaves that file unsigned.
        _f.Serve("highResource/highResourceVersion.txt", list);
        if (signListWith is not null) _f.SignServed("highResource/highResourceVersion.txt", signListWith);
        foreach (var p in packs)
        {
            _f.Serve("highResource/" + p.Path, UpdateFixture.Zip((p.File, p.Text)));
            if (p.SignWith is not null) _f.SignServed("highResource/" + p.Path, p.SignWith);
        }
    }

    /// <summary>
    /// The flow moves on only while TryUpdate is called, so the condition calls it before each
    /// check. The last five frames let unexpected late work show itself.
    /// </summary>
    private SilenceUpdateManager RunSilent(Func<SilenceUpdateManager, bool> until)
    {
        var sm = SilenceUpdateManager.GetInstance();
        _f.PumpUntil(() => { sm.TryUpdate(); return until(sm); }, "silent download");
        _f.PumpFrames(5);
        return sm;
    }

    /// <summary>
    /// The list and its signature are left out, but pack signatures stay in, which is why
    /// "a.zip.sig" appears among the results.
    /// </summary>
    private string[] ExtraGets() => _f.Server.Requests
        .Where(r => r.Method == "GET" && r.Path.StartsWith("/highResource/", StringComparison.Ordinal) && !r.Path.Contains("highResourceVersion", StringComparison.Ordinal))
        .Select(r => r.Path["/highResource/".Length..]).ToArray();

    /// <summary>
    /// The local and remote codes are both 1, so packs are taken one by one and noted as they are
    /// merged. a.zip passes and is recorded; sub/b.zip is fetched with its signature, fails the
    /// check and stops the flow; c.zip is not even requested. The status stays at Unzip.
    /// </summary>
    [Fact]
    public void SignedExtraPacksAreMergedAndAForgedOneStopsTheFlow()
    {
        UpdateSigning.PublicKeyPem = TestKeys.Trusted.Public;
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        var k = TestKeys.Trusted.Private;
        ServeExtra("versionCode=1\na.zip\nsub/b.zip\nc.zip\n", k,
            ("a.zip", "a.txt", "a", k), ("sub/b.zip", "b.txt", "b", TestKeys.Other.Private), ("c.zip", "c.txt", "c", k));

        var sm = RunSilent(_ => _f.ErrorLines().Length > 0);
        Assert.Contains(_f.ErrorLines(), l => l.Contains("sub/b.zip signature is not valid", StringComparison.Ordinal));
        Assert.Equal(new[] { "a.zip", "a.zip.sig", "sub/b.zip", "sub/b.zip.sig" }, ExtraGets());
        Assert.Equal("a", File.ReadAllText(Path.Combine(_f.Outer, "a.txt")));
        Assert.False(OuterHas("b.txt") || OuterHas("c.txt"));
        Assert.False(Directory.Exists(Path.Combine(_f.Outer, "unzip")));
        Assert.Equal(new[] { "versionCode=1", "a.zip" }, File.ReadAllLines(Path.Combine(_f.Outer, "highResourceVersion.txt")));
        Assert.Equal(SilenceUpdateManager.Status.Unzip, sm.GetStatus());
    }

    /// <summary>
    /// The leftover signatures are valid, but for other bytes, and have the served length.
    /// Comparing lengths would keep them and the check would fail, so they must be fetched anew.
    /// </summary>
    [Fact]
    public void StaleSignaturesOfTheSameLengthAreFetchedAgain()
    {
        UpdateSigning.PublicKeyPem = TestKeys.Trusted.Public;
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        var k = TestKeys.Trusted.Private;
        ServeExtra("versionCode=1\na.zip\n", k, ("a.zip", "a.txt", "a", k));
        // what a killed earlier run left: valid signatures of other bytes, as long as the served ones
        var stale = UpdateSigning.Sign("earlier"u8.ToArray(), k) + "\n";
        UpdateFixture.Write(_f.Outer, "tempRes/highResourceVersion.txt.sig", stale);
        UpdateFixture.Write(_f.Outer, "temp/a.zip.sig", stale);

        RunSilent(m => m.GetStatus() == SilenceUpdateManager.Status.Finish || _f.ErrorLines().Length > 0);
        Assert.Empty(_f.ErrorLines());
        Assert.Equal("a", File.ReadAllText(Path.Combine(_f.Outer, "a.txt")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnsignedOrTamperedExtraListFetchesNothing(bool tampered)
    {
        UpdateSigning.PublicKeyPem = TestKeys.Trusted.Public;
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        var k = TestKeys.Trusted.Private;
        ServeExtra("versionCode=1\na.zip\n", tampered ? k : null, ("a.zip", "a.txt", "a", k));
        // Replaces the list after it was signed, so the served signature no longer fits. In the
        // false case there is no signature at all.
        if (tampered) _f.Serve("highResource/highResourceVersion.txt", "versionCode=1\nb.zip\n");

        var sm = RunSilent(_ => _f.ErrorLines().Length > 0);
        Assert.Contains(_f.ErrorLines(), l => l.Contains(tampered ? "highResourceVersion.txt signature is not valid" : "Download highResourceVersion.txt.sig fail", StringComparison.Ordinal));
        Assert.Empty(ExtraGets());
        Assert.Equal(SilenceUpdateManager.Status.ParseVersion, sm.GetStatus());
        // The local list is unchanged, so a later run still knows which packs are missing.
        Assert.Equal(new[] { "versionCode=1" }, File.ReadAllLines(Path.Combine(_f.Outer, "highResourceVersion.txt")));
    }

    /// <summary>
    /// TryUpdate runs on every frame here, yet the warning must appear once.
    /// </summary>
    [Fact]
    public void ExtraDownloadWithoutAKeyWarnsOnce()
    {
        UpdateFixture.Write(_f.Outer, "highResourceVersion.txt", "versionCode=1\n");
        ServeExtra("versionCode=1\na.zip\n", null, ("a.zip", "a.txt", "a", null));
        RunSilent(m => m.GetStatus() == SilenceUpdateManager.Status.Finish);
        Assert.True(OuterHas("a.txt"));
        Assert.Single(Warnings("extra packs are not authenticated"));
    }
}
