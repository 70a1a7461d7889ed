namespace Engine;

/// <summary>
/// A video file from a bundle. The decoder reads files, so the bytes are written once to a
/// temporary file when first played; the file goes with the clip or with the process.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private static readonly object Gate = new();
    private static readonly List<string> Written = new();
    private static bool _cleanupHooked;
    private string? _path;

    public VideoClip(byte[] data, string format, string name = "")
    {
        Data = data; Format = format.TrimStart('.').ToLowerInvariant(); Name = name;
    }

    public byte[] Data { get; }

    /// <summary>The file ending without the dot ("mp4").</summary>
    public string Format { get; }

    internal string LocalPath()
    {
        lock (Gate)
        {
            if (_path is not null && File.Exists(_path)) return _path;
            if (!_cleanupHooked) { _cleanupHooked = true; AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteAll(); }
            var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"vorn-video-{Guid.NewGuid():N}.{Format}");
            using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) f.Write(Data);
            Written.Add(path);
            return _path = path;
        }
    }

    private static void DeleteAll()
    {
        lock (Gate)
            foreach (var p in Written) TryDelete(p);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a decoder may still hold it open
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        lock (Gate)
        {
            if (_path is null) return;
            TryDelete(_path);
            Written.Remove(_path);
            _path = null;
        }
    }
}
