namespace Engine;

/// <summary>
/// The one containment test for names that come from outside (bundle keys, module names, archive
/// entries, request paths): after full resolution the path must still lie under its root.
/// </summary>
public static class PathGuard
{
    private static StringComparison Comparison =>
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path of <paramref name="relative"/> joined under <paramref name="root"/>, or null when it resolves to the root itself or outside it.</summary>
    public static string? Below(string root, string relative)
    {
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        return full.StartsWith(Prefix(rootFull), Comparison) ? full : null;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="root"/> itself or lies below it.</summary>
    public static bool IsUnder(string root, string path)
    {
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(path);
        return Path.TrimEndingDirectorySeparator(full).Equals(Path.TrimEndingDirectorySeparator(rootFull), Comparison)
               || full.StartsWith(Prefix(rootFull), Comparison);
    }

    // a root such as "/" already ends in a separator
    private static string Prefix(string rootFull) =>
        Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
}
