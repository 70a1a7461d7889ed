using System.Collections;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Runs the resource manager's load queue and scene load as routines. Sits on the app driver
/// object; starts at most one head task per frame, so tasks run one after another by priority.
/// </summary>
public class ResourceBehaviour : MonoBehaviour
{
    public ResourceManager? resManager;

    private static LogManager Log => LogManager.GetInstance();

    protected override void Start() => resManager = ResourceManager.GetInstance();

    protected override void Update()
    {
        if (resManager is null || resManager.loadTaskList.Count == 0) return;
        var head = resManager.loadTaskList[0];
        if (!head.isLoad) StartCoroutine(ExecuteLoadTask(head));
    }

    protected override void OnDestroy() => StopAllCoroutines();

    public void StartLoadSceneTask(LoadSceneTask loadSceneTask)
    {
        if (loadSceneTask.status == LoadSceneTask.TaskStatus.Start) StartCoroutine(ExecuteLoadSceneTask(loadSceneTask));
    }

    private ResourceManager Manager => resManager ??= ResourceManager.GetInstance();

    // Each step runs as its own routine and is waited on, so a task ends at the earliest on the
    // frame after the one in which it delivered.
    public IEnumerator ExecuteLoadTask(LoadTask loadTask)
    {
        var rm = Manager;
        loadTask.isLoad = true;
        string key = loadTask.assetPath;
        var deps = rm.QueueDependenciesOf(key);
        var record = rm.PrepareGameAsset(key, deps);
        while (record.assetBundle is null)
        {
            if (record.status == GameAssetStatus.Decrept)
            {
                Deliver(loadTask, null);
                rm.RemoveLoadTask(loadTask);
                yield break;
            }
            if (record.status == GameAssetStatus.Init)
            {
                record.status = GameAssetStatus.Ready;
                // the references taken on the dependencies go back with the record's last one
                record.dependsReferenced = deps.Length > 0;
                foreach (var d in deps)
                {
                    var dep = rm.PrepareGameAsset(d, null);
                    while (dep.assetBundle is null && dep.status != GameAssetStatus.Decrept)
                    {
                        if (dep.status == GameAssetStatus.Init)
                        {
                            dep.status = GameAssetStatus.Ready;
                            yield return StartCoroutine(LoadGameAsset(dep, loadTask.args, null, null));
                            break;
                        }
                        yield return null;
                    }
                }
                yield return StartCoroutine(LoadGameAsset(record, loadTask.args, loadTask.assetName, loadTask));
                rm.RemoveLoadTask(loadTask);
                yield break;
            }
            // another load is opening the bundle
            yield return null;
        }
        yield return StartCoroutine(LoadGameAsset(record, loadTask.args, loadTask.assetName, loadTask));
        rm.RemoveLoadTask(loadTask);
    }

    /// <summary>Opens one bundle if needed and loads one asset from it (for scripts: by key).</summary>
    public IEnumerator LoadGameAsset(string assetPath, object? args, string? assetName, LoadTaskCallBack? finishCallBackFunc)
    {
        var record = Manager.GetGameAsset(assetPath);
        if (record is null)
        {
            Log.LogError("资源不存在:" + assetPath + (assetName is null ? "" : "," + assetName));
            if (assetName is not null) finishCallBackFunc?.Invoke(null, args);
            yield break;
        }
        var task = new LoadTask(assetPath, assetName, finishCallBackFunc, 0, args);
        yield return LoadGameAsset(record, args, assetName, assetName is null ? null : task);
    }

    // The task is read for its callback at the moment of delivery, so a task cancelled meanwhile
    // delivers nothing. Failures hand back the caller's argument, so the caller knows which request failed.
    private IEnumerator LoadGameAsset(GameAsset record, object? args, string? assetName, LoadTask? task)
    {
        var rm = Manager;
        string key = record.assetPath;
        if (record.assetBundle is null)
        {
            var file = ResourceManager.QueueBundleFile(key);
            AssetBundle? bundle = null;
            if (file is not null && File.Exists(file))
            {
                var req = AssetBundle.LoadFromFileAsync(file);
                yield return req;
                bundle = req.AssetBundle;
            }
            if (!rm.IsListed(record))
            {
                // dropped while the file was read (released as a dependency, or cleaned): nobody
                // could find the bundle on it any more, so it is closed again
                if (bundle is not null && !ReferenceEquals(bundle, record.assetBundle)) bundle.Unload(true);
                if (assetName is not null) Deliver(task, null, args);
                yield break;
            }
            if (bundle is null && record.assetBundle is null)
            {
                rm.RemoveGameAsset(record);
                Log.LogError("资源不存在:" + key + (assetName is null ? "" : "," + assetName));
                if (assetName is not null) Deliver(task, null, args);
                yield break;
            }
            if (record.assetBundle is null)
            {
                record.assetBundle = bundle;
                record.status = GameAssetStatus.Ready;
            }
            else if (bundle is not null && !ReferenceEquals(bundle, record.assetBundle))
            {
                bundle.Unload(false); // a synchronous load opened it meanwhile
            }
        }
        if (assetName is null) yield break;

        if (!record.ContainsAsset(assetName))
        {
            var open = record.assetBundle!;
            bool picture = key.EndsWith(".png", StringComparison.Ordinal) || key.EndsWith(".bmp", StringComparison.Ordinal);
            var req = picture ? open.LoadAllAssetsAsync() : open.LoadAssetAsync(assetName);
            yield return req;
            if (!rm.IsListed(record))
            {
                Deliver(task, null, args);
                yield break;
            }
            if (picture)
            {
                var sprite = req.AllAssets.FirstOrDefault(a => a is Sprite && a.Name == assetName);
                if (sprite is not null) record.AddAsset(assetName, sprite);
            }
            else if (req.Asset is not null)
            {
                record.AddAsset(assetName, req.Asset);
            }
        }
        var asset = record.GetAsset(assetName);
        if (asset is null) Log.LogError("资源不存在:" + key + "," + assetName);
        Deliver(task, asset, args);
    }

    private void Deliver(LoadTask? task, EngineObject? asset) => Deliver(task, asset, task?.args);

    private void Deliver(LoadTask? task, EngineObject? asset, object? args)
    {
        var cb = task?.finishCallBackFunc;
        if (cb is null)
        {
            // a queued task cancelled after it started: nobody takes the asset, so the reference
            // its start took is given back (a streamed cell left while loading leaks nothing)
            if (task is { isLoad: true } && asset is not null) Manager.UnloadAsset(asset);
            return;
        }
        try { cb(asset, args); }
        catch (Exception e) { Log.LogError("load callback failed {asset_path : " + task!.assetPath + "}: " + e.Message); }
    }

    public IEnumerator ExecuteLoadSceneTask(LoadSceneTask sceneTask)
    {
        sceneTask.status = LoadSceneTask.TaskStatus.Loading;
        var file = ResourceManager.QueueBundleFile(sceneTask.scenePath);
        AssetBundle? bundle = null;
        if (file is not null && File.Exists(file))
        {
            var open = AssetBundle.LoadFromFileAsync(file);
            yield return open;
            bundle = open.AssetBundle;
        }
        if (bundle is null)
        {
            // the progress callback cannot tell a failure, so the log does
            Log.LogError("scene bundle not found {scene_path : " + sceneTask.scenePath + ", scene_name : " + sceneTask.sceneName + "}");
            sceneTask.status = LoadSceneTask.TaskStatus.Finished;
            yield break;
        }

        var scenes = Context.Scenes;
        var previous = scenes.Scenes.ToArray();
        var load = BundleContent.LoadSceneAsync(bundle, sceneTask.sceneName, Manager);
        while (!load.IsDone)
        {
            Progress(sceneTask, false, load.Progress);
            yield return null;
        }
        if (load.Scene is { } scene)
        {
            // the new scene replaces the ones before it; objects kept across loads live on
            foreach (var s in previous) if (s != scene) Manager.UnloadReplacedScene(scenes, s);
            Progress(sceneTask, true, 1f);
        }
        else
        {
            Log.LogError("scene not loaded {scene_path : " + sceneTask.scenePath + ", scene_name : " + sceneTask.sceneName + "}");
        }
        bundle.Unload(true);
        sceneTask.status = LoadSceneTask.TaskStatus.Finished;
    }

    private static void Progress(LoadSceneTask task, bool finished, float progress)
    {
        var cb = task.progressCallBack;
        if (cb is null) return;
        try { cb(finished, progress); }
        catch (Exception e) { Log.LogError("scene progress callback failed {scene_path : " + task.scenePath + "}: " + e.Message); }
    }
}
