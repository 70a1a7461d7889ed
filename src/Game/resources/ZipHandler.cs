using System.IO.Compression;

namespace VornGameFrame;

/// <summary>
/// Unpacks whole zip archives, keeping their folder structure, and reports after every written
/// file how many percent of the archive's files are done. Runs on the calling thread.
/// </summary>
public class ZipHandler
{
    public delegate void ProcessChange(double percent);

    public sealed class ProcessItem
    {
        public double NeedHandleCount;
        public double HadHandleCount;
    }

    private const int BufferSize = 2048;

    private static readonly Lazy<ZipHandler> Instance = new(() => new ZipHandler());

    public readonly Dictionary<string, ProcessItem> ProcessItems = new();
    private readonly bool _isKeepPath = true;

    public bool IsKeepPath => _isKeepPath;

    public static ZipHandler GetInstance() => Instance.Value;

    public void UnpackAll(string zipFilePath, string unzipPath, ProcessChange? changedDG)
    {
        int count = GetZipFileCount(zipFilePath);
        var key = Guid.NewGuid().ToString("D");
        lock (ProcessItems) ProcessItems[key] = new ProcessItem { NeedHandleCount = count, HadHandleCount = 0 };
        UnpackFiles(zipFilePath, unzipPath, changedDG, "*", key);
        lock (ProcessItems) ProcessItems.Remove(key);
    }

    /// <summary>The file entries that unpacking would write; never throws.</summary>
    public int GetZipFileCount(string zipPath)
    {
        int count = 0;
        try
        {
            using var archive = ZipFile.OpenRead(zipPath);
            foreach (var entry in archive.Entries)
                if (!IsFolderEntry(entry.FullName) && IsSafeName(entry.FullName)) count++;
        }
        catch (Exception) { /* what was counted so far stands */ }
        return count;
    }

    public void UnpackFiles(string zipFilePath, string unzipPath, ProcessChange? changedDG, string directName, string processKey)
    {
        if (!unzipPath.EndsWith('/')) unzipPath += "/";
        if (!Directory.Exists(unzipPath)) Directory.CreateDirectory(unzipPath);
        using var archive = ZipFile.OpenRead(zipFilePath);
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            var target = SafePath.Resolve(unzipPath, name.TrimEnd('/'));
            if (target is null)
            {
                LogManager.GetInstance().LogError("zip entry outside the target folder not written: " + entry.FullName + " in " + zipFilePath);
                continue;
            }
            int slash = name.LastIndexOf('/');
            if (slash > 0)
            {
                var folder = IsFolderEntry(name) ? target : Path.GetDirectoryName(target)!;
                if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            }
            if (IsFolderEntry(name)) continue;
            using var data = entry.Open();
            HandleFile(target, data, processKey, changedDG);
        }
    }

    public void HandleFile(string filePath, Stream archive, string processKey, ProcessChange? changedDG)
    {
        // the copy goes through 2048-byte reads; the file buffer batches them into fewer writes
        using var fs = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        var buffer = new byte[BufferSize];
        int n;
        while ((n = archive.Read(buffer, 0, buffer.Length)) >= 1) fs.Write(buffer, 0, n);
        if (changedDG is not null) changedDG(AddOneAndReport(processKey));
    }

    public double AddOneAndReport(string processItemKey)
    {
        ProcessItem item;
        lock (ProcessItems) item = ProcessItems[processItemKey];
        item.HadHandleCount += 1;
        return Math.Round(item.HadHandleCount / item.NeedHandleCount * 100, 2, MidpointRounding.ToEven);
    }

    private static bool IsFolderEntry(string name) => name.EndsWith('/') || name.EndsWith('\\');

    private static bool IsSafeName(string name) => SafePath.Resolve("/x", name.TrimEnd('/', '\\')) is not null;
}
