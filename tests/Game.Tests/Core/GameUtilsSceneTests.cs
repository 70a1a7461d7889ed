/*
 * Checks the GameUtils helpers that work on scene objects: ray casts, particle sorting, gray
 * images, material setters, and grids with tiles. Each test builds a small object tree by hand,
 * calls the static helper and reads the components back. A new TestEnv per test supplies the
 * engine state and is disposed afterwards. Several helpers are also called with null, which must
 * do nothing.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public sealed class GameUtilsSceneTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Raycast_is_the_physics_cast_with_its_mask_and_distance()
    {
        // The collider keeps its default size of 1, so with its centre at z 5 the near face lies
        // at 4.5. That is the expected hit distance, and it is why a limit of 4 misses.
        var wall = new GameObject("wall") { Layer = 4 };
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(GameUtils.Raycast(ray, out var hit, 100f, -1));
        Assert.Same(wall, hit.GameObject);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.False(GameUtils.Raycast(ray, out _, 4f, -1));
        // The mask has every bit set except that of layer 4, the wall's own layer, so the ray
        // passes it.
        Assert.False(GameUtils.Raycast(ray, out _, 100f, ~(1 << 4)));
    }

    [Fact]
    public void Particle_order_is_raised_below_every_marker_active_renderers_only()
    {
        // Four renderers cover the cases: a on an active marker, b on an inactive child of that
        // marker, c under an inactive marker, and one outside the tree. Only a may change.
        var ui = new GameObject("ui");
        var fx = Child(ui, "fx");
        fx.AddComponent<ParticleReorderBaseUI>();
        var a = fx.AddComponent<ParticleSystemRenderer>();
        var off = Child(fx, "off");
        var b = off.AddComponent<ParticleSystemRenderer>();
        off.SetActive(false);
        var inactiveMarker = Child(ui, "later");
        inactiveMarker.AddComponent<ParticleReorderBaseUI>();
        var c = Child(inactiveMarker, "c").AddComponent<ParticleSystemRenderer>();
        // Starts at 1 so that the check can tell an untouched order from one reset to 0.
        c.SortingOrder = 1;
        inactiveMarker.SetActive(false);
        var outside = new GameObject("outside").AddComponent<ParticleSystemRenderer>();

        GameUtils.RefreshParticleOrder(ui, 10);
        // The offset adds up, 10 and then 20, so a caller that refreshes twice raises the order
        // twice.
        GameUtils.RefreshParticleOrder(ui, 10); // added, not set
        GameUtils.RefreshParticleOrder(null, 10);
        // an inactive marker is still asked, but finds no active renderer below itself
        Assert.Equal((20, 0, 1, 0), (a.SortingOrder, b.SortingOrder, c.SortingOrder, outside.SortingOrder));
    }

    [Fact]
    public void Gray_switches_the_keyword_on_each_images_own_material_only()
    {
        // Three images share one material. Setting the keyword on it directly would turn them all
        // gray, so each image has to work on a copy of its own.
        var shared = new Material("UI/Custom");
        var root = GameObject.CreateUI("root");
        var one = root.AddComponent<CustomMatImage>();
        one.Material = shared;
        var twoObject = GameObject.CreateUI("two");
        twoObject.Transform.SetParent(root.Transform, false);
        var two = twoObject.AddComponent<CustomMatImage>();
        two.Material = shared;
        var other = GameObject.CreateUI("other").AddComponent<CustomMatImage>();
        other.Material = shared;

        // The copy is made on request and then kept: asking again returns the same object, and it
        // is also the one used for rendering.
        var own = one.GetCustomMaterial();
        Assert.Same(own, one.GetCustomMaterial());
        Assert.Same(own, one.MaterialForRendering);
        Assert.NotSame(shared, own);

        // The call covers the root and its active children. The test has not asked the second
        // image for its copy yet, so the helper must reach that copy itself.
        GameUtils.SetUIGray(root, true);
        Assert.True(own.IsKeywordEnabled("GRAY_ON"));
        Assert.True(two.GetCustomMaterial().IsKeywordEnabled("GRAY_ON"));
        Assert.False(shared.IsKeywordEnabled("GRAY_ON"));
        Assert.False(other.GetCustomMaterial().IsKeywordEnabled("GRAY_ON"));

        twoObject.SetActive(false);
        GameUtils.SetUIGray(root, false);
        Assert.False(own.IsKeywordEnabled("GRAY_ON"));
        Assert.True(two.GetCustomMaterial().IsKeywordEnabled("GRAY_ON")); // inactive: left alone
        GameUtils.SetUIGray(null, true);
    }

    [Fact]
    public void Particle_material_and_font_material_setters()
    {
        var fx = new GameObject("fx");
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        var mat = new Material("Particles/Add");
        GameUtils.SetParticleSystemMat(fx, mat);
        Assert.Same(mat, renderer.SharedMaterial);
        GameUtils.SetParticleSystemMat(new GameObject("plain"), mat); // no renderer: nothing
        GameUtils.SetParticleSystemMat(null, mat);
        // A null material is ignored rather than assigned, so the renderer keeps what it had.
        GameUtils.SetParticleSystemMat(fx, null);
        Assert.Same(mat, renderer.SharedMaterial);

        var text = GameObject.CreateUI("label").AddComponent<RichText>();
        Material plain = new("TMP/Plain"), outline = new("TMP/Outline");
        text.FontSharedMaterials = new[] { plain, outline };
        text.FontSharedMaterial = plain;
        // The index picks from FontSharedMaterials. Valid values here are 0 and 1; an index equal
        // to the count leaves the text as it is.
        GameUtils.SetTexMeshProMaterial(text, 1);
        Assert.Same(outline, text.FontSharedMaterial);
        GameUtils.SetTexMeshProMaterial(text, 2); // equal to the count: nothing
        Assert.Same(outline, text.FontSharedMaterial);
        GameUtils.SetTexMeshProMaterial(text, 0);
        Assert.Same(plain, text.FontSharedMaterial);
    }

    [Fact]
    public void Grid_cells_and_tiles()
    {
        var gridObject = new GameObject("grid");
        gridObject.Transform.Position = new Vector3(1, 1, 0);
        var grid = gridObject.AddComponent<Grid>();
        grid.CellSize = new Vector3(1.28f, 0.64f, 0);
        var map = Child(gridObject, "map").AddComponent<Tilemap>();

        // A cell position means the cell's centre, offset by the grid's own position. Cell (2, -1)
        // gives x 1 + 2.5 * 1.28 = 4.2 and y 1 - 0.5 * 0.64 = 0.68.
        var centre = GameUtils.GetCellWorldPositon(grid, 2, -1);
        Assert.True(Vector3.Distance(new Vector3(1 + 2.5f * 1.28f, 1 - 0.5f * 0.64f, 0), centre) < 1e-4f);
        // The way back must round down, not towards zero: (0.68 - 1) / 0.64 is -0.5, which belongs
        // to row -1, while cutting the fraction would give row 0.
        Assert.Equal(new Vector3Int(2, -1, 0), GameUtils.GetWorldPositonToCell(grid, centre));
        Assert.Equal(new Vector3Int(2, -1, 0), GameUtils.GetWorldPositonToCell(grid, centre.X, centre.Y, centre.Z));

        var tile = new Tile { Name = "road" };
        map.SetTile(new Vector3Int(2, -1, 0), tile);
        Assert.Equal("road", GameUtils.GetTileName(map, 2, -1, 0));
        // Name and colour are written to the Tile object itself, so another cell holding the same
        // tile would change with it.
        GameUtils.SetTileName(map, 2, -1, 0, "bridge");
        Assert.Equal("bridge", tile.Name);
        GameUtils.SetTileColor(map, 2, -1, 0, Color.Red);
        Assert.Equal(Color.Red, tile.Color);
        Assert.Equal(Color.Red, GameUtils.GetTileColor(map, 2, -1, 0));
        // An empty cell is treated unevenly: reading the name throws, while setting a colour does
        // nothing. Callers must check for a tile before asking for its name.
        Assert.Throws<NullReferenceException>(() => GameUtils.GetTileName(map, 0, 0, 0));
        GameUtils.SetTileColor(map, 0, 0, 0, Color.Red); // no tile: nothing
    }

    /// <summary>
    /// Parents without keeping the world position, so the child's local values stay as created and
    /// it sits at the parent's origin.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
