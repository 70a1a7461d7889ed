using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// One scene cell: a trigger box that, while the player is inside it, streams up to six object
/// templates through the load queue and places them under the cell, and removes them again a
/// while after the player has left. A sibling named like the cell plus "_LOD001" is its
/// low-detail stand-in, shown while the cell's own templates are absent.
/// </summary>
public class CellNodeLoader : MonoBehaviour
{
    public const int COUNT = 6;
    public const string LowSuffix = "_LOD001";
    private const string PlayerTag = "Player";

    /// <summary>Slot loads queued by all cells that have neither delivered nor been cancelled.</summary>
    public static int loadCount;

    public BoxCollider? boxCollider;
    public string[] nodeFiles = new string[COUNT];
    public string[] guids = new string[COUNT];
    public float removeDelay = 2f;
    public bool createInParent;
    public bool isCar;
    public bool isBigArea;
    public GameObject?[] gs = new GameObject?[COUNT];
    public bool isWillRemove;
    public bool isRemoveOver;
    public bool isWillRemoveLow;
    public float curTime;
    public LoadTask?[] task = new LoadTask?[COUNT];
    public bool[] inTaskCallBack = new bool[COUNT];
    [NonSerialized] private int _playersInside;

    public GameObject?[] gameObjects { get => gs; set => gs = value; }
    public bool IsIn { get; set; }
    public bool IsPreLoad { get; set; }

    private static SceneLoadManager Manager => SceneLoadManager.GetInstance();
    private static ResourceManager Resources => ResourceManager.GetInstance();
    private float Now => Context.Time.TimeSinceStart;

    protected override void Start()
    {
        IsIn = false;
        IsPreLoad = false;
        boxCollider = GetComponent<BoxCollider>();
        if (boxCollider is not null) boxCollider.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag)) return;
        _playersInside++;
        IsIn = true;
        OnEnterLoad(false);
        Manager.AddSceneLoad(GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (gameObjects is null || !other.GameObject.CompareTag(PlayerTag)) return;
        // the player is out once no player object is left inside: while a scene is replaced, the
        // old scene's player leaves after the new one has come in
        _playersInside = Math.Max(0, _playersInside - 1);
        if (_playersInside > 0) return;
        IsIn = false;
        if (IsPreLoad) return;
        OnExitLoad();
        Manager.RemoveSceneLoad(GameObject);
    }

    protected override void Update()
    {
        if (isWillRemoveLow && IsLoadFinish())
        {
            isWillRemoveLow = false;
            FindLow()?.GetComponent<CellNodeLoader>()?.RemoveNode(false);
        }
        if (isWillRemove && Now - curTime > removeDelay)
        {
            isWillRemove = false;
            isRemoveOver = true;
            ReleaseSlots();
        }
    }

    /// <summary>
    /// The cell goes: every slot load is cancelled (started or not, so none delivers here later)
    /// and every instance is handed back to the resource manager, so no reference is left behind.
    /// </summary>
    protected override void OnDestroy()
    {
        ReleaseSlots();
        SceneLoadManager.GetInstanceNotCreate()?.RemoveSceneLoad(GameObject);
    }

    public GameObject? FindLow() => Sibling(GameObject.Name + LowSuffix);

    internal GameObject? FindHigh()
    {
        var name = GameObject.Name;
        return name.EndsWith(LowSuffix, StringComparison.Ordinal) ? Sibling(name[..^LowSuffix.Length]) : null;
    }

    public void OnEnterLoad(bool isFirst)
    {
        float dist = DistanceTo(GameManagerCamera());
        if (FindLow() is not null)
        {
            if (!Manager.EnableLoadHighCellNode) return;
            isWillRemoveLow = true;
        }
        else
        {
            var high = FindHigh();
            if (high is not null && Manager.ContainsSceneLoad(high) && high.GetComponent<CellNodeLoader>() is { } highCell)
            {
                // a low-detail cell does not load while its high-detail cell is active
                if (highCell.IsLoadFinish()) RemoveNode(false);
                else highCell.isWillRemoveLow = true;
                return;
            }
        }
        load(isFirst ? 0f : dist, true);
    }

    public void OnExitLoad()
    {
        RemoveNode(false);
        if (FindLow()?.GetComponent<CellNodeLoader>() is { } low)
            low.load(low.DistanceTo(Context.Rendering.MainCamera?.GameObject), true);
    }

    public void load(float dis, bool canChangeWillRemove)
    {
        if ((isWillRemove || isRemoveOver) && !canChangeWillRemove) return;
        isWillRemove = false;
        isRemoveOver = false;
        for (int i = 0; i < COUNT; i++)
        {
            if (i >= nodeFiles.Length || gs[i] is not null || string.IsNullOrEmpty(nodeFiles[i]) || task[i] is not null) continue;
            loadCount++;
            inTaskCallBack[i] = true;
            float weight = isCar ? 1000f : i >= 3 ? 100f : 10f;
            int priority = (int)(weight * dis + i);
            var queued = Resources.LoadAsset(nodeFiles[i], AssetName(nodeFiles[i]), OnSlotLoaded, priority, i);
            // a load that failed at once has already delivered and must not stay pending
            if (queued.finishCallBackFunc is not null) task[i] = queued;
        }
    }

    public void loadSync()
    {
        for (int i = 0; i < COUNT; i++)
        {
            if (i >= nodeFiles.Length || i >= gs.Length || gs[i] is not null || string.IsNullOrEmpty(nodeFiles[i])) continue;
            var asset = Resources.LoadAssetSyncAtPath(nodeFiles[i], AssetName(nodeFiles[i]));
            if (asset is null) continue;
            var instance = Resources.CreateGameObject(asset);
            Resources.UnloadAsset(asset);
            if (instance is not null) Place(i, instance);
        }
    }

    public void UpdateLoad()
    {
        CancelUnstarted();
        load(DistanceTo(GameManagerCamera()), false);
    }

    public bool IsLoadFinish()
    {
        bool any = false;
        for (int i = 0; i < COUNT; i++)
        {
            if (task[i] is not null || inTaskCallBack[i]) return false;
            any |= gs[i] is not null;
        }
        return any;
    }

    public void RemoveNode(bool force)
    {
        isWillRemove = true;
        isWillRemoveLow = false;
        curTime = Now;
        if (force || Manager.EnableForceRemoveNode) curTime = Now - removeDelay;
    }

    public void RemoveNodeImmediate() => ReleaseSlots();

    // ---- helpers ----

    private void OnSlotLoaded(EngineObject? asset, object? arg)
    {
        loadCount--;
        if (arg is not int i || i < 0 || i >= COUNT) return;
        task[i] = null;
        // a cell destroyed while its load ran hands the asset straight back
        if (IsDestroyed || GameObject.IsDestroyed)
        {
            inTaskCallBack[i] = false;
            if (asset is not null) Resources.UnloadAsset(asset);
            return;
        }
        var instance = asset is null ? null : Resources.CreateGameObject(asset);
        if (asset is not null) Resources.UnloadAsset(asset);
        if (instance is null)
        {
            // missing (or not a template): the stand-in comes back and this slot stays pending
            FindLow()?.GetComponent<CellNodeLoader>()?.OnEnterLoad(true);
            return;
        }
        Place(i, instance);
        inTaskCallBack[i] = false;
    }

    private void Place(int i, GameObject instance)
    {
        gs[i] = instance;
        if (createInParent)
        {
            instance.Transform.SetParent(Transform.Parent, false);
            instance.Transform.LocalPosition = Transform.LocalPosition;
        }
        else
        {
            instance.Transform.SetParent(Transform, false);
        }
    }

    private void CancelUnstarted()
    {
        for (int i = 0; i < COUNT; i++)
        {
            if (task[i] is not { isLoad: false } t) continue;
            Resources.RemoveLoadTask(t);
            task[i] = null;
            loadCount--;
        }
    }

    private void ReleaseSlots()
    {
        for (int i = 0; i < COUNT; i++)
        {
            if (task[i] is { } t)
            {
                Resources.RemoveLoadTask(t);
                task[i] = null;
                loadCount--;
            }
            // nothing is pending any more, so the slot may load again on the next entry
            inTaskCallBack[i] = false;
            if (gs[i] is { } instance)
            {
                Resources.DestroyGameObject(instance);
                gs[i] = null;
            }
        }
    }

    private GameObject? Sibling(string name) => Transform.Parent?.Find(name)?.GameObject;

    private static GameObject? GameManagerCamera() => GameManager.GetInstanceNotCreate()?.GetMainCamera();

    private float DistanceTo(GameObject? camera) =>
        camera is null || camera.IsDestroyed ? 0f : Vector3.Distance(Transform.Position, camera.Transform.Position);

    private static string AssetName(string path) => Path.GetFileNameWithoutExtension(path);
}
