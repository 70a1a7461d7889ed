using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the tile map on its object: each tile's sprite at its natural size (pixels per unit),
/// its pivot on the cell's centre, tinted by the cell's and the map's colours. Rows further up
/// the grid are drawn first, so nearer rows of an isometric map cover them. The quads are worked
/// out again only when the map changes.
/// </summary>
public sealed class TilemapRenderer : Renderer
{
    [NonSerialized] private readonly WorldGeometry _local = new();
    [NonSerialized] private readonly List<(Vector3Int Cell, Tile Tile, Color Color)> _order = new();
    [NonSerialized] private int _builtRevision = -1;
    [NonSerialized] private Grid? _builtGrid;
    [NonSerialized] private Bounds _localBounds;

    private Tilemap? Map => GetComponent<Tilemap>();

    public override Bounds Bounds
    {
        get
        {
            var grid = Map?.LayoutGrid;
            if (grid is null || !Rebuild(grid)) return new Bounds(Transform.Position, Vector3.Zero);
            return _localBounds.Transformed(grid.Transform.LocalToWorldMatrix);
        }
    }

    internal override bool BuildGeometry(Camera camera, WorldGeometry g)
    {
        if (Map is not { } map || map.LayoutGrid is not { } grid || !Rebuild(grid)) return false;
        var m = grid.Transform.LocalToWorldMatrix;
        var (tint, _) = MaterialLook();
        Color32 mapColor = map.Color * tint;
        int first = g.VertexCount;
        for (int i = 0; i < _local.VertexCount; i++)
        {
            Color c = _local.Colors[i];
            g.AddVertex(Vector3.Transform(_local.Positions[i], m), _local.Uvs[i], (Color32)(c * mapColor));
        }
        foreach (var (tex, start, count) in _local.Sections)
            for (int k = start; k < start + count; k += 3)
                g.AddTriangle(tex, first + _local.Indices[k], first + _local.Indices[k + 1], first + _local.Indices[k + 2]);
        return _local.VertexCount > 0;
    }

    /// <summary>The map's quads in grid space; false when there is nothing to draw.</summary>
    private bool Rebuild(Grid grid)
    {
        var map = Map!;
        if (map.Revision == _builtRevision && grid == _builtGrid) return _local.VertexCount > 0;
        _builtRevision = map.Revision;
        _builtGrid = grid;
        _local.Clear();
        _order.Clear();
        foreach (var (cell, tile, color) in map.Cells())
            if (tile is Tile { Sprite: { IsDestroyed: false } } t) _order.Add((cell, t, color));
        // back rows first (on an isometric grid: the diagonals further up), then left to right,
        // so the picture does not depend on the order tiles were set
        bool iso = grid.CellLayout == GridLayout.Isometric;
        _order.Sort((a, b) =>
        {
            int ra = iso ? a.Cell.X + a.Cell.Y : a.Cell.Y, rb = iso ? b.Cell.X + b.Cell.Y : b.Cell.Y;
            if (ra != rb) return rb.CompareTo(ra);
            return a.Cell.X != b.Cell.X ? a.Cell.X.CompareTo(b.Cell.X) : a.Cell.Z.CompareTo(b.Cell.Z);
        });

        bool any = false;
        foreach (var (cell, tile, color) in _order)
        {
            var s = tile.Sprite!;
            var size = new Vector2(s.Rect.Width, s.Rect.Height) / (s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f);
            var centre = grid.GetCellCenterLocal(cell);
            var m = Matrix4x4.CreateTranslation(centre);
            SpriteRenderer.AddSprite(_local, s, m, -s.Pivot * size, size, false, false, color);
            var lo = centre + new Vector3(-s.Pivot * size, 0);
            var hi = lo + new Vector3(size, 0);
            if (!any) { _localBounds = new Bounds(lo, Vector3.Zero); any = true; }
            _localBounds.Encapsulate(lo);
            _localBounds.Encapsulate(hi);
        }
        return any;
    }
}
