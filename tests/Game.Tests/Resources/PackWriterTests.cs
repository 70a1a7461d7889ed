/*
 * Publishes content packs and lets the hot update fetch them, so that the writer and the client
 * are tested against each other. Pack compares the content with the previous build, writes the
 * changed bundles to the build folder and publishes a pack with its patcher.txt entry to the
 * server root. The update then starts from the version in the inner root and merges newer packs
 * into the outer root. The remaining tests cover signing and the cases in which publishing must
 * stop.
 */
using BundleBuilder;
using Engine;
using VornGameFrame;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class PackWriterTests : IDisposable
{
    private readonly UpdateFixture _f = new();
    private string Content => Path.Combine(_f.Env.Root, "content");
    private string Build => Path.Combine(_f.Env.Root, "build");

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _f.Dispose();
    }

    private PackResult Pack(long code, string type = "diff") => PackWriter.Write(new PackOptions
    {
        ContentDir = Content, BuildDir = Build, PublishDir = _f.ServerRoot, VersionCode = code, VersionString = "1.0." + code, Type = type,
    }, BundleBuilder.Program.ScrambleScript);

    [Fact]
    public void PublishedDiffPacksAreFetchedAndMergedByTheHotUpdate()
    {
        UpdateFixture.Write(Content, "Tables/A.txt", "a1");
        UpdateFixture.Write(Content, "Tables/B.txt", "b1");
        var first = Pack(2);
        Assert.True(first.Ok, string.Join("\n", first.Errors));
        // With no earlier build to compare with, the first diff holds everything, including the
        // "resources" bundle. The next one holds only b.
        Assert.Equal(new[] { "resources", "tables/a.txt", "tables/b.txt" }, first.Files);

        UpdateFixture.Write(Content, "Tables/B.txt", "b2");
        var second = Pack(3);
        Assert.Equal(new[] { "tables/b.txt" }, second.Files);
        Assert.False(Pack(4).Ok); // nothing changed

        var patcher = UpdatePlan.ParsePatcher(File.ReadAllText(Path.Combine(_f.ServerRoot, "patcher.txt")));
        // The refused version 4 has left no entry, and each digest is the one its own pack
        // reported.
        Assert.Equal(new[] { (2L, first.Md5), (3L, second.Md5) }, patcher.PackList.Select(p => (p.VersionCode, (string?)p.Md5)));

        NativePlatform.Analytics = new Core.RecordingAnalytics();
        // The client begins at version 1, so both 2 and 3 are newer and have to be applied in
        // turn.
        UpdateFixture.Write(_f.Inner, "version.txt", PackWriter.VersionXml(1, "1.0.1"));
        Singleton<UpdateManager>.Destroy();
        var um = UpdateManager.GetInstance();
        int calls = 0;
        um.Start(() => calls++);
        _f.PumpUntil(() => calls > 0, "update");
        Assert.Empty(_f.ErrorLines());
        // b is in both packs, so matching the current build shows that pack 3 was laid over pack
        // 2. The "resources" bundle came only with pack 2, so that one was merged too.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Build, "tables/b.txt")), File.ReadAllBytes(Path.Combine(_f.Outer, "tables/b.txt")));
        Assert.True(File.Exists(Path.Combine(_f.Outer, "resources")));
        Assert.Equal(3, um.GetCurrentVersionCode());
        Assert.Equal("1.0.3", um.GetCurrentVersionString());
    }

    /// <summary>
    /// Drops the manager first, so that each run is made by a new one, then pumps until its
    /// callback has come.
    /// </summary>
    private void RunHotUpdate()
    {
        NativePlatform.Analytics = new Core.RecordingAnalytics();
        Singleton<UpdateManager>.Destroy();
        int calls = 0;
        UpdateManager.GetInstance().Start(() => calls++);
        _f.PumpUntil(() => calls > 0, "update");
    }

    [Fact]
    public void KeygenPackAndUpdateRoundTrip()
    {
        var keys = Path.Combine(_f.Env.Root, "keys");
        Assert.Equal(0, Signing.RunKeygen(new[] { "--out", keys }));
        var priv = Path.Combine(keys, "update-signing-key.pem");
        var pub = Path.Combine(keys, "update-signing-key.pub.pem");
        var privText = File.ReadAllText(priv);
        Assert.Contains("PRIVATE KEY", privText);
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(pub));
        // On Unix only the owner may read or write the private key. Windows has no such mode to
        // ask for.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(priv));
        // a second keygen must not replace a key clients already trust
        Assert.Equal(1, Signing.RunKeygen(new[] { "--out", keys }));
        Assert.Equal(privText, File.ReadAllText(priv));

        UpdateFixture.Write(Content, "Tables/A.txt", "a1");
        Assert.Equal(0, PackWriter.RunCli(new[] { Content, Build, _f.ServerRoot, "--code", "2", "--sign-key", priv }, BundleBuilder.Program.ScrambleScript));
        Assert.True(File.Exists(Path.Combine(_f.ServerRoot, "patcher.txt.sig")));

        UpdateFixture.Write(_f.Inner, "version.txt", PackWriter.VersionXml(1, "1"));
        // The setting takes the path of the key file here, not its text. With it set, the client
        // asks for a signature next to patcher.txt.
        UpdateSigning.PublicKeyPem = pub;
        RunHotUpdate();
        Assert.Empty(_f.ErrorLines());
        Assert.True(File.Exists(Path.Combine(_f.Outer, "tables/a.txt")));

        // an unsigned republish drops the old signature, so clients holding the key refuse it
        UpdateFixture.Write(Content, "Tables/A.txt", "a2");
        Assert.Equal(0, PackWriter.RunCli(new[] { Content, Build, _f.ServerRoot, "--code", "3" }, BundleBuilder.Program.ScrambleScript));
        Assert.False(File.Exists(Path.Combine(_f.ServerRoot, "patcher.txt.sig")));
        RunHotUpdate();
        Assert.Contains(_f.ErrorLines(), l => l.EndsWith("Download patcher.txt.sig fail", StringComparison.Ordinal));
        // The refused update leaves the client at version 2. The text is "2" because no version
        // string was given on the command line.
        Assert.Equal(PackWriter.VersionXml(2, "2"), File.ReadAllText(Path.Combine(_f.Outer, "version.txt")));
    }

    [Fact]
    public void PackRefusesAKeyThatIsNotAPrivateKey()
    {
        UpdateFixture.Write(Content, "a.txt", "a");
        var pubOnly = UpdateFixture.Write(_f.Env.Root, "pub.pem", TestKeys.Trusted.Public);
        Assert.Equal(1, PackWriter.RunCli(new[] { Content, Build, _f.ServerRoot, "--code", "2", "--sign-key", pubOnly }, BundleBuilder.Program.ScrambleScript));
        // The first path holds only a public key and the second does not exist. Both end with code
        // 1, and the checks below show that the key is tested before anything is built or
        // published.
        Assert.Equal(1, PackWriter.RunCli(new[] { Content, Build, _f.ServerRoot, "--code", "2", "--sign-key", pubOnly + ".missing" }, BundleBuilder.Program.ScrambleScript));
        Assert.False(File.Exists(Path.Combine(_f.ServerRoot, "patcher.txt")));
        Assert.False(Directory.Exists(Build));
    }

    [Fact]
    public void FailedPublishLosesNoChange()
    {
        UpdateFixture.Write(Content, "a.txt", "a");
        UpdateFixture.Write(Content, "b.txt", "b");
        Assert.True(Pack(2).Ok);
        UpdateFixture.Write(Content, "b.txt", "b2");
        var patcher = Path.Combine(_f.ServerRoot, "patcher.txt");
        // Cut-off XML makes the run fail when it reads the existing list.
        File.WriteAllText(patcher, "<packs><pack");
        Assert.ThrowsAny<System.Xml.XmlException>(() => Pack(3));

        File.Delete(patcher);
        var retry = Pack(3);
        // If the failed run had already recorded b2 as built, the retry would see no difference
        // and the change would never reach clients.
        Assert.Contains("b.txt", retry.Files);
    }

    /// <summary>
    /// Covers a folder that climbs out of the publish root, a name that climbs out, and a name with
    /// a folder in it. Each is refused before the build folder is created.
    /// </summary>
    [Theory]
    [InlineData("../up", null)]
    [InlineData("packs", "../x.zip")]
    [InlineData("packs", "a/b.zip")]
    public void UnsafePackPlacesAreRefused(string folder, string? name)
    {
        UpdateFixture.Write(Content, "a.txt", "a");
        var r = PackWriter.Write(new PackOptions
        {
            ContentDir = Content, BuildDir = Build, PublishDir = _f.ServerRoot, VersionCode = 2, PackFolder = folder, Name = name,
        }, BundleBuilder.Program.ScrambleScript);
        Assert.False(r.Ok);
        Assert.False(Directory.Exists(Build));
    }
}
