using System.Numerics;

namespace Engine;

/// <summary>
/// A walkable area as a grid of square cells on a level plane: each cell is walkable or not, and
/// walkable cells joined side by side share a region number, so whether one cell can reach
/// another is known without a search. Cell (x, z) covers [x, x + 1) × [z, z + 1) cell sizes from
/// <see cref="Origin"/>; the plane lies at the origin's height.
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] _walkable;
    private readonly int[] _region;

    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int RegionCount { get; }

    public NavGrid(Vector3 origin, float cellSize, int width, int depth, bool[] walkable)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        if (width < 1 || depth < 1) throw new ArgumentOutOfRangeException(nameof(width), "a grid has at least one cell");
        if (walkable.Length != width * depth) throw new ArgumentException("one flag per cell", nameof(walkable));
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        _walkable = (bool[])walkable.Clone();
        _region = new int[walkable.Length];
        RegionCount = LabelRegions();
        RowBits = new ulong[depth * RowWords];
        ColumnBits = new ulong[width * ColumnWords];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
                if (_walkable[z * width + x])
                {
                    RowBits[z * RowWords + (x >> 6)] |= 1UL << (x & 63);
                    ColumnBits[x * ColumnWords + (z >> 6)] |= 1UL << (z & 63);
                }
    }

    public float Height => Origin.Y;

    public int CellCount => _walkable.Length;

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && _walkable[z * Width + x];

    internal bool[] Cells => _walkable;

    /// <summary>The walkable flags as bits, row by row (bit x of row z), each row in whole words.</summary>
    internal ulong[] RowBits { get; }

    /// <summary>The same flags column by column (bit z of column x).</summary>
    internal ulong[] ColumnBits { get; }

    internal int RowWords => (Width + 63) >> 6;

    internal int ColumnWords => (Depth + 63) >> 6;

    /// <summary>The region of a walkable cell (from 1), 0 for a blocked cell or one outside.</summary>
    public int Region(int x, int z) => InGrid(x, z) ? _region[z * Width + x] : 0;

    internal int RegionOf(int cell) => _region[cell];

    /// <summary>The cell a point lies over, whether or not it is in the grid.</summary>
    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Z) / CellSize));

    public Vector3 CenterOf(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, Origin.Y, Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>The point of a cell nearest to <paramref name="p"/>, on the plane.</summary>
    public Vector3 ClosestInCell(int x, int z, Vector3 p)
    {
        float x0 = Origin.X + x * CellSize, z0 = Origin.Z + z * CellSize;
        // short of the far sides, which belong to the next cells
        float inset = CellSize * 1e-4f;
        return new Vector3(Math.Clamp(p.X, x0, x0 + CellSize - inset), Origin.Y, Math.Clamp(p.Z, z0, z0 + CellSize - inset));
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/> within <paramref name="maxDistance"/>
    /// (measured in space, so the height above the plane counts); with <paramref name="region"/>
    /// above 0 only that region is searched.
    /// </summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out NavHit hit, int region = 0)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float dy = p.Y - Origin.Y;
        if (MathF.Abs(dy) > maxDistance) return false;
        // rings of cells round the cell nearest to the point; every cell of ring k lies at least
        // k - 1 cells from the point (also from a point beside the grid), so the rings stop once
        // that is beyond the best found or the distance allowed
        var (px, pz) = CellOf(p);
        int cx = Math.Clamp(px, 0, Width - 1), cz = Math.Clamp(pz, 0, Depth - 1);
        float best = float.PositiveInfinity;
        Vector3 bestPoint = default;
        float limit = maxDistance * maxDistance;
        int rings = Math.Max(Width, Depth);
        for (int k = 0; k <= rings; k++)
        {
            float near = MathF.Max(0f, (k - 1) * CellSize);
            float floor = dy * dy + near * near;
            if (floor > best || floor > limit) break;
            int x0 = cx - k, x1 = cx + k, z0 = cz - k, z1 = cz + k;
            for (int z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
            {
                bool edge = z == z0 || z == z1;
                // inner rows of the ring hold its two side cells only
                for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x += edge || x == x1 ? 1 : x1 - x)
                {
                    int cell = z * Width + x;
                    if (!_walkable[cell] || (region > 0 && _region[cell] != region)) continue;
                    var q = ClosestInCell(x, z, p);
                    float d = Vector3.DistanceSquared(p, q);
                    if (d < best) { best = d; bestPoint = q; }
                }
            }
        }
        if (best > limit) return false;
        hit = new NavHit { Position = bestPoint, Distance = MathF.Sqrt(best), Hit = true };
        return true;
    }

    /// <summary>
    /// True when the straight walk from <paramref name="a"/> to <paramref name="b"/> crosses walkable
    /// cells only; where it passes exactly through a cell corner, both cells beside it must be walkable.
    /// </summary>
    public bool IsClearLine(Vector3 a, Vector3 b)
    {
        float x0 = (a.X - Origin.X) / CellSize, z0 = (a.Z - Origin.Z) / CellSize;
        float x1 = (b.X - Origin.X) / CellSize, z1 = (b.Z - Origin.Z) / CellSize;
        int cx = (int)MathF.Floor(x0), cz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        float dx = x1 - x0, dz = z1 - z0;
        int sx = MathF.Sign(dx), sz = MathF.Sign(dz);
        float tdx = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = dx > 0f ? (cx + 1 - x0) * tdx : dx < 0f ? (x0 - cx) * tdx : float.PositiveInfinity;
        float tz = dz > 0f ? (cz + 1 - z0) * tdz : dz < 0f ? (z0 - cz) * tdz : float.PositiveInfinity;
        int steps = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 1;
        for (int i = 0; i <= steps; i++)
        {
            if (!IsWalkable(cx, cz)) return false;
            if (cx == ex && cz == ez) return true;
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                if (!IsWalkable(cx + sx, cz) || !IsWalkable(cx, cz + sz)) return false;
                cx += sx; cz += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { cx += sx; tx += tdx; }
            else { cz += sz; tz += tdz; }
        }
        // rounding left the walk beside its end cell
        return IsWalkable(ex, ez);
    }

    // walkable cells joined by a side share a region; a diagonal step needs both side cells free,
    // so side joins are all the search can use
    private int LabelRegions()
    {
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < _walkable.Length; start++)
        {
            if (!_walkable[start] || _region[start] != 0) continue;
            next++;
            _region[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int x = c % Width, z = c / Width;
                if (x > 0) Visit(c - 1);
                if (x < Width - 1) Visit(c + 1);
                if (z > 0) Visit(c - Width);
                if (z < Depth - 1) Visit(c + Width);
            }
        }
        return next;

        void Visit(int n)
        {
            if (!_walkable[n] || _region[n] != 0) return;
            _region[n] = next;
            stack.Push(n);
        }
    }
}
