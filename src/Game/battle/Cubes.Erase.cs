using System.Numerics;

namespace VornGameFrame;

// The board steps between a release and the next standby: erase, clear, fall, refill, drawing
// and judge. The drawing, the pick list's clearing and the twin visibility are built; the erase,
// judge, fall and refill entries raise until they are.
public partial class Cubes
{
    public void CubeErase() => throw new NotImplementedException();

    public void CUBE_JUDGE() => throw new NotImplementedException();

    public void RestCube() => throw new NotImplementedException();

    /// <summary>Every slot of the pick list empty (side −1).</summary>
    public void CUBE_CLEAR_PICK()
    {
        if (MyCubesPick is not { } picks) return;
        for (int i = 0; i < picks.Length; i++) picks[i] = new CUBEPICK { sd = -1 };
    }

    public void CUBE_ERASE_ANIME() => throw new NotImplementedException();

    public void CUBE_FALL() => throw new NotImplementedException();

    public void CUBE_ERASE_FIX_STATUS_ANIME() => throw new NotImplementedException();

    public void CUBE_REFILL(bool onBreak) => throw new NotImplementedException();

    /// <summary>
    /// Gives a cell a node of its type from the pool: in place at its rest position while drops
    /// are quick, else dropping in from its spawn position. A type whose pool is empty (its node
    /// template did not load) draws nothing but counts as drawn in place, so the board goes on.
    /// </summary>
    public void CUBE_DRAW_SINGLE(int sd, int id)
    {
        var cell = myCubes![sd, id];
        if (cell.pearlNode is { } old && !old.isShowExplode()) old.HideAndReset();
        cell.pearlNode = null;
        var rest = myCubesVector3![sd, id];
        bool inPlace = dropSpeedCurrent <= dropSpeedMax;
        var pools = myCubePer?.cubesCaches;
        var node = pools is not null && cell.type >= 0 && cell.type < pools.Count
            ? pools[cell.type].Get(inPlace ? rest : myCubesVector3Gen![sd, id], Quaternion.Identity)
            : null;
        if (node is null)
        {
            cube_is_dropped();
            return;
        }
        if (inPlace) cube_is_dropped();
        else node.DoNodeMove(new Vector3(rest.X, rest.Y, rest.Z), dropSpeedCurrent * genSpeed, cube_is_dropped);
        if (Hexad is { } root) node.Transform.SetParent(root.Transform, true);
        node.Transform.LocalScale = Vector3.One;
        cell.pearlNode = node;
        cell.perfabLoaded = true;
        node.SetPerlActive(!myEdgeisLocked || sd == 0);
    }

    public void CUBE_DRAW_ALL()
    {
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++) CUBE_DRAW_SINGLE(sd, id);
    }

    /// <summary>Unless the board is Front-only, shows the body of every node on the active sides.</summary>
    public void CUBE_SET_PERFAB_ACTIVE()
    {
        if (myEdgeisLocked) return;
        foreach (var (sd, _, node) in Nodes())
            if (cbSideActive[sd]) node.SetPerlActive(true);
    }

    /// <summary>The end of a drop, and of a draw in place: a refill goes on to the judge, a board fill to standby.</summary>
    public void cube_is_dropped()
    {
        if (HexadStatus == (int)Status.onRefill) HexadStatus = (int)Status.onJudge;
        else if (HexadStatus == (int)Status.onInitial) HexadStatus = (int)Status.onStandBy;
    }

    /// <summary>Hides the bodies of the twin copies so that each cubelet shows once; nodes stay in place.</summary>
    public void CUBE_CHECK_PERFAB_ACTIVE()
    {
        if (myEdgeisLocked || myCubes is not { } cubes) return;
        foreach (var (sd, id) in HiddenTwinCopies()) cubes[sd, id].pearlNode?.SetPerlActive(false);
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

    public void SendCubeCount() => throw new NotImplementedException();

    /// <summary>Tells the scripts that a max-combo reset emptied the board.</summary>
    public void CUBE_COUNT_ADD_MAX()
    {
        if (OnReciveCube is { } f) LuaManager.Env.Invoke(f, -1, 0);
    }

    public bool checkAllFallFinish() => throw new NotImplementedException();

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
