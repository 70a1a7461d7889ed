using System.Numerics;

namespace VornGameFrame;

// The board steps between a release and the next standby: erase, clear, fall, refill, drawing
// and judge, and the counts they report to the scripts.
public partial class Cubes
{
    /// <summary>The name of an empty cell, which the refill fills.</summary>
    public const string EmptyCellName = "null";

    /// <summary>An explosion starts only while at most this many run; each lasts <see cref="ExplodeSeconds"/>.</summary>
    public const int MaxExplodesRunning = 50;
    public const float ExplodeSeconds = 1f;

    // one delegate each, so that the steps hand the nodes no new ones
    private FinishCallback? _onDropped;
    private FinishCallback? _onExplodeFinish;
    private FinishCallback OnDropped => _onDropped ??= cube_is_dropped;
    private FinishCallback OnExplodeFinish => _onExplodeFinish ??= ExplodeFinish;

    // the judge's marks and tally, kept between judges
    private bool[,]? _judgeMarks;
    private int[]? _judgeTally;
    // draws made so far: the erase compares it around the refill
    private int _draws;
    // the copies whose bodies the twin check hides, for the width they were marked for
    private bool[,]? _hiddenCopies;
    private int _hiddenCopiesWidth;

    /// <summary>
    /// The erase of the pick list (state 2): every listed cell counted and damaged, border armour
    /// worn, twins synced, emptied cells exploded; then the report, the clear, the fall and the
    /// refill. A cell that keeps hit points is not exploded, and one whose node the judge set
    /// exploding gets a node of its own again, so it never points at a node back in its pool.
    /// When the refill draws nothing (every listed cell survived) the judge follows at once
    /// instead of the board waiting for a draw.
    /// </summary>
    public void CubeErase()
    {
        allFallFinish = false;
        CUBE_SET_PERFAB_ACTIVE();
        EDGE_HIDE();
        var cubes = myCubes!;
        var picks = MyCubesPick!;
        var counts = cubeCountCache!;
        for (int i = 0; i < cbAll && i < picks.Length; i++)
        {
            var slot = picks[i];
            if (slot is null || slot.sd == -1) break;
            int sd = slot.sd, id = slot.id;
            var cell = cubes[sd, id];
            counts[cell.type] += 1;
            cell.hp -= GetCubeTypeReduceHp(cell.type, 1);
            if (cell.hp < 0f) cell.hp = 0f;
            if (cell.hp == 0f) cell.perfabLoaded = false;
            if (IsBorder(id) && cell.edge > 0f)
            {
                cell.edge -= edgeClearMultiCur * edgeReduceHp + edgeClearMultiCur;
                if (cell.edge < 0f) cell.edge = 0f;
            }
            slot.sd = slot.id = -1;
            CUBE_NEED_SYNC(sd, id, false, true);
            if (cell.hp == 0f) StartExplode(cell.pearlNode);
            else if (cell.pearlNode is { } shown && shown.isShowExplode()) PlaceNode(sd, id, inPlace: true);
            if (dropSpeedCurrent > dropSpeedMax) CreateFlyEffect(sd, id);
        }
        SendCubeCount();
        CUBE_CLEAR_PICK();
        CUBE_ERASE_ANIME();
        CUBE_FALL();
        CUBE_ERASE_FIX_STATUS_ANIME();
        HexadStatus = (int)Status.onRefill;
        int drawn = _draws;
        CUBE_REFILL(breakComboRun < _comboCurrent);
        if (_draws == drawn && HexadStatus == (int)Status.onRefill) HexadStatus = (int)Status.onJudge;
        refreshCubeName(false);
        aimIndex = -1;
    }

    /// <summary>
    /// The judge (state 6): on every active side, each cell and its right and lower neighbour
    /// matched through the directional table; the matched cells make the pick list the next
    /// erase consumes. A match raises the combo and shortens the drop time (lengthens it within
    /// ten of the limit); none ends the chain. Always ends in state 8.
    /// </summary>
    public void CUBE_JUDGE()
    {
        CUBE_CLEAR_PICK();
        var cubes = myCubes!;
        var match = myMatch!;
        var picks = MyCubesPick!;
        var counts = cubeCountCache!;
        if (_judgeMarks is null || _judgeMarks.GetLength(1) != cbFace) _judgeMarks = new bool[6, cbFace];
        else Array.Clear(_judgeMarks);
        if (_judgeTally is null || _judgeTally.Length != cbTypes) _judgeTally = new int[cbTypes];
        else Array.Clear(_judgeTally);
        var marks = _judgeMarks;
        var tally = _judgeTally;
        int next = 0, w = cbWd, lastRow = cbFace - w;
        for (int j = 0; j < 6; j++)
        {
            if (!cbSideActive[j]) continue;
            for (int k = 0; k < cbFace; k++)
            {
                int type = cubes[j, k].type;
                if (k % w != w - 1 && match[type, cubes[j, k + 1].type])
                {
                    Take(j, k);
                    Take(j, k + 1);
                }
                if (k < lastRow && match[type, cubes[j, k + w].type])
                {
                    Take(j, k);
                    Take(j, k + w);
                }
            }
        }
        SendCubeCount();
        EDGE_CHECK();
        int matched = 0;
        foreach (int n in tally) matched += n;
        if (matched > 0)
        {
            EDGE_SHOW(0);
            ComboCurrent = ComboCurrent + 1;
            onSafetyCombo = _comboCurrent < safetyComboRun;
            if (_comboCurrent < comboMax - 10) setDropSpeed(false);
            else reverseDropSpeed();
        }
        else
        {
            setDropSpeed(true);
            breakComboRun = breakComboStage;
            ComboCurrent = 0;
        }
        HexadStatus = (int)Status.onAfterJudge;

        void Take(int sd, int id)
        {
            if (marks[sd, id]) return;
            var cell = cubes[sd, id];
            var slot = picks[next++];
            slot!.sd = sd;
            slot.id = id;
            tally[cell.type]++;
            marks[sd, id] = true;
            counts[cell.type]++;
            StartExplode(cell.pearlNode);
        }
    }

    /// <summary>The start of the max-combo reset: fly effects from every Front cell, then every cell marked emptied.</summary>
    public void RestCube()
    {
        var cubes = myCubes!;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                if (sd == 0) CreateFlyEffect(0, id);
                cubes[sd, id].perfabLoaded = false;
            }
    }

    /// <summary>Every slot of the pick list empty (side −1). The slots' records are reused, so a chain makes no garbage.</summary>
    public void CUBE_CLEAR_PICK()
    {
        if (MyCubesPick is not { } picks) return;
        for (int i = 0; i < picks.Length; i++)
        {
            if (picks[i] is { } slot) (slot.sd, slot.id) = (-1, 0);
            else picks[i] = new CUBEPICK { sd = -1 };
        }
    }

    /// <summary>Clears the emptied cells: their nodes go back to their pools (an exploding one goes by itself) and they are named empty.</summary>
    public void CUBE_ERASE_ANIME()
    {
        var cubes = myCubes!;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                var cell = cubes[sd, id];
                if (cell.perfabLoaded) continue;
                Release(cell);
                cell.name = EmptyCellName;
            }
    }

    /// <summary>
    /// The fall of sides 0 to 3, column by column from the bottom: a cube above emptied cells
    /// moves down by their number, taking its node along; then the rows shared with Top and Down
    /// are synced, so a twin of a cube that fell into the bottom row is redrawn by the refill.
    /// </summary>
    public void CUBE_FALL()
    {
        var cubes = myCubes!;
        var rest = myCubesVector3!;
        int w = cbWd;
        for (int sd = 0; sd < 4; sd++)
            for (int c = 0; c < w; c++)
            {
                int holes = 0;
                for (int r = w - 1; r >= 0; r--)
                {
                    int id = r * w + c;
                    var cell = cubes[sd, id];
                    if (!cell.perfabLoaded)
                    {
                        holes++;
                        continue;
                    }
                    if (holes == 0) continue;
                    int to = id + holes * w;
                    cell.init = false;
                    CUBE_COPY(sd, id, sd, to, cubes, cubes, true, false);
                    // a cell's position is that of its own place, not of the one it came from
                    cubes[sd, to].pos = rest[sd, to];
                    cell.init = true;
                    cell.name = EmptyCellName;
                    cell.pearlNode = null;
                    var target = rest[sd, to];
                    cubes[sd, to].pearlNode?.DoNodeMove(new Vector3(target.X, target.Y, target.Z), dropSpeedCurrent, null);
                }
            }
        for (int sd = 0; sd < 4; sd++)
            for (int c = 0; c < w - 1; c++)
            {
                CUBE_NEED_SYNC(sd, c, false, true);
                CUBE_NEED_SYNC(sd, w * (w - 1) + c, false, true);
            }
        for (int sd = 0; sd < 4; sd++)
            for (int id = 0; id < cbFace; id++) cubes[sd, id].init = true;
    }

    /// <summary>Releases the nodes of empty cells that still count as drawn (vacated by the fall, or synced from one).</summary>
    public void CUBE_ERASE_FIX_STATUS_ANIME()
    {
        var cubes = myCubes!;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                var cell = cubes[sd, id];
                if (cell.name != EmptyCellName || !cell.perfabLoaded) continue;
                Release(cell);
                cell.perfabLoaded = false;
            }
    }

    /// <summary>
    /// Generates, syncs and draws every empty cell of the six sides; then draws what is still
    /// undrawn (twins of refilled cells) and redraws twins of moved cubes; then hides the twin
    /// copies. A generated type without a template raises before that cell changes.
    /// </summary>
    public void CUBE_REFILL(bool onBreak)
    {
        ROLLVAL_RESET();
        var cubes = myCubes!;
        var templates = myCubePer!.cubesPerData;
        var rest = myCubesVector3!;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                var cell = cubes[sd, id];
                if (cell.name != EmptyCellName) continue;
                int type = CUBE_GEN_SINGLE(sd, id, onBreak);
                if (onBreak) ROLLVAL_RESET();
                var template = templates[type];
                cell.type = type;
                cell.match = template.match;
                cell.name = template.name;
                cell.hp = template.hp;
                cell.init = true;
                cell.pos = rest[sd, id];
                CUBE_NEED_SYNC(sd, id, false, true);
                CUBE_DRAW_SINGLE(sd, id);
            }
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                var cell = cubes[sd, id];
                if (!cell.perfabLoaded) CUBE_DRAW_SINGLE(sd, id);
                if (cell.init) continue;
                CUBE_DRAW_SINGLE(sd, id);
                cell.init = true;
            }
        CUBE_CHECK_PERFAB_ACTIVE();
    }

    /// <summary>
    /// Gives a cell a node of its type from the pool: in place at its rest position while drops
    /// are quick, else dropping in from its spawn position. A type whose pool is empty (its node
    /// template did not load) shows nothing but counts as drawn in place, so the board goes on.
    /// </summary>
    public void CUBE_DRAW_SINGLE(int sd, int id)
    {
        bool inPlace = dropSpeedCurrent <= dropSpeedMax;
        var node = PlaceNode(sd, id, inPlace);
        if (node is null || inPlace) cube_is_dropped();
        else
        {
            var rest = myCubesVector3![sd, id];
            node.DoNodeMove(new Vector3(rest.X, rest.Y, rest.Z), dropSpeedCurrent * genSpeed, OnDropped);
        }
    }

    public void CUBE_DRAW_ALL()
    {
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++) CUBE_DRAW_SINGLE(sd, id);
    }

    /// <summary>Unless the board is Front-only, shows the body of every node on the active sides.</summary>
    public void CUBE_SET_PERFAB_ACTIVE()
    {
        if (myEdgeisLocked || myCubes is not { } cubes) return;
        for (int sd = 0; sd < 6; sd++)
        {
            if (!cbSideActive[sd]) continue;
            for (int id = 0; id < cbFace; id++) cubes[sd, id].pearlNode?.SetPerlActive(true);
        }
    }

    /// <summary>
    /// Hides the bodies of the twin copies so that each cubelet shows once, and shows the bodies
    /// of the others: a turn leaves copies hidden where the copies to show now stand, and the
    /// erase shows only the sides in play. Hiding a body stops its move, so a copy still dropping
    /// is put where it was dropping to: shown again by the next erase, it stands in its place.
    /// </summary>
    public void CUBE_CHECK_PERFAB_ACTIVE()
    {
        if (myEdgeisLocked || myCubes is not { } cubes) return;
        var hidden = HiddenCopies();
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                if (cubes[sd, id].pearlNode is not { } node) continue;
                if (!hidden[sd, id])
                {
                    if (!node.pearlActive) node.SetPerlActive(true);
                    continue;
                }
                if (node.nodeMove.isRun) node.Transform.Position = node.nodeMove.target;
                node.SetPerlActive(false);
            }
    }

    /// <summary>After a step or a turn: a turn's scratch board copied back first; every node's aim circle hidden and its alpha set from its depth.</summary>
    public void refreshCubeName(bool onRotate)
    {
        if (myCubes is not { } cubes) return;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                if (onRotate) CUBE_COPY(sd, id, sd, id, myCubesRotate!, cubes, true, true);
                var cell = cubes[sd, id];
                if (cell.pearlNode is not { } node) continue;
                node.SetAimCircleActive(false);
                node.SetPerlAlpha(cell.pos.W);
            }
    }

    public void CUBE_COUNT_ADD(int type, int count) => cubeCountCache![type] += count;

    /// <summary>Reports the counts of each type, types ascending and zeros skipped, and clears them; without a callback they keep adding up.</summary>
    public void SendCubeCount()
    {
        if (OnReciveCube is not { } report || cubeCountCache is not { } counts) return;
        for (int t = 0; t < cbTypes && t < counts.Length; t++)
        {
            if (counts[t] != 0) LuaManager.Env.Invoke(report, t, counts[t]);
            counts[t] = 0;
        }
    }

    /// <summary>Tells the scripts that a max-combo reset emptied the board.</summary>
    public void CUBE_COUNT_ADD_MAX()
    {
        if (OnReciveCube is { } f) LuaManager.Env.Invoke(f, -1, 0);
    }

    /// <summary>The end of a drop, and of a draw in place: a refill goes on to the judge, a board fill to standby.</summary>
    public void cube_is_dropped()
    {
        if (HexadStatus == (int)Status.onRefill) HexadStatus = (int)Status.onJudge;
        else if (HexadStatus == (int)Status.onInitial) HexadStatus = (int)Status.onStandBy;
    }

    public void ExplodeFinish() => curExplodeCount--;

    /// <summary>The explosion gate: counts one more explosion unless too many run.</summary>
    public bool IsCanCreateExplode()
    {
        if (curExplodeCount > MaxExplodesRunning) return false;
        curExplodeCount++;
        return true;
    }

    /// <summary>The judge's speed-up after a match (reset: back to the stage's drop time).</summary>
    public void setDropSpeed(bool reset)
    {
        if (reset) dropSpeedCurrent = dropSpeed;
        else if (dropSpeedCurrent <= dropSpeedStep) dropSpeedCurrent = dropSpeedMax;
        else dropSpeedCurrent -= dropSpeedStep;
    }

    /// <summary>The judge's slow-down near the combo limit, up to 1.3 times the stage's drop time.</summary>
    public void reverseDropSpeed()
    {
        if (dropSpeedCurrent >= 1.3f * dropSpeed) dropSpeedCurrent = 1.3f * dropSpeed;
        else dropSpeedCurrent += 1.3f * dropSpeedStep;
    }

    /// <summary>False, with a red line, when an upright side has a cube above an empty cell (row 0 not looked at).</summary>
    public bool checkAllFallFinish()
    {
        var cubes = myCubes!;
        int w = cbWd;
        for (int sd = 0; sd < 4; sd++)
            for (int c = 0; c < w; c++)
            {
                bool empty = false;
                for (int r = w - 1; r >= 1; r--)
                {
                    if (cubes[sd, r * w + c].name == EmptyCellName) empty = true;
                    else if (empty)
                    {
                        BIOS.CON_RED("FALL ERROR!!");
                        return false;
                    }
                }
            }
        return true;
    }

    // ---- helpers ----

    /// <summary>
    /// Lends the cell a node of its type at its rest position, or at its spawn position to drop
    /// from; the node it had goes back to its pool unless exploding (an exploding node goes by
    /// itself). The body is hidden off Front on a Front-only board. Null for a type without nodes.
    /// </summary>
    private PearlNode? PlaceNode(int sd, int id, bool inPlace)
    {
        var cell = myCubes![sd, id];
        Release(cell);
        _draws++;
        var pools = myCubePer?.cubesCaches;
        var node = pools is not null && cell.type >= 0 && cell.type < pools.Count
            ? pools[cell.type].Get(inPlace ? myCubesVector3![sd, id] : myCubesVector3Gen![sd, id], Quaternion.Identity)
            : null;
        // drawn even without a node: the cell keeps its content and is not taken for emptied
        cell.perfabLoaded = true;
        if (node is null) return null;
        if (Hexad is { } root) node.Transform.SetParent(root.Transform, true);
        node.Transform.LocalScale = Vector3.One;
        cell.pearlNode = node;
        node.SetPerlActive(!myEdgeisLocked || sd == 0);
        return node;
    }

    /// <summary>The cell lets go of its node, which goes back to its pool unless its explosion runs.</summary>
    private static void Release(CUBE cell)
    {
        if (cell.pearlNode is { } node && !node.isShowExplode()) node.HideAndReset();
        cell.pearlNode = null;
    }

    private void StartExplode(PearlNode? node)
    {
        if (node is null || node.isShowExplode() || !IsCanCreateExplode()) return;
        node.ShowExplode(ExplodeSeconds, OnExplodeFinish);
    }

    /// <summary>Which cells are the twin copies whose bodies stay hidden, for the current width.</summary>
    private bool[,] HiddenCopies()
    {
        if (_hiddenCopies is null || _hiddenCopiesWidth != cbWd)
        {
            _hiddenCopies = new bool[6, cbFace];
            foreach (var (sd, id) in HiddenTwinCopies()) _hiddenCopies[sd, id] = true;
            _hiddenCopiesWidth = cbWd;
        }
        return _hiddenCopies;
    }

    /// <summary>
    /// The copies whose bodies are hidden, twins by the formula of a Front, Right, Back or Left
    /// border cell. What stays visible: all of Front; Right and Back without their column 0; Left
    /// without its columns 0 and w−1; Top and Down only in rows and columns 1..w−2.
    /// </summary>
    internal IEnumerable<(int Side, int Id)> HiddenTwinCopies()
    {
        int w = cbWd, m = w - 1;
        for (int i = 0; i < w; i++)
        {
            yield return Pick(cube_get_sync_top(0, i));
            yield return Pick(cube_get_sync_down(0, m * w + i));
            yield return Pick(cube_get_sync_left(0, i * w));
            yield return Pick(cube_get_sync_right(0, i * w + m));
            yield return Pick(cube_get_sync_right(1, i * w + m));
            yield return Pick(cube_get_sync_right(2, i * w + m));
        }
        for (int i = 1; i < w; i++)
            foreach (int sd in (int[])[1, 2])
                foreach (int id in (int[])[i, m * w + i])
                {
                    yield return Pick(cube_get_sync_top(sd, id));
                    yield return Pick(cube_get_sync_down(sd, id));
                }
        for (int i = 1; i < m; i++)
        {
            yield return Pick(cube_get_sync_top(3, i));
            yield return Pick(cube_get_sync_down(3, m * w + i));
        }

        static (int, int) Pick(CUBEPICK p) => (p.sd, p.id);
    }
}
