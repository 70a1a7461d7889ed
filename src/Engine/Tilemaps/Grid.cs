using System.Numerics;

namespace Engine;

/// <summary>How cells sit on a grid: plain rows and columns, or diamonds (cell x runs up-right, y up-left).</summary>
public enum GridLayout { Rectangle = 0, Isometric = 1 }

/// <summary>
/// A 2D grid in its object's space. A rectangle cell (x, y, z) spans from (x, y, z) times the
/// cell size plus gap, one cell size wide; an isometric cell is the diamond whose lowest corner
/// is ((x - y) w/2, (x + y) h/2). Along an axis whose cell size and gap are 0 (z, usually),
/// positions fall into cell 0 and cells sit at 0.
/// </summary>
public sealed class Grid : Component
{
    public Vector3 CellSize { get; set; } = new(1f, 1f, 0f);
    public Vector3 CellGap { get; set; }
    public GridLayout CellLayout { get; set; } = GridLayout.Rectangle;

    private Vector3 Stride => CellSize + CellGap;

    /// <summary>A point of cell space (cells plus fractions) in grid-local space.</summary>
    public Vector3 CellToLocalInterpolated(Vector3 cell)
    {
        var s = Stride;
        if (CellLayout == GridLayout.Isometric)
            return new Vector3((cell.X - cell.Y) * s.X * 0.5f, (cell.X + cell.Y) * s.Y * 0.5f, cell.Z * s.Z);
        return cell * s;
    }

    public Vector3 LocalToCellInterpolated(Vector3 local)
    {
        var s = Stride;
        float z = s.Z != 0f ? local.Z / s.Z : 0f;
        if (CellLayout == GridLayout.Isometric)
        {
            float u = s.X != 0f ? local.X / s.X : 0f, v = s.Y != 0f ? local.Y / s.Y : 0f;
            return new Vector3(v + u, v - u, z);
        }
        return new Vector3(s.X != 0f ? local.X / s.X : 0f, s.Y != 0f ? local.Y / s.Y : 0f, z);
    }

    public Vector3 CellToLocal(Vector3Int cell) => CellToLocalInterpolated(cell);

    public Vector3Int LocalToCell(Vector3 local) => Vector3Int.FloorToInt(LocalToCellInterpolated(local));

    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    public Vector3 GetCellCenterLocal(Vector3Int cell)
    {
        if (CellLayout == GridLayout.Isometric)
            return CellToLocalInterpolated(new Vector3(cell.X + 0.5f, cell.Y + 0.5f, cell.Z));
        // the middle of the cell itself, not of cell plus gap
        return CellToLocal(cell) + CellSize * 0.5f;
    }

    public Vector3 GetCellCenterWorld(Vector3Int cell) => Transform.TransformPoint(GetCellCenterLocal(cell));
}
