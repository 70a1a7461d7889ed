/*
 * Drives cars through a test engine context by stepping its loop in fixed 1/30 s frames, then
 * checks flags, positions, logs and components. Car assembles a car from code, with a straight
 * path clip if an end point is given, and Player makes the figure that can block it. The tests
 * either let sensors meet in the stepped world or call the trigger methods directly, so a
 * countdown can be timed without a second car. RecordingCells stands in for the streaming where a
 * test must see when and where a removal happens. Speeds follow from path length over clip
 * seconds, and the frame counts are chosen from them.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>AI cars on their path clips, their front sensors, the blocked-car road and the player's drive.</summary>
[Collection("game")]
public sealed class VehicleTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Steps the loop n times, so with the default dt 30 frames are one second of game time.
    /// </summary>
    private void Frames(int n, float dt = 1 / 30f)
    {
        for (int i = 0; i < n; i++) _env.Ctx.Loop.Step(dt);
    }

    /// <summary>A car 2 wide and 4 long at <paramref name="from"/>; with a path it drives along z to <paramref name="to"/> in <paramref name="seconds"/>.</summary>
    private static CarUserControl Car(string name, Vector3 from, Vector3? to = null, float seconds = 10f, bool ai = true, float yaw = 0f)
    {
        var go = new GameObject(name);
        // Inactive while it is put together: the clip, the sensor and sTrigger must be in place
        // before the activation at the end brings the car to life.
        go.SetActive(false);
        go.Transform.Position = from;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<CarController>();
        go.AddComponent<Rigidbody>();
        if (ai)
        {
            var anim = go.AddComponent<Animation>();
            // An AI car without an end point still gets its Animation, but no clip; the test of
            // the missing path relies on this.
            if (to is { } end)
            {
                // The clip is named after the car, so "car" gets "carPath", the key the tests look
                // up.
                var clip = new AnimationClip(name + "Path");
                // Linear curves give a constant speed: 10 units in the default 10 seconds is 1
                // unit per second.
                clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, from.X, seconds, end.X));
                clip.SetCurve("", "localPosition.y", AnimationCurve.Linear(0, from.Y, seconds, end.Y));
                clip.SetCurve("", "localPosition.z", AnimationCurve.Linear(0, from.Z, seconds, end.Z));
                anim.Clips = new[] { clip };
            }
        }
        var sensor = new GameObject("Sensor");
        sensor.Transform.SetParent(go.Transform, false);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1.5f, 4);
        // Half the height of 1.5, so the box stands on the car's ground level; along z it reaches
        // from -2 to 2.
        box.Center = new Vector3(0, 0.75f, 0);
        box.IsTrigger = true;
        var car = go.AddComponent<CarUserControl>();
        car.sTrigger = sensor.AddComponent<CarCollider>();
        go.SetActive(true);
        return car;
    }

    private static GameObject Player(Vector3 at)
    {
        var go = new GameObject("Hero");
        go.Transform.Position = at;
        go.AddComponent<CharacterController>();
        go.AddComponent<NavMeshAgent>();
        return go;
    }

    private static int FrontSensors(CarUserControl car) => car.GetComponentsInChildren<AICarTriggerListener>().Length;

    [Fact]
    public void An_ai_car_loops_its_path_clip_with_its_controller_off_and_a_front_sensor_a_box_ahead()
    {
        var car = Car("car", Vector3.Zero, new Vector3(0, 0, 10));
        Assert.True(car.isAI);
        Assert.Equal("carPath", car.aiAnimationName);
        Assert.True(car.isAIDriving);
        Assert.False(car.Controller!.Enabled);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        var front = car.GetComponentInChildren<AICarTriggerListener>()!;
        Assert.Null(front.GetComponent<CarCollider>());
        var box = front.GetComponent<BoxCollider>()!;
        // The car's own box is 4 long and centred on z 0, so the front one, centred on 4, covers z
        // 2 to 6 without overlapping it.
        Assert.Equal(new Vector3(0, 0.75f, 4), box.Center);
        Assert.True(box.IsTrigger);
        Frames(30);
        // One second at 1 unit per second puts the car near z 1.
        Assert.InRange(car.Transform.Position.Z, 0.8f, 1.2f);
    }

    [Fact]
    public void A_player_only_car_ignores_the_ai_calls_and_has_no_front_sensor()
    {
        var car = Car("own", Vector3.Zero, ai: false);
        Assert.False(car.isAI);
        Assert.Equal(0, FrontSensors(car));
        car.PauseAI();
        car.OnOtherCarTriggerEnter();
        Assert.False(car.ResumeAI());
        Assert.False(car.isOtherCarTriggerStay);
        // Without AI the controller is enabled from the start, but it takes no control until the
        // engine is started.
        Assert.True(car.Controller!.Enabled);
        Assert.False(car.Controller.CanControl);
    }

    [Theory]
    // player in sensor, car in sensor, player drives, distance from the pause point, resumes
    [InlineData(false, false, false, 0f, true)]
    [InlineData(false, false, false, 0.9f, true)]
    [InlineData(false, false, false, 1.5f, false)]
    [InlineData(true, false, false, 0f, false)]
    [InlineData(false, true, false, 0f, false)]
    [InlineData(false, false, true, 0f, false)]
    public void Resuming_needs_a_free_way_no_driver_and_the_pause_point_within_one_unit(bool player, bool otherCar, bool driving, float away, bool resumes)
    {
        var car = Car("car", Vector3.Zero, new Vector3(0, 0, 10));
        // Half a second of driving moves the pause point off the path's start.
        Frames(15);
        car.PauseAI();
        var stop = car.Transform.Position;
        Assert.Equal(stop, car.pausePosition);
        // The flags are set by hand and no frame is stepped afterwards, so only they and the
        // distance decide what ResumeAI returns.
        car.isPlayerTriggerStay = player;
        car.isOtherCarTriggerStay = otherCar;
        car.isPlayerDriving = driving;
        car.Transform.Position = stop + new Vector3(away, 0, 0);
        Assert.Equal(resumes, car.ResumeAI());
        Assert.Equal(resumes, car.isAIDriving);
        // Resuming must carry on at the saved clip time; a restart from 0 would throw the car back
        // to the start of its path.
        if (resumes) Assert.Equal(car.aiAnimationPauseTime, car.GetComponent<Animation>()!["carPath"]!.Time, 4);
    }

    [Fact]
    public void The_player_in_front_pauses_the_car_and_leaving_lets_it_go_on_from_where_it_stopped()
    {
        var car = Car("car", Vector3.Zero, new Vector3(0, 0, 20), seconds: 10f);
        var hero = Player(new Vector3(0, 0, 7));
        // At 2 units per second the front box, reaching 6 ahead, gets to z 7 after about half a
        // second; two seconds leave ample room.
        Frames(60);
        Assert.False(car.isAIDriving);
        Assert.True(car.isPlayerTriggerStay);
        float stopped = car.Transform.Position.Z;
        Frames(30);
        Assert.Equal(stopped, car.Transform.Position.Z);
        hero.Transform.Position = new Vector3(20, 0, 0);
        // A few frames for the sensor to notice that the player has gone.
        Frames(3);
        Assert.True(car.isAIDriving);
        Frames(30);
        // A further second covers about 2 units, so more than 1 shows real driving.
        Assert.True(car.Transform.Position.Z > stopped + 1f);
    }

    [Fact]
    public void A_car_pushed_one_and_a_half_units_from_its_pause_point_stays_paused_after_the_player_leaves()
    {
        var car = Car("car", Vector3.Zero, new Vector3(0, 0, 20));
        var hero = Player(new Vector3(0, 0, 7));
        Frames(60);
        Assert.False(car.isAIDriving);
        // The push is sideways and beyond the one unit that ResumeAI allows, so the player's
        // leaving alone must not restart the car.
        car.Transform.Position += new Vector3(1.5f, 0, 0);
        hero.Transform.Position = new Vector3(20, 0, 0);
        Frames(10);
        Assert.False(car.isAIDriving);
        Assert.False(car.ResumeAI());
    }

    [Fact]
    public void Two_cars_meeting_head_on_pause_each_other_until_the_first_countdown_takes_one_away_and_frees_the_other()
    {
        var a = Car("a", new Vector3(0, 0, -12), new Vector3(0, 0, 12), seconds: 8f);
        // Turned by 180 degrees so that its front box, which lies along its own z, points at the
        // other car.
        var b = Car("b", new Vector3(0, 0, 12), new Vector3(0, 0, -12), seconds: 8f, yaw: 180f);
        // Each car does 3 units per second, so the gap of 24 shrinks by 6 per second. A front box
        // reaches the other car's body at a gap of 8, after about 2.7 seconds, and 90 frames are
        // 3.
        Frames(90);
        Assert.False(a.isAIDriving);
        Assert.False(b.isAIDriving);
        Assert.True(a.isOtherCarTriggerStay && b.isOtherCarTriggerStay);
        Assert.InRange(a.reloadCarAITimer, 5f, 11f);
        Frames(30 * 5);
        Assert.False(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        // With the 5 seconds before, 12 have passed since the timer was read as at most 11, so a
        // countdown must have run out.
        Frames(30 * 7);
        // the first to run out goes; the other, its way free, drives on (or went in the same frame)
        var gone = new[] { a, b }.Where(c => c.IsDestroyed).ToArray();
        Assert.NotEmpty(gone);
        foreach (var c in new[] { a, b }.Except(gone)) Assert.True(c.isAIDriving);
    }

    /// <summary>The streaming seam: records the move far away before the removal.</summary>
    private sealed class RecordingCells : ICellNodeRemover
    {
        public readonly List<Vector3> RemovedAt = new();
        public bool HasLoader = true;

        /// <summary>
        /// The position is read when the removal runs, not when it is looked up, so the list shows
        /// whether the car had been moved by then.
        /// </summary>
        public Action? FindRemoval(GameObject car) => HasLoader ? () => RemovedAt.Add(car.Transform.Position) : null;
    }

    [Fact]
    public void The_streaming_removes_the_cell_whose_loader_stands_beside_the_car_and_else_the_car_itself()
    {
        var cell = new GameObject("Block");
        var loaderObject = new GameObject("Loader");
        loaderObject.Transform.SetParent(cell.Transform, false);
        var loader = loaderObject.AddComponent<CellNodeLoader>();
        var inCell = Car("inCell", Vector3.Zero);
        // The car becomes a sibling of the loader; that shared parent is how the removal finds its
        // cell.
        inCell.Transform.SetParent(cell.Transform, true);
        var removal = CellNodeRemover.Instance.FindRemoval(inCell.GameObject)!;
        // Only the delegate's target is compared; it is not invoked, so the cell and its car are
        // still there for the last check.
        Assert.Same(loader, removal.Target);

        var alone = Car("alone", new Vector3(20, 0, 0));
        CellNodeRemover.Instance.FindRemoval(alone.GameObject)!();
        Assert.True(alone.GameObject.IsDestroyed);
        Assert.False(inCell.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_blocked_car_moves_far_away_a_frame_before_its_cell_goes_and_without_a_loader_stays_paused()
    {
        var car = Car("car", Vector3.Zero, new Vector3(0, 0, 10));
        var cells = new RecordingCells();
        car.cellRemover = cells;
        car.OnOtherCarTriggerEnter();
        // a second car coming in starts the countdown afresh: it never runs at double speed
        Frames(60);
        car.OnOtherCarTriggerEnter();
        // Nine seconds after the first car but only seven after the second. A countdown run down
        // twice per frame would have used up 14 seconds here.
        Frames(30 * 7);
        Assert.Empty(cells.RemovedAt);
        // the first car leaving does not free the way past the second
        car.OnOtherCarTriggerExit();
        // Two cars came in and one left, so the way is still blocked: entries are counted, not
        // just flagged.
        Assert.True(car.isOtherCarTriggerStay);
        Frames(30 * 5);
        // Exactly one removal, and the car already stood at the far point when it ran.
        Assert.Equal(new[] { new Vector3(10000, 10000, 10000) }, cells.RemovedAt);

        var other = Car("other", new Vector3(50, 0, 0), new Vector3(50, 0, 10));
        var none = new RecordingCells { HasLoader = false };
        other.cellRemover = none;
        other.OnOtherCarTriggerEnter();
        // As long as the blocked car above needed at most after its last entry; without a removal
        // to run, this one is neither moved nor freed.
        Frames(30 * 12);
        Assert.Empty(none.RemovedAt);
        Assert.False(other.isAIDriving);
        Assert.Equal(50f, other.Transform.Position.X);
    }

    [Fact]
    public void A_car_without_a_path_clip_stands_still_with_one_warning()
    {
        var car = Car("lost", new Vector3(3, 0, 3));
        Frames(30);
        Assert.True(car.isAI);
        Assert.False(car.isAIDriving);
        Assert.False(car.ResumeAI());
        Assert.Equal(new Vector3(3, 0, 3), car.Transform.Position);
        // Neither the 30 frames nor the refused ResumeAI may repeat the warning.
        Assert.Single(_env.LogMessages(), m => m.Contains("no path clip"));
    }

    [Fact]
    public void The_player_drives_an_ai_car_by_the_keys_or_the_car_input_and_hands_it_back()
    {
        var car = Car("car", Vector3.Zero, new Vector3(0, 0, 10));
        car.StartPlayerDrive();
        Assert.True(car.isPlayerDriving);
        Assert.False(car.isAIDriving);
        Assert.True(car.Controller!.Enabled);
        // A running clip would go on writing the position and fight the controller.
        Assert.False(car.GetComponent<Animation>()!.Enabled);
        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic);
        car.StartEngine();
        Assert.True(car.Controller.CanControl && car.Controller.EngineRunning);

        // the stick at rest: the keys steer, the car input throttles, else the vertical axis
        _env.Ctx.Input.SetKey(KeyCode.W, true);
        _env.Ctx.Input.SetKey(KeyCode.D, true);
        _env.Ctx.Input.Commit();
        // Move is called once before each step, since it hands the current input to the controller
        // for that frame.
        for (int i = 0; i < 30; i++) { car.Move(); Frames(1); }
        Assert.True(car.GetSpeed() > 0f);
        Assert.True(car.Transform.Position.Z > 0.5f);
        Assert.True(car.Transform.Position.X > 0f); // D turns it right
        _env.Ctx.Input.SetKey(KeyCode.W, false);
        _env.Ctx.Input.SetKey(KeyCode.D, false);
        _env.Ctx.Input.Commit();
        Joystick.SetCarInput(-1f);
        // Two seconds, long enough to lose the forward speed and go backwards.
        for (int i = 0; i < 60; i++) { car.Move(); Frames(1); }
        Assert.True(car.GetSpeed() < 0f);

        car.StopEngine();
        car.StopPlayerDrive();
        Assert.False(car.Controller.CanControl);
        Assert.False(car.Controller.Enabled);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Contains("启动车辆", _env.LogMessages());
        Assert.Contains("停止车辆", _env.LogMessages());
    }

    [Fact]
    public void The_scripts_reach_the_cars_operations()
    {
        using var lua = new Game.Tests.Scripting.LuaFixture();
        var car = Car("car", Vector3.Zero, new Vector3(0, 0, 10));
        lua.Env.SetGlobal("car", car);
        var r = lua.Env.DoString(@"
car:InitCar({ id = 3, skin = 'red' })
car:PauseAI()
local paused = not car.isAIDriving
local resumed = car:ResumeAI()
car:StartPlayerDrive()
car:StartEngine()
car:Move()
car:StopEngine()
car:StopPlayerDrive()
return paused, resumed, car:GetSpeed()", "cars");
        // A null result means the script failed; the collected Lua errors then become the message.
        Assert.True(r is not null, string.Join("|", lua.Errors));
        // The speed may come back as float or double, so floats are widened before comparing. It
        // is 0 because no frame is stepped and no key is held.
        Assert.Equal(new object?[] { true, true, 0.0 }, r!.Select(v => v is float f ? (double)f : v).ToArray());
    }

    [Fact]
    public void A_driven_car_stops_short_of_a_wall()
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 1);
        var car = Car("own", Vector3.Zero, ai: false);
        car.StartEngine();
        car.Controller!.SetInput(0f, 1f);
        Frames(200);
        // The wall's near face is at z 9.5 and the car reaches 2 ahead of its centre, so it should
        // halt near 7.5.
        Assert.InRange(car.Transform.Position.Z, 7f, 8.5f);
        // The throttle is still held here, so the wall itself must bring the speed to zero.
        Assert.Equal(0f, car.GetSpeed());
    }
}
