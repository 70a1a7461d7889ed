using System.Globalization;
using System.Numerics;
using Engine;
using VornGameFrame;
using static Game.Tests.World.TilemapFixture;

namespace Game.Tests.World;

/// <summary>Where cells are drawn, how the map is cut into blocks, and how the window of blocks follows the camera.</summary>
[Collection("game")]
public sealed class TilemapWindowTests : IDisposable
{
    private readonly TilemapFixture _f = new();

    public void Dispose() => _f.Dispose();

    // 50 x 80 cells of 1.28 x 0.64 on a 10.24 x 7.68 screen: 7 block columns of 8 cells, 4 block rows of 24
    private TilemapCreator Field() => _f.CreateWithCallbacks(Filled(50, 80));

    private static string Place(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.00} {p.Y:0.00} {p.Z:0}");

    [Fact]
    public void A_cell_lies_at_its_staggered_place_and_stands_on_the_lower_layers_that_have_a_tile_there()
    {
        var map = _f.Create(Module(
            Layer(4, 4, (c, r) => c == 1 && r == 1 ? 1 : 0),
            Layer(4, 4, (c, _) => c == 2 ? 2 : 0),
            Layer(4, 4, (c, r) => (c, r) is (1, 1) or (2, 2) ? 3 : 0)), new Vector3(3, 2, 0));
        _f.CameraAt(0.5f, 0.5f);
        map.RefreshView();
        var drawn = _f.Tiles.UsedCells.Select(cell => Place(_f.Grid.GetCellCenterWorld(cell)) + " " + _f.Tiles.GetTile(cell)!.Name).Order();
        // odd rows half a cell to the right, each row half a cell lower; layer 3 over the empty layer 2 of (1, 1) stands at 1
        Assert.Equal(new[]
        {
            "4.92 2.00 0 _01", "4.92 2.00 1 _03",
            "5.56 1.68 0 _02", "5.56 1.68 1 _03", "5.56 2.32 0 _02",
            "6.20 1.36 0 _02", "6.20 2.00 0 _02",
        }.Order(), drawn);
        Assert.Equal(1.28f * 3.5f, map.mapWidth);
        Assert.Equal(0.64f, map.mapHeight);
    }

    [Fact]
    public void Blocks_are_one_screen_each_and_a_small_map_still_has_three_by_three()
    {
        var map = Field();
        Assert.Equal((7, 4), (map.wcount, map.blockRowCount));
        Assert.Equal(8f, map.blockWidthCount, 4);
        Assert.Equal(24f, map.blockHeightCount, 4);
        Assert.Equal(28, map.blocks.Count);
        var block = map.blocks[4 + 7 * 2];
        Assert.Equal((32, 48, 40, 72), (block.x, block.y, block.endx, block.endy));

        _f.CameraAt(4.5f, 2.5f);
        map.RefreshView();
        // the bounds the scripts get are the block's own, in half-columns and rows, both ends inclusive
        Assert.Contains("get:18,64,48,79,71", _f.Calls());
        Assert.True(map.IsVisibleCell(24, 24) && map.IsVisibleCell(47, 79));
        Assert.False(map.IsVisibleCell(23, 50) || map.IsVisibleCell(48, 50) || map.IsVisibleCell(30, 23));

        var tiny = _f.Create(Filled(4, 4));
        Assert.Equal((3, 3, 9), (tiny.wcount, tiny.blockRowCount, tiny.blocks.Count));
    }

    [Fact]
    public void At_the_left_edge_the_window_takes_no_block_of_the_right_edge_and_a_jump_to_a_position_of_the_same_key_moves_it()
    {
        var map = Field();
        // truncation toward zero: -0.4 of a screen is still block column 0
        _f.CameraAt(-0.4f, 1.5f);
        map.RefreshView();
        Assert.Equal(new[] { 0, 1, 7, 8, 14, 15 }, map.visibleBlocks.Keys.Order());
        // column -1 of row 1 would have the key of the last block of row 0
        Assert.Equal(new[] { "get:0", "get:7", "get:14", "get:1", "get:8", "get:15" }, _f.Calls().Select(c => c[..c.IndexOf(',')]));

        // block column 7 of row 0 is off the map and has the key of block column 0 of row 1
        _f.CameraAt(7.5f, 0.5f);
        map.RefreshView();
        Assert.Equal(new[] { 6, 13 }, map.visibleBlocks.Keys.Order());
        Assert.False(map.blocks[0].isVisible);
    }

    [Fact]
    public void A_move_to_another_block_draws_the_new_blocks_at_once_clears_the_old_at_the_end_of_the_frame_and_calls_back_at_the_end_of_the_next()
    {
        var map = Field();
        _f.Run("""
            placed = { [7] = { name = "west", x = 2, y = 30 }, [8] = { name = "middle", x = 20, y = 30 }, [10] = { name = "east", x = 50, y = 30 } }
            onGet = function(key) calls[#calls + 1] = "get:" .. key; local b = placed[key]; if b then map:AddBuilding(b.name, b.x, b.y, b) end end
            map:SetBuildingCallBack(onVisible, onInvisible, onGet, onUpdate)
            """);
        int inUpdate = -1;
        new GameObject("probe").AddComponent<FrameProbe>().OnUpdate = () => inUpdate = _f.Tiles.TileCount;
        const int window = 9 * 8 * 24;

        // the first fixed step builds the window; the building callbacks wait
        _f.CameraAt(1.5f, 1.5f);
        _f.Step();
        Assert.Equal(window, _f.Tiles.TileCount);
        Assert.Equal(new[] { "get:0", "get:7", "get:14", "get:1", "get:8", "get:15", "get:2", "get:9", "get:16" }, _f.Calls());
        _f.Step();
        Assert.Equal(new[] { "visible:west", "visible:middle" }, _f.Calls());

        // one column to the right: in the frame's update the new column is drawn and the old one still is
        _f.CameraAt(2.5f, 1.5f);
        _f.Step();
        Assert.Equal(window + 3 * 8 * 24, inUpdate);
        Assert.Equal(window, _f.Tiles.TileCount);
        Assert.False(map.blocks[7].isVisible);
        Assert.Equal(new[] { "get:3", "get:10", "get:17" }, _f.Calls());
        // a frame without a fixed step: the callbacks come at its end
        _f.Ctx.Loop.Step(0.001f);
        Assert.Equal(new[] { "invisible:west", "visible:east" }, _f.Calls().Order());
        _f.Step(3);
        Assert.Empty(_f.Calls());
    }

    [Fact]
    public void RefreshView_does_every_stage_at_once_and_without_a_block_change_only_the_building_passes()
    {
        var map = Field();
        _f.Run("""map:SetBuildingCallBack(onVisible, onInvisible, function(key) if key == 8 then map:AddBuilding("hut", 20, 30, { name = "hut" }) end end, onUpdate)""");
        _f.CameraAt(1.5f, 1.5f);
        map.RefreshView();
        Assert.Equal(new[] { "visible:hut" }, _f.Calls());
        _f.CameraAt(3.5f, 1.5f);
        map.RefreshView();
        Assert.Equal(9 * 8 * 24, _f.Tiles.TileCount);
        Assert.Equal(new[] { "invisible:hut" }, _f.Calls());

        _f.Run("""map:UpdateBuilding("hut", 20, 30, { name = "hut" })""");
        _f.CameraAt(3.9f, 1.1f);
        map.RefreshView();
        Assert.Empty(_f.Calls());
        Assert.Empty(map.dirtyBlocks);
        _f.Step(3);
        Assert.Empty(_f.Calls());
    }

    private sealed class FrameProbe : MonoBehaviour
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }
}
