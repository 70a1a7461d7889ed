/*
 * Writes hand-made bundles into temporary resource roots and starts a manager that reads them. A
 * test chains Put, PutText and Manifest, then calls Start, and afterwards compares Records,
 * OpenBundles and Errors with what it expects. Rm is null until Start has run, so Records needs
 * Start first.
 */
using System.Text;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Resources;

/// <summary>Temp resource roots with hand-made bundles and a fresh resource manager.</summary>
public sealed class ResourceFixture : IDisposable
{
    public TestEnv Env { get; } = new();
    public string Inner => Common.GetAssetsInnerPath(false, false);
    public string Outer => Common.GetAssetsOutterPath(false, false);
    public ResourceManager Rm { get; private set; } = null!;

    public ResourceFixture Put(string root, string key, params (string Name, byte[] Data)[] files)
    {
        var path = Path.Combine(root, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, AssetBundleWriter.Build(key, files));
        return this;
    }

    public ResourceFixture PutText(string root, string key, string text) =>
        Put(root, key, (Path.GetFileName(key), Encoding.UTF8.GetBytes(text)));

    public ResourceFixture Manifest(params (string Key, string[] All)[] bundles)
    {
        var m = new AssetBundleManifest();
        // The one list fills both arguments, so a caller must name indirect dependencies itself.
        foreach (var (k, all) in bundles) m.Add(k, all, all);
        Directory.CreateDirectory(Inner);
        File.WriteAllBytes(Path.Combine(Inner, BundleKeys.ManifestBundle), AssetBundleWriter.BuildManifest(m));
        return this;
    }

    public ResourceManager Start()
    {
        // Dropping the singleton makes GetInstance build a new manager without an earlier test's
        // records.
        Singleton<ResourceManager>.Destroy();
        Rm = ResourceManager.GetInstance();
        return Rm;
    }

    /// <summary>"key:count" of every record, in list order.</summary>
    public string Records() => string.Join(" ", Rm.GetAllGameAssets().Select(r => r.assetPath + ":" + r.refUseCnt));

    /// <summary>
    /// Sorted, so a comparison does not hang on the order of opening.
    /// </summary>
    public string[] OpenBundles() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Key).Order().ToArray();

    public string[] Errors() => Env.Console.Where(c => c.Severity != LogSeverity.Info).Select(c => c.Text).ToArray();

    public void Dispose()
    {
        Env.Dispose();
    }
}
