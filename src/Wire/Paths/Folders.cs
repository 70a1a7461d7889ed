namespace Engine;

/// <summary>Folder creation for paths a user typed: a typo must not grow a tree of folders somewhere else.</summary>
public static class Folders
{
    /// <summary>
    /// Makes sure the folder exists, creating it only when its parent does; otherwise throws a
    /// <see cref="DirectoryNotFoundException"/> that names the missing parent.
    /// </summary>
    public static void EnsureUnderExistingParent(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Directory.Exists(full)) return;
        var parent = Path.GetDirectoryName(full);
        if (parent is null || !Directory.Exists(parent))
            throw new DirectoryNotFoundException($"cannot create '{folder}': the folder '{parent ?? full}' does not exist");
        Directory.CreateDirectory(full);
    }

    /// <summary>The same for the folder a file is to be written into.</summary>
    public static void EnsureFolderOf(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) EnsureUnderExistingParent(dir);
    }
}
