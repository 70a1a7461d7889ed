/*
 * Tests player input from the touch stick down to movement over the navigation mesh. Some tests
 * call Joystick directly with made-up pointer data, others send presses through the fixture's
 * Pointer so that the event system picks the target. The stick's direction is the static
 * Joystick.inputVector, which links the stick, the key queries and the test mover, so a test can
 * set it without building a stick. Click-to-move runs from Tap through RayPathFind to a Lua
 * RayPosition function, which sets the agent's destination. Ui, Stick and Town build the scenery,
 * and Ui hands back inactive objects that the caller must activate.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using Game.Tests.Scripting;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The joystick and its pad, the keys it presses, click-to-move and the navigation helpers.</summary>
[Collection("game")]
public sealed class ControlsTests : IDisposable
{
    private readonly LuaBehaviourFixture _f = new();

    public ControlsTests()
    {
        // Fixes the screen size that the pixel positions below rely on; the 800 by 600 frame in
        // Stick fills it exactly.
        _f.T.Ctx.Screen.SetResolution(800, 600, false);
        WorldLayers.Define();
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    // ---- a screen canvas; UI objects are placed by their lower-left corner in screen pixels ----

    private GameObject? _canvas;

    /// <summary>
    /// With no parent given, corner is measured from the canvas's lower-left corner. With a parent,
    /// the anchors sit at the parent's middle and corner is an offset from there, so a zero corner
    /// with a centre pivot centres the object. The object comes back inactive, so that components
    /// and children can be added before it wakes.
    /// </summary>
    private GameObject Ui(string name, Vector2 corner, Vector2 size, Transform? parent = null, Vector2? pivot = null)
    {
        // The canvas is made on first use and then shared by the test's later UI objects; an event
        // system that is already current is kept.
        if (_canvas is null)
        {
            if (EventSystem.Current is null) new GameObject("EventSystem").AddComponent<EventSystem>();
            _canvas = GameObject.CreateUI("Canvas");
            _canvas.AddComponent<Canvas>();
            _canvas.AddComponent<GraphicRaycaster>();
        }
        var go = GameObject.CreateUI(name);
        go.SetActive(false);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent ?? _canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = parent is null ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = corner;
        go.AddComponent<Image>();
        return go;
    }

    private static PointerEventData At(Vector2 screen) => new(EventSystem.Current) { Position = screen, PressPosition = screen };

    /// <summary>A ring 200 pixels wide with its knob, centred at (400, 300) in a frame that fills the screen.</summary>
    private Joystick Stick()
    {
        var frame = Ui("frame", Vector2.Zero, new Vector2(800, 600));
        var ring = Ui("ring", Vector2.Zero, new Vector2(200, 200), frame.Transform, new Vector2(0.5f, 0.5f));
        var knob = Ui("knob", Vector2.Zero, new Vector2(60, 60), ring.Transform, new Vector2(0.5f, 0.5f));
        var stick = ring.AddComponent<Joystick>();
        frame.SetActive(true);
        ring.SetActive(true);
        knob.SetActive(true);
        // The drag tests call OnDrag without running a frame first, so the layout has to be
        // brought up to date here.
        Canvas.ForceUpdateCanvases();
        return stick;
    }

    /// <summary>
    /// The offset from the ring's middle is divided by the half width of 100 and cut to length 1.
    /// For (500, 400) that gives (1, 1) with length 1.414, which becomes 0.7071 on both axes and
    /// puts the knob at 70.71. An offset shorter than the rim, such as 50 pixels, stays as it is.
    /// </summary>
    [Theory]
    [InlineData(600f, 300f, 1f, 0f, 100f, 0f)]        // twice the half width to the right: full right, knob on the rim
    [InlineData(450f, 300f, 0.5f, 0f, 50f, 0f)]       // half way
    [InlineData(400f, 200f, 0f, -1f, 0f, -100f)]      // the lower edge
    [InlineData(500f, 400f, 0.7071f, 0.7071f, 70.71f, 70.71f)]
    [InlineData(400f, 300f, 0f, 0f, 0f, 0f)]          // the middle
    public void A_drag_sets_the_direction_from_the_rings_edge_and_moves_the_knob(float px, float py, float x, float z, float kx, float ky)
    {
        var stick = Stick();
        stick.OnDrag(At(new Vector2(px, py)));
        Assert.Equal(x, Joystick.inputVector.X, 3);
        // The screen's vertical goes into Z, so Y stays 0 and the vector lies flat on the ground
        // plane.
        Assert.Equal(0f, Joystick.inputVector.Y);
        Assert.Equal(z, Joystick.inputVector.Z, 3);
        var knob = stick.joystickImg!.RectTransform!.AnchoredPosition;
        Assert.Equal(kx, knob.X, 1);
        Assert.Equal(ky, knob.Y, 1);
        Assert.Equal(Color.White, stick.bgImg!.Color);
    }

    [Fact]
    public void The_getters_fall_back_to_the_keys_a_locked_stick_has_no_vertical_and_a_release_fades_it()
    {
        var stick = Stick();
        var input = _f.T.Ctx.Input;
        // W and D stay held for the whole test, so a getter that returns 1 where the stick gives 0
        // must have read the keyboard.
        input.SetKey(KeyCode.W, true);
        input.SetKey(KeyCode.D, true);
        input.Commit();

        stick.LockVertical(true);
        // Straight up by two half widths would give Z = 1. The lock drops it, and Vertical then
        // answers from the held W.
        stick.OnDrag(At(new Vector2(400, 500)));
        Assert.Equal(Vector3.Zero, Joystick.inputVector);
        Assert.Equal(1f, Joystick.Vertical());
        // on the stick's vertical line the horizontal is the keyboard's, even mid-drag
        stick.LockVertical(false);
        stick.OnDrag(At(new Vector2(400, 500)));
        Assert.Equal(1f, Joystick.Vertical());
        Assert.Equal(1f, Joystick.Horizontal());
        // Half a ring width to the left gives (350 - 400) / 100 = -0.5, which wins over the held
        // D.
        stick.OnDrag(At(new Vector2(350, 300)));
        Assert.Equal(-0.5f, Joystick.Horizontal(), 3);
        // The stick has no vertical part at this point, so the value comes from W. Once a car
        // input is set, that one wins over the key.
        Assert.Equal(1f, Joystick.CarVertical());
        Joystick.SetCarInput(-0.4f);
        Assert.Equal(-0.4f, Joystick.CarVertical());

        stick.OnPointerUp(At(new Vector2(350, 300)));
        Assert.Equal(Vector3.Zero, Joystick.inputVector);
        Assert.Equal(Vector2.Zero, stick.joystickImg!.RectTransform!.AnchoredPosition);
        // The release clears the direction and the knob's position at once, but the images fade
        // over time, so the alpha is read only after 0.4 s.
        _f.Run(0.4f);
        Assert.Equal(0f, stick.bgImg!.Color.A, 3);
        Assert.Equal(0f, stick.joystickImg.Color.A, 3);

        Joystick.SetInputVector(3, 4);
        // (3, 4) has length 5, so it is scaled to (0.6, 0.8). A zero input has no length to divide
        // by and must still come out as zero.
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), Joystick.inputVector);
        Joystick.SetInputVector(0, 0);
        Assert.Equal(Vector3.Zero, Joystick.inputVector);

        // a stick that goes away mid-drag takes its direction with it; one at rest leaves the scripts' value
        stick.OnDrag(At(new Vector2(600, 300)));
        stick.GameObject.SetActive(false);
        Assert.Equal(Vector3.Zero, Joystick.inputVector);
        stick.GameObject.SetActive(true);
        Joystick.SetInputVector(1, 0);
        stick.GameObject.SetActive(false);
        Assert.Equal(Vector3.UnitX, Joystick.inputVector);
    }

    [Fact]
    public void The_pad_puts_the_stick_under_the_finger_and_passes_the_drag_on()
    {
        // The pad gets a centre pivot and position (200, 200) below. It still covers pixels 0 to
        // 400, but points on it are then measured from its middle.
        var pad = Ui("pad", new Vector2(0, 0), new Vector2(400, 400));
        var ring = Ui("ring", Vector2.Zero, new Vector2(200, 200), pad.Transform, new Vector2(0.5f, 0.5f));
        var knob = Ui("knob", Vector2.Zero, new Vector2(60, 60), ring.Transform, new Vector2(0.5f, 0.5f));
        ((RectTransform)pad.Transform).Pivot = new Vector2(0.5f, 0.5f);
        ((RectTransform)pad.Transform).AnchoredPosition = new Vector2(200, 200);
        var stick = ring.AddComponent<Joystick>();
        var padComponent = pad.AddComponent<JoystickPad>();
        pad.SetActive(true);
        ring.SetActive(true);
        knob.SetActive(true);
        ring.GetComponent<Image>()!.RaycastTarget = false; // the pad takes every touch
        knob.GetComponent<Image>()!.RaycastTarget = false;

        _f.Pointer(new Vector2(100, 150), true);
        Assert.True(padComponent.isPress);
        // The touch at (100, 150) less the pad's middle at (200, 200) gives the ring's new place.
        Assert.Equal(new Vector2(-100, -50), ((RectTransform)ring.Transform).AnchoredPosition);
        _f.Pointer(new Vector2(160, 150), true);  // past the drag threshold: 60 pixels right of the ring's middle
        Assert.Equal(0.6f, Joystick.inputVector.X, 3);
        Assert.Equal(0f, Joystick.inputVector.Z, 3);
        _f.Pointer(new Vector2(160, 150), false);
        // The pad received the release, so it has to pass it on: the stick's direction and fade
        // below depend on that.
        Assert.False(padComponent.isPress);
        Assert.Equal(Vector3.Zero, Joystick.inputVector);
        _f.Run(0.4f);
        Assert.Equal(0f, stick.bgImg!.Color.A, 3);
    }

    /// <summary>
    /// Angles run clockwise from straight up. The pairs 20 and 25, and 65 and 70, enclose the
    /// borders between one key and two without fixing the exact angle; 335 and 340 do the same on
    /// the left side.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "W")]          // straight up reads as 360
    [InlineData(1f, 1f, "WD")]         // 45: both
    [InlineData(1f, 0f, "D")]          // 90: only D
    [InlineData(1f, -1f, "DS")]
    [InlineData(0f, -1f, "S")]
    [InlineData(-1f, -1f, "SA")]
    [InlineData(-1f, 0f, "A")]
    [InlineData(-1f, 1f, "AW")]
    [InlineData(0.342f, 0.9397f, "W")]  // 20
    [InlineData(0.4226f, 0.9063f, "WD")] // 25
    [InlineData(0.9063f, 0.4226f, "WD")] // 65
    [InlineData(0.9397f, 0.342f, "D")]  // 70
    [InlineData(-0.342f, 0.9397f, "W")] // 340
    [InlineData(-0.4226f, 0.9063f, "AW")] // 335
    [InlineData(0f, 0f, "")]            // at rest nothing is pressed
    public void The_stick_presses_the_keys_of_its_sector(float h, float v, string keys)
    {
        Joystick.inputVector = new Vector3(h, 0, v);
        var im = InputManager.GetInstance();
        // The keys are joined in the fixed order W, D, S, A. The expected text is sorted the same
        // way below, so "AW" is compared as "WA".
        string pressed = string.Concat(new[] { ("W", im.GetKey_W()), ("D", im.GetKey_D()), ("S", im.GetKey_S()), ("A", im.GetKey_A()) }
            .Where(k => k.Item2).Select(k => k.Item1));
        Assert.Equal(string.Concat(keys.OrderBy(c => "WDSA".IndexOf(c))), pressed);
        Assert.False(im.TestJoysick(KeyCode.Q));
        // A key passed as a cast integer must give the same answer as GetKey_W, in the rows where
        // it is pressed and in those where it is not.
        Assert.Equal(im.GetKey_W(), im.TestJoysick((KeyCode)119));
    }

    // ---- click-to-move ----

    private const string HeroScript = "Test/ClickHero.txt";

    /// <summary>
    /// Builds the click-to-move scene: the ground's top is at height 0, and a wall from x -5 to 5
    /// and z -0.5 to 0.5 stands between the hero at z = -4 and the far side. The script text
    /// decides what the hero's module does with a tapped point.
    /// </summary>
    private (NavMeshAgent Agent, RayPathFind Finder, Camera Camera) Town(string script)
    {
        FixedScene.Build(withRunner: false);
        // Drops an instance left from before, so that GetInstance does not hand back one tied to
        // another scene.
        Singleton<GameManager>.Destroy();
        var cam = GameManager.GetInstance().GetMainCamera()!;
        cam.Transform.Position = new Vector3(0, 20, -12);
        cam.Transform.LookAt(Vector3.Zero);
        var ground = new GameObject("Ground") { Layer = WorldLayers.Collider };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var wall = new GameObject("Wall") { Layer = WorldLayers.Collider };
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 1);
        new GameObject("NavSurface").AddComponent<NavMeshSurface>().Size = new Vector2(30, 30);

        var player = new GameObject("Player");
        var hero = new GameObject("Hero");
        // The hero stays inactive until its agent, script path and ray settings are in place,
        // since its components may read them as they wake.
        hero.SetActive(false);
        hero.Transform.SetParent(player.Transform, false);
        hero.Transform.Position = new Vector3(0, 0, -4);
        var agent = hero.AddComponent<NavMeshAgent>();
        agent.Speed = 5f;
        _f.Scripts.AddScript(HeroScript, script);
        hero.AddComponent<LuaBehaviour>().mLuaScript = HeroScript;
        var finder = hero.AddComponent<RayPathFind>();
        finder.rayMask = 1 << WorldLayers.Collider;
        // Made without a parent; the tap test expects RayPathFind to move it under Player, beside
        // the hero.
        finder.rayPoint = new GameObject("RayPoint");
        hero.SetActive(true);

        // The touch layer fills the screen and the button is added after it, so the button lies on
        // top in its corner and takes the presses there.
        var touchpad = Ui("touchpad", Vector2.Zero, new Vector2(800, 600));
        var button = Ui("Button", new Vector2(0, 0), new Vector2(100, 100));
        touchpad.SetActive(true);
        button.SetActive(true);
        _f.Frame();
        return (agent, finder, cam.GetComponent<Camera>()!);
    }

    /// <summary>
    /// Notes the call in the list that _f.Calls reads, then sends the agent to the point it was
    /// given, which lets a test check both the call and the walk.
    /// </summary>
    private const string RayToAgent = """
        local M = {}
        function M.RayPosition(p)
            calls[#calls + 1] = "ray"
            M.gameObject:GetComponent("NavMeshAgent"):SetDestination(p)
        end
        return M
        """;

    /// <summary>
    /// Presses, optionally lets one long frame of hold seconds pass, then releases at the same
    /// place or at releaseAt.
    /// </summary>
    private void Tap(Vector2 at, Vector2? releaseAt = null, float hold = 0f)
    {
        _f.Pointer(at, true);
        if (hold > 0f) _f.Frame(hold);
        _f.Pointer(releaseAt ?? at, false);
    }

    [Fact]
    public void A_tap_on_the_ground_walks_the_player_round_the_wall_to_the_point()
    {
        var (agent, finder, cam) = Town(RayToAgent);
        Assert.Same(finder.Transform.Parent, finder.rayPoint!.Transform.Parent);
        // The tap must reach the ground behind the wall. On the line from the camera at (0, 20,
        // -12) to this point the height at the wall's far face is 20 * 3.5 / 16 = 4.375, well
        // above its top at 2.
        var target = new Vector3(0, 0, 4);
        var screen = cam.WorldToScreenPoint(target);
        Tap(new Vector2(screen.X, screen.Y));
        Assert.Equal("ray", _f.Calls());
        Assert.Contains(_f.T.ConsoleTexts(), l => l.StartsWith("点击寻路：", StringComparison.Ordinal) && l.EndsWith(" Ground", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(target, finder.rayPoint.Transform.Position) < 0.05f);
        // The path has to be complete right after the tap, before the wait below runs the walk.
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        TestSupportWait(() => !agent.HasPath, 600, () =>
        {
            var p = agent.Transform.Position;
            // Keeps the agent's centre 0.3 clear of the wall, whose half sizes are 5 and 0.5. It
            // is checked after each frame, because the end position alone would not show a walk
            // through the wall.
            Assert.False(MathF.Abs(p.X) < 5.3f && MathF.Abs(p.Z) < 0.8f, $"walked through the wall at {p}");
        });
        Assert.True(Vector3.Distance(target, agent.Transform.Position) < 0.05f, $"stopped at {agent.Transform.Position}");
    }

    [Fact]
    public void Presses_on_other_UI_long_presses_and_drags_are_no_taps()
    {
        var (agent, _, cam) = Town(RayToAgent);
        var s = cam.WorldToScreenPoint(new Vector3(3, 0, 4));
        var onGround = new Vector2(s.X, s.Y);
        Tap(new Vector2(50, 50));                          // the button
        Tap(new Vector2(50, 50), onGround);                // pressed on the button, let go on the touch layer
        Tap(onGround, onGround + new Vector2(31, 0));      // dragged 31 pixels
        Tap(onGround, hold: 1.05f);                        // held over a second
        // Calls add up, so one check covers the four gestures above.
        Assert.Equal("", _f.Calls());
        Assert.False(agent.HasPath);
        Tap(onGround, onGround + new Vector2(30, 0));      // 30 pixels is still a tap
        // A single call here also proves that the chosen spot can be tapped, so the silence before
        // was not caused by missing the ground.
        Assert.Equal("ray", _f.Calls());
    }

    [Fact]
    public void A_module_without_RayPosition_gets_no_call_and_one_warning()
    {
        var (_, finder, cam) = Town("return {}");
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 4));
        Tap(new Vector2(s.X, s.Y));
        // The second tap shows that the warning is not repeated.
        Tap(new Vector2(s.X, s.Y));
        Assert.Null(finder.mLuaRayPosition);
        Assert.Single(_f.Warnings, w => w.Contains("RayPosition", StringComparison.Ordinal));
        // The marker moves to the tapped point even though there is no Lua function to tell.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), finder.rayPoint!.Transform.Position) < 0.05f);
    }

    [Fact]
    public void The_test_walker_the_path_line_the_late_surface_and_the_test_mover()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 1);

        var surfaceGo = new GameObject("NavSurface");
        surfaceGo.SetActive(false);
        var surface = surfaceGo.AddComponent<NavMeshSurface>();
        surface.Size = new Vector2(30, 30);
        // Switched off before its object wakes, so that only SetSurfaceEnable can bring the area
        // in.
        surface.Enabled = false;
        surfaceGo.AddComponent<SetSurfaceEnable>();
        surfaceGo.SetActive(true);

        var npc = new GameObject("npc");
        npc.SetActive(false);
        npc.Transform.Position = new Vector3(0, 0, -4);
        npc.AddComponent<NavMeshAgent>();
        var line = npc.AddComponent<LineRenderer>();
        var walker = npc.AddComponent<NavNPC>();
        var points = Enumerable.Range(0, 3).Select(i => new GameObject("p" + i).Transform).ToArray();
        points[0].Position = new Vector3(0, 0, 4);
        points[1].Position = new Vector3(6, 0, -4);
        points[2].Position = new Vector3(0, 0, 40); // off the area: the nearest point of it
        walker.points = points;
        npc.SetActive(true);

        // The two runs enclose the delay: the surface is still off after 0.45 s and on after 0.55
        // s.
        _f.Run(0.45f);
        Assert.False(surface.Enabled);
        Assert.Equal(new Vector3(4, 0, 0), NavHelper.GetNearPosition(new Vector3(4, 0, 0), 1f)); // no area yet: the point itself
        _f.Run(0.1f);
        Assert.True(surface.Enabled);
        // The point asked for lies inside the wall, whose near face is at z = -0.5.
        Assert.Equal(-1f, NavHelper.GetNearPosition(new Vector3(2, 0, -0.2f), 2f).Z, 2);      // the first cell out of the wall's reach

        var input = _f.T.Ctx.Input;
        input.SetKey(KeyCode.Alpha1, true);
        input.Commit();
        _f.Frame();
        input.SetKey(KeyCode.Alpha1, false);
        input.Commit();
        Assert.Contains(_f.T.LogMessages(), m => m == "True Complete");
        // The wall stands between the start and p0, so a straight line of two points would mean
        // that it was ignored.
        Assert.True(line.PositionCount >= 3);
        Assert.Equal(new Vector3(0, 0, 4), line.GetPosition(line.PositionCount - 1));

        // the mover walks along the camera's forward with the stick and is pushed down onto the ground
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // A yaw of 90 turns the camera's forward to +x, so pushing the stick ahead must change the
        // role's X.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var role = new GameObject("role");
        role.SetActive(false);
        role.Transform.Position = new Vector3(-8, 3, 8);
        role.AddComponent<CharacterController>();
        role.AddComponent<RoleMoveTest>().speed = 6f;
        role.SetActive(true);
        // The stick is at rest for this frame, so only the downward push acts and takes the role
        // from height 3 to 1.
        _f.Frame(0.5f);
        Assert.Equal(1f, role.Transform.Position.Y, 2); // on the ground, not moved
        Assert.Equal(-8f, role.Transform.Position.X, 3);
        Joystick.SetInputVector(0, 1);
        _f.Frame(0.5f);
        // Speed 6 for 0.5 s covers 3 units, from -8 to -5.
        Assert.Equal(-5f, role.Transform.Position.X, 1);
    }

    /// <summary>
    /// The condition is tested before a frame is run, so nothing happens if it already holds. It is
    /// tested once more after the loop, so arriving on the last allowed frame still passes.
    /// </summary>
    private void TestSupportWait(Func<bool> done, int maxFrames, Action each)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            _f.Frame();
            each();
        }
        Assert.True(done(), "the player did not arrive");
    }
}
