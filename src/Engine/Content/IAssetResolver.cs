namespace Engine;

/// <summary>Finds an asset by bundle key and asset name for templates and scenes.</summary>
public interface IAssetResolver
{
    /// <summary>The asset as <paramref name="expectedType"/>, or null when there is no such asset.</summary>
    object? Resolve(string bundleKey, string assetName, Type expectedType);
}
