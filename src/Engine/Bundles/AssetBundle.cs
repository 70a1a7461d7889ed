using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// An opened bundle file: a zip archive of asset files plus metadata entries. The whole file is
/// read and closed at opening, so hot updates can replace it while the bundle is in use; assets
/// are decoded on first load and kept until the bundle is unloaded.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly object RegistryGate = new();
    private static readonly List<AssetBundle> Loaded = new();

    private readonly List<string> _files = new();
    private readonly Dictionary<string, byte[]> _data = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _meta = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<EngineObject>> _decoded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>The bundle key the builder stored, else the file name it was opened from.</summary>
    public string Key { get; }

    private AssetBundle(string key) { Key = key; Name = key; }

    public bool IsStreamedSceneBundle => _files.Any(f => f.EndsWith(AssetDecoders.SceneEnding, StringComparison.OrdinalIgnoreCase));

    /// <summary>The scene names this bundle holds (file names without extension).</summary>
    public string[] GetAllScenePaths() =>
        _files.Where(f => f.EndsWith(AssetDecoders.SceneEnding, StringComparison.OrdinalIgnoreCase)).Select(Path.GetFileNameWithoutExtension).ToArray()!;

    /// <summary>The asset file names, in stored order.</summary>
    public string[] GetAllAssetNames() => _files.ToArray();

    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, out _);

    /// <summary>Opens a bundle file; null with the reason when it is missing, unreadable or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path, out string? error)
    {
        var b = ParseFile(path, out error);
        if (b is not null) Register(b);
        return b;
    }

    public static AssetBundle? LoadFromMemory(byte[] data, string fallbackKey = "")
    {
        var b = Parse(data, fallbackKey, out _);
        if (b is not null) Register(b);
        return b;
    }

    /// <summary>Reads and checks the file on a worker thread; completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var req = new AssetBundleCreateRequest();
        var main = EngineContext.Current.MainThread;
        Task.Run(() =>
        {
            var b = ParseFile(path, out var error);
            main.Post(() =>
            {
                if (b is not null) Register(b);
                req.Complete(b, error);
            });
        });
        return req;
    }

    /// <summary>The open bundle with that key, if any.</summary>
    public static AssetBundle? FindLoaded(string key)
    {
        lock (RegistryGate)
            for (int i = Loaded.Count - 1; i >= 0; i--)
                if (Loaded[i].Key == key) return Loaded[i];
        return null;
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (RegistryGate) return Loaded.ToArray();
    }

    /// <summary>Unloads every open bundle (test and shutdown helper).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    private static void Register(AssetBundle b)
    {
        lock (RegistryGate) Loaded.Add(b);
    }

    private const long SmallFile = 1 << 20;

    /// <summary>Reads every entry and closes the file before returning; never throws.</summary>
    private static AssetBundle? ParseFile(string path, out string? error)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1);
            // small files in one read; large ones streamed so the file is not held twice in memory
            if (fs.Length > SmallFile) return Parse(new BufferedStream(fs, 1 << 16), Path.GetFileName(path), out error);
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return Parse(bytes, Path.GetFileName(path), out error);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "file not found";
            return null;
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    private static AssetBundle? Parse(byte[] bytes, string fallbackKey, out string? error) =>
        Parse(new MemoryStream(bytes, writable: false), fallbackKey, out error);

    /// <summary>Deflate expands a byte at most about 1032 times; an entry claiming more lies about its size.</summary>
    private const long MaxExpansion = 1032;

    private static AssetBundle? Parse(Stream stream, string fallbackKey, out string? error)
    {
        error = null;
        try
        {
            long fileLength = stream.Length;
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            // the sizes the archive claims are checked against the file before anything is allocated from them
            long packed = 0;
            foreach (var e in zip.Entries)
            {
                packed += e.CompressedLength;
                if (e.CompressedLength < 0 || packed > fileLength)
                    throw new InvalidDataException($"entry '{e.FullName}' claims more bytes than the file holds");
                if (e.Length < 0 || e.Length > int.MaxValue || e.Length > e.CompressedLength * MaxExpansion)
                    throw new InvalidDataException($"entry '{e.FullName}' claims {e.Length} bytes from {e.CompressedLength}");
            }
            var files = new List<(string, byte[])>();
            var meta = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                if (!seen.Add(e.FullName)) throw new InvalidDataException($"entry '{e.FullName}' appears twice");
                var data = ReadEntry(e);
                if (e.FullName.StartsWith(BundleKeys.MetaPrefix, StringComparison.Ordinal)) meta[e.FullName] = data;
                else files.Add((e.FullName, data));
            }
            string key = fallbackKey;
            if (meta.TryGetValue(BundleKeys.InfoEntry, out var info))
                key = (string?)(JsonNode.Parse(Encoding.UTF8.GetString(info)) as JsonObject)?["key"] ?? fallbackKey;
            var b = new AssetBundle(key);
            foreach (var (name, data) in files) { b._files.Add(name); b._data[name] = data; }
            foreach (var (name, data) in meta) b._meta[name] = data;
            return b;
        }
        catch (Exception e)
        {
            // whatever one broken file does, out of memory included, it is this bundle's failure alone
            error = "not a readable bundle: " + e.Message;
            return null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry e)
    {
        // the checked size bounds what we read, so a forged entry cannot inflate without end
        var buf = new byte[e.Length];
        using var s = e.Open();
        int read = 0;
        while (read < buf.Length)
        {
            int n = s.Read(buf, read, buf.Length - read);
            if (n == 0) throw new InvalidDataException($"entry '{e.FullName}' is truncated");
            read += n;
        }
        if (s.ReadByte() != -1) throw new InvalidDataException($"entry '{e.FullName}' is longer than declared");
        if (Crc32(buf) != e.Crc32) throw new InvalidDataException($"entry '{e.FullName}' fails its checksum");
        return buf;
    }

    private static uint Crc32(byte[] data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>
    /// The asset named <paramref name="name"/>: its file name ("Sound.prefab") or the file name without
    /// extension ("Sound"), ignoring case; null when absent or when it cannot be decoded.
    /// </summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name, Type type)
    {
        if (IsDestroyed || string.IsNullOrEmpty(name)) return null;
        foreach (var file in _files)
        {
            // the file names the asset whatever name its content gives itself
            bool fileMatch = string.Equals(file, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(file), name, StringComparison.OrdinalIgnoreCase);
            foreach (var o in Objects(file))
                if (type.IsInstanceOfType(o) && (fileMatch || string.Equals(o.Name, name, StringComparison.OrdinalIgnoreCase)))
                    return o;
        }
        return null;
    }

    public EngineObject[] LoadAllAssets()
    {
        if (IsDestroyed) return Array.Empty<EngineObject>();
        var all = new List<EngineObject>();
        foreach (var file in _files) all.AddRange(Objects(file));
        return all.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets().OfType<T>().ToArray();

    /// <summary>Completes on the next frame; decoding runs on the main thread because templates build scene objects.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var req = new AssetBundleRequest();
        EngineContext.Current.MainThread.Post(() =>
        {
            var a = LoadAsset(name, type);
            req.Complete(a, a is null ? Array.Empty<EngineObject>() : new[] { a });
        });
        return req;
    }

    public AssetBundleRequest LoadAllAssetsAsync()
    {
        var req = new AssetBundleRequest();
        EngineContext.Current.MainThread.Post(() =>
        {
            var all = LoadAllAssets();
            req.Complete(all.FirstOrDefault(), all);
        });
        return req;
    }

    private IReadOnlyList<EngineObject> Objects(string file)
    {
        if (_decoded.TryGetValue(file, out var list)) return list;
        if (_failed.Contains(file)) return Array.Empty<EngineObject>();
        try
        {
            list = AssetDecoders.Decode(new AssetSource(Key, file, _data[file], n => _meta.TryGetValue(n, out var m) ? m : null));
        }
        catch (Exception e)
        {
            // a broken asset is reported once and then stays absent
            _failed.Add(file);
            EngineLog.Error($"asset '{file}' of bundle '{Key}' could not be decoded: {e.Message}");
            return Array.Empty<EngineObject>();
        }
        _decoded[file] = list;
        return list;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed as well; without, they stay usable but are no longer tied to the bundle.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        lock (RegistryGate) Loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var list in _decoded.Values)
                foreach (var o in list) DestroyImmediate(o);
        _decoded.Clear();
        _data.Clear();
        _meta.Clear();
        _files.Clear();
    }

    internal override void DestroyNow() => Unload(true);
}
