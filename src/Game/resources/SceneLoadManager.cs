/*
 * Keeps two lists of scene cell objects, one active and one hidden, and passes the loading and
 * unloading to each object's CellNodeLoader. Distance culling moves the farther cells from the
 * active list to the hidden one, and the reset loads them again and moves them back. Preloading
 * marks a cell and its low-detail sibling and lists both, and ending the preload uses that mark to
 * decide what to unload. The lists are public and unsynchronised, so a loop whose calls may change
 * the active list runs over a copy.
 */
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The scene cells now active and those hidden by distance culling, for the scripts; culling
/// around a position, synchronous loads, preloads and the high-speed mode in which only
/// low-detail cells load and every removal is due at once.
/// </summary>
public sealed class SceneLoadManager : Singleton<SceneLoadManager>
{
    public List<GameObject> m_CurSceneLoadList = new();
    public List<GameObject> m_RemoveSceneLoadList = new();

    public bool EnableLoadHighCellNode { get; set; } = true;
    public bool EnableForceRemoveNode { get; set; }

    /// <summary>Frames the in-game procedure has ticked; the tick itself has no work.</summary>
    public int UpdateCount { get; private set; }

    public void AddSceneLoad(GameObject? _gameObject)
    {
        if (_gameObject is not null && !m_CurSceneLoadList.Contains(_gameObject)) m_CurSceneLoadList.Add(_gameObject);
    }

    public void RemoveSceneLoad(GameObject? _gameObject)
    {
        if (_gameObject is null) return;
        // The hidden list is searched only when the active list had no entry, so one call takes
        // out at most one.
        if (!m_CurSceneLoadList.Remove(_gameObject)) m_RemoveSceneLoadList.Remove(_gameObject);
    }

    public bool ContainsSceneLoad(GameObject? _gameObject) =>
        _gameObject is not null && (m_CurSceneLoadList.Contains(_gameObject) || m_RemoveSceneLoadList.Contains(_gameObject));

    /// <summary>
    /// Keeps the hideCount nearest cells and hides the rest. With distances 5, 2 and 9 and
    /// hideCount 1 the order is 2, 5, 9, so the cells at 5 and 9 go. A negative count acts as 0.
    /// </summary>
    public void HideRoleNotSeeSceneLoad(Vector3 rolePosition, int hideCount)
    {
        // insertion by distance: each cell goes before the first farther one, so ties keep their order
        var order = new List<GameObject>(m_CurSceneLoadList.Count);
        var dist = new List<float>(m_CurSceneLoadList.Count);
        foreach (var cell in m_CurSceneLoadList)
        {
            float d = Vector3.Distance(cell.Transform.Position, rolePosition);
            int at = dist.FindIndex(x => x > d);
            // FindIndex gives -1 when no stored distance is greater, so the cell goes to the end.
            if (at < 0) at = dist.Count;
            order.Insert(at, cell);
            dist.Insert(at, d);
        }
        for (int i = Math.Max(0, hideCount); i < order.Count; i++)
        {
            // Big-area cells and objects without a loader stay active, yet they still use up a
            // place in the count.
            if (order[i].GetComponent<CellNodeLoader>() is not { isBigArea: false } cell) continue;
            cell.RemoveNode(true);
            m_CurSceneLoadList.Remove(order[i]);
            m_RemoveSceneLoadList.Add(order[i]);
        }
    }

    public void ResetRoleNotSeeSceneLoad()
    {
        var camera = GameManager.GetInstanceNotCreate()?.GetMainCamera();
        foreach (var go in m_RemoveSceneLoadList)
        {
            if (go.GetComponent<CellNodeLoader>() is not { } cell) continue;
            // Without a main camera each cell is loaded as if at distance 0.
            float d = camera is null ? 0f : Vector3.Distance(go.Transform.Position, camera.Transform.Position);
            cell.load(d, true);
            m_CurSceneLoadList.Add(go);
        }
        m_RemoveSceneLoadList.Clear();
    }

    /// <summary>
    /// Lets every active cell go. Their low-detail siblings are let go too: an exit would load
    /// them again, and nothing would then track them.
    /// </summary>
    public void ClearAllSceneLoad()
    {
        foreach (var go in m_CurSceneLoadList.ToArray())
        {
            if (go.GetComponent<CellNodeLoader>() is not { } cell) continue;
            cell.OnExitLoad();
            cell.FindLow()?.GetComponent<CellNodeLoader>()?.RemoveNode(false);
        }
        m_CurSceneLoadList.Clear();
        // Hidden cells get no exit call here, as their nodes were already removed when they were
        // hidden.
        m_RemoveSceneLoadList.Clear();
    }

    public void SyncLoadScenCellNode(GameObject? _gameObject)
    {
        if (_gameObject?.GetComponent<CellNodeLoader>() is not { } cell) return;
        cell.loadSync();
        // This mark lets RemovePreLoadSceneCellNode unload the cell later if it has not been
        // entered.
        cell.IsPreLoad = true;
        AddSceneLoad(_gameObject);
    }

    public void PreLoadSceneCellNode(GameObject? _gameObject)
    {
        if (_gameObject is null) return;
        if (_gameObject.GetComponent<CellNodeLoader>() is { } cell)
        {
            if (cell.FindLow() is { } low)
            {
                var lowCell = low.GetComponent<CellNodeLoader>();
                lowCell?.OnEnterLoad(true);
                if (lowCell is not null) lowCell.IsPreLoad = true;
                AddSceneLoad(low);
            }
            cell.OnEnterLoad(true);
            cell.IsPreLoad = true;
        }
        AddSceneLoad(_gameObject);
    }

    public void RemovePreLoadSceneCellNode(GameObject? _gameObject)
    {
        if (_gameObject is null) return;
        var cell = _gameObject.GetComponent<CellNodeLoader>();
        if (cell is not null)
        {
            EndPreLoad(cell);
            if (cell.FindLow() is { } low)
            {
                if (low.GetComponent<CellNodeLoader>() is { } lowCell) EndPreLoad(lowCell);
                RemoveSceneLoad(low);
            }
        }
        // An entered cell stays listed; an object without a loader also matches this pattern and
        // is removed.
        if (cell is not { IsIn: true }) RemoveSceneLoad(_gameObject);
    }

    public void BeginHighSpeedMoveState(bool isOpen)
    {
        // Both flags change before the loop, so anything OnEnterLoad runs already sees the new
        // mode.
        EnableLoadHighCellNode = !isOpen;
        EnableForceRemoveNode = isOpen;
        foreach (var go in m_CurSceneLoadList.ToArray())
            go.GetComponent<CellNodeLoader>()?.OnEnterLoad(false);
    }

    public void Update() => UpdateCount++;

    private static void EndPreLoad(CellNodeLoader cell)
    {
        // The mark must be read before it is cleared below; an entered cell keeps its node and
        // loses only the mark.
        if (!cell.IsIn && cell.IsPreLoad) cell.RemoveNode(false);
        cell.IsPreLoad = false;
    }
}
