using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Writes bundle files. The output depends only on the entries (fixed time stamps, given order),
/// so an unchanged asset gives a byte-identical bundle.
/// </summary>
public static class AssetBundleWriter
{
    private static readonly DateTimeOffset FixedStamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Bundle bytes for <paramref name="key"/> with its asset files and metadata entries.</summary>
    public static byte[] Build(string key, IEnumerable<(string Name, byte[] Data)> files, IEnumerable<(string Name, byte[] Data)>? meta = null)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleKeys.InfoEntry, Encoding.UTF8.GetBytes(new JsonObject { ["key"] = key }.ToJsonString()));
            foreach (var (name, data) in meta ?? Array.Empty<(string, byte[])>()) Add(zip, name, data);
            foreach (var (name, data) in files)
            {
                if (name.StartsWith(BundleKeys.MetaPrefix, StringComparison.Ordinal))
                    throw new ArgumentException($"asset file names may not start with '{BundleKeys.MetaPrefix}': {name}");
                Add(zip, name, data);
            }
        }
        return ms.ToArray();
    }

    public static byte[] BuildManifest(AssetBundleManifest manifest) =>
        Build(BundleKeys.ManifestBundle, new[] { (BundleKeys.ManifestAsset + AssetDecoders.ManifestEnding, Encoding.UTF8.GetBytes(manifest.ToJson())) });

    /// <summary>
    /// Pictures, sounds and other packed data barely shrink, and storing them keeps loads at the
    /// speed of a file read; text shrinks well and is worth inflating.
    /// </summary>
    private static bool WorthCompressing(byte[] data)
    {
        if (data.Length <= 256) return false;
        var sample = data.AsSpan(0, Math.Min(data.Length, 64 * 1024));
        using var probe = new MemoryStream();
        using (var d = new DeflateStream(probe, CompressionLevel.Fastest, leaveOpen: true)) d.Write(sample);
        return probe.Length < sample.Length * 0.8;
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, WorthCompressing(data) ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        e.LastWriteTime = FixedStamp;
        using var s = e.Open();
        s.Write(data);
    }
}
