namespace Engine;

/// <summary>
/// The streaming-assets folder (shipped, read-only, next to the program), the persistent-data
/// folder (writable) and the folder standing in for the device's external storage. Each can be
/// pointed elsewhere, for tests and for the --data-dir flag.
/// </summary>
public sealed class AppPaths
{
    private string? _streaming;
    private string? _persistent;
    private string? _external;

    public string StreamingAssetsPath
    {
        get => _streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets").Replace('\\', '/');
        set => _streaming = Path.GetFullPath(value).Replace('\\', '/');
    }

    public string PersistentDataPath
    {
        get => _persistent ??= DefaultPersistent();
        set => _persistent = Path.GetFullPath(value).Replace('\\', '/');
    }

    /// <summary>The device's external storage (the expansion files lie below its "Android/obb"); by default "ExternalStorage" in the persistent-data folder.</summary>
    public string ExternalStoragePath
    {
        get => _external ?? PersistentDataPath.TrimEnd('/') + "/ExternalStorage";
        set => _external = Path.GetFullPath(value).Replace('\\', '/');
    }

    private static string DefaultPersistent()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(baseDir, "VornGame").Replace('\\', '/');
    }
}
