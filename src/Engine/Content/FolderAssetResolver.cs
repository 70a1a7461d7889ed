namespace Engine;

/// <summary>
/// Assets from a plain folder: the bundle key is a path under the root, either a folder that holds
/// the named asset or the asset file itself. Loaded assets are shared between templates.
/// Keys and names never reach outside the root.
/// </summary>
public sealed class FolderAssetResolver : IAssetResolver
{
    private readonly string _root;
    private readonly Dictionary<(string, Type), object> _cache = new();
    // templates being read on this thread, to catch one that needs itself
    private readonly ThreadLocal<HashSet<string>> _loadingTemplates = new(() => new HashSet<string>(StringComparer.Ordinal));

    public string Root => _root;

    public FolderAssetResolver(string root)
    {
        _root = Path.GetFullPath(root);
    }

    public object? Resolve(string bundleKey, string assetName, Type expectedType)
    {
        var file = Locate(bundleKey, assetName);
        if (file is null) return null;
        lock (_cache)
            if (_cache.TryGetValue((file, expectedType), out var hit)) return hit;
        var asset = Load(file, assetName, expectedType);
        if (asset is null) return null;
        lock (_cache)
        {
            // two threads may have read it at once: everyone gets the first copy
            if (_cache.TryGetValue((file, expectedType), out var first)) return first;
            _cache[(file, expectedType)] = asset;
        }
        return asset;
    }

    /// <summary>The file for a key and name, or null; throws on a key or name that tries to leave the root.</summary>
    public string? Locate(string bundleKey, string assetName)
    {
        CheckRelative(bundleKey, "bundle key");
        CheckRelative(assetName, "asset name");
        if (assetName.Contains('/') || assetName.Contains('\\')) throw new ArgumentException($"asset name '{assetName}' must not contain a folder");

        var at = Walk(_root, bundleKey);
        if (at is null) return null;
        if (Directory.Exists(at)) return Walk(at, assetName) is { } f && File.Exists(f) ? f : null;
        return File.Exists(at) && string.Equals(Path.GetFileName(at), assetName, StringComparison.OrdinalIgnoreCase) ? at : null;
    }

    private static void CheckRelative(string s, string what)
    {
        if (string.IsNullOrWhiteSpace(s)) throw new ArgumentException($"{what} is empty");
        if (Path.IsPathRooted(s) || s.Contains('\\') || s.Contains('\0') || s.Contains(':'))
            throw new ArgumentException($"{what} '{s}' is not a relative path");
        foreach (var part in s.Split('/'))
            if (part is "." or "..") throw new ArgumentException($"{what} '{s}' must not contain '.' or '..'");
    }

    // bundle keys are lower case; the folder may keep the authored case
    private string? Walk(string dir, string relative)
    {
        var cur = dir;
        foreach (var part in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var exact = Path.Combine(cur, part);
            if (File.Exists(exact) || Directory.Exists(exact)) { cur = exact; continue; }
            if (!Directory.Exists(cur)) return null;
            var match = Directory.EnumerateFileSystemEntries(cur)
                .FirstOrDefault(e => string.Equals(Path.GetFileName(e), part, StringComparison.OrdinalIgnoreCase));
            if (match is null) return null;
            cur = match;
        }
        var full = Path.GetFullPath(cur);
        // second guard behind the key checks: whatever was matched must still lie under the root
        if (!PathGuard.IsUnder(_root, full)) return null;
        return full;
    }

    private object? Load(string file, string assetName, Type t)
    {
        if (t == typeof(byte[])) return File.ReadAllBytes(file);
        if (t == typeof(string)) return File.ReadAllText(file);
        if (t == typeof(Texture2D) || t == typeof(Texture)) return Texture2D.FromImageBytes(File.ReadAllBytes(file), assetName);
        if (t == typeof(Sprite))
        {
            var tex = (Texture2D)Resolve(Rel(file), Path.GetFileName(file), typeof(Texture2D))!;
            return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), Path.GetFileNameWithoutExtension(file));
        }
        if (t == typeof(Font)) return new Font(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
        if (t == typeof(GameObject))
        {
            var loading = _loadingTemplates.Value!;
            if (!loading.Add(file)) throw new InvalidDataException($"template '{assetName}' refers to itself through its assets");
            try { return new TemplateLoader(this).LoadTemplateFile(file); }
            finally { loading.Remove(file); }
        }
        throw new NotSupportedException($"a {t.Name} cannot be loaded from a file");
    }

    private string Rel(string file) => Path.GetRelativePath(_root, file).Replace('\\', '/');
}
