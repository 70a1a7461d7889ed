/*
 * Runs one Lua script against a live board to check that the bridge carries calls, overloads,
 * enums, arrays and collections both ways. The fixture supplies the board, the type table and the
 * Lua state; the test publishes the board and the table as globals, lets the script set up a round
 * and change cells, and then compares the returned values and the state left on the host side.
 */
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>The board as the battle scripts drive it: through "CS", with Lua tables, host arrays and collections.</summary>
[Collection("game")]
public sealed class BoardScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own fixture, released in
    /// Dispose.
    /// </summary>
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_script_sets_up_reads_and_changes_the_board()
    {
        var b = _f.Board;
        _f.Lua.SetGlobal("board", b);
        _f.Lua.SetGlobal("types", _f.TypeTable());
        // The values of the script's final return arrive in order in one array, so a change to
        // that line must be matched in the expected list below.
        var r = _f.Lua.DoString("""
            local G = CS.System.Collections.Generic
            local off = G.List_int() off:Add(3)
            local attrs = G.OrderedDictionary_int_int() attrs:Add(4, 50)
            board:SetLimitCubeDisable(off)
            board:SetEnhanceCube(attrs)
            -- Lua integers where the round keeps numbers, texts where it keeps texts
            local round = { Break = '10', Safty = '5', cubeWidth = 3, edgeHP = 2, enableSide = '0|1', rollvals = '0@40|1@40|2@20' }
            board:Init({ round }, types)
            board:SetStageHexad(round)

            local cells = board.myCubes
            local face = cells:GetLength(1)
            -- a two-dimensional array as an argument
            board:CUBE_COPY(0, 4, 2, 4, cells, board.myCubesRotate, false, true)
            -- overloads told apart by the count of arguments
            board:EDGE_INJECT(5)
            board:EDGE_INJECT(0, 1, 7)
            board:EDGE_SHOW(1)
            board:EDGE_SHOW(1, 'red')
            board.cbSideActive[4] = true
            board:set_cbPickType(CS.Cubes.pickTypes.smallCross:GetHashCode())
            board:DoTouchPad()
            board:CUBE_ADD_PICK(4, board.pickType)
            local first = board.MyCubesPick[0]
            local twoD = pcall(function() return cells[0] end)
            board.HexadStatus = CS.Cubes.Status.onRivalAttack:GetHashCode()
            return face, board:get_cbAll(), cells:GetValue(0, 4).name, board.myCubesRotate:GetValue(2, 4).name,
                cells:GetValue(3, 1).edge, cells:GetValue(0, 1).edgeMax, first.id, twoD, board.cubeTypes,
                board.myCubesVector3:GetValue(0, 0).W, board.myMatch:GetValue(0, 3)
            """, "battle");
        // Checked first so that a failed script shows its Lua errors and not just a difference
        // from null.
        Assert.True(r is not null, string.Join(" | ", _f.Errors()));
        // Whole numbers come back as long, floats as double. The 5 is the armour of EDGE_INJECT(5)
        // and the 7 that of the three-argument overload; false is the failed attempt to index a
        // two-dimensional array with one number.
        Assert.Equal(new object?[] { 9L, 54L, b.myCubes![0, 4].name, b.myCubes[0, 4].name, 5.0, 7.0, 1L, false, 4L, 1.0, true }, r);
        // The hash code of an int enum value is its number, which is how the script passes
        // smallCross as 4.
        Assert.Equal((4, (int)Cubes.Status.onRivalAttack), (b.pickType, b.HexadStatus));
        // The script wrote this element into the host's own array, not into a copy.
        Assert.True(b.cbSideActive[4]);
        // the list and the map arrived as the host collections they are
        Assert.Equal(new[] { 3 }, b.limitDisableCubeTypes);
        // The 50 given for key 4 is read here as a fraction of one hundred, at index 0.
        Assert.Equal(0.5f, b.cubeTypeReduceHpData![0]);
    }
}
