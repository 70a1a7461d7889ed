namespace Engine;

/// <summary>Names and rules shared by the bundle reader and the content builder.</summary>
public static class BundleKeys
{
    /// <summary>The bundle file that holds the dependency manifest.</summary>
    public const string ManifestBundle = "resources";

    /// <summary>The asset name of the manifest inside <see cref="ManifestBundle"/>.</summary>
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>Entries whose name starts with this are bundle metadata, not assets.</summary>
    public const string MetaPrefix = ".";

    /// <summary>Metadata entry with the bundle's own key.</summary>
    public const string InfoEntry = ".bundle";

    /// <summary>Metadata folder with the sprite slices of a picture, one JSON file per picture file name.</summary>
    public const string SpritesPrefix = ".sprites/";

    /// <summary>Side file next to a picture in the content tree that describes its sprites.</summary>
    public const string SpritesSideFileSuffix = ".sprites.json";

    /// <summary>The bundle key of an asset path: lower case, '/' separators.</summary>
    public static string FromAssetPath(string assetPath) => assetPath.Replace('\\', '/').ToLowerInvariant();

    /// <summary>
    /// True for a relative key that stays inside its root: no empty or "." / ".." segment,
    /// no drive or rooted form, no back-slash, no control character.
    /// </summary>
    public static bool IsSafe(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 1024) return false;
        if (key[0] == '/' || key.Contains('\\') || key.Contains(':')) return false;
        foreach (char c in key) if (char.IsControl(c)) return false;
        foreach (var seg in key.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return !Path.IsPathRooted(key);
    }

    /// <summary>
    /// The file of <paramref name="key"/> under <paramref name="root"/>, or null when the key is not safe
    /// or the joined path would leave the root.
    /// </summary>
    public static string? FileUnder(string root, string key)
    {
        if (!IsSafe(key) || string.IsNullOrEmpty(root)) return null;
        return PathGuard.Below(root, key);
    }
}
