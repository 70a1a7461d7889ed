namespace Engine;

/// <summary>Templates and scenes kept as JSON in bundles, read with the template loader.</summary>
public static class BundleContent
{
    /// <summary>Decodes ".prefab" entries as templates, and post-effect profiles, whose asset references go through <paramref name="assets"/>.</summary>
    public static void UseTemplates(IAssetResolver? assets)
    {
        AssetDecoders.Register(".prefab", src => new TemplateLoader(assets).LoadTemplate(src.Text, src.BundleKey));
        AssetDecoders.Register(PostEffectProfile.FileEnding, src => new TemplateLoader(assets).LoadProfile(src.Text, src.BundleKey));
    }

    /// <summary>
    /// Builds the scene <paramref name="sceneName"/> of a scene bundle; null with a log line when the
    /// bundle has no such scene or its file is malformed.
    /// </summary>
    public static Scene? LoadScene(AssetBundle bundle, string sceneName, IAssetResolver? assets, bool makeActive = true)
    {
        var file = bundle.GetAllAssetNames().FirstOrDefault(f =>
            f.EndsWith(AssetDecoders.SceneEnding, StringComparison.OrdinalIgnoreCase) &&
            (string.Equals(f, sceneName, StringComparison.OrdinalIgnoreCase) ||
             string.Equals(Path.GetFileNameWithoutExtension(f), sceneName, StringComparison.OrdinalIgnoreCase)));
        if (file is null || bundle.LoadAsset(file) is not TextAsset json)
        {
            EngineLog.Error($"scene '{sceneName}' is not in bundle '{bundle.Key}'");
            return null;
        }
        try { return new TemplateLoader(assets).LoadScene(json.Text, bundle.Key, makeActive); }
        catch (TemplateFormatException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>The same, completing on the next frame as scene loads do.</summary>
    public static SceneLoadRequest LoadSceneAsync(AssetBundle bundle, string sceneName, IAssetResolver? assets)
    {
        var req = new SceneLoadRequest();
        EngineContext.Current.MainThread.Post(() => req.Complete(LoadScene(bundle, sceneName, assets)));
        return req;
    }
}

public sealed class SceneLoadRequest : AsyncOperation
{
    public Scene? Scene { get; private set; }

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        Finish();
    }
}
