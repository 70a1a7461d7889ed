/*
 * Runs ZipHandler against archives written under the fixture's temp root, checking what lands on
 * disk, the progress reported and which entries or archives are refused. The handler is reached
 * through one shared instance and its size bound is static, so tests compare its state before and
 * after or put it back. Sharing the "game" collection keeps xUnit from running these tests
 * alongside others in that collection.
 */
using VornGameFrame;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class ZipHandlerTests : IDisposable
{
    private readonly UpdateFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The random name lets one test make several archives without overwriting.
    /// </summary>
    private string ZipFile(params (string, string?)[] entries)
    {
        var path = Path.Combine(_f.Env.Root, Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, UpdateFixture.Zip(entries));
        return path;
    }

    [Fact]
    public void UnpacksWithFoldersReplacingFilesAndReportsPercent()
    {
        var target = Path.Combine(_f.Env.Root, "out");
        UpdateFixture.Write(target, "a/b.txt", "old");
        var zip = ZipFile(("top.txt", "1"), ("a/", null), ("a/b.txt", "2"), ("a/c/d.txt", "3"));
        var percents = new List<double>();
        // Taken before unpacking, to show afterwards that UnpackAll leaves no item of its own
        // behind.
        int items = ZipHandler.GetInstance().ProcessItems.Count;
        ZipHandler.GetInstance().UnpackAll(zip, target, p => percents.Add(p));
        // Only the three files count, not the "a/" folder entry: 1/3, 2/3 and 3/3 as percentages
        // rounded to two decimals.
        Assert.Equal(new[] { 33.33, 66.67, 100 }, percents);
        Assert.Equal("2", File.ReadAllText(Path.Combine(target, "a/b.txt")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(target, "a/c/d.txt")));
        Assert.Equal(items, ZipHandler.GetInstance().ProcessItems.Count);
    }

    [Fact]
    public void FolderOnlyArchiveMakesFoldersAndNoProgress()
    {
        var target = Path.Combine(_f.Env.Root, "out");
        var zip = ZipFile(("x/", null), ("x/y/", null));
        // Folder entries are not counted, so there is no total to report progress against, yet the
        // folders must still be made.
        Assert.Equal(0, ZipHandler.GetInstance().GetZipFileCount(zip));
        var calls = 0;
        ZipHandler.GetInstance().UnpackAll(zip, target, _ => calls++);
        Assert.Equal(0, calls);
        Assert.True(Directory.Exists(Path.Combine(target, "x/y")));
    }

    [Fact]
    public void EntriesOutsideTheTargetAreNotWritten()
    {
        // The extra "deep" level gives climbing entries a place to land that the test can search:
        // "../up1.txt" and "a/../../up3.txt" would both end up in "deep", beside "out".
        var target = Path.Combine(_f.Env.Root, "deep", "out");
        var zip = ZipFile(("../up1.txt", "x"), ("..\\up2.txt", "x"), ("a/../../up3.txt", "x"),
            ("a\\..\\..\\up4.txt", "x"), ("/abs.txt", "x"), ("C:/drive.txt", "x"), ("ok/fine.txt", "y"), ("win\\sep.txt", "z"));
        ZipHandler.GetInstance().UnpackAll(zip, target, null);
        // Searches from the parent of the target, so a stray file would appear here as
        // "../up1.txt". Backslashes are turned to slashes to make the result the same on each
        // platform.
        var written = Directory.GetFiles(Path.Combine(_f.Env.Root, "deep"), "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(target, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal);
        Assert.Equal(new[] { "ok/fine.txt", "win/sep.txt" }, written);
        // Refused entries are left out of the count too: eight entries, two accepted.
        Assert.Equal(2, ZipHandler.GetInstance().GetZipFileCount(zip));
        Assert.Contains(_f.ErrorLines(), l => l.Contains("../up1.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void CorruptArchiveThrowsAndCountsZero()
    {
        var path = Path.Combine(_f.Env.Root, "bad.zip");
        File.WriteAllText(path, "not a zip");
        // Counting turns an unreadable archive into zero, whereas unpacking the same file throws.
        Assert.Equal(0, ZipHandler.GetInstance().GetZipFileCount(path));
        Assert.ThrowsAny<Exception>(() => ZipHandler.GetInstance().UnpackAll(path, Path.Combine(_f.Env.Root, "o"), null));
    }

    [Theory]
    [MemberData(nameof(HostileArchives.Names), MemberType = typeof(HostileArchives))]
    public void HostileArchiveIsRefusedNamingTheEntryAndLeavesNoSpoiltFile(string name)
    {
        var path = Path.Combine(_f.Env.Root, "hostile.zip");
        File.WriteAllBytes(path, HostileArchives.Make(name));
        var target = Path.Combine(_f.Env.Root, "out");
        var e = Assert.ThrowsAny<Exception>(() => ZipHandler.GetInstance().UnpackAll(path, target, null));
        Assert.Contains(HostileArchives.Refused[name], e.Message);
        // The refusal may come before the target folder exists, and GetFiles would throw on a
        // missing folder.
        var written = Directory.Exists(target) ? Directory.GetFiles(target, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray() : [];
        // a good entry before the spoilt one may stand; the spoilt one and half-written files never do
        Assert.All(written, f => Assert.Equal("ok.txt", f));
    }

    [Fact]
    public void ArchiveAboveTheTotalBoundIsRefusedBeforeAnythingIsWritten()
    {
        var path = Path.Combine(_f.Env.Root, "big.zip");
        File.WriteAllBytes(path, HostileArchives.Honest());
        var target = Path.Combine(_f.Env.Root, "out");
        var old = ZipHandler.MaxUnpackedBytes;
        // Lowered so that the archive from Honest exceeds it; the finally block restores it
        // because the field is static.
        ZipHandler.MaxUnpackedBytes = 1000;
        try
        {
            var e = Assert.Throws<ZipHandler.RefusedException>(() => ZipHandler.GetInstance().UnpackAll(path, target, null));
            Assert.Contains("bad.txt", e.Message);
        }
        finally { ZipHandler.MaxUnpackedBytes = old; }
        // GetFiles needs the folder to exist, so this also expects UnpackAll to have made the
        // target before refusing.
        Assert.Empty(Directory.GetFiles(target, "*", SearchOption.AllDirectories));
    }
}
