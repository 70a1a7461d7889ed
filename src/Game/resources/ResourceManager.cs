using System.Text;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Owner of the resource bundles at run time: one reference-counted record per open bundle,
/// synchronous loads with their dependency bundles, instances of templates, release with the
/// dependency bundles nobody else holds, and the source of the Lua chunks. Main thread only.
/// </summary>
public partial class ResourceManager : Singleton<ResourceManager>, IScriptSource, IAssetResolver
{
    private const string ScriptFolder = "Encrypts";

    private AssetBundleManifest? mManifest;
    private readonly List<GameAsset> mGameAssetList;
    private readonly Dictionary<GameObject, EngineObject> mGameObjectMap;

    private bool? mEditorHost;

    /// <summary>Whether the host is the engine's editor (the platform says, unless set); only then the plain script files may be read.</summary>
    public bool EditorHost
    {
        get => mEditorHost ??= PlatformManager.GetInstance().IsEditor();
        set => mEditorHost = value;
    }

    public ResourceManager()
    {
        // templates in bundles resolve their asset references through the open bundles
        BundleContent.UseTemplates(this);
        LoadManifest();
        mGameAssetList = new List<GameAsset>();
        mGameObjectMap = new Dictionary<GameObject, EngineObject>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Lets the core and the scripts read script chunks through the manager, and gives the Lua
    /// environment its module loader. Call before the environment is created.
    /// </summary>
    public static void InstallHooks()
    {
        ScriptHost.Source = new LazySource();
        LuaManager.CustomLoader = (ref string module) => GetInstance().LuaAssetCustomLoader(ref module);
    }

    // creates the manager on the first script read rather than at installation
    private sealed class LazySource : IScriptSource
    {
        public string? LoadLuaScript(string path, out string chunkName) =>
            ((IScriptSource)GetInstance()).LoadLuaScript(path, out chunkName);
    }

    private static LogManager Log => LogManager.GetInstance();

    // ---- manifest ----

    public void LoadManifest()
    {
        var bundle = OpenBundle(BundleKeys.ManifestBundle, out bool found, out string? error);
        if (bundle is null)
        {
            // a missing manifest is normal before any content exists; a damaged one is not
            if (found) Log.LogError("manifest bundle could not be read (" + error + "); the previous manifest is kept");
            return;
        }
        var m = bundle.LoadAsset<AssetBundleManifest>(BundleKeys.ManifestAsset);
        bundle.Unload(false);
        if (m is not null) mManifest = m;
        else Log.LogError("manifest bundle has no asset \"" + BundleKeys.ManifestAsset + "\"");
    }

    public void ReloadMainfest() => LoadManifest();

    public AssetBundleManifest? GetManifest() => mManifest;

    /// <summary>The manifest's dependency closure of a key; none while no manifest is loaded.</summary>
    private string[] DependenciesOf(string key)
    {
        if (mManifest is null) return Array.Empty<string>();
        var deps = mManifest.GetAllDependencies(key);
        foreach (var d in deps)
            if (!BundleKeys.IsSafe(d))
            {
                Log.LogError("manifest names an invalid bundle key {asset_path : " + key + ", depend : " + d + "}");
                return deps.Where(BundleKeys.IsSafe).ToArray();
            }
        return deps;
    }

    // ---- records ----

    public GameAsset? GetGameAsset(string assetPath)
    {
        foreach (var r in mGameAssetList) if (r.assetPath == assetPath) return r;
        return null;
    }

    public GameAsset PrepareGameAsset(string assetPath, string[]? depends)
    {
        var record = GetGameAsset(assetPath);
        if (record is null)
        {
            record = new GameAsset(assetPath);
            AddGameAsset(record);
        }
        record.StoreDepends(depends);
        record.refUseCnt++;
        return record;
    }

    public void AddGameAsset(GameAsset gameAsset) => mGameAssetList.Add(gameAsset);

    public void RemoveGameAsset(GameAsset gameAsset)
    {
        gameAsset.status = GameAssetStatus.Decrept;
        mGameAssetList.Remove(gameAsset);
    }

    /// <summary>The records in creation order (tests and diagnostics).</summary>
    public IReadOnlyList<GameAsset> GetAllGameAssets() => mGameAssetList.ToArray();

    // ---- opening ----

    /// <summary>The file of a key: the outer root's when it exists there now, else the inner root's.</summary>
    private static string? BundleFile(string key)
    {
        var outer = BundleKeys.FileUnder(Common.GetAssetsOutterPath(false, false), key);
        if (outer is not null && File.Exists(outer)) return outer;
        return BundleKeys.FileUnder(Common.GetAssetsInnerPath(false, false), key);
    }

    private static AssetBundle? OpenBundle(string key, out bool fileFound, out string? error)
    {
        fileFound = false;
        error = null;
        var path = BundleFile(key);
        if (path is null || !File.Exists(path)) return null;
        fileFound = true;
        return AssetBundle.LoadFromFile(path, out error);
    }

    // ---- synchronous loads ----

    public EngineObject? LoadAssetSyncAtPath(string assetPath, string assetName)
    {
        string key = BundleKeys.FromAssetPath(assetPath ?? "");
        if (!BundleKeys.IsSafe(key))
        {
            // refused before any record exists, so no count changes
            Log.LogError("invalid resource path {asset_path : " + assetPath + ", asset_name : " + assetName + "}");
            return null;
        }
        var deps = DependenciesOf(key);
        var record = PrepareGameAsset(key, deps);
        if (record.status == GameAssetStatus.Decrept) return null;
        if (record.status == GameAssetStatus.Init)
        {
            record.status = GameAssetStatus.Load;
            record.dependsReferenced = deps.Length > 0;
            foreach (var d in deps)
            {
                var dep = PrepareGameAsset(d, null);
                if (dep.status == GameAssetStatus.Init)
                {
                    dep.status = GameAssetStatus.Load;
                    LoadAssetSyncInBundle(d, null, null);
                }
                else if (dep.assetBundle is null && dep.status != GameAssetStatus.Decrept)
                {
                    // a queued opening is still under way: open it now, since the asset's own
                    // references are resolved against the open dependency bundles
                    LoadAssetSyncInBundle(d, null, null);
                }
            }
        }
        return LoadAssetSyncInBundle(key, assetName, deps);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "the dependency keys are part of the signature and not read")]
    internal EngineObject? LoadAssetSyncInBundle(string assetPath, string? assetName, string[]? depends)
    {
        var record = GetGameAsset(assetPath);
        if (record is null) return null;
        if (record.assetBundle is null)
        {
            var bundle = OpenBundle(assetPath, out bool found, out string? error);
            if (bundle is null)
            {
                // dropped like a last release, so the dependencies it referenced are given back
                Drop(record, null);
                string line = assetName is null
                    ? "missing resource {asset_path : " + assetPath + "}"
                    : "missing resource {asset_path : " + assetPath + ", asset_name : " + assetName + "}";
                Log.LogError(found && error is not null ? line + " (" + error + ")" : line);
                return null;
            }
            record.assetBundle = bundle;
            record.status = GameAssetStatus.Ready;
        }
        if (assetName is null) return null;

        var asset = FindInBundle(record.assetBundle, assetPath, assetName);
        if (asset is null)
        {
            // the load's reference stays on the record, as the preloads rely on
            Log.LogWarning("missing asset {asset_path : " + assetPath + ", asset_name : " + assetName + "}");
            if (IsPictureKey(assetPath)) return null;
        }
        record.AddAsset(assetName, asset);
        return asset;
    }

    private static bool IsPictureKey(string key) =>
        key.EndsWith(".png", StringComparison.Ordinal) || key.EndsWith(".bmp", StringComparison.Ordinal);

    private static EngineObject? FindInBundle(AssetBundle bundle, string key, string name)
    {
        if (IsPictureKey(key))
        {
            foreach (var a in bundle.LoadAllAssets())
                if (a is Sprite && a.Name == name) return a;
            return null;
        }
        return bundle.LoadAsset(name);
    }

    /// <summary>
    /// An asset of a bundle that is already open, for references inside templates and scenes;
    /// takes no reference (the load of the referencing asset holds its dependencies).
    /// </summary>
    public object? Resolve(string bundleKey, string assetName, Type expectedType)
    {
        string key = BundleKeys.FromAssetPath(bundleKey);
        if (!BundleKeys.IsSafe(key)) return null;
        var bundle = GetGameAsset(key)?.assetBundle ?? AssetBundle.FindLoaded(key);
        if (bundle is null) return null;
        if (!typeof(EngineObject).IsAssignableFrom(expectedType)) expectedType = typeof(EngineObject);
        return bundle.LoadAsset(assetName, expectedType);
    }

    /// <summary>
    /// Opens a scene bundle with its dependency bundles and builds the named scene, made active.
    /// The load's reference stays on the bundle, since the scene's objects use its dependencies.
    /// </summary>
    public Scene? LoadSceneSyncAtPath(string assetPath, string sceneName)
    {
        var asset = LoadAssetSyncAtPath(assetPath, Path.GetFileName(assetPath));
        var bundle = GetGameAsset(BundleKeys.FromAssetPath(assetPath))?.assetBundle;
        if (asset is null || bundle is null)
        {
            ReleaseLoadOf(assetPath, asset);
            return null;
        }
        var scene = BundleContent.LoadScene(bundle, sceneName, this);
        if (scene is null) UnloadAsset(asset);
        return scene;
    }

    // ---- instances ----

    public GameObject? CreateGameObject(EngineObject? assetObject)
    {
        if (assetObject is not GameObject template || !EngineObject.IsAlive(template)) return null;
        var instance = EngineObject.Instantiate(template);
        if (instance is null) return null;
        foreach (var r in mGameAssetList)
            if (r.ContainsAsset(template)) { r.refUseCnt++; break; }
        mGameObjectMap[instance] = template;
        return instance;
    }

    public GameObject? CreateGameObjectSync(string assetPath, string assetName)
    {
        var asset = LoadAssetSyncAtPath(assetPath, assetName);
        var instance = CreateGameObject(asset);
        if (asset is not null) UnloadAsset(asset);
        else ReleaseLoadOf(assetPath, null); // no asset to hand back, but the load still took its reference
        return instance;
    }

    public void DestroyGameObject(GameObject? gameObject)
    {
        if (gameObject is null || !mGameObjectMap.Remove(gameObject, out var asset)) return;
        EngineObject.Destroy(gameObject);
        UnloadAsset(asset);
    }

    // ---- release ----

    public void UnloadAsset(EngineObject? assetObject)
    {
        if (assetObject is null) return;
        foreach (var r in mGameAssetList)
            if (r.ContainsAsset(assetObject)) { Release(r, assetObject); return; }
    }

    /// <summary>Drops one reference; the last one unloads the bundle and the dependencies nobody else holds.</summary>
    private void Release(GameAsset record, EngineObject? asset)
    {
        if (record.refUseCnt > 1) { record.refUseCnt--; return; }
        Drop(record, asset);
    }

    /// <summary>
    /// Removes a record and gives back the references it held on its dependencies; a dependency
    /// losing its last reference is dropped the same way, and every dropped bundle is unloaded.
    /// </summary>
    private void Drop(GameAsset record, EngineObject? asset)
    {
        if (asset is not null) record.RemoveAsset(asset);
        if (!mGameAssetList.Contains(record)) { record.status = GameAssetStatus.Decrept; return; }
        var marked = new HashSet<GameAsset>(ReferenceEqualityComparer.Instance) { record };
        var work = new Queue<GameAsset>();
        work.Enqueue(record);
        while (work.Count > 0)
        {
            var dropped = work.Dequeue();
            if (!dropped.dependsReferenced || dropped.depends is null) continue;
            foreach (var d in dropped.depends)
                foreach (var r in mGameAssetList)
                {
                    if (r.assetPath != d || marked.Contains(r)) continue;
                    if (r.refUseCnt > 1) r.refUseCnt--;
                    else if (marked.Add(r)) work.Enqueue(r);
                }
        }
        for (int i = mGameAssetList.Count - 1; i >= 0; i--)
        {
            var r = mGameAssetList[i];
            if (!marked.Contains(r)) continue;
            // every dropped record reads Decrept, also one whose bundle is still being opened,
            // so a queued opening gives up instead of storing a bundle nobody can find
            r.status = GameAssetStatus.Decrept;
            if (r.assetBundle is not null)
            {
                r.assetBundle.Unload(true);
                r.assetBundle = null;
            }
            r.refUseCnt = 0;
            mGameAssetList.RemoveAt(i);
        }
    }

    public void CleanAllForGc()
    {
        foreach (var r in mGameAssetList)
        {
            if (r.assetBundle is not null)
            {
                r.assetBundle.Unload(true);
                r.assetBundle = null;
            }
            // queued loads still holding a record see it dropped and end
            r.status = GameAssetStatus.Decrept;
        }
        mGameAssetList.Clear();
        mGameObjectMap.Clear();
    }

    /// <summary>Instances made by <see cref="CreateGameObject(EngineObject?)"/> and not yet destroyed (tests and diagnostics).</summary>
    public int InstanceCount => mGameObjectMap.Count;

    // ---- Lua chunk source ----

    public string LoadLuaScript(string filePath, out string name)
    {
        name = "";
        if (IsDevelopmentScriptMode()) return LoadPlainScript(filePath, out name);

        string assetPath = Common.PathCombine(ScriptFolder, filePath);
        var asset = LoadAssetSyncAtPath(assetPath, Path.GetFileName(assetPath));
        if (asset is not TextAsset text)
        {
            ReleaseLoadOf(assetPath, asset);
            return "";
        }
        name = text.Name;
        string scrambled = text.Text;
        UnloadAsset(text);
        try { return GameUtils.DecryptText1(scrambled); }
        catch (FormatException)
        {
            Log.LogError("script asset is not valid base64 {asset_path : " + BundleKeys.FromAssetPath(assetPath) + "}");
            name = "";
            return "";
        }
    }

    string? IScriptSource.LoadLuaScript(string path, out string chunkName)
    {
        var text = LoadLuaScript(path, out chunkName);
        return text.Length == 0 ? null : text;
    }

    public byte[]? LuaAssetCustomLoader(ref string filePath)
    {
        string rel = filePath.Replace('.', '/');
        if (IsDevelopmentScriptMode()) return LoadPlainModule(rel);

        string assetPath = Common.PathCombine(ScriptFolder, rel + ".txt");
        var asset = LoadAssetSyncAtPath(assetPath, Path.GetFileName(assetPath));
        if (asset is not TextAsset text)
        {
            ReleaseLoadOf(assetPath, asset);
            return null;
        }
        var bytes = text.Bytes;
        UnloadAsset(text);
        try { return GameUtils.DecryptBytes1(bytes); }
        catch (FormatException)
        {
            Log.LogError("script asset is not valid base64 {asset_path : " + BundleKeys.FromAssetPath(assetPath) + "}");
            return null;
        }
    }

    /// <summary>The text of a text asset, read and given back at once so its bundle does not stay open; null when there is none.</summary>
    internal string? ReadText(string assetPath, string assetName)
    {
        var asset = LoadAssetSyncAtPath(assetPath, assetName);
        if (asset is not TextAsset text)
        {
            ReleaseLoadOf(assetPath, asset);
            return null;
        }
        string result = text.Text;
        UnloadAsset(text);
        return result;
    }

    /// <summary>
    /// Gives back the reference of a load that produced nothing the caller could release, so a
    /// script bundle never stays open after its read and a failed instance holds nothing.
    /// </summary>
    private void ReleaseLoadOf(string assetPath, EngineObject? asset)
    {
        var record = GetGameAsset(BundleKeys.FromAssetPath(assetPath));
        if (record is not null) Release(record, asset);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "both parameters are part of the signature and ignored")]
    internal bool IsLoadInEncrypts(string filePath, bool isNeedReplace) =>
        !Directory.Exists(Common.PathCombine(Common.GetAssetsInnerPath(false, false), "Scripts"));

    private bool IsDevelopmentScriptMode()
    {
        if (!EditorHost) return false;
        if (Directory.Exists(Common.GetAssetsOutterPath(false, false))) return false;
        return !IsLoadInEncrypts("", false);
    }

    private static string ScriptsFolder() =>
        Common.GetAssetsInnerPath(false, false).Contains("GameAssets", StringComparison.Ordinal) ? "Assets/GameAssets/Scripts" : "Assets/Scripts";

    private static string LoadPlainScript(string filePath, out string name)
    {
        name = Path.GetFileNameWithoutExtension(filePath);
        string folder = ScriptsFolder();
        string? path = BundleKeys.FileUnder(folder, filePath);
        if (path is null) return "";
        if (!File.Exists(path))
        {
            string lua = filePath.EndsWith("txt", StringComparison.Ordinal) ? filePath[..^3] + "lua"
                : filePath.EndsWith("lua", StringComparison.Ordinal) ? filePath : filePath + ".lua";
            path = BundleKeys.FileUnder(folder, lua);
        }
        try { return path is null ? "" : File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static byte[]? LoadPlainModule(string rel)
    {
        string folder = ScriptsFolder();
        string? path = BundleKeys.FileUnder(folder, rel + ".txt");
        if (path is null || !File.Exists(path)) path = BundleKeys.FileUnder(folder, rel + ".lua");
        try { return path is null || !File.Exists(path) ? null : File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public bool ExistFileWithAssetPath(string assetPath)
    {
        var path = BundleKeys.FileUnder(Common.GetAssetsInnerPath(false, false), assetPath ?? "");
        return path is not null && File.Exists(path);
    }
}
