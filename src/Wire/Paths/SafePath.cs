using Engine;

namespace VornGameFrame;

/// <summary>
/// Resolves names that come from outside (server pack names, archive entries, request paths)
/// below a root folder, refusing anything that would land outside it.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, with '/' separators,
    /// or null when the name is empty, rooted, has a drive or a ".." segment (either separator), or
    /// otherwise resolves outside the root.
    /// </summary>
    public static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        // '\' separates folders on Windows and in archives made there, so it is a separator everywhere
        var rel = relative.Replace('\\', '/');
        if (rel.StartsWith('/') || rel.Contains(':') || rel.Contains('\0') || Path.IsPathRooted(rel)) return null;
        foreach (var seg in rel.Split('/'))
            if (seg == "..") return null;
        return PathGuard.Below(root, rel)?.Replace('\\', '/');
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="root"/> itself or lies below it.</summary>
    public static bool IsUnder(string root, string path) => PathGuard.IsUnder(root, path);
}
