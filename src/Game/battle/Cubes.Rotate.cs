using Engine;

namespace VornGameFrame;

// Quarter turns of the whole board and the border edge armour that gates them. The armour, its
// check and the gauges are built (the set-up and the turn loop use them); the drag turn itself
// raises until it is.
public partial class Cubes
{
    /// <summary>The armour of a locked border: a Front-only board never turns.</summary>
    public const float LockedEdge = -32768f;

    public void ROT_MOUSE_UP() => throw new NotImplementedException();

    public void CUBE_ROTATE(int rot) => throw new NotImplementedException();

    /// <summary>The armour of every border cell of all six sides.</summary>
    public void EDGE_INJECT(int edge)
    {
        foreach (var (sd, id) in BorderCells()) EDGE_INJECT(sd, id, edge);
    }

    public void EDGE_INJECT(int sd, int id, int edge)
    {
        var cell = myCubes![sd, id];
        cell.edge = edge;
        cell.edgeMax = edge;
    }

    public void EDGE_RUMTIME_INIT()
    {
        myEdgeRuntime = new EDGEPER[6, cbFace];
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++) myEdgeRuntime[sd, id] = new EDGEPER();
    }

    /// <summary>Saves every cell's armour, so a refill of the board can give it back.</summary>
    public void EDGE_BACKUP()
    {
        foreach (var (cell, saved) in SavedEdges())
        {
            saved.edgeCurrent = cell.edge;
            saved.edgeMax = cell.edgeMax;
        }
    }

    public void EDGE_REINJECT()
    {
        foreach (var (cell, saved) in SavedEdges())
        {
            cell.edge = saved.edgeCurrent;
            cell.edgeMax = saved.edgeMax;
        }
    }

    /// <summary>
    /// A side whose border is broken (its armour sums to exactly 0) joins the play, and a broken
    /// Front border permits turns across it. Sides are never taken out again; Front always plays.
    /// </summary>
    public void EDGE_CHECK()
    {
        var permits = cbRotateAvailable!;
        Array.Fill(permits, false);
        if (myEdgeisLocked) return;
        var cubes = myCubes!;
        int w = cbWd;
        for (int sd = 0; sd < 6; sd++)
            for (int border = 0; border < 4; border++)
            {
                float sum = 0f;
                for (int k = 0; k < w; k++) sum += cubes[sd, BorderId(border, k, w)].edge;
                if (sum != 0f) continue;
                cbSideActive[sd] = true;
                if (sd == 0) permits[border] = true;
            }
        cbSideActive[0] = true;
    }

    /// <summary>Locks every border for good: the armour and its saved copy at the locked value, and only Front's bodies shown.</summary>
    public void EDGE_ROTATE_LOCK()
    {
        foreach (var (sd, id) in BorderCells())
        {
            var cell = myCubes![sd, id];
            cell.edge = cell.edgeMax = LockedEdge;
            if (myEdgeRuntime?[sd, id] is { } saved) saved.edgeCurrent = saved.edgeMax = LockedEdge;
        }
        myEdgeisLocked = true;
        CUBE_FRONTONLY();
    }

    public void EDGE_ROTATE_UNLOCK() => myEdgeisLocked = false;

    /// <summary>One armour gauge per Front cell at its rest position, drawn for the main camera.</summary>
    public void EDGE_INIT()
    {
        EDGE_DESTORY();
        var edgeRoot = new GameObject("EdgeRoot");
        EdgeRoot = edgeRoot;
        if (myEdgePer is not { } prefab) return;
        for (int a = 0; a < cbFace; a++)
        {
            var gauge = FrontCopy(prefab, a, edgeRoot.Transform);
            gauge.Name = "Edge" + a.ToString(Inv);
            myEdgeImages![a] = gauge.Transform.ChildCount > 0 ? gauge.Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
            if (gauge.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = MyCamera;
            gauge.SetActive(true);
            myEdges![a] = gauge;
        }
    }

    public void EDGE_DESTORY()
    {
        if (Alive(EdgeRoot)) EngineObject.Destroy(EdgeRoot);
        EdgeRoot = null;
        for (int a = 0; a < cbFace; a++)
        {
            if (myEdges is { } edges && a < edges.Length) edges[a] = null;
            if (myEdgeImages is { } images && a < images.Length) images[a] = null;
        }
    }

    public void EDGE_HIDE()
    {
        if (myEdges is not { } edges) return;
        for (int a = 0; a < cbFace && a < edges.Length; a++) edges[a]?.SetActive(false);
    }

    /// <summary>While Front cell i lies on the border, the gauges of every Front border cell that has armour.</summary>
    public void EDGE_SHOW(int i, string inColor = "")
    {
        EDGE_HIDE();
        if (myEdgeisLocked || !IsBorder(i)) return;
        var front = myCubes!;
        for (int j = 0; j < cbFace; j++)
            if (IsBorder(j) && front[0, j].edgeMax != 0f) ShowGauge(j);
    }

    /// <summary>The gauges of one Front border (0 top, 1 bottom, 2 left, 3 right) whose armour is not broken.</summary>
    public void EDGE_SHOW_ON_ROTATE(int dir)
    {
        if (myEdgeisLocked || dir is < 0 or > 3) return;
        for (int k = 0; k < cbWd; k++)
        {
            int id = BorderId(dir, k, cbWd);
            if (myCubes![0, id].edge != 0f) ShowGauge(id);
        }
    }

    // ---- helpers ----

    /// <summary>The k-th cell of a border: 0 top row, 1 bottom row, 2 left column, 3 right column.</summary>
    private static int BorderId(int border, int k, int w) => border switch
    {
        0 => k,
        1 => w * (w - 1) + k,
        2 => k * w,
        _ => k * w + w - 1,
    };

    private IEnumerable<(int Side, int Id)> BorderCells()
    {
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
                if (IsBorder(id)) yield return (sd, id);
    }

    private IEnumerable<(CUBE Cell, EDGEPER Saved)> SavedEdges()
    {
        if (myCubes is not { } cubes || myEdgeRuntime is not { } saved) yield break;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++) yield return (cubes[sd, id], saved[sd, id]);
    }

    private void ShowGauge(int id)
    {
        if (myEdges?[id] is not { } gauge) return;
        gauge.SetActive(true);
        var cell = myCubes![0, id];
        if (myEdgeImages?[id] is { } image) image.FillAmount = cell.edgeMax != 0f ? cell.edge / cell.edgeMax : 0f;
    }
}
