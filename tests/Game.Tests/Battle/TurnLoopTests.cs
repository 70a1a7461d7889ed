/*
 * Drives the battle board, Cubes, through picking, aiming, dragging and its per-frame state
 * machine. The pick-list, combo-run and sound tests use a bare board from Bare and call its
 * methods directly, while the others start a round through BoardFixture and act by pointer,
 * touches or stepped frames. Record hooks Lua callbacks into the board, so a test can check which
 * script events were raised and in what order. Numeric states, cell ids and pattern numbers are
 * asserted literally, so renumbering them breaks these tests.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the tests
/// reach engine state through statics such as GameObject.Find.
/// </summary>
[Collection("game")]
public sealed class TurnLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test inherits the board or
    /// input of another, and Dispose runs after each one.
    /// </summary>
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A bare board of width w in standby: cells without nodes, type = id mod 3 on every side, the given sides active.</summary>
    private static Cubes Bare(int w, string activeSides)
    {
        var b = BoardModelTests.Board(w);
        // Picks are refused outside standby, so without this line the pattern tests would find no
        // list.
        b.HexadStatus = (int)Cubes.Status.onStandBy;
        b.aimIndex = -1;
        for (int sd = 0; sd < 6; sd++)
        {
            // Side numbers are single digits: "024" switches on sides 0, 2 and 4 and switches the
            // rest off.
            b.cbSideActive[sd] = activeSides.Contains((char)('0' + sd));
            for (int id = 0; id < b.cbFace; id++) b.myCubes![sd, id].type = id % 3;
        }
        return b;
    }

    /// <summary>
    /// An entry with sd -1 ends the list, so reading stops at the first one; a completely full list
    /// has no such entry and is read to its end.
    /// </summary>
    private static string Listed(Cubes b) =>
        string.Join(" ", b.MyCubesPick!.TakeWhile(p => p!.sd != -1).Select(p => p!.sd + ":" + p.id));

    private static string Front(params int[] ids) => string.Join(" ", ids.Select(i => "0:" + i));

    private static string All(int sd, int face) => string.Join(" ", Enumerable.Range(0, face).Select(i => sd + ":" + i));

    /// <summary>
    /// Cell ids run row by row, so on width 3 cell 4 is the centre, its column is 1, 4, 7 and its
    /// row 3, 4, 5. Pattern 3 from cell 0 takes column 0 on Front but the mirrored column 2, 5, 8
    /// on side 2. Pattern 6 takes cells at most two steps away, counting rows plus columns: on
    /// width 5, cell 12 reaches up to 2 and down to 22. At a corner the shapes are clipped instead
    /// of wrapping round.
    /// </summary>
    public static TheoryData<int, string, int, int, string> Patterns => new()
    {
        // width, active sides, pattern, Front cell, the list in order
        { 3, "0", 0, 4, "0:4" },
        { 3, "01", 1, 4, "0:1 0:4 0:7 1:1 1:4 1:7" },
        { 3, "01", 2, 4, "0:3 0:4 0:5 1:3 1:4 1:5" },
        // the top row takes all of Top, whatever Top's flag
        { 3, "0", 2, 1, "0:0 0:1 0:2 " + All(4, 9) },
        { 3, "024", 3, 0, "0:0 0:3 0:6 2:2 2:5 2:8 4:0 4:3 4:6 " + All(3, 9) },
        { 3, "0", 4, 0, Front(0, 1, 3) },
        { 3, "0", 4, 4, Front(1, 3, 4, 5, 7) },
        { 3, "0", 5, 0, Front(0, 1, 3, 4) },
        { 3, "0", 5, 4, Front(0, 1, 2, 3, 4, 5, 6, 7, 8) },
        { 5, "0", 6, 12, Front(2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22) },
        { 5, "0", 6, 0, Front(0, 1, 2, 5, 6, 10) },
        // the picked cell is listed twice on Front
        { 3, "0", 7, 4, Front(3, 1, 4, 4, 5, 7) },
        { 3, "0", 9, 4, "" },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_pattern_lists_its_cells_in_order(int w, string sides, int pattern, int cell, string expected)
    {
        var b = Bare(w, sides);
        b.CUBE_ADD_PICK(cell, pattern);
        Assert.Equal(expected, Listed(b));
        // The aim moves to the cell even for pattern 9, which lists nothing.
        Assert.Equal(cell, b.aimIndex);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_big_cross_from_a_corner_keeps_to_the_list_it_has(int w)
    {
        var b = Bare(w, "012345");
        b.CUBE_ADD_PICK(0, (int)Cubes.pickTypes.bigCross);
        var listed = b.MyCubesPick!.Count(p => p!.sd != -1);
        // For widths 2, 3 and 4 the second term is 32, 60 and 96 against 24, 54 and 96 cells on
        // six faces, so the smaller value is the whole cube each time. For widths 2 and 3 the
        // cross would list more than that, and the surplus must be dropped.
        Assert.Equal(Math.Min(6 * w * w, 8 * w + 4 * w * w), listed);
        // The list keeps its length of cbAll; it neither grows nor is replaced by a longer one.
        Assert.Equal(b.cbAll, b.MyCubesPick!.Length);
    }

    [Fact]
    public void Picks_are_taken_in_standby_only()
    {
        var b = Bare(3, "0");
        b.CUBE_ADD_PICK(4, 0);
        b.HexadStatus = (int)Cubes.Status.onAfterJudge;
        // Had this pick been taken, cell 0 with pattern 4 would have replaced both the list and
        // the aim checked below.
        b.CUBE_ADD_PICK(0, 4);
        b.DoTouchPad();
        Assert.Equal("0:4", Listed(b));
        Assert.Equal(4, b.aimIndex);
    }

    [Fact]
    public void The_break_run_keeps_the_share_of_the_picked_row()
    {
        var b = Bare(3, "0");
        // The patch overwrites breakComboRun, so it is set back to 10 before each id. Cells 0, 4
        // and 8 lie in rows 0, 1 and 2 of three, which leave one, two and three thirds of 10, cut
        // down to 3, 6 and 10.
        int[] runs = new[] { 0, 4, 8 }.Select(id => { b.breakComboRun = 10; b.CUBE_COMBOBREAK_PATCH(id); return b.breakComboRun; }).ToArray();
        Assert.Equal(new[] { 3, 6, 10 }, runs);
        // A combo of 4 against a safety run of 5 is a case in which the patch must raise
        // onSafetyCombo.
        b._comboCurrent = 4;
        b.safetyComboRun = 5;
        b.CUBE_COMBOSAFETY_PATCH();
        Assert.True(b.onSafetyCombo);
    }

    [Fact]
    public void Hovering_a_pad_aims_at_its_pattern_once_and_leaving_clears_the_aim()
    {
        // Starter '4' gives the plus-shaped pattern, hence the five aimed cells 1, 3, 4, 5 and 7
        // around the centre, with corner 0 left out.
        var b = _f.Start(_f.Round(", selectedStarter = '4'"));
        var centre = _f.ScreenOf(4);
        _f.Pointer(centre, false);
        Assert.Equal((4, 4), (b.pickId, b.aimIndex));
        var aimed = new[] { 1, 3, 4, 5, 7 }.Select(id => b.myCubes![0, id].pearlNode!).ToArray();
        Assert.All(aimed, n => Assert.True(n.aimCircleActive));
        Assert.False(b.myCubes![0, 0].pearlNode!.aimCircleActive);

        // the same pad again builds nothing anew: a circle hidden meanwhile stays hidden
        aimed[0].SetAimCircleActive(false);
        _f.Pointer(centre, false);
        // This circle would be lit again if the second hover had rebuilt the aim.
        Assert.False(aimed[0].aimCircleActive);

        _f.Pointer(new Vector2(5, 5), false);
        Assert.Equal((-1, -1), (b.pickId, b.aimIndex));
        Assert.All(aimed, n => Assert.False(n.aimCircleActive));
        // Leaving reset pickId to -1, so the same pad now counts as a new one and its circle comes
        // back.
        _f.Pointer(centre, false);
        Assert.True(aimed[0].aimCircleActive);
    }

    [Fact]
    public void A_border_pad_shows_the_front_border_gauges_by_their_armour()
    {
        var b = _f.Start();
        // Armour of 1 on cell 0 must show as a gauge filled to one half, as the last assertion
        // checks.
        b.myCubes![0, 0].edge = 1f;
        _f.Pointer(_f.ScreenOf(4), false);
        Assert.All(b.myEdges!, g => Assert.False(g!.ActiveSelf));
        _f.Pointer(_f.ScreenOf(1), false);
        // Pad 1 lies on the border, so the gauges of all nine cells but the centre, index 4, are
        // shown; hovering the centre pad shows none.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i != 4), b.myEdges!.Select(g => g!.ActiveSelf));
        Assert.Equal(0.5f, b.myEdgeImages![0]!.FillAmount);
    }

    /// <summary>
    /// Replaces the board's four script callbacks with Lua functions that append to the returned
    /// list. Call it after the round has started and before the action under test, so that the list
    /// holds just the events of that action.
    /// </summary>
    private List<string> Record(Cubes b)
    {
        var calls = new List<string>();
        _f.Lua.SetGlobal("note", (Action<string>)calls.Add);
        // DoString returns the results of the chunk as an array; the chunk returns one function,
        // so it sits at index 0.
        NLua.LuaFunction Fn(string body) => (NLua.LuaFunction)_f.Lua.DoString("return function(...) " + body + " end", "t")![0]!;
        b.OnReceiveCubeBegin = Fn("note('begin')");
        b.OnComboChange = Fn("note('combo ' .. select(1, ...))");
        b.OnReciveCubeFinish = Fn("note('finish')");
        b.OnReciveCube = Fn("local t, n = ... note('cubes ' .. t .. ' ' .. n)");
        return calls;
    }

    [Fact]
    public void A_release_over_a_pad_starts_the_erase_and_tells_the_scripts()
    {
        var b = _f.Start();
        var calls = Record(b);
        var pad = _f.ScreenOf(1);
        // Hover, press and release are separate pointer steps, because the board acts on the
        // change from held to released.
        _f.Pointer(pad, false);
        _f.Pointer(pad, true);
        // a press over a pad starts no drag
        Assert.Equal((int)Cubes.Status.onStandBy, b.HexadStatus);
        _f.Pointer(pad, false);
        Assert.Equal((int)Cubes.Status.onErase, b.HexadStatus);
        Assert.Equal((1, 3), (b.ComboCurrent, b.breakComboRun));
        // Order matters here: the scripts hear the new combo before the begin event.
        Assert.Equal(new[] { "combo 1", "begin" }, calls);
    }

    [Fact]
    public void A_release_outside_the_board_does_nothing_and_a_press_there_starts_a_drag()
    {
        var b = _f.Start();
        var calls = Record(b);
        var outside = new Vector2(5, 5);
        _f.Pointer(_f.ScreenOf(1), true);
        // The press was over a pad but the release is not, and the place of the release decides,
        // so no erase starts.
        _f.Pointer(outside, false);
        Assert.Equal(((int)Cubes.Status.onStandBy, -1), (b.HexadStatus, b.pickId));
        Assert.Empty(calls);

        _f.Pointer(outside, true);
        // The drag has begun but has no direction yet, which cubeDirection shows as -1.
        Assert.Equal(((int)Cubes.Status.onRotate, true, true, -1), (b.HexadStatus, b.rotMouseDown, b.rotateButton, b.cubeDirection));
        // while the button is held no pad is under the pointer
        Assert.Equal(-1, b.getTouchPad());
    }

    [Fact]
    public void Two_touches_start_a_drag_over_a_pad_and_the_next_drag_may_be_a_button_drag()
    {
        var b = _f.Start();
        var pad = _f.ScreenOf(4);
        _f.Pointer(pad, false);
        // Two fingers mean a drag even over a pad, where a single mouse press starts none.
        _f.Ctx.Input.InjectedTouches = new List<Touch> { new() { Position = pad }, new() { FingerId = 1, Position = pad + new Vector2(40, 0) } };
        _f.Ctx.Input.Commit();
        _f.Step();
        Assert.Equal(((int)Cubes.Status.onRotate, true), (b.HexadStatus, b.isHaveTounch));

        _f.Ctx.Input.InjectedTouches = new List<Touch> { new() { Position = pad } };
        _f.Ctx.Input.Commit();
        // With one finger left the two-finger drag is over: rotUp reports it and clears both drag
        // flags.
        Assert.True(b.rotUp());
        Assert.False(b.isHaveTounch || b.rotateButton);
        // Without injected touches the mouse drives the next drag, which shows that no touch flag
        // is left to block it.
        _f.Ctx.Input.InjectedTouches = null;
        _f.Ctx.Input.SetMouseButton(0, true);
        // Press and release each need their own Commit; with a single one the input would hold
        // just the final state and no release would be seen.
        _f.Ctx.Input.Commit();
        _f.Ctx.Input.SetMouseButton(0, false);
        _f.Ctx.Input.Commit();
        Assert.True(b.rotUp());
    }

    [Fact]
    public void A_drag_released_over_the_ui_still_ends_but_starts_no_erase()
    {
        var b = _f.Start();
        var ui = GameObject.Find("UISystem")!;
        ui.AddComponent<GraphicRaycaster>();
        var cover = GameObject.CreateUI("Cover");
        cover.Transform.SetParent(ui.Transform, false);
        // Anchors from zero to one with no extra size stretch the cover over its whole parent, so
        // it also lies over pad 4.
        var rect = (RectTransform)cover.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        cover.AddComponent<Image>();
        // Updates the canvas now, so that the cover has its final rectangle before the click is
        // tested against it.
        Canvas.ForceUpdateCanvases();
        // Sets by hand the state of a drag in progress with a pad picked, so both release checks
        // have something to act on.
        b.pickId = 4;
        b.rotateButton = true;
        _f.Ctx.Input.MousePosition = _f.ScreenOf(4);
        _f.Ctx.Input.SetMouseButton(0, true);
        _f.Ctx.Input.Commit();
        _f.Ctx.Input.SetMouseButton(0, false);
        _f.Ctx.Input.Commit();
        // Checks the setup first: unless the click counts as on the UI, the next assertion would
        // prove nothing.
        Assert.True(GameUtils.IsClickOnUI());
        Assert.False(b.touchpadUp());
        Assert.True(b.rotUp());
        Assert.False(b.rotateButton);
    }

    /// <summary>
    /// Each row runs one frame only. State 8 goes to 9 with combo 0 but to 2 with combo 99 of 100;
    /// states 10 and 12 wait, and 13, 14 and -2 all lead to 1.
    /// </summary>
    [Theory]
    // state, combo, combo limit → state after one frame, what the scripts heard
    [InlineData(8, 0, 100, 9, "")]
    [InlineData(8, 99, 100, 2, "")]
    [InlineData(9, 3, 100, 10, "finish")]
    [InlineData(11, 3, 100, 9, "cubes -1 0")]
    [InlineData(10, 3, 100, 10, "")]
    [InlineData(12, 3, 100, 12, "")]
    [InlineData(13, 3, 100, 1, "")]
    [InlineData(14, 3, 100, 1, "")]
    [InlineData(-2, 3, 100, 1, "")]
    public void The_state_machine_moves_on_by_the_state_and_the_combo(int state, int combo, int limit, int next, string heard)
    {
        var b = _f.Start();
        var calls = Record(b);
        // Writes the field and not the ComboCurrent property, so no combo event gets into the list
        // of calls.
        b._comboCurrent = combo;
        b.comboMax = limit;
        b.HexadStatus = state;
        _f.Step();
        Assert.Equal(next, b.HexadStatus);
        Assert.Equal(heard, string.Join("|", calls));
    }

    [Fact]
    public void The_chain_ends_in_the_rivals_turn_until_the_scripts_hand_the_board_back()
    {
        var b = _f.Start();
        var calls = Record(b);
        b._comboCurrent = 0;
        b.HexadStatus = (int)Cubes.Status.onAfterJudge;
        _f.Step(3);
        // Three frames yield a single finish, so waiting in the rival's turn does not repeat the
        // event.
        Assert.Equal(((int)Cubes.Status.onRivalAttack, "finish"), (b.HexadStatus, string.Join("|", calls)));
        b.SetStateStandBy();
        Assert.Equal((int)Cubes.Status.onStandBy, b.HexadStatus);
    }

    [Fact]
    public void A_slowed_battle_runs_nothing_and_a_disabled_board_only_squares_its_core()
    {
        var b = _f.Start();
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        b.HexadCore!.Transform.Rotation = turned;
        // State 14 would move to 1 within one running frame, so its staying at 14 proves that the
        // state machine stood still.
        b.HexadStatus = 14;
        _f.Ctx.Time.TimeScale = 0.4f;
        _f.Step();
        Assert.Equal((14, turned), (b.HexadStatus, b.HexadCore.Transform.Rotation));

        _f.Ctx.Time.TimeScale = 1f;
        b.UpdateEnable = false;
        _f.Step();
        // With UpdateEnable off the core is turned back to identity, although the state still does
        // not move; the slowed frame above left both alone.
        Assert.Equal((14, Quaternion.Identity), (b.HexadStatus, b.HexadCore.Transform.Rotation));
    }

    [Fact]
    public void The_combo_sound_climbs_with_the_combo_and_drops_back_when_it_ends()
    {
        var b = Bare(3, "0");
        var source = new GameObject("match sound").AddComponent<AudioSource>();
        // A tenth of a second of silence, enough for the source to have something to play.
        source.Clip = AudioClip.Create("match", new float[4410], 1, 44100);
        b.comboAudioSource = source;
        b.comboAudioSourcePitch = 1f;
        for (int combo = 1; combo <= 80; combo++) b.ComboCurrent = combo;
        Assert.True(source.IsPlaying);
        // The first combo raises the pitch from 1 to 1.01; eighty such rises would reach 1.8, so
        // this range shows that the climb stops at 1.6 or less than one step beyond.
        Assert.InRange(source.Pitch, 1.6f, 1.6f + Cubes.ComboPitchStep);
        b.ComboCurrent = 0;
        Assert.Equal(1f, source.Pitch);

        b.initComboCurrent();
        // initComboCurrent starts at combo 1, so the pitch is already one rise above the base and
        // not at 1.
        Assert.Equal((1, 1.01f), (b.ComboCurrent, source.Pitch));
    }
}
