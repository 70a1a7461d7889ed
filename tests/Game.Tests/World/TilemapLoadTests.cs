/*
 * Feeds tile map modules, good and broken, to TilemapCreator and checks what set-up builds, logs
 * and still holds. The fixture's Create stores the module text as an in-memory script and
 * activates the map object, after which a test reads the errors, blocks, tiles and resource
 * records. Tests that provoke errors call ExpectErrors first, since the fixture otherwise fails
 * them on disposal. DeCompress is also tested directly, against data packed by another gzip
 * implementation.
 */
using VornGameFrame;
using static Game.Tests.World.TilemapFixture;

namespace Game.Tests.World;

/// <summary>The tile map module: layer decoding, the tiles of the tilesets, and what a bad module leaves.</summary>
[Collection("game")]
public sealed class TilemapLoadTests : IDisposable
{
    private readonly TilemapFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, string, string> PythonLayers()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var line in File.ReadAllLines(RepoPaths.Path("tests/Fixtures/tilemap/layers.txt")))
        {
            // A line is name|base64|values, the values joined by commas. Base64 has no "|", so the
            // split can't cut the data; a line with fewer than three parts, even a blank one,
            // throws here.
            var parts = line.Split('|');
            data.Add(parts[0], parts[1], parts[2]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PythonLayers))]
    public void DeCompress_reads_the_layers_that_Pythons_gzip_and_base64_wrote(string name, string base64, string expected)
    {
        // DeCompress takes the gzip bytes, so the Base64 step is done here.
        var values = TilemapCreator.DeCompress(Convert.FromBase64String(base64));
        // Compared inside Assert.True so that a failure shows the layer's name.
        Assert.True(expected == string.Join(",", values), name);
    }

    /// <summary>
    /// A 4 x 4 layer is 16 values of 4 bytes, 64 in all: 15 values fall short and 17 make 68 bytes.
    /// The 8 MiB of zeros pack into a short text and meet the same limit as the 17 values.
    /// </summary>
    public static TheoryData<string, string, string> BadSecondLayers() => new()
    {
        // the second layer's "data" (a Lua string expression), and what the one error says of it
        { "not Base64", "\"@@not base64@@\"", "layer 2 of Test/Map.txt: \"data\" is not Base64 text" },
        { "not gzip", $"\"{Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })}\"", "layer 2 of Test/Map.txt: \"data\" is not a whole gzip stream" },
        { "short", $"\"{Packed(new int[15])}\"", "layer 2 of Test/Map.txt: \"data\" holds 15 cells, not the 16 of 4 x 4" },
        { "long", $"\"{Packed(new int[17])}\"", "layer 2 of Test/Map.txt: \"data\" expands past 64 bytes" },
        { "a bomb", $"\"{Packed(new byte[8 << 20])}\"", "layer 2 of Test/Map.txt: \"data\" expands past 64 bytes" },
        { "not text", "7", "layer 2 of Test/Map.txt has no \"data\" text" },
    };

    [Theory]
    [MemberData(nameof(BadSecondLayers))]
    public void A_bad_layer_fails_the_load_with_one_error_naming_it_and_nothing_is_built(string what, string data, string error)
    {
        _f.ExpectErrors();
        // The first layer is good, so the error has to name layer 2 and what was already loaded
        // has to be undone.
        var map = _f.Create(Module(Layer(4, 4, (_, _) => 1), $"{{ width = 4, height = 4, data = {data} }}"));
        // Neither a refresh nor further frames may build anything or log the error again.
        map.RefreshView();
        _f.Step(3);
        Assert.True(_f.Errors().Length == 1 && _f.Errors()[0].StartsWith("TilemapCreator: " + error, StringComparison.Ordinal),
            what + ": " + string.Join(" | ", _f.Errors()));
        Assert.Empty(map.blocks);
        Assert.Empty(map.tileLayers);
        Assert.Equal(0, _f.Tiles.TileCount);
        // the sprites it had loaded are given back
        Assert.Equal("", _f.Resources.Records());
    }

    /// <summary>
    /// An empty script is reported like a missing one, while one that runs without returning a
    /// value has its own message. In the overlap row, tileset 1 covers ids 1 and 2, so a second one
    /// starting at 2 collides. The 0 x 4 and 1.5 rows have empty data too, but the size is what
    /// gets reported.
    /// </summary>
    public static TheoryData<string?, string?> BadModules() => new()
    {
        // a module (null: no script at all) and the error it logs (null: none, set-up just stops)
        { null, "TilemapCreator载入lua脚本错误:Map object:Map" },
        { "", "TilemapCreator载入lua脚本错误:Map object:Map" },
        { "local x = 1", "Lua脚本没有返回Table对象：Test/Map.txt" },
        { "return 42", null },
        { "return { layers = {} }", "TilemapCreator: Test/Map.txt has no \"tilesets\" table" },
        { WithTilesets(DefaultTilesets), "TilemapCreator: \"layers\" of Test/Map.txt has no entries" },
        { WithTilesets("{ firstgid = 1, image = \"tiles.png\", properties = {} }", Layer(4, 4, (_, _) => 1)), "TilemapCreator: tileset 1 of Test/Map.txt has no \"tilecount\"" },
        { WithTilesets("{ firstgid = 1, tilecount = 2, image = \"tiles.png\" }", Layer(4, 4, (_, _) => 1)), "TilemapCreator: tileset 1 of Test/Map.txt has no \"properties\" table" },
        { WithTilesets("{ firstgid = 1, tilecount = 2, image = \"tiles.png\", properties = {} }, { firstgid = 2, tilecount = 1, image = \"tiles.png\", properties = {} }", Layer(4, 4, (_, _) => 1)),
            "TilemapCreator: tileset 2 of Test/Map.txt gives the tile id 2, which an earlier tileset gives too" },
        { Module(Layer(4, 4, (_, _) => 1), Layer(4, 5, (_, _) => 1)), "TilemapCreator: layer 2 of Test/Map.txt is 4 x 5, layer 1 4 x 4" },
        { Module("{ width = 0, height = 4, data = \"\" }"), "TilemapCreator: layer 1 of Test/Map.txt cannot be 0 x 4 cells" },
        { Module("{ width = 1.5, height = 4, data = \"\" }"), "TilemapCreator: layer 1 of Test/Map.txt: \"width\" is 1.5, not an integer" },
    };

    [Theory]
    [MemberData(nameof(BadModules))]
    public void A_module_that_cannot_be_used_stops_the_set_up_with_its_error_and_the_map_stays_empty(string? module, string? error)
    {
        _f.ExpectErrors();
        // With null, Create adds no script, so the map's source path leads to nothing.
        var map = _f.Create(module);
        map.RefreshView();
        _f.Step(3);
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, _f.Errors());
        Assert.Empty(map.blocks);
        Assert.Equal(0, _f.Tiles.TileCount);
        // Whichever step stopped the set-up, no resource may stay held.
        Assert.Equal("", _f.Resources.Records());
    }

    [Fact]
    public void Tilesets_give_one_tile_per_id_from_their_atlas_and_a_missing_sprite_is_an_empty_tile()
    {
        _f.ExpectErrors();
        // The doubled escapes leave one backslash in the Lua string, so a Windows-style path is
        // tested; its folder is dropped, as the error text below shows. Column 0 holds id 100 of
        // the tileset that is not drawn, and the other columns run through ids 1 to 5.
        var map = _f.Create(WithTilesets(
            // MaxId stands for the count; the atlas has four sprites, so the fifth is missing
            "{ firstgid = 1, tilecount = 2, image = \"art\\\\tiles.png\", properties = { MaxId = 5 } }, " +
            "{ firstgid = 100, tilecount = 3, image = \"tiles.png\", properties = { noRender = true } }",
            Layer(4, 4, (c, r) => c == 0 ? 100 : 1 + (c + r) % 5)));
        Assert.Equal(new[] { "CreateSprites error:SpriteAtlas/tiles.png@_05" }, _f.Errors());
        // MaxId 5 wins over tilecount 2, and ids 100 to 102 get no tile because of noRender.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, map.sprites.Keys.Order());
        Assert.Equal(new[] { "_01", "_02", "_03", "_04" }, map.sprites.Values.Where(t => t.Sprite is not null).Select(t => t.Sprite!.Name));
        Assert.Null(map.sprites[5].Sprite);

        // the ids of the tileset that is not drawn mark cells of the first layer, the obstacle layer, but draw nothing
        map.RefreshView();
        // 16 cells less the 4 of column 0. The three cells with id 5, (3, 1), (2, 2) and (1, 3),
        // are counted although their tile has no sprite.
        Assert.Equal(12, _f.Tiles.TileCount);
        Assert.True(map.IsObstacle(0, 2));
    }
}
