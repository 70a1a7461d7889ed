namespace VornGameFrame;

// The board steps between a release and the next standby: erase, clear, fall, refill, drawing
// and judge. Only the twin visibility is built yet; every other entry raises until it is.
public partial class Cubes
{
    public void CubeErase() => throw new NotImplementedException();

    public void CUBE_JUDGE() => throw new NotImplementedException();

    public void RestCube() => throw new NotImplementedException();

    public void CUBE_CLEAR_PICK() => throw new NotImplementedException();

    public void CUBE_ERASE_ANIME() => throw new NotImplementedException();

    public void CUBE_FALL() => throw new NotImplementedException();

    public void CUBE_ERASE_FIX_STATUS_ANIME() => throw new NotImplementedException();

    public void CUBE_REFILL(bool onBreak) => throw new NotImplementedException();

    public void CUBE_DRAW_SINGLE(int sd, int id) => throw new NotImplementedException();

    public void CUBE_DRAW_ALL() => throw new NotImplementedException();

    public void CUBE_SET_PERFAB_ACTIVE() => throw new NotImplementedException();

    /// <summary>Hides the bodies of the twin copies so that each cubelet shows once; nodes stay in place.</summary>
    public void CUBE_CHECK_PERFAB_ACTIVE()
    {
        if (myEdgeisLocked || myCubes is not { } cubes) return;
        foreach (var (sd, id) in HiddenTwinCopies()) cubes[sd, id].pearlNode?.SetPerlActive(false);
    }

    public void refreshCubeName(bool onRotate) => throw new NotImplementedException();

    public void CUBE_COUNT_ADD(int type, int count) => throw new NotImplementedException();

    public void SendCubeCount() => throw new NotImplementedException();

    public void CUBE_COUNT_ADD_MAX() => throw new NotImplementedException();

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
