using Engine;

namespace VornGameFrame;

/// <summary>
/// The priority load queue and the scene load. The tasks are run by the <see cref="ResourceBehaviour"/>
/// on the app driver object, one head task per frame.
/// </summary>
public partial class ResourceManager
{
    /// <summary>Called once when the manager becomes idle after a task ends or is cancelled.</summary>
    public delegate void LuaOnCheckDisconnect();

    private LoadSceneTask mLoadSceneTask = new();
    private LuaOnCheckDisconnect? mLuaCheckDisconnect;

    /// <summary>The queue, by ascending priority; a started task stays in it until it ends.</summary>
    public List<LoadTask> loadTaskList = new();

    public LoadSceneTask GetLoadSceneTask() => mLoadSceneTask;

    /// <summary>The component that runs the queue: on the app driver object, as the scene carries it.</summary>
    private static ResourceBehaviour? Runner()
    {
        GameObject? driver;
        try { driver = GameManager.GetInstance().GetGameObject(); }
        catch (InvalidOperationException) { driver = null; }
        var runner = driver is { IsDestroyed: false } ? driver.GetComponent<ResourceBehaviour>() : null;
        return runner is { IsDestroyed: false } ? runner : null;
    }

    public LoadTask LoadAsset(string assetPath, string? assetName, LoadTaskCallBack? func, int priority, object? args)
    {
        func ??= LoadTaskFinishCallBack;
        var task = new LoadTask(BundleKeys.FromAssetPath(assetPath ?? ""), assetName, func, priority, args);
        if (!BundleKeys.IsSafe(task.assetPath))
        {
            Log.LogError("invalid resource path {asset_path : " + assetPath + ", asset_name : " + assetName + "}");
            FailUnqueued(task);
            return task;
        }
        if (Runner() is null)
        {
            // nothing would ever run it: say so and end the task instead of leaving the caller waiting
            Log.LogError("no load queue runner on \"" + WuxManager.GAME_OBJECT + "\": load not run {asset_path : "
                + task.assetPath + ", asset_name : " + assetName + "}");
            FailUnqueued(task);
            return task;
        }
        AddLoadTask(task);
        return task;
    }

    private static void FailUnqueued(LoadTask task)
    {
        var cb = task.finishCallBackFunc;
        task.finishCallBackFunc = null;
        cb?.Invoke(null, task.args);
    }

    internal void AddLoadTask(LoadTask loadTask)
    {
        if (loadTaskList.Contains(loadTask)) return;
        loadTaskList.Add(loadTask);
        // a stable sort: equal priorities start in the order they were queued
        var sorted = loadTaskList.OrderBy(t => t.priority).ToList();
        loadTaskList.Clear();
        loadTaskList.AddRange(sorted);
    }

    /// <summary>Cancels a task, or ends it: it never calls back afterwards.</summary>
    public void RemoveLoadTask(LoadTask? loadTask)
    {
        if (loadTask is null) return;
        loadTask.finishCallBackFunc = null;
        if (!loadTaskList.Remove(loadTask)) return;
        if (mLuaCheckDisconnect is { } handler && !IsBusy())
        {
            handler();
            mLuaCheckDisconnect = null;
        }
    }

    public bool IsBusy() => mLoadSceneTask.status != LoadSceneTask.TaskStatus.Finished || loadTaskList.Count > 0;

    public void RegistLuaDisconnectHandle(LuaOnCheckDisconnect? handle) => mLuaCheckDisconnect = handle;

    public void LoadTaskFinishCallBack(EngineObject? assetObj, object? args) { }

    /// <summary>Queued instance creation at priority 0; the instance holds the only reference.</summary>
    public void CreateGameObject(string assetPath, string assetName, CreateGameObjectCallBack? func)
    {
        LoadAsset(assetPath, assetName, (asset, _) =>
        {
            GameObject? instance = null;
            if (asset is not null)
            {
                instance = CreateGameObject(asset);
                UnloadAsset(asset);
            }
            func?.Invoke(instance);
        }, 0, null);
    }

    public void LoadScene(string scenePath, string sceneName, LoadSceneProgressCallBack? func)
    {
        if (mLoadSceneTask.status != LoadSceneTask.TaskStatus.Finished) return;
        mLoadSceneTask.sceneName = sceneName;
        mLoadSceneTask.scenePath = BundleKeys.FromAssetPath(scenePath ?? "");
        mLoadSceneTask.progressCallBack = func;
        mLoadSceneTask.status = LoadSceneTask.TaskStatus.Start;
        if (Runner() is { } runner)
        {
            runner.StartLoadSceneTask(mLoadSceneTask);
            return;
        }
        // left at Start the task would block every later scene load and keep the manager busy
        Log.LogError("no load queue runner on \"" + WuxManager.GAME_OBJECT + "\": scene not loaded {scene_path : "
            + mLoadSceneTask.scenePath + ", scene_name : " + sceneName + "}");
        mLoadSceneTask.status = LoadSceneTask.TaskStatus.Finished;
    }

    /// <summary>
    /// Unloads a scene that a newly loaded one replaces. Instances made by the manager that live in it
    /// are destroyed with it, so their references are given back here; otherwise their bundles would
    /// stay open for good and the instance map would keep dead objects.
    /// </summary>
    internal void UnloadReplacedScene(SceneSet scenes, Scene scene)
    {
        var inScene = mGameObjectMap.Where(p => !p.Key.IsDestroyed && p.Key.Scene == scene).ToArray();
        scenes.Unload(scene);
        // a script of the scene may have given its instances back itself while the scene went
        foreach (var (instance, asset) in inScene)
            if (mGameObjectMap.Remove(instance)) UnloadAsset(asset);
    }

    /// <summary>Whether a record is still the one the manager lists for its key.</summary>
    internal bool IsListed(GameAsset record) =>
        record.status != GameAssetStatus.Decrept && mGameAssetList.Contains(record);

    internal string[] QueueDependenciesOf(string key) => DependenciesOf(key);

    /// <summary>The bundle file of a key, outer root first; null for a key that names no safe path.</summary>
    internal static string? QueueBundleFile(string key) => BundleKeys.IsSafe(key) ? BundleFile(key) : null;
}
