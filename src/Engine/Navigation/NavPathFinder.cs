using System.Numerics;

namespace Engine;

/// <summary>
/// Paths over a <see cref="NavGrid"/>: an A* search over the cells (eight neighbours, a diagonal
/// step only between two free side cells) that enters only jump points in its open list, then the
/// cell path pulled straight into its corners.
/// A target the start cannot reach gives a partial path to the reachable point nearest to it; the
/// regions of the grid tell that before any search, and the search visits each cell at most once,
/// so every request ends. Keeps its buffers between requests; main thread only.
/// </summary>
public sealed class NavPathFinder
{
    private const float Diagonal = 1.41421356f;

    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _stamp;
    private readonly List<int> _cells = new();
    private (float F, int Cell)[] _heap = new (float, int)[256];
    private int _heapCount;
    // the grid and goal of the running search
    private bool[] _grid = Array.Empty<bool>();
    private NavGrid _map = null!;
    private int _w, _d, _goal;

    /// <summary>Cells the last search took from its open list (for tests and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds the corners from <paramref name="start"/> to <paramref name="target"/> into
    /// <paramref name="corners"/> (cleared first). The start must lie within
    /// <paramref name="startReach"/> of a walkable cell, or the path is invalid; the target is taken
    /// to the walkable point nearest to it.
    /// </summary>
    public NavPathStatus FindPath(NavGrid grid, Vector3 start, Vector3 target, List<Vector3> corners, float startReach = 1f)
    {
        corners.Clear();
        if (!grid.SamplePosition(start, startReach, out var from)) return NavPathStatus.Invalid;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z)) return NavPathStatus.Invalid;
        var (sx, sz) = grid.CellOf(from.Position);
        int region = grid.Region(sx, sz);
        // the target on the plane, then on the walkable area: nearest of all, then of the start's region
        var flat = target with { Y = grid.Height };
        var status = NavPathStatus.Complete;
        if (!grid.SamplePosition(flat, float.PositiveInfinity, out var to)) return NavPathStatus.Invalid;
        var (tx, tz) = grid.CellOf(to.Position);
        if (grid.Region(tx, tz) != region)
        {
            status = NavPathStatus.Partial;
            grid.SamplePosition(flat, float.PositiveInfinity, out to, region);
            (tx, tz) = grid.CellOf(to.Position);
        }

        Search(grid, sz * grid.Width + sx, tz * grid.Width + tx);
        Pull(grid, from.Position, to.Position, corners);
        return status;
    }

    // A* from one cell to another of the same region over jump points: from each cell taken off
    // the open list the search runs straight and diagonally until something could turn the path
    // (a side cell that opens up, the goal), so only such cells enter the list. The cells of the
    // path, start first, go into _cells.
    private void Search(NavGrid grid, int start, int goal)
    {
        Prepare(grid.CellCount);
        _grid = grid.Cells;
        _map = grid;
        _w = grid.Width;
        _d = grid.Depth;
        _goal = goal;
        int stamp = _stamp, w = _w;
        int gx = goal % w, gz = goal / w;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = stamp;
        Push(Heuristic(start % w, start / w, gx, gz), start);
        int expanded = 0;
        Span<int> dirs = stackalloc int[16];
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == stamp) continue; // a stale entry of a cell reached more cheaply since
            _closed[c] = stamp;
            expanded++;
            if (c == goal) break;
            int x = c % w, z = c / w;
            int count = Directions(c, x, z, dirs);
            for (int k = 0; k < count; k += 2)
            {
                int dx = dirs[k], dz = dirs[k + 1];
                int j = dx != 0 && dz != 0 ? JumpDiagonal(x + dx, z + dz, dx, dz) : JumpStraight(x + dx, z + dz, dx, dz);
                if (j < 0 || _closed[j] == stamp) continue;
                int jx = j % w, jz = j / w;
                float ng = _g[c] + Octile(Math.Abs(jx - x), Math.Abs(jz - z));
                if (_seen[j] == stamp && _g[j] <= ng) continue;
                _seen[j] = stamp;
                _g[j] = ng;
                _parent[j] = c;
                Push(ng + Heuristic(jx, jz, gx, gz), j);
            }
        }
        LastExpanded = expanded;

        // the goal shares the start's region, so the search reached it; fill in the cells between jump points
        _cells.Clear();
        if (_closed[goal] != stamp) { _cells.Add(start); return; }
        for (int c = goal; c >= 0; c = _parent[c])
        {
            int p = _parent[c];
            if (p < 0) { _cells.Add(c); break; }
            int cx = c % w, cz = c / w, px = p % w, pz = p / w;
            int sx = Math.Sign(px - cx), sz = Math.Sign(pz - cz);
            for (; cx != px || cz != pz; cx += cx != px ? sx : 0, cz += cz != pz ? sz : 0) _cells.Add(cz * w + cx);
        }
        _cells.Reverse();
    }

    private bool Open(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_d && _grid[z * _w + x];

    // the directions worth following from a cell, as (dx, dz) pairs: all of them from the start, else
    // those that the step from its parent leaves open
    private int Directions(int c, int x, int z, Span<int> dirs)
    {
        int n = 0;
        int p = _parent[c];
        if (p < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if ((dx != 0 || dz != 0) && CanStep(x, z, dx, dz)) { dirs[n++] = dx; dirs[n++] = dz; }
            return n;
        }
        int ddx = Math.Sign(x - p % _w), ddz = Math.Sign(z - p / _w);
        if (ddx != 0 && ddz != 0)
        {
            if (Open(x, z + ddz)) { dirs[n++] = 0; dirs[n++] = ddz; }
            if (Open(x + ddx, z)) { dirs[n++] = ddx; dirs[n++] = 0; }
            if (CanStep(x, z, ddx, ddz)) { dirs[n++] = ddx; dirs[n++] = ddz; }
            return n;
        }
        // straight on, and to the sides that open up (with the diagonals forward between them)
        int ox = ddz, oz = ddx; // one side, across the way
        bool ahead = Open(x + ddx, z + ddz);
        bool side1 = Open(x + ox, z + oz), side2 = Open(x - ox, z - oz);
        if (ahead)
        {
            dirs[n++] = ddx; dirs[n++] = ddz;
            if (side1 && Open(x + ddx + ox, z + ddz + oz)) { dirs[n++] = ddx + ox; dirs[n++] = ddz + oz; }
            if (side2 && Open(x + ddx - ox, z + ddz - oz)) { dirs[n++] = ddx - ox; dirs[n++] = ddz - oz; }
        }
        if (side1) { dirs[n++] = ox; dirs[n++] = oz; }
        if (side2) { dirs[n++] = -ox; dirs[n++] = -oz; }
        return n;
    }

    // a diagonal step needs both side cells free
    private bool CanStep(int x, int z, int dx, int dz) =>
        Open(x + dx, z + dz) && (dx == 0 || dz == 0 || (Open(x + dx, z) && Open(x, z + dz)));

    // runs straight from (x, z) on; the first cell where a side opens up that was closed one step
    // back (or the goal), -1 at a blocked cell. The run reads the grid's rows or columns as bits,
    // 64 cells a word.
    private int JumpStraight(int x, int z, int dx, int dz)
    {
        if (dz == 0)
        {
            int t = Run(_map.RowBits, _map.RowWords, z, _d, x, dx, _goal / _w == z ? _goal % _w : -1);
            return t < 0 ? -1 : z * _w + t;
        }
        int u = Run(_map.ColumnBits, _map.ColumnWords, x, _w, z, dz, _goal % _w == x ? _goal / _w : -1);
        return u < 0 ? -1 : u * _w + x;
    }

    // along line `line` of `lines` (each `words` long) from t0 in direction dir (+1 or -1): the first
    // place that is the goal or where a side line opens up, or -1 at a blocked place
    internal static int Run(ulong[] bits, int words, int line, int lines, int t0, int dir, int goal)
    {
        int l = line * words, a = line + 1 < lines ? l + words : -1, b = line > 0 ? l - words : -1;
        ulong Word(int start, int k) => start < 0 || (uint)k >= (uint)words ? 0UL : bits[start + k];
        if (t0 < 0) return -1;
        int k = t0 >> 6;
        if (dir > 0)
        {
            ulong first = ~0UL << (t0 & 63);
            for (; ; k++, first = ~0UL)
            {
                ulong wa = Word(a, k), wb = Word(b, k);
                // the side one place back: the word shifted up, with the top bit of the word before
                ulong backA = (wa << 1) | (Word(a, k - 1) >> 63), backB = (wb << 1) | (Word(b, k - 1) >> 63);
                ulong stop = ~Word(l, k) | (wa & ~backA) | (wb & ~backB);
                if (goal >> 6 == k) stop |= 1UL << (goal & 63);
                stop &= first;
                if (stop == 0) continue;
                int t = (k << 6) + BitOperations.TrailingZeroCount(stop);
                return (Word(l, k) >> (t & 63) & 1) != 0 ? t : -1;
            }
        }
        ulong last = ~0UL >> (63 - (t0 & 63));
        for (; k >= 0; k--, last = ~0UL)
        {
            ulong wa = Word(a, k), wb = Word(b, k);
            // the side one place back: the word shifted down, with the low bit of the word after
            ulong backA = (wa >> 1) | (Word(a, k + 1) << 63), backB = (wb >> 1) | (Word(b, k + 1) << 63);
            ulong stop = ~Word(l, k) | (wa & ~backA) | (wb & ~backB);
            if (goal >= 0 && goal >> 6 == k) stop |= 1UL << (goal & 63);
            stop &= last;
            if (stop == 0) continue;
            int t = (k << 6) + 63 - BitOperations.LeadingZeroCount(stop);
            return (Word(l, k) >> (t & 63) & 1) != 0 ? t : -1;
        }
        return -1;
    }

    // runs diagonally from (x, z) on; a cell from which a straight run finds something is a jump point too
    private int JumpDiagonal(int x, int z, int dx, int dz)
    {
        while (true)
        {
            if (!Open(x, z)) return -1;
            int c = z * _w + x;
            if (c == _goal) return c;
            if (JumpStraight(x + dx, z, dx, 0) >= 0 || JumpStraight(x, z + dz, 0, dz) >= 0) return c;
            if (!Open(x + dx, z) || !Open(x, z + dz)) return -1;
            x += dx;
            z += dz;
        }
    }

    // keeps a corner only where the straight walk from the last corner would leave the walkable cells
    private void Pull(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        int w = grid.Width;
        corners.Add(from);
        var anchor = from;
        var previous = from;
        for (int i = 1; i < _cells.Count - 1; i++)
        {
            var p = grid.CenterOf(_cells[i] % w, _cells[i] / w);
            if (!grid.IsClearLine(anchor, p))
            {
                anchor = previous;
                corners.Add(anchor);
            }
            previous = p;
        }
        if (!grid.IsClearLine(anchor, to) && previous != anchor) corners.Add(previous);
        if (to != corners[^1] || corners.Count == 1) corners.Add(to);
    }

    private static float Octile(int dx, int dz)
    {
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return hi - lo + lo * Diagonal;
    }

    // a hair heavier than the distance, so that of equal paths the one nearer the goal is taken first
    private static float Heuristic(int x, int z, int gx, int gz) => Octile(Math.Abs(x - gx), Math.Abs(z - gz)) * 1.0001f;

    private void Prepare(int cells)
    {
        if (_g.Length < cells)
        {
            _g = new float[cells];
            _parent = new int[cells];
            _seen = new int[cells];
            _closed = new int[cells];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
    }

    private void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = (f, cell);
    }

    private int Pop()
    {
        int top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int m = l + 1 < _heapCount && _heap[l + 1].F < _heap[l].F ? l + 1 : l;
            if (_heap[m].F >= last.F) break;
            _heap[i] = _heap[m];
            i = m;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
