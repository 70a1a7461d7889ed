using System.IO.Hashing;

namespace VornGameFrame;

/// <summary>
/// Unpacks whole zip archives, keeping their folder structure, and reports after every written
/// file how many percent of the archive's files are done. Runs on the calling thread.
/// Every entry is checked (its CRC-32 and declared size, no shared bytes with another entry, the
/// archive's unpacked size and ratio within bounds); a refused entry fails the whole unpack.
/// </summary>
public class ZipHandler
{
    public delegate void ProcessChange(double percent);

    public sealed class ProcessItem
    {
        public double NeedHandleCount;
        public double HadHandleCount;
    }

    /// <summary>An archive or entry the checks refuse; the message names it.</summary>
    public sealed class RefusedException(string message) : Exception(message);

    private const int BufferSize = 2048;

    /// <summary>Suffix of a file still being written; only whole, checked files carry their own name.</summary>
    public const string PartSuffix = ".~part";

    /// <summary>The most bytes one archive may unpack to.</summary>
    public static long MaxUnpackedBytes { get; set; } = 8L << 30;

    /// <summary>The most an entry, or the whole archive, may grow from stored to unpacked once past <see cref="RatioFloor"/> bytes.</summary>
    public static double MaxRatio { get; set; } = 200;

    public static long RatioFloor { get; set; } = 1 << 20;

    private static readonly Lazy<ZipHandler> Instance = new(() => new ZipHandler());

    public readonly Dictionary<string, ProcessItem> ProcessItems = new();
    private readonly bool _isKeepPath = true;

    public bool IsKeepPath => _isKeepPath;

    public static ZipHandler GetInstance() => Instance.Value;

    public void UnpackAll(string zipFilePath, string unzipPath, ProcessChange? changedDG) => UnpackAll(zipFilePath, unzipPath, changedDG, null);

    /// <summary>
    /// With <paramref name="entryRoot"/> (a folder of the archive, e.g. "resources/") only the
    /// entries below it are written, without that folder in their path; the others are refused
    /// one by one, as entries that would leave the target are.
    /// </summary>
    public void UnpackAll(string zipFilePath, string unzipPath, ProcessChange? changedDG, string? entryRoot)
    {
        int count = GetZipFileCount(zipFilePath, entryRoot);
        var key = Guid.NewGuid().ToString("D");
        lock (ProcessItems) ProcessItems[key] = new ProcessItem { NeedHandleCount = count, HadHandleCount = 0 };
        UnpackFiles(zipFilePath, unzipPath, changedDG, "*", key, entryRoot);
        lock (ProcessItems) ProcessItems.Remove(key);
    }

    /// <summary>The file entries that unpacking would write; never throws.</summary>
    public int GetZipFileCount(string zipPath) => GetZipFileCount(zipPath, null);

    private static int GetZipFileCount(string zipPath, string? entryRoot)
    {
        try
        {
            using var fs = OpenArchive(zipPath);
            return ZipDirectory.Read(fs).Entries.Count(e => !e.IsFolder && Relative(e.Name, entryRoot) is { } rel && IsSafeName(rel));
        }
        catch (Exception) { return 0; }
    }

    public void UnpackFiles(string zipFilePath, string unzipPath, ProcessChange? changedDG, string directName, string processKey, string? entryRoot = null)
    {
        if (!unzipPath.EndsWith('/')) unzipPath += "/";
        if (!Directory.Exists(unzipPath)) Directory.CreateDirectory(unzipPath);
        // files cut by an interrupted unpack never reach a merge
        foreach (var part in Directory.EnumerateFiles(unzipPath, "*" + PartSuffix, SearchOption.AllDirectories)) File.Delete(part);
        using var archive = OpenArchive(zipFilePath);
        var dir = ZipDirectory.Read(archive);
        foreach (var (entry, target) in Plan(dir, unzipPath, entryRoot, zipFilePath))
        {
            var folder = entry.IsFolder ? target : Path.GetDirectoryName(target)!;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            if (entry.IsFolder) continue;
            using var data = new CheckedStream(ZipDirectory.OpenData(archive, entry), entry);
            HandleFile(target, data, processKey, changedDG);
        }
    }

    public void HandleFile(string filePath, Stream archive, string processKey, ProcessChange? changedDG)
    {
        var part = filePath + PartSuffix;
        try
        {
            // the copy goes through 2048-byte reads; the file buffer batches them into fewer writes
            using (var fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var buffer = new byte[BufferSize];
                int n;
                while ((n = archive.Read(buffer, 0, buffer.Length)) >= 1) fs.Write(buffer, 0, n);
            }
            File.Move(part, filePath, true);
        }
        catch
        {
            try { File.Delete(part); } catch (Exception) { /* removed by the next unpack into this folder */ }
            throw;
        }
        if (changedDG is not null) changedDG(AddOneAndReport(processKey));
    }

    public double AddOneAndReport(string processItemKey)
    {
        ProcessItem item;
        lock (ProcessItems) item = ProcessItems[processItemKey];
        item.HadHandleCount += 1;
        return Math.Round(item.HadHandleCount / item.NeedHandleCount * 100, 2, MidpointRounding.ToEven);
    }

    /// <summary>The entries to write with their targets, once the whole archive is within bounds; refusals of single names are logged.</summary>
    private static List<(ZipDirectory.Entry Entry, string Target)> Plan(ZipDirectory dir, string unzipPath, string? entryRoot, string zipFilePath)
    {
        var plan = new List<(ZipDirectory.Entry, string)>();
        long total = 0, stored = 0;
        foreach (var e in dir.Entries)
        {
            var rel = Relative(e.Name, entryRoot);
            if (rel is null)
            {
                LogManager.GetInstance().LogError("zip entry outside " + entryRoot + " not written: " + e.Name + " in " + zipFilePath);
                continue;
            }
            if (rel.Length == 0) continue; // the entry root's own folder entry
            var target = SafePath.Resolve(unzipPath, rel.TrimEnd('/'));
            if (target is null)
            {
                LogManager.GetInstance().LogError("zip entry outside the target folder not written: " + e.Name + " in " + zipFilePath);
                continue;
            }
            plan.Add((e, target));
            if (e.IsFolder) continue;
            if (e.Method == 0 && e.CompressedSize != e.Size)
                throw new RefusedException("zip entry " + e.Name + " refused: stored entry declares " + e.Size + " bytes in " + e.CompressedSize);
            if (e.Size > RatioFloor && e.Size > e.CompressedSize * MaxRatio)
                throw new RefusedException("zip entry " + e.Name + " refused: unpacks " + e.CompressedSize + " bytes to " + e.Size);
            total += e.Size;
            stored += e.CompressedSize;
            if (total > MaxUnpackedBytes)
                throw new RefusedException("zip entry " + e.Name + " refused: the archive would unpack to more than " + MaxUnpackedBytes + " bytes");
        }
        if (total > RatioFloor && total > stored * MaxRatio)
            throw new RefusedException("zip archive " + zipFilePath + " refused: unpacks " + stored + " bytes to " + total);
        return plan;
    }

    /// <summary>The entry's name below <paramref name="entryRoot"/>, '/'-separated; null when it lies elsewhere.</summary>
    private static string? Relative(string name, string? entryRoot)
    {
        name = name.Replace('\\', '/');
        if (entryRoot is null) return name;
        return name.StartsWith(entryRoot, StringComparison.Ordinal) ? name[entryRoot.Length..] : null;
    }

    private static FileStream OpenArchive(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);

    private static bool IsSafeName(string name) => SafePath.Resolve("/x", name.TrimEnd('/')) is not null;

    /// <summary>Entry data that must come to exactly its declared size and CRC-32, or the read throws.</summary>
    private sealed class CheckedStream(Stream inner, ZipDirectory.Entry entry) : ReadOnlyStream
    {
        private readonly Crc32 _crc = new();
        private long _count;

        public override int Read(Span<byte> buffer)
        {
            int n;
            try { n = inner.Read(buffer); }
            catch (InvalidDataException e) { throw Refused("its data is damaged (" + e.Message + ")"); }
            catch (EndOfStreamException) { throw Refused("its data ends early"); }
            if (n > 0)
            {
                _count += n;
                if (_count > entry.Size) throw Refused("it holds more than its declared " + entry.Size + " bytes");
                _crc.Append(buffer[..n]);
                return n;
            }
            if (_count != entry.Size) throw Refused("it holds " + _count + " bytes, not its declared " + entry.Size);
            if (_crc.GetCurrentHashAsUInt32() != entry.Crc) throw Refused("its CRC-32 does not match");
            return 0;
        }

        private RefusedException Refused(string why) => new("zip entry " + entry.Name + " refused: " + why);

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override long Length => entry.Size;
        protected override long ReadSoFar => _count;
    }
}
