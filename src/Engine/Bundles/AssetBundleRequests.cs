namespace Engine;

/// <summary>An asynchronous bundle opening; <see cref="AssetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the opening failed, or null.</summary>
    public string? Error { get; private set; }

    internal void Complete(AssetBundle? bundle, string? error)
    {
        AssetBundle = bundle;
        Error = bundle is null ? error ?? "not opened" : null;
        Finish();
    }
}

/// <summary>An asynchronous asset load from an open bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }
    public EngineObject[] AllAssets { get; private set; } = Array.Empty<EngineObject>();

    internal void Complete(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        Finish();
    }
}
