/*
 * Checks that the folder helpers create at most one level, so a mistyped path raises an error and
 * does not grow a new tree. The test works in a fresh temporary folder that is deleted even on
 * failure.
 */
namespace Engine.Tests;

public class FoldersTests
{
    [Fact]
    public void OnlyTheLastMissingFolderIsMadeAndOnlyUnderAParentThatExists()
    {
        var root = Directory.CreateTempSubdirectory("vorn-folders-").FullName;
        try
        {
            Folders.EnsureUnderExistingParent(root); // there already
            // The trailing separator must not make "a" count as its own missing parent.
            Folders.EnsureUnderExistingParent(Path.Combine(root, "a") + Path.DirectorySeparatorChar);
            Assert.True(Directory.Exists(Path.Combine(root, "a")));
            Folders.EnsureFolderOf(Path.Combine(root, "b", "shot.png"));
            Assert.True(Directory.Exists(Path.Combine(root, "b")));

            var typo = Path.Combine(root, "no", "such", "place");
            var e = Assert.Throws<DirectoryNotFoundException>(() => Folders.EnsureUnderExistingParent(typo));
            Assert.Contains(Path.Combine(root, "no", "such"), e.Message);
            Assert.Throws<DirectoryNotFoundException>(() => Folders.EnsureFolderOf(Path.Combine(typo, "shot.png")));
            // The failed calls must not leave even the first level behind.
            Assert.False(Directory.Exists(Path.Combine(root, "no")));
        }
        finally { Directory.Delete(root, true); }
    }
}
