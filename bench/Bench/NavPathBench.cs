using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One path across a 256 x 256 walkable grid with obstacles: a town of blocks with gaps between
/// them, walls with doors and scattered single cells, from one corner to the other, and to a
/// point the start cannot reach (a walled-in yard), which ends as a partial path. The baseline
/// floods the same grid breadth-first from the start, visiting every cell it reaches once: the
/// least a search that knew nothing of its target would do. Aim: under 1 ms per path, and no
/// allocation once the finder's buffers have grown.
/// </summary>
[MemoryDiagnoser]
public class NavPathBench
{
    private const int Side = 256;

    private NavGrid _grid = null!;
    private readonly NavPathFinder _finder = new();
    private readonly List<Vector3> _corners = new();
    private int[] _queue = [];
    private int[] _seen = [];
    private int _stamp;

    [GlobalSetup]
    public void Setup()
    {
        _grid = Town(Side, seed: 7);
        _queue = new int[_grid.CellCount];
        _seen = new int[_grid.CellCount];
        // grow the buffers before measuring
        Across();
        Unreachable();
    }

    /// <summary>Blocks 12 cells square on a 16-cell pitch, a few walls with doors, one walled yard, and noise.</summary>
    public static NavGrid Town(int side, int seed)
    {
        var walkable = new bool[side * side];
        Array.Fill(walkable, true);
        void Block(int x, int z) { if ((uint)x < side && (uint)z < side) walkable[z * side + x] = false; }
        for (int bz = 2; bz + 12 < side; bz += 16)
            for (int bx = 2; bx + 12 < side; bx += 16)
                for (int z = bz; z < bz + 12; z++)
                    for (int x = bx; x < bx + 12; x++) Block(x, z);
        // long walls across the streets with a door every 48 cells
        for (int x = 0; x < side; x++)
            if (x % 48 != 20) { Block(x, 63); Block(x, 191); }
        for (int z = 0; z < side; z++)
            if (z % 48 != 30) Block(127, z);
        // a yard with no way in
        for (int i = 200; i <= 220; i++) { Block(i, 200); Block(i, 220); Block(200, i); Block(220, i); }
        var random = new Random(seed);
        for (int k = 0; k < side * side / 40; k++) Block(random.Next(side), random.Next(side));
        walkable[1 * side + 1] = walkable[254 * side + 254] = true;
        return new NavGrid(Vector3.Zero, 1f, side, side, walkable);
    }

    [Benchmark(Baseline = true, Description = "breadth-first flood of the grid")]
    public int Flood()
    {
        int w = _grid.Width, head = 0, tail = 0;
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        int start = 1 * w + 1;
        _queue[tail++] = start;
        _seen[start] = _stamp;
        while (head < tail)
        {
            int c = _queue[head++];
            int x = c % w, z = c / w;
            Visit(x - 1, z); Visit(x + 1, z); Visit(x, z - 1); Visit(x, z + 1);
        }
        return tail;

        void Visit(int x, int z)
        {
            if (!_grid.IsWalkable(x, z)) return;
            int n = z * w + x;
            if (_seen[n] == _stamp) return;
            _seen[n] = _stamp;
            _queue[tail++] = n;
        }
    }

    [Benchmark(Description = "path corner to corner")]
    public NavPathStatus Across() => _finder.FindPath(_grid, new Vector3(1.5f, 0, 1.5f), new Vector3(254.5f, 0, 254.5f), _corners);

    [Benchmark(Description = "path to a walled-in point (partial)")]
    public NavPathStatus Unreachable() => _finder.FindPath(_grid, new Vector3(1.5f, 0, 1.5f), new Vector3(210.5f, 0, 210.5f), _corners);
}
