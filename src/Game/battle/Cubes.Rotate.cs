using System.Numerics;
using Engine;

namespace VornGameFrame;

// Quarter turns of the whole board and the border edge armour that gates them: the drag followed
// on every fixed step, the finishing or turning-back animation, the logical turn that re-indexes
// the six sides, the armour with its check, and the gauges that show it.
public partial class Cubes
{
    /// <summary>The armour of a locked border: a Front-only board never turns.</summary>
    public const float LockedEdge = -32768f;

    /// <summary>A drag ends by itself once turned this far.</summary>
    public const float AutoReleaseAngle = 75f;

    /// <summary>A released turn is finished when less than this is left to 90° (it went past 20°), else turned back.</summary>
    public const float FinishUnder = 70f;

    /// <summary>A drag toward an unbroken border stops once past this.</summary>
    public const float BlockedDragAngle = 0.5f;

    /// <summary>The axis input of one fixed step is held to ±this.</summary>
    public const float MaxDragInput = 2f;

    /// <summary>
    /// The six side copies of each turn direction, in order: source side, target side and index
    /// map (k0 same cell, k1 (c, w−1−r), k2 (w−1−c, r), k3 (w−1−r, w−1−c) for target (r, c)).
    /// </summary>
    private static readonly (int From, int To, int Map)[][] TurnCopies =
    {
        // 0: +90° about the right axis, Front goes to Top
        [(0, 4, 0), (5, 0, 0), (2, 5, 3), (4, 2, 3), (3, 3, 1), (1, 1, 2)],
        // 1: −90° about the right axis, Front goes to Down
        [(0, 5, 0), (5, 2, 3), (2, 4, 3), (4, 0, 0), (3, 3, 2), (1, 1, 1)],
        // 2: +90° about the up axis, Front goes to Left
        [(0, 3, 0), (3, 2, 0), (2, 1, 0), (1, 0, 0), (5, 5, 1), (4, 4, 2)],
        // 3: −90° about the up axis, Front goes to Right
        [(0, 1, 0), (1, 2, 0), (2, 3, 0), (3, 0, 0), (5, 5, 2), (4, 4, 1)],
    };

    // ---- the fixed step ----

    protected override void FixedUpdate()
    {
        if (rotMouseDown && !myEdgeisLocked && myCubes is not null)
        {
            ResetAllAlpha();
            var input = Ctx.Input;
            float x = input.GetAxis("Mouse X"), y = input.GetAxis("Mouse Y");
            JUDGE_DIRECTION(x, y);
            if (moveTo != 0)
            {
                AIMCIRCLE_HIDE();
                EDGE_HIDE();
                // up and down turn across the top (0) and bottom (1) borders, left and right across the right (3) and left (2)
                bool vertical = moveTo == -1;
                float step = vertical ? Gate(y, 0, 1) : Gate(x, 3, 2);
                if (MathF.Abs(moveAdd) >= AutoReleaseAngle) ROT_MOUSE_UP();
                else if (vertical) TURN_UP_DOWN(step);
                else TURN_LEFT_RIGHT(step);
            }
        }
        if (transAnime) TRANSITION_ANIME();
        if (reverseAnime) REVERSE_ANIME();
    }

    // ---- drag and release ----

    /// <summary>
    /// Ends a drag: finished when it went further than 20°, else turned back. A drag with no axis
    /// judged, or one that came back to exactly where it began, ends at once in standby.
    /// </summary>
    public void ROT_MOUSE_UP()
    {
        if (transAnime || reverseAnime) return;
        rotMouseDown = false;
        // with no angle there is no direction; a turn started from it would copy a stale scratch board over the live one
        if (moveTo == 0 || moveAdd == 0f)
        {
            EndTurn();
            return;
        }
        cubeDirection = moveTo == -1 ? (moveAdd < 0f ? 1 : 0) : (moveAdd < 0f ? 2 : 3);
        moveLeft = moveAdd > 0f ? 90f - moveAdd : -90f - moveAdd;
        addLeft = 0f;
        if (MathF.Abs(moveLeft) < FinishUnder) transAnime = true;
        else
        {
            reverseAnime = true;
            moveLeft = -moveAdd;
        }
    }

    /// <summary>Takes the drag's axis from the first step that moves more one way than the other.</summary>
    public void JUDGE_DIRECTION(float X, float Y)
    {
        if (moveTo != 0) return;
        if (MathF.Abs(X) > MathF.Abs(Y)) moveTo = 1;
        else if (MathF.Abs(X) < MathF.Abs(Y)) moveTo = -1;
    }

    /// <summary>Turns the board about the world's right axis by the step's input, within ±90° of the drag's start.</summary>
    public void TURN_UP_DOWN(float Y)
    {
        if (moveAdd < -90f || moveAdd > 90f) return;
        float step = Math.Clamp(Y, -MaxDragInput, MaxDragInput) * rotSpeed;
        moveAdd += step;
        RotateRoot(Vector3.UnitX, step);
    }

    /// <summary>Turns the board about the world's up axis against the step's input, within ±90° of the drag's start.</summary>
    public void TURN_LEFT_RIGHT(float X)
    {
        if (moveAdd < -90f || moveAdd > 90f) return;
        float step = Math.Clamp(X, -MaxDragInput, MaxDragInput) * rotSpeed;
        moveAdd += step;
        RotateRoot(Vector3.UnitY, -step);
    }

    /// <summary>One step of finishing a turn to 90°; the last step lands exactly, then the sides are re-indexed.</summary>
    public void TRANSITION_ANIME()
    {
        float a = rotSpeed;
        if (moveLeft >= 0f)
        {
            addLeft += rotSpeed;
            if (moveLeft <= addLeft) a += 90f - moveAdd - addLeft;
        }
        else
        {
            addLeft -= rotSpeed;
            if (moveLeft >= addLeft) a += addLeft + moveAdd + 90f;
        }
        RotateRoot(TurnAxis(cubeDirection), TurnSign(cubeDirection) * a);
        if (MathF.Abs(addLeft) < MathF.Abs(moveLeft)) return;
        CUBE_ROTATE(cubeDirection);
        transAnime = false;
        EndTurn();
        ResetAllAlpha();
    }

    /// <summary>One step of turning a drag back to where it began.</summary>
    public void REVERSE_ANIME()
    {
        float a = rotSpeed;
        if (moveLeft >= 0f)
        {
            addLeft += rotSpeed;
            if (moveLeft <= addLeft) a += -moveAdd - addLeft;
        }
        else
        {
            addLeft -= rotSpeed;
            if (moveLeft >= addLeft) a += addLeft + moveAdd;
        }
        RotateRoot(TurnAxis(cubeDirection), -TurnSign(cubeDirection) * a);
        if (MathF.Abs(addLeft) < MathF.Abs(moveLeft)) return;
        reverseAnime = false;
        EndTurn();
        ResetAllAlpha();
    }

    // ---- the logical turn ----

    /// <summary>
    /// Re-indexes the six sides for a finished turn in direction 0 to 3 (nodes, armour and all),
    /// then checks the borders. The nodes stay where the turned root holds them, which is the
    /// rest position of their new cell. Another value is refused and changes nothing.
    /// </summary>
    public void CUBE_ROTATE(int rot)
    {
        if (rot is < 0 or > 3)
        {
            LogManager.GetInstance().LogWarning("CUBE_ROTATE: a turn direction is 0 to 3, not " + rot.ToString(Inv));
            return;
        }
        foreach (var (from, to, map) in TurnCopies[rot]) CUBE_ROTATE_SINGLE(from, to, map);
        refreshCubeName(true);
        EDGE_CHECK();
    }

    /// <summary>Copies side oSide of the board into side tSide of the scratch board by index map rType; another map copies nothing.</summary>
    public void CUBE_ROTATE_SINGLE(int oSide, int tSide, int rType)
    {
        if (rType is < 0 or > 3) return;
        var cubes = myCubes!;
        var scratch = myCubesRotate!;
        int w = cbWd, m = w - 1;
        for (int r = 0; r < w; r++)
            for (int c = 0; c < w; c++)
            {
                var (sr, sc) = rType switch
                {
                    0 => (r, c),
                    1 => (c, m - r),
                    2 => (m - c, r),
                    _ => (m - r, m - c),
                };
                int tId = r * w + c;
                CUBE_COPY(oSide, sr * w + sc, tSide, tId, cubes, scratch, true, true);
                // the depth alpha is read from it after the turn: the cell's own place, not where it came from
                scratch[tSide, tId].pos = myCubesVector3![tSide, tId];
            }
    }

    // ---- armour ----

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

    /// <summary>
    /// The drag's input while it leans toward a Front border that is not broken: that border's
    /// gauges shown, and the input dropped once past the small angle allowed, either way; the
    /// release then turns the drag back.
    /// </summary>
    private float Gate(float input, int negativeBorder, int positiveBorder)
    {
        if (ignoreEdgeHp) return input;
        var permits = cbRotateAvailable!;
        if (!permits[negativeBorder] && moveAdd < 0f)
        {
            EDGE_SHOW_ON_ROTATE(negativeBorder);
            if (moveAdd < -BlockedDragAngle) input = 0f;
        }
        if (!permits[positiveBorder] && moveAdd > 0f)
        {
            EDGE_SHOW_ON_ROTATE(positiveBorder);
            if (moveAdd > BlockedDragAngle) input = 0f;
        }
        return input;
    }

    private static Vector3 TurnAxis(int direction) => direction is 0 or 1 ? Vector3.UnitX : Vector3.UnitY;

    private static float TurnSign(int direction) => direction is 0 or 2 ? 1f : -1f;

    /// <summary>Turns the board root about a world axis.</summary>
    private void RotateRoot(Vector3 axis, float degrees)
    {
        if (!Alive(Hexad)) return;
        var t = Hexad!.Transform;
        t.Rotation = Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f)) * t.Rotation;
    }

    private void EndTurn()
    {
        moveTo = 0;
        moveAdd = moveLeft = addLeft = 0f;
        cubeDirection = -1;
        HexadStatus = (int)Status.onStandBy;
        SnapRoot();
    }

    /// <summary>
    /// Puts the root back on a whole number of quarter turns from its set-up rotation: the steps
    /// of many turns add up float errors, and new nodes are placed at exact rest positions.
    /// </summary>
    private void SnapRoot()
    {
        if (!Alive(Hexad)) return;
        var t = Hexad!.Transform;
        var baseRotation = EulerMath.FromEuler(HexadParentRotation);
        var turned = Matrix4x4.CreateFromQuaternion(t.Rotation * Quaternion.Inverse(baseRotation));
        var snapped = Matrix4x4.Identity;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float v = turned[i, j], whole = MathF.Round(v);
                if (MathF.Abs(v - whole) > 0.1f) return;
                snapped[i, j] = whole;
            }
        t.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(snapped)) * baseRotation;
    }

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
