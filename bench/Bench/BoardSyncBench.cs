using BenchmarkDotNet.Attributes;
using VornGameFrame;

namespace Bench;

/// <summary>
/// A full face sync of a 6-wide board: every cell of the six sides through the sync, as a board
/// fill does (aim: under 20 µs, nothing allocated). The baseline copies the same cells onto the
/// same twins from a list made beforehand, so the ratio is what finding the twins costs.
/// </summary>
[MemoryDiagnoser]
public class BoardSyncBench
{
    private Cubes _board = null!;
    private (int Sd, int Id, int Tsd, int Tid)[] _pairs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _board = new Cubes();
        _board.BuildBoardGrids(6);
        var pairs = new List<(int, int, int, int)>();
        var picks = new Func<int, int, CUBEPICK>[] { _board.cube_get_sync_top, _board.cube_get_sync_down, _board.cube_get_sync_left, _board.cube_get_sync_right };
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < _board.cbFace; id++)
            {
                _board.myCubes![sd, id].type = sd * 100 + id;
                int r = id / 6, c = id % 6;
                bool[] on = { r == 0, r == 5, c == 0, c == 5 };
                for (int b = 0; b < 4; b++)
                    if (on[b]) { var t = picks[b](sd, id); pairs.Add((sd, id, t.sd, t.id)); }
            }
        _pairs = pairs.ToArray();
    }

    [Benchmark(Baseline = true, Description = "copies from a ready list")]
    public void CopiesOnly()
    {
        var cells = _board.myCubes!;
        foreach (var (sd, id, tsd, tid) in _pairs) _board.CUBE_COPY(sd, id, tsd, tid, cells, cells, false, true);
    }

    [Benchmark(Description = "full board sync, w = 6")]
    public void FullSync()
    {
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < _board.cbFace; id++) _board.CUBE_NEED_SYNC(sd, id, false, true);
    }
}
