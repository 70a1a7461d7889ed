using System.Numerics;

namespace Engine;

/// <summary>
/// Tiles by cell, on an object below a <see cref="Grid"/>. A cell's colour is the one set with
/// <see cref="SetColor"/>, else the colour of its tile; setting a new tile forgets the cell's own colour.
/// </summary>
public sealed class Tilemap : Component
{
    private readonly Dictionary<Vector3Int, Cell> _cells = new();

    private struct Cell
    {
        public TileBase Tile;
        public Color? Color;
    }

    /// <summary>A colour over the whole map.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The grid of this object or of the nearest parent that has one.</summary>
    public Grid? LayoutGrid => GetComponentInParent<Grid>();

    public int TileCount => _cells.Count;

    /// <summary>Changes with every placed, cleared or coloured cell, so a drawing of the map knows when to rebuild.</summary>
    internal int Revision { get; private set; }

    public TileBase? GetTile(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Tile : null;

    public T? GetTile<T>(Vector3Int cell) where T : TileBase => GetTile(cell) as T;

    public bool HasTile(Vector3Int cell) => _cells.ContainsKey(cell);

    /// <summary>Places a tile; null clears the cell.</summary>
    public void SetTile(Vector3Int cell, TileBase? tile)
    {
        if (tile is null) _cells.Remove(cell);
        else _cells[cell] = new Cell { Tile = tile };
        Revision++;
    }

    /// <summary>Places tiles at many cells at once; a null tile clears its cell. The arrays pair up by index.</summary>
    public void SetTiles(Vector3Int[] cells, TileBase?[] tiles)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(tiles);
        SetTiles(cells.AsSpan(), tiles.AsSpan());
    }

    /// <summary>The same over spans, so a caller can hand in the filled part of lists it reuses.</summary>
    public void SetTiles(ReadOnlySpan<Vector3Int> cells, ReadOnlySpan<TileBase?> tiles)
    {
        if (cells.Length != tiles.Length) throw new ArgumentException("cells and tiles differ in length");
        for (int i = 0; i < cells.Length; i++) SetTile(cells[i], tiles[i]);
    }

    public void ClearAllTiles() { _cells.Clear(); Revision++; }

    /// <summary>The colour of the cell; white where there is no tile.</summary>
    public Color GetColor(Vector3Int cell)
    {
        if (!_cells.TryGetValue(cell, out var c)) return Color.White;
        return c.Color ?? (c.Tile as Tile)?.Color ?? Color.White;
    }

    /// <summary>Colours the tile in one cell; a cell without a tile keeps nothing.</summary>
    public void SetColor(Vector3Int cell, Color color)
    {
        if (!_cells.TryGetValue(cell, out var c)) return;
        c.Color = color;
        _cells[cell] = c;
        Revision++;
    }

    public IEnumerable<Vector3Int> UsedCells => _cells.Keys;

    /// <summary>Every cell with its tile and colour, for drawing.</summary>
    internal IEnumerable<(Vector3Int Cell, TileBase Tile, Color Color)> Cells()
    {
        foreach (var (cell, c) in _cells) yield return (cell, c.Tile, c.Color ?? (c.Tile as Tile)?.Color ?? Color.White);
    }

    // the grid's conversions, as a tile map sits on its grid
    public Vector3Int WorldToCell(Vector3 world) => RequireGrid().WorldToCell(world);
    public Vector3 CellToWorld(Vector3Int cell) => RequireGrid().CellToWorld(cell);
    public Vector3 GetCellCenterWorld(Vector3Int cell) => RequireGrid().GetCellCenterWorld(cell);

    private Grid RequireGrid() => LayoutGrid ?? throw new InvalidOperationException($"tile map '{Name}' has no grid above it");
}
