/*
 * Checks how Grid converts between cells and world positions in the rectangle and isometric
 * layouts, and how a Tilemap under a grid stores tiles and colours by cell. Tests get their grid
 * from MakeGrid, which resets the shared EngineContext first, so objects from an earlier test are
 * gone and the class must stay in the "engine" collection, whose tests do not run in parallel.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class GridTests
{
    private static Grid MakeGrid(Vector3 cellSize, GridLayout layout, Vector3 position = default, Vector3 gap = default)
    {
        EngineContext.Reset();
        var go = new GameObject("grid");
        go.Transform.Position = position;
        var g = go.AddComponent<Grid>();
        g.CellSize = cellSize;
        g.CellLayout = layout;
        g.CellGap = gap;
        return g;
    }

    public static TheoryData<GridLayout, Vector3, Vector3> Layouts => new()
    {
        { GridLayout.Rectangle, new(1, 1, 0), Vector3.Zero },
        { GridLayout.Rectangle, new(1.28f, 0.64f, 0), new(3, -2, 0) },
        { GridLayout.Isometric, new(1.28f, 0.64f, 0), Vector3.Zero },
        { GridLayout.Isometric, new(2, 1, 0), new(-5, 7, 0) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void CellCentresAndCornersMapBackToTheirCell(GridLayout layout, Vector3 size, Vector3 origin)
    {
        var g = MakeGrid(size, layout, origin);
        // Negative cells are included because rounding towards zero instead of down would go wrong
        // only there.
        for (int x = -3; x <= 3; x++)
            for (int y = -3; y <= 3; y++)
            {
                var cell = new Vector3Int(x, y, 0);
                Assert.Equal(cell, g.WorldToCell(g.GetCellCenterWorld(cell)));
                // the corner CellToWorld gives belongs to its cell (cells are closed below, open above)
                var corner = g.CellToWorld(cell) + (layout == GridLayout.Isometric ? new Vector3(0, 1e-3f, 0) : new Vector3(1e-3f, 1e-3f, 0));
                // The isometric corner is the diamond's bottom tip, so a nudge straight up lands
                // inside; a rectangle's lower left corner needs one to the right as well. Without
                // it, float rounding could drop the point into the neighbouring cell.
                Assert.Equal(cell, g.WorldToCell(corner));
            }
    }

    [Fact]
    public void RectangleCellsFollowSizeGapAndTheGridObject()
    {
        var g = MakeGrid(new(2, 1, 0), GridLayout.Rectangle, new(10, 0, 0), gap: new(0.5f, 0, 0));
        Assert.Equal(new Vector3(15, 3, 0), g.CellToWorld(new Vector3Int(2, 3, 0)));       // stride 2.5 in x
        // The centre is half a cell from the corner, 15 + 2 / 2 = 16; the gap does not count
        // towards it.
        Assert.Equal(new Vector3(16, 3.5f, 0), g.GetCellCenterWorld(new Vector3Int(2, 3, 0)));
        Assert.Equal(new Vector3Int(-1, -1, 0), g.WorldToCell(new Vector3(9.9f, -0.1f, 5f))); // z with no cell depth is cell 0
        g.Transform.LocalScale = new Vector3(2, 2, 1);
        // The grid's scale is undone first: (15.1 - 10) / 2 = 2.55, which over the stride of 2.5
        // is cell 1. Unscaled, the same point would be in cell 2.
        Assert.Equal(new Vector3Int(1, 1, 0), g.WorldToCell(new Vector3(15.1f, 2.1f, 0)));
    }

    [Fact]
    public void IsometricCellIsTheDiamondAboveItsLowestCorner()
    {
        var g = MakeGrid(new(2, 1, 0), GridLayout.Isometric);
        Assert.Equal(new Vector3(0, 0.5f, 0), g.GetCellCenterWorld(Vector3Int.Zero));
        Assert.Equal(new Vector3(1, 0.5f, 0), g.CellToWorld(new Vector3Int(1, 0, 0)));  // x runs up-right
        Assert.Equal(new Vector3(-1, 0.5f, 0), g.CellToWorld(new Vector3Int(0, 1, 0))); // y runs up-left
        Assert.Equal(Vector3Int.Zero, g.WorldToCell(new Vector3(0.9f, 0.5f, 0)));
        // One step in x moves (1, 0.5) and one in y (-1, 0.5), so this point is 1.05 steps in x
        // and -0.05 in y, which round down to (1, -1).
        Assert.Equal(new Vector3Int(1, -1, 0), g.WorldToCell(new Vector3(1.1f, 0.5f, 0))); // past its right corner
        Assert.Equal(new Vector3Int(1, 0, 0), g.WorldToCell(new Vector3(1f, 0.6f, 0)));     // just above that corner
    }

    [Fact]
    public void TilesByCellWithTheirColours()
    {
        var g = MakeGrid(new(1, 1, 0), GridLayout.Rectangle);
        var mapObject = new GameObject("map");
        // The map takes its cell layout from the grid above it, which the WorldToCell check at the
        // end relies on.
        mapObject.Transform.SetParent(g.Transform);
        var map = mapObject.AddComponent<Tilemap>();
        var grass = new Tile { Name = "grass", Color = new Color(0, 1, 0) };
        var a = new Vector3Int(1, 2, 0);
        var b = new Vector3Int(-4, 0, 0);

        map.SetTiles(new[] { a, b }, new TileBase?[] { grass, grass });
        Assert.Same(grass, map.GetTile(a));
        // Cells differ by z too, so the tile at z = 0 is not found at z = 1.
        Assert.Null(map.GetTile(new Vector3Int(1, 2, 1)));
        Assert.Equal(new Color(0, 1, 0), map.GetColor(b));

        map.SetColor(a, Color.Red);
        Assert.Equal((Color.Red, new Color(0, 1, 0)), (map.GetColor(a), map.GetColor(b)));
        grass.Color = Color.Blue; // the asset's colour shows where the cell has none of its own
        Assert.Equal((Color.Red, Color.Blue), (map.GetColor(a), map.GetColor(b)));

        map.SetColor(new Vector3Int(9, 9, 0), Color.Red);       // no tile there: nothing kept
        Assert.Equal(Color.White, map.GetColor(new Vector3Int(9, 9, 0)));
        // Setting a null tile empties the cell.
        map.SetTiles(new[] { a }, new TileBase?[] { null });
        Assert.False(map.HasTile(a));
        Assert.Equal(b, map.WorldToCell(new Vector3(-3.5f, 0.5f, 0)));
    }
}
