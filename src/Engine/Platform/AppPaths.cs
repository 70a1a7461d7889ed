namespace Engine;

/// <summary>
/// The streaming-assets folder (shipped, read-only, next to the program) and the persistent-data
/// folder (writable). Both can be pointed elsewhere, for tests and for the --data-dir flag.
/// </summary>
public sealed class AppPaths
{
    private string? _streaming;
    private string? _persistent;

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

    private static string DefaultPersistent()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(baseDir, "VornGame").Replace('\\', '/');
    }
}
