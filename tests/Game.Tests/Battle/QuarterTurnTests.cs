/*
 * Checks that a quarter turn of the six-sided board moves cells, bodies and the board's root
 * together. The first tests call CUBE_ROTATE on a bare board model and compare the cells with the
 * places TurnOf carries them to. The later ones mostly drive a board from the fixture by scripted
 * input, in the order Board, Drag, Release, UntilStandBy. Drag leaves the mouse button held, so a
 * Release must come before another drag can begin with a new press.
 */
using System.Numerics;
using VornGameFrame;

namespace Game.Tests.Battle;

[Collection("game")]
public sealed class QuarterTurnTests : IDisposable
{
    private const float FixedFrame = 0.02f;

    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Where a turn in each direction takes a point: ±90° about the world's right or up axis.</summary>
    private static Quaternion TurnOf(int dir) => dir switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        1 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
        _ => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2),
    };

    /// <summary>
    /// Drops W, so that only the place is rotated and measured; W is compared through cell.pos
    /// instead.
    /// </summary>
    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    public static TheoryData<int, int> WidthsAndTurns()
    {
        var data = new TheoryData<int, int>();
        for (int w = 2; w <= 6; w++)
            for (int dir = 0; dir < 4; dir++) data.Add(w, dir);
        return data;
    }

    [Theory]
    [MemberData(nameof(WidthsAndTurns))]
    public void A_turn_moves_every_cell_to_the_place_the_turn_carries_it_to(int w, int dir)
    {
        var b = BoardModelTests.Board(w);
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++)
            {
                // Marks each cell with where it came from: side 3, cell 14 becomes type 314 and
                // edge 3.14. The widest board here has 36 cells a side, so from / 100 and from %
                // 100 give side and cell back.
                var cell = b.myCubes![sd, id];
                (cell.type, cell.edge, cell.pos) = (sd * 100 + id, sd + id / 100f, b.myCubesVector3![sd, id]);
            }
        b.CUBE_ROTATE(dir);

        var seen = new HashSet<int>();
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++)
            {
                var cell = b.myCubes![sd, id];
                int from = cell.type;
                // Add returns false for a mark already seen, so a cell that was doubled, and with
                // it another that was lost, fails here.
                Assert.True(seen.Add(from));
                // Takes the old place of the cell that now lies here and turns it. The table
                // describes places and not cells, so it can be read after the turn.
                var carried = Vector3.Transform(Xyz(b.myCubesVector3![from / 100, from % 100]), TurnOf(dir));
                Assert.True(Vector3.Distance(carried, Xyz(b.myCubesVector3[sd, id])) < 1e-3f, $"{from / 100}:{from % 100} went to {sd}:{id}");
                // the armour goes along; the position (and its depth alpha) is that of the new place
                Assert.Equal(from / 100 + from % 100 / 100f, cell.edge);
                Assert.Equal(b.myCubesVector3[sd, id], cell.pos);
            }
    }

    /// <summary>
    /// Pins single cells without any geometry. The third case takes cell 0 of side 2 to cell 3 * 4
    /// + 3 = 15 of side 5, the opposite corner; the first keeps index 1 * 4 + 2 = 6 and changes
    /// only the side.
    /// </summary>
    [Theory]
    // direction, from side, row, column → to side, row, column (w = 4)
    [InlineData(3, 0, 1, 2, 1, 1, 2)]
    [InlineData(3, 3, 0, 3, 0, 0, 3)]
    [InlineData(0, 2, 0, 0, 5, 3, 3)]
    [InlineData(0, 3, 0, 0, 3, 3, 0)]
    [InlineData(1, 4, 2, 1, 0, 2, 1)]
    [InlineData(2, 5, 0, 0, 5, 3, 0)]
    public void The_side_copies_follow_their_index_maps(int dir, int fromSd, int r, int c, int toSd, int tr, int tc)
    {
        var b = BoardModelTests.Board(4);
        b.myCubes![fromSd, r * 4 + c].type = 77;
        b.CUBE_ROTATE(dir);
        Assert.Equal(77, b.myCubes[toSd, tr * 4 + tc].type);
    }

    [Fact]
    public void Twins_stay_equal_through_any_turns_and_a_direction_outside_the_four_changes_nothing()
    {
        var b = BoardModelTests.Board(4);
        var rng = new Random(3);
        for (int step = 0; step < 300; step++)
        {
            int sd = rng.Next(6), id = rng.Next(b.cbFace);
            var cell = b.myCubes![sd, id];
            (cell.type, cell.name, cell.hp, cell.edge) = (rng.Next(6), "t" + rng.Next(6), rng.Next(3), rng.Next(3));
            // Each write is synced at once, so that twins agree before the first turn and a
            // difference found later comes from CUBE_ROTATE.
            b.CUBE_NEED_SYNC(sd, id, false, true);
        }
        for (int turn = 0; turn < 40; turn++)
        {
            b.CUBE_ROTATE(rng.Next(4));
            BoardInvariants.TwinsEqual(b);
        }
        // ToArray takes the snapshot now; a lazy query would read the board only at the
        // comparison, after both calls. k = 37 is side 2, cell 5.
        var before = Enumerable.Range(0, 6 * 16).Select(k => b.myCubes![k / 16, k % 16].type).ToArray();
        b.CUBE_ROTATE(-1);
        b.CUBE_ROTATE(4);
        Assert.Equal(before, Enumerable.Range(0, 6 * 16).Select(k => b.myCubes![k / 16, k % 16].type));
    }

    /// <summary>A 3-wide board of the fixture with every border broken (all sides play, every turn allowed), or armoured.</summary>
    private Cubes Board(int edgeHp = 0, string sides = "0|1|2")
    {
        var b = _f.Start(_f.Round($", edgeHP = {edgeHp}, enableSide = '{sides}'"));
        _f.Step();
        return b;
    }

    /// <summary>A press off the board starts the drag; then fixed steps of one axis input each.</summary>
    private void Drag(Cubes b, string axis, float input, int steps)
    {
        // Presses only from standby. While the button is still held from an earlier Drag, the call
        // goes on with that same drag.
        if (b.HexadStatus == (int)Cubes.Status.onStandBy) _f.Pointer(new Vector2(5, 5), true);
        Assert.Equal((int)Cubes.Status.onRotate, b.HexadStatus);
        _f.Ctx.Input.SetAxis(axis, input);
        for (int i = 0; i < steps; i++) _f.Ctx.Loop.Step(FixedFrame);
        _f.Ctx.Input.SetAxis(axis, null);
    }

    private void Release()
    {
        // The button change is committed before the step, so the board meets the release within
        // that one step and the caller can check its state straight after.
        _f.Ctx.Input.SetMouseButton(0, false);
        _f.Ctx.Input.Commit();
        _f.Ctx.Loop.Step(FixedFrame);
    }

    private void UntilStandBy() => _f.StepUntil(Cubes.Status.onStandBy, 100, FixedFrame);

    private static void AssertTurned(Quaternion expected, Cubes b)
    {
        var root = b.Hexad!.Transform.Rotation;
        // q and -q are the same rotation, hence the absolute value. The dot product of unit
        // quaternions is the cosine of half the angle between them, so this limit allows about
        // 0.16°.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, root)) > 0.999999f, $"the root is turned {root}, not {expected}");
    }

    private static PearlNode[] Side(Cubes b, int sd) => Enumerable.Range(0, b.cbFace).Select(id => b.myCubes![sd, id].pearlNode!).ToArray();

    /// <summary>
    /// moveLeft is signed. A drag past 20° leaves the rest of the quarter turn: 1.25 × 4° × 5 =
    /// 25°, so 90 - 25 = 65. A shorter one leaves the way back: 15° gives -15. Exactly 20° still
    /// turns back.
    /// </summary>
    public static TheoryData<string, float, float, bool, int, int> Releases => new()
    {
        // axis, input per step (× 4° a step, for 5 steps), moveLeft at the release, finished, direction, side that comes to Front
        { "Mouse Y", 1.25f, 65f, true, 0, 5 },
        { "Mouse Y", 0.75f, -15f, false, 0, 0 },
        { "Mouse Y", 1f, -20f, false, 0, 0 },
        { "Mouse Y", -1.25f, -65f, true, 1, 4 },
        { "Mouse X", -1.25f, -65f, true, 2, 1 },
        { "Mouse X", 1.25f, 65f, true, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_finishes_a_drag_past_twenty_degrees_and_turns_back_a_shorter_one(
        string axis, float input, float moveLeft, bool finished, int dir, int comesToFront)
    {
        var b = Board();
        var expected = Side(b, comesToFront);
        Drag(b, axis, input, 5);
        Assert.Equal(input * 20f, b.moveAdd, 4);
        Release();
        Assert.Equal((finished, !finished, moveLeft), (b.transAnime, b.reverseAnime, b.moveLeft));
        // The direction is set for a drag that turns back too, and returns to -1 only once the
        // animation is over.
        Assert.Equal(dir, b.cubeDirection);
        UntilStandBy();

        Assert.Equal(expected, Side(b, 0));
        AssertTurned(finished ? TurnOf(dir) : Quaternion.Identity, b);
        Assert.Equal((0, 0f, -1, false, false), (b.moveTo, b.moveAdd, b.cubeDirection, b.transAnime, b.reverseAnime));
        BoardInvariants.All(b);
    }

    /// <summary>
    /// Input 5 is capped at 8° a step: nine steps give 72°, ten give 80°. The drag ends while the
    /// mouse button is still down, so rotMouseDown is checked before any Release.
    /// </summary>
    [Fact]
    public void A_drag_that_reaches_75_degrees_ends_by_itself_and_finishes_the_turn()
    {
        var b = Board();
        var down = Side(b, 5);
        // 8° a step: past 75° on the tenth step, ended on the eleventh
        Drag(b, "Mouse Y", 5f, 11);
        Assert.False(b.rotMouseDown);
        UntilStandBy();
        Assert.Equal(down, Side(b, 0));
        AssertTurned(TurnOf(0), b);

        // turned on: the next turn starts from there and still lands on whole quarter turns
        Release();
        Drag(b, "Mouse X", 1.25f, 5);
        Release();
        UntilStandBy();
        // The right-hand factor is applied first: turn 0, then turn 3, both about the world's
        // axes. Swapping them gives another orientation.
        AssertTurned(TurnOf(3) * TurnOf(0), b);
        BoardInvariants.All(b);
    }

    [Fact]
    public void An_armoured_border_stops_the_drag_just_past_half_a_degree_and_shows_its_gauges()
    {
        var b = Board(edgeHp: 2);
        var front = Side(b, 0);
        // Each step adds -0.4°. The second reaches -0.8°, past the limit, and the border holds it
        // there, so the other three add nothing.
        Drag(b, "Mouse Y", -0.1f, 5);
        Assert.Equal(-0.8f, b.moveAdd, 4);
        Assert.Equal(Enumerable.Range(0, 9).Select(id => id < 3), b.myEdges!.Select(g => g!.ActiveSelf));
        Assert.Equal(1f, b.myEdgeImages![0]!.FillAmount);
        // held there, a release turns it back
        Release();
        Assert.True(b.reverseAnime);
        UntilStandBy();
        Assert.Equal(front, Side(b, 0));
        AssertTurned(Quaternion.Identity, b);

        b.ignoreEdgeHp = true;
        Drag(b, "Mouse Y", -1f, 5);
        Assert.Equal(-20f, b.moveAdd, 4);
    }

    [Fact]
    public void A_front_only_board_ignores_drags_and_never_shows_its_gauges()
    {
        var b = Board(sides: "0");
        b.SetAllAlpha(0.3f);
        // Drag itself asserts onRotate, so even this board accepts the press; only the turning is
        // refused.
        Drag(b, "Mouse Y", 1f, 5);
        Assert.Equal((0, 0f), (b.moveTo, b.moveAdd));
        Assert.Equal(0.3f, b.myCubes![0, 4].pearlNode!.tempColorUse.A);
        Assert.All(b.myEdges!, g => Assert.False(g!.ActiveSelf));
        Release();
        Assert.Equal((int)Cubes.Status.onStandBy, b.HexadStatus);
        Assert.Equal(0.3f, b.myCubes[0, 4].pearlNode!.tempColorUse.A);
        AssertTurned(Quaternion.Identity, b);
    }

    /// <summary>
    /// The second Drag continues the first, as the button is still held. 0.4° and -0.4° cancel to
    /// exactly 0, so the release must reach standby within its one step and start neither
    /// animation.
    /// </summary>
    [Fact]
    public void A_drag_brought_back_exactly_to_its_start_ends_without_a_turn()
    {
        var b = Board();
        var cells = Enumerable.Range(0, 6).Select(sd => Side(b, sd)).ToArray();
        Drag(b, "Mouse Y", 0.1f, 1);
        Drag(b, "Mouse Y", -0.1f, 1);
        Assert.Equal((-1, 0f), (b.moveTo, b.moveAdd));
        Release();
        Assert.Equal(((int)Cubes.Status.onStandBy, false, false, -1), (b.HexadStatus, b.transAnime, b.reverseAnime, b.cubeDirection));
        _f.Step();
        Assert.Equal(cells, Enumerable.Range(0, 6).Select(sd => Side(b, sd)));
        BoardInvariants.All(b);
    }

    [Fact]
    public void One_step_of_input_turns_by_at_most_two_steps_of_speed_and_never_past_ninety()
    {
        var b = Board();
        b.TURN_UP_DOWN(5f);
        Assert.Equal(8f, b.moveAdd);
        AssertTurned(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathF.PI / 180f), b);
        // An angle past 90 is forced in by hand: the next call adds nothing to it, but does not
        // pull it back either.
        b.moveAdd = 91f;
        b.TURN_LEFT_RIGHT(1f);
        Assert.Equal(91f, b.moveAdd);
    }

    [Fact]
    public void After_a_turn_with_sides_out_of_play_the_next_erase_still_shows_each_cubelet_once()
    {
        // Front's top border broken: Top joins the play and the board may turn down over it, the rest stays out
        var b = Board(edgeHp: 2);
        for (int id = 0; id < 3; id++)
        {
            b.myCubes![0, id].edge = 0f;
            b.CUBE_NEED_SYNC(0, id, false, true);
        }
        b.EDGE_CHECK();
        Assert.Equal(new[] { true, false, false, false, true, false }, b.cbSideActive);
        // 8 × -6° = -48° lies between 20° and 75°, so the drag does not end by itself, and Release
        // finishes the turn.
        Drag(b, "Mouse Y", -1.5f, 8);
        Release();
        UntilStandBy();
        AssertTurned(TurnOf(1), b);
        BoardInvariants.OneBodyPerCubelet(b);

        _f.Pick(4);
        _f.StepUntil(Cubes.Status.onRivalAttack, 100);
        _f.Step(70);
        BoardInvariants.All(b);
    }

    [Fact]
    public void The_edge_check_opens_nothing_on_locked_armour()
    {
        var b = BoardModelTests.Board(3);
        b.EDGE_INJECT((int)Cubes.LockedEdge);
        b.EDGE_CHECK();
        Assert.Equal(new[] { true, false, false, false, false, false }, b.cbSideActive);
        Assert.Equal(new bool[4], b.cbRotateAvailable);

        // broken everywhere, but locked: the permits are only cleared
        b.EDGE_INJECT(0);
        b.myEdgeisLocked = true;
        // A permit set by hand makes the clearing visible, as the check before left all four
        // false.
        b.cbRotateAvailable![2] = true;
        b.EDGE_CHECK();
        Assert.Equal(new bool[4], b.cbRotateAvailable);
        Assert.False(b.cbSideActive[1]);
    }
}
