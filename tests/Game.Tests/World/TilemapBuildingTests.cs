/*
 * Drives a map's building registry from Lua and checks the callbacks, warnings and records that
 * result. A test typically takes its map from Window, makes changes with Add or a Lua chunk, then
 * calls Pass, which refreshes the map and returns the callback entries in order. Building
 * positions are half-columns and rows: in the 50 x 80 map a block spans 16 by 24 and its key is
 * column + 7 x row, so (20, 30) lies in block 8. Reading the entries clears them, so each look
 * covers what happened since the last.
 */
using NLua;
using VornGameFrame;
using static Game.Tests.World.TilemapFixture;

namespace Game.Tests.World;

/// <summary>The scripts' buildings: the registry with its warnings, the callback passes, obstacles and range queries, driven from Lua.</summary>
[Collection("game")]
public sealed class TilemapBuildingTests : IDisposable
{
    private readonly TilemapFixture _f = new();

    /// <summary>
    /// Disposal is also a check: the fixture fails the test if an error was logged and ExpectErrors
    /// was not called.
    /// </summary>
    public void Dispose() => _f.Dispose();

    /// <summary>50 x 80 cells in blocks of 8 x 24, seen from block (1, 1): block columns 0 to 2 and rows 0 to 2 are drawn.</summary>
    private TilemapCreator Window()
    {
        var map = _f.CreateWithCallbacks(Filled(50, 80));
        _f.CameraAt(1.5f, 1.5f);
        map.RefreshView();
        // Drops the "get:" entries of the nine blocks that just came into view, so a test starts
        // with an empty list.
        _f.Calls();
        return map;
    }

    /// <summary>
    /// The name serves as id and as the data's name field, which the callbacks write down. It goes
    /// unescaped into a Lua string and Calls splits at spaces, so it must hold neither quotes nor
    /// spaces.
    /// </summary>
    private void Add(string name, int x, int y) => _f.Run($"map:AddBuilding('{name}', {x}, {y}, {{ name = '{name}' }})");

    /// <summary>A refresh, and the building callbacks it sent (the blocks asked for their buildings left out).</summary>
    private string[] Pass()
    {
        // RefreshView runs the building passes at once, so no frame has to be stepped.
        _f.Map.RefreshView();
        return _f.Calls().Where(c => !c.StartsWith("get:", StringComparison.Ordinal)).ToArray();
    }

    private string Listed(int x, int y, int range) => (string)_f.Lua.DoString(
        $"local t = map:GetBuildingsByRange({x}, {y}, {range}); local n = {{}}; for i = 1, #t do n[i] = t[i].name end; return table.concat(n, ' ')", "range")![0]!;

    /// <summary>
    /// The block number in a warning is column + 7 x row, both rounded down: row 200 gives 200 / 24
    /// = 8 and 8 x 7 = 56, row -30 gives -2 and so -14. Half-column 120 gives 7, the key of column
    /// 0 in row 1, yet the add is refused.
    /// </summary>
    public static TheoryData<string, string> Misses() => new()
    {
        // half-column 120 is cell 60, past the map's 50 columns; "b" is nowhere
        { "map:AddBuilding('b', 120, 3, {})", "添加建筑时，地图块不存在block:7 id：b @x:120,3" },
        { "map:AddBuilding('b', -1, 3, {})", "添加建筑时，地图块不存在block:-1 id：b @x:-1,3" },
        { "map:UpdateBuilding('b', 3, 200, {})", "更新建筑时，地图块不存在block:56 id：b @x:3,200" },
        { "map:UpdateBuilding('b', 3, 4, {})", "更新建筑时，建筑不存在block:0 id：b @x:3,4" },
        { "map:MoveBuilding('b', 3, -30, 5, 5)", "移动建筑时，地图块不存在block:-14 id：b @x:3,-30" },
        { "map:MoveBuilding('b', 3, 4, 5, 5)", "移动建筑时，建筑不存在block:0 id：b @x:3,4" },
        { "map:AddBuilding('b', 3, 4, {}); map:MoveBuilding('b', 3, 4, 5, 100)", "添加建筑时，地图块不存在block:28 id：b @x:5,100" },
        { "map:RemoveBuilding('b', 3, 4000)", "删除建筑时，地图块不存在block:1162 id：b @x:3,4000" },
        { "map:RemoveBuilding('b', 3, 4)", "删除建筑时，建筑不存在block:0 id：b @x:3,4" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void An_operation_on_a_block_or_building_that_is_not_there_warns_and_changes_nothing_else(string call, string warning)
    {
        var map = Window();
        _f.Run(call);
        Assert.Equal(new[] { warning }, _f.Warnings());
        Assert.Empty(Pass());
        // Holds for the move to row 100 too: the building has left block 0 and found no new block,
        // so it is gone from the map.
        Assert.All(map.blocks.Values, b => Assert.Empty(b.buildings));
    }

    [Fact]
    public void A_building_belongs_to_the_block_whose_bounds_the_scripts_were_given()
    {
        // half-column 16 = 2 × cells per block: block column 1
        var map = Window();
        Add("a", 16, 0);
        Assert.Equal(new[] { "a" }, map.blocks[1].buildings.Keys);

        // 1280 x 720 with camera size 4: 11.1 cell columns per block; block 1 covers cells 11 to 21,
        // whose half-columns 22 to 43 its bounds give, although 22 / 22.2 truncates to block 0
        _f.Screen(1280, 720, 4f);
        // The screen must be set before this call, because the map is cut into blocks at set-up.
        // Creating a map also points the Lua global "map" at it, so the adds below reach the wide
        // one.
        var wide = _f.CreateWithCallbacks(Filled(60, 60));
        Assert.Equal((11, 22), (wide.blocks[1].x, wide.blocks[1].endx));
        Add("c", 22, 0);
        Add("d", 21, 0);
        Assert.Equal(new[] { "c" }, wide.blocks[1].buildings.Keys);
        Assert.Equal(new[] { "d" }, wide.blocks[0].buildings.Keys);
    }

    [Fact]
    public void An_update_of_a_cleared_block_waits_and_then_follows_its_visible_call_in_one_pass()
    {
        Window();
        Add("hut", 20, 30);
        Assert.Equal(new[] { "visible:hut" }, Pass());
        // Block columns 2 to 4 are now drawn, so block 8, in column 1, leaves the window.
        _f.CameraAt(3.5f, 1.5f);
        Assert.Equal(new[] { "invisible:hut" }, Pass());

        // The record takes the new data while its block is out of view, but the callback waits;
        // that is why the later visible call already says hut2.
        _f.Run("map:UpdateBuilding('hut', 20, 30, { name = 'hut2' })");
        Assert.Empty(Pass());
        _f.CameraAt(1.5f, 1.5f);
        Assert.Equal(new[] { "visible:hut2", "update:hut2,20,30" }, Pass());
    }

    [Fact]
    public void Removed_buildings_stay_listed_until_their_blocks_pass_drops_them_without_a_callback()
    {
        Window();
        Add("a", 20, 30);
        Add("b", 21, 31);
        Add("far", 24, 40);
        Assert.Equal(3, Pass().Length);
        _f.Run("map:RemoveBuilding('a', 20, 30); map:RemoveBuilding('b', 21, 31)");
        // Added after the removals but before the next pass, so for a moment the block lists
        // removed and new buildings together.
        Add("c", 22, 32);

        // half-columns 18 to 21 and rows 29 and 30 touch block 8 only; the whole block is listed
        Assert.Equal("a b far c", Listed(20, 30, 2));
        Assert.Equal(new[] { "visible:c" }, Pass());
        Assert.Equal("far c", Listed(20, 30, 2));
        // a range of 1 spans no row
        Assert.Equal("", Listed(20, 30, 1));
    }

    [Fact]
    public void GetBuildingsByRange_numbers_from_1_block_column_by_block_column_and_stops_at_the_map_edges()
    {
        // Names give block row and column, and the adds are out of order, so the expected order
        // can't come from the order of adding. The query at (0, 24) with range 40 covers
        // half-columns -40 to 39 and rows 4 to 43, that is block columns 0 to 2 and rows 0 and 1.
        Window();
        Add("r1c0", 2, 30);
        Add("r0c1", 18, 3);
        Add("r0c0", 1, 1);
        Add("r1c1", 18, 30);
        Add("r3c6", 98, 75);
        var t = (LuaTable)_f.Lua.DoString("return map:GetBuildingsByRange(0, 24, 40)", "range")![0]!;
        var names = Enumerable.Range(1, 4).Select(i => (string)((LuaTable)_f.Lua.GetField(t, (long)i)!)["name"]).ToArray();
        Assert.Equal(new[] { "r0c0", "r1c0", "r0c1", "r1c1" }, names);
        Assert.Null(_f.Lua.GetField(t, 5L));
        // Block 27 is outside the drawn window; a range query does not depend on what is visible.
        Assert.Equal("r3c6", Listed(98, 75, 4));
        Assert.Equal("r0c0 r1c0 r0c1 r1c1 r3c6", Listed(1000, 75, 1000));
        Assert.Equal("", Listed(-1000, 0, 10));
    }

    [Fact]
    public void Moving_across_blocks_starts_anew_in_the_new_block_and_within_a_block_moves_in_place()
    {
        var map = Window();
        Add("cart", 20, 30);
        Assert.Equal(new[] { "visible:cart" }, Pass());
        _f.Run("map:MoveBuilding('cart', 20, 30, 22, 31)");
        Assert.Equal(new[] { "update:cart,22,31" }, Pass());

        // Half-column 36 is block column 2, so the building goes from block 8 to block 9. The old
        // block sends no invisible call; the new one sends a visible call instead of an update.
        _f.Run("map:MoveBuilding('cart', 22, 31, 36, 31)");
        Assert.Equal(new[] { "visible:cart" }, Pass());
        Assert.False(map.blocks[8].buildings.ContainsKey("cart"));
        Assert.Equal((36, 31, true), (map.blocks[9].buildings["cart"].x, map.blocks[9].buildings["cart"].y, map.blocks[9].buildings["cart"].isVisible));
    }

    [Fact]
    public void A_second_add_of_an_id_is_a_Lua_error_to_the_script_and_leaves_the_record()
    {
        var map = Window();
        Add("well", 20, 30);
        // pcall turns the raised error into return values, so the test can read its text;
        // uncaught, it would end the chunk.
        var r = _f.Lua.DoString("""
            local ok, err = pcall(function() map:AddBuilding('well', 21, 30, { name = 'other' }) end)
            return ok, tostring(err)
            """, "dup")!;
        Assert.False((bool)r[0]!);
        Assert.Contains("block 8 already holds the building \"well\"", (string)r[1]!);
        Assert.Equal(20, map.blocks[8].buildings["well"].x);
        Assert.Equal(new[] { "visible:well" }, Pass());
    }

    [Fact]
    public void Callbacks_may_add_move_remove_and_refresh_and_their_changes_wait_for_the_next_pass()
    {
        var map = Window();
        // The map holds the function values it was given, so the redefined onVisible has to be
        // handed over again. The third callback, which asks for a block's buildings, may be nil.
        _f.Run("""
            onVisible = function(b)
                calls[#calls + 1] = "visible:" .. b.name
                if b.name == "a" then
                    map:AddBuilding("a2", 21, 30, { name = "a2" })
                    map:MoveBuilding("b", 22, 30, 36, 30)
                    map:RemoveBuilding("c", 23, 30)
                elseif b.name == "d" then
                    map:AddBuilding("d2", 25, 30, { name = "d2" })
                    map:RefreshView()
                end
            end
            map:SetBuildingCallBack(onVisible, onInvisible, nil, onUpdate)
            """);
        Add("a", 20, 30);
        Add("b", 22, 30);
        Add("c", 23, 30);
        // The callback for "a" moves "b" and removes "c" before their turn, so neither is reported
        // in this pass; "a2" and the moved "b" come in the next.
        Assert.Equal(new[] { "visible:a" }, Pass());
        Assert.Equal(new[] { "visible:a2", "visible:b" }, Pass());
        Assert.Equal(new[] { "a", "a2" }, map.blocks[8].buildings.Keys.Order());

        // a refresh from inside a pass runs the passes of what the callback marked, then the outer pass goes on
        Add("d", 24, 30);
        Assert.Equal(new[] { "visible:d", "visible:d2" }, Pass());
        Assert.Empty(Pass());
    }

    [Fact]
    public void A_callback_that_raises_is_logged_and_the_pass_goes_on()
    {
        _f.ExpectErrors();
        var map = Window();
        // The wrapper raises before it reaches onVisible, so "bad" leaves no entry in the list.
        _f.Run("""map:SetBuildingCallBack(function(b) if b.name == "bad" then error("no house here") end; onVisible(b) end, onInvisible, nil, onUpdate)""");
        Add("bad", 20, 30);
        Add("good", 21, 30);
        Assert.Equal(new[] { "visible:good" }, Pass());
        Assert.Contains(_f.Errors(), e => e.Contains("no house here", StringComparison.Ordinal));
        // The building counts as shown although its callback failed.
        Assert.True(map.blocks[8].buildings["bad"].isVisible);
    }

    [Fact]
    public void Blocks_that_entered_the_window_before_the_callbacks_were_set_are_never_asked()
    {
        var map = _f.Create(Filled(50, 80));
        _f.CameraAt(1.5f, 1.5f);
        map.RefreshView();
        _f.Run("map:SetBuildingCallBack(onVisible, onInvisible, onGet, onUpdate)");
        _f.CameraAt(2.5f, 1.5f);
        map.RefreshView();
        // Moving one column right brings in column 3 alone, keys 3, 10 and 17. Columns 1 and 2
        // were already visible and are not asked later. The slice keeps the kind and key and cuts
        // off the bounds.
        Assert.Equal(new[] { "get:3", "get:10", "get:17" }, _f.Calls().Select(c => c[..c.IndexOf(',')]));
    }

    [Fact]
    public void Obstacles_are_the_first_layers_tiles_and_the_scripts_cells_and_a_cell_off_the_map_is_no_other_cell()
    {
        // Obstacle positions are whole cells, not half-columns. The second layer has a tile in
        // each cell, so (1, 2) being free shows that it does not count.
        var map = _f.Create(Module(Layer(6, 4, (c, r) => c == 5 && r == 0 ? 1 : 0), Layer(6, 4, (_, _) => 2)));
        Assert.True(map.IsObstacle(5, 0));
        Assert.False(map.IsObstacle(1, 2));
        Assert.True(map.AddObstacle(1, 2, 77));
        // A taken cell refuses a second obstacle and keeps its first value, 77, under index 1 + 2
        // x 6 = 13.
        Assert.False(map.AddObstacle(1, 2, 78));
        Assert.Equal(77, map.buildingObstacles[1 + 2 * 6]);
        Assert.True(map.IsObstacle(1, 2));
        map.removeObstacle(1, 2);
        // Removing an obstacle that is already gone does nothing.
        map.removeObstacle(1, 2);
        Assert.False(map.IsObstacle(1, 2));

        // (-1, 1) has the index of (5, 0); off the map it is refused, and asking is an error to the script
        Assert.False(map.AddObstacle(-1, 1, 5));
        Assert.False(map.AddObstacle(6, 0, 5));
        Assert.Empty(map.buildingObstacles);
        var r = _f.Lua.DoString("local ok, err = pcall(function() return map:IsObstacle(-1, 1) end); return ok, tostring(err)", "obstacle")!;
        Assert.False((bool)r[0]!);
        Assert.Contains("cell (-1, 1) lies outside the 6 x 4 map", (string)r[1]!);
    }
}
