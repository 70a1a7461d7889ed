using Engine;

namespace VornGameFrame;

public enum GameAssetStatus
{
    Init = 0,
    Load = 1,
    Ready = 2,
    Decrept = 3,
}

/// <summary>The resource manager's record of one bundle: its handle, status, dependencies and reference count.</summary>
public class GameAsset
{
    private string mAssetPath;
    private AssetBundle? mAssetBundle;
    private GameAssetStatus mStatus = GameAssetStatus.Init;
    private string[]? mDepends;
    private int mRefUseCnt;
    // assets by name; engine objects compare by reference, so a destroyed asset is still found
    private readonly Dictionary<string, EngineObject?> mAssetDic = new(StringComparer.Ordinal);

    public GameAsset(string assetPath) { mAssetPath = assetPath; }

    public string assetPath { get => mAssetPath; set => mAssetPath = value; }
    public AssetBundle? assetBundle { get => mAssetBundle; set => mAssetBundle = value; }
    public GameAssetStatus status { get => mStatus; set => mStatus = value; }

    public string[]? depends => mDepends;

    /// <summary>Stored the first time a caller gives a non-empty value, never replaced afterwards.</summary>
    internal void StoreDepends(string[]? value)
    {
        if (mDepends is null && value is { Length: > 0 }) mDepends = value;
    }

    public int refUseCnt { get => mRefUseCnt; set => mRefUseCnt = value; }

    /// <summary>
    /// Whether the load that started this record referenced its dependencies. Only then does
    /// dropping the record release them: a record first made as somebody's dependency stores its
    /// keys later without taking references, and must not give back what it never took.
    /// </summary>
    internal bool dependsReferenced { get; set; }

    public EngineObject? GetAsset(string? name) =>
        !string.IsNullOrEmpty(name) && mAssetDic.TryGetValue(name, out var a) ? a : null;

    /// <summary>The first entry of a name wins; a none asset can be stored.</summary>
    public void AddAsset(string name, EngineObject? asset) => mAssetDic.TryAdd(name, asset);

    public bool ContainsAsset(string name) => mAssetDic.ContainsKey(name);

    public bool ContainsAsset(EngineObject asset)
    {
        foreach (var v in mAssetDic.Values) if (ReferenceEquals(v, asset)) return true;
        return false;
    }

    public void RemoveAsset(string name) => mAssetDic.Remove(name);

    public void RemoveAsset(EngineObject asset)
    {
        foreach (var (k, v) in mAssetDic)
            if (ReferenceEquals(v, asset)) { mAssetDic.Remove(k); return; }
    }

    /// <summary>Number of asset names held (tests and diagnostics).</summary>
    public int assetCount => mAssetDic.Count;
}
