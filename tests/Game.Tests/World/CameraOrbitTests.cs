using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The orbit camera: input steps and their limits, smoothing, walls, the back target and plot mode.</summary>
[Collection("game")]
public sealed class CameraOrbitTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly TestEnv _env = new();
    private readonly CameraOrbit _orbit;
    private readonly Transform _pivot;

    public CameraOrbitTests()
    {
        WorldLayers.Define();
        _pivot = new GameObject("pivot").Transform;
        _pivot.Position = new Vector3(0, 0, 10);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.SetActive(false);
        cam.AddComponent<Camera>();
        _orbit = cam.AddComponent<CameraOrbit>();
        _orbit.pivot = _pivot;
        cam.SetActive(true);
    }

    public void Dispose() => _env.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _env.Ctx.Loop.Step(Dt);
    }

    private float CameraDistance => Vector3.Distance(_orbit.Transform.Position, _pivot.Position + _orbit.pivotOffset);

    [Theory]
    [InlineData(3f, 1f, 3f)]      // nearer than the nearest: stays
    [InlineData(8.9f, -1f, 9f)]   // one step out, clamped
    [InlineData(5f, 0.2f, 4.7f)]  // the sign counts, not the size
    [InlineData(5f, -7f, 5.3f)]
    [InlineData(12f, 0f, 9f)]     // no zoom still clamps
    public void Zoom_steps_by_the_speed_within_the_range(float from, float dz, float to)
    {
        _orbit.targetDistance = from;
        _orbit.Move(0, 0, dz);
        Assert.Equal(to, _orbit.targetDistance, 4);
    }

    [Theory]
    [InlineData(1f, 0f, 7.5f, 0f)]
    [InlineData(-2f, 0f, -15f, 0f)]
    [InlineData(0f, -5f, 0f, 18f)]    // a drag down raises the pitch target
    [InlineData(0f, 1f, 0f, -3.6f)]
    [InlineData(0f, -100f, 0f, 50f)]  // the ceiling
    [InlineData(0f, 100f, 0f, -30f)]  // the floor
    [InlineData(100f, 0f, 750f, 0f)]  // the yaw has no limit and no wrap
    public void Drags_turn_the_targets_within_the_pitch_range(float dx, float dy, float targetX, float targetY)
    {
        _orbit.Move(dx, dy, 0);
        Assert.Equal(targetX, _orbit.targetX, 3);
        Assert.Equal(targetY, _orbit.targetY, 3);
    }

    [Theory]
    [InlineData(-370f, -30f, 50f, -10f)]
    [InlineData(400f, -30f, 50f, 40f)]
    [InlineData(20f, -30f, 50f, 20f)]
    [InlineData(-100f, -30f, 50f, -30f)]
    [InlineData(10f, 58f, 50f, 58f)]  // a floor above the ceiling wins instead of throwing
    public void ClampAngle_brings_angles_within_one_turn_then_within_the_limits(float angle, float min, float max, float result) =>
        Assert.Equal(result, CameraOrbit.ClampAngle(angle, min, max), 4);

    [Fact]
    public void Without_a_pivot_input_and_the_orbit_move_nothing()
    {
        _orbit.pivot = null;
        _orbit.Move(3, 3, 1);
        Assert.Equal(0f, _orbit.targetX);
        var before = _orbit.Transform.Position;
        Frames(5);
        Assert.Equal(before, _orbit.Transform.Position);
    }

    [Fact]
    public void The_camera_smooths_to_its_targets_and_stands_behind_the_look_target()
    {
        _orbit.targetX = 90f;
        _orbit.targetY = 20f;
        _orbit.allowBackTarget = false;
        Frames(2);
        Assert.InRange(_orbit.x, 1f, 89f); // on its way
        Frames(120);
        Assert.Equal(90f, _orbit.x, 1);
        Assert.Equal(20f, _orbit.y, 1);
        Assert.Equal(5f, CameraDistance, 2);
        // yaw 90 looks along +x, so the camera stands on the -x side, above for a positive pitch
        var p = _orbit.Transform.Position - _pivot.Position;
        Assert.True(p.X < -4f && p.Y > 1f, $"camera at {p}");
        Assert.Equal(Vector3.Normalize(-p), _orbit.Transform.Forward, new Vector3EqualityComparer(1e-3f));

        // the zoom eases over half a second; SetDistance jumps
        _orbit.Move(0, 0, -1);
        Frames(3);
        Assert.InRange(CameraDistance, 5.001f, 5.2f);
        _orbit.SetDistance(8f);
        Frames(1);
        Assert.Equal(8f, CameraDistance, 1); // only the zoom speed left from before moves it on
    }

    [Fact]
    public void Closer_cameras_have_a_lower_pitch_floor()
    {
        _orbit.allowBackTarget = false;
        _orbit.zoomVelocity = 0f; // the zoom smoothing starts with a speed of 1, which would move it off 6
        _orbit.SetDistance(6f);
        _orbit.y = -40f;
        _orbit.targetY = -40f;
        Frames(1);
        Assert.Equal(-33.5f, _orbit.yMinLimit, 3);
        Assert.Equal(-33.5f, _orbit.y, 3);
        Assert.Equal(-33.5f, _orbit.targetY, 3);
        _orbit.SetDistance(3f);
        Frames(1);
        Assert.Equal(-45f, _orbit.yMinLimit, 3);
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_and_letting_it_go_puts_it_back()
    {
        _orbit.allowBackTarget = false;
        _orbit.y = _orbit.targetY = 0f; // level, straight behind along -z
        var wall = new GameObject("wall") { Layer = WorldLayers.Collider };
        wall.Transform.Position = _pivot.Position + new Vector3(0, 0, -3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.2f);
        var elsewhere = new GameObject("decor"); // not on the camera's layer: no effect
        elsewhere.Transform.Position = _pivot.Position + new Vector3(0, 0, -2f);
        elsewhere.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.2f);

        Frames(1);
        Assert.True(_orbit.isHit);
        Frames(60);
        // the sphere of radius 1 touches the wall's near face 2.9 out
        Assert.Equal(1.9f, CameraDistance, 1);
        Assert.True(_orbit.isHit);

        wall.SetActive(false);
        Frames(1);
        Assert.False(_orbit.isHit);
        Assert.Equal(_orbit.distance, CameraDistance, 3);

        // a camera pulled onto its look target keeps a position it can cast from
        _orbit.SetDistance(0f);
        Frames(3);
        Assert.True(float.IsFinite(_orbit.Transform.Position.X));
    }

    [Fact]
    public void A_tap_returns_to_the_back_target_at_once_and_a_drag_two_seconds_later()
    {
        var back = new GameObject("hero").Transform;
        back.EulerAngles = new Vector3(0, 120, 0);
        _orbit.backTarget = back;
        Frames(1);
        Assert.Equal(120f, _orbit.targetX, 3);

        _orbit.MoveDown(100, 100);
        Assert.False(_orbit.allowBackTarget);
        _orbit.targetX = 30f; // the drag turned the camera
        Frames(48);           // 0.8 s
        _orbit.MoveUp(120, 100);
        Assert.True(_orbit.allowBackTarget);
        Frames(1);
        Assert.Equal(120f, _orbit.targetX, 3);

        _orbit.MoveDown(100, 100);
        _orbit.targetX = 30f;
        Frames(72);           // 1.2 s: a drag
        _orbit.MoveUp(100, 100);
        Frames(110);
        Assert.False(_orbit.allowBackTarget);
        Assert.Equal(30f, _orbit.targetX, 3);
        Frames(12);
        Assert.True(_orbit.allowBackTarget);
        Assert.Equal(120f, _orbit.targetX, 3);

        // a new press during the wait cancels it; 31 pixels make a drag
        _orbit.MoveDown(100, 100);
        _orbit.MoveUp(131, 100);
        Frames(60);
        _orbit.MoveDown(100, 100);
        Frames(130);
        Assert.False(_orbit.allowBackTarget);
    }

    [Fact]
    public void Plot_mode_only_turns_the_camera_to_the_look_target()
    {
        _orbit.SetIsPlot(true);
        _orbit.Transform.Position = new Vector3(0, 5, 0);
        _orbit.pivotOffset = new Vector3(0, 1, 0);
        Frames(1);
        Assert.Equal(new Vector3(0, 5, 0), _orbit.Transform.Position);
        Assert.Equal(Vector3.Normalize(new Vector3(0, -4, 10)), _orbit.Transform.Forward, new Vector3EqualityComparer(1e-4f));
        Assert.Equal(MathF.Sqrt(116f), _orbit.distance, 3);

        // at the look target itself, or with the pivot at the origin, the rotation stays
        var rot = _orbit.Transform.Rotation;
        _orbit.Transform.Position = _pivot.Position + _orbit.pivotOffset;
        Frames(1);
        Assert.Equal(rot, _orbit.Transform.Rotation);
        _pivot.Position = Vector3.Zero;
        _orbit.Transform.Position = new Vector3(3, 3, 3);
        Frames(1);
        Assert.Equal(rot, _orbit.Transform.Rotation);

        // closed, nothing happens at all
        _pivot.Position = new Vector3(0, 0, 10);
        _orbit.SetOpen(false);
        Frames(1);
        Assert.Equal(rot, _orbit.Transform.Rotation);
    }

    [Fact]
    public void Pivot_offsets_keep_the_last_one_only_when_asked()
    {
        _orbit.SetPivotOffset(new Vector3(0, 1, 0), true);
        Assert.Equal(Vector3.Zero, _orbit.GetLastPivotOffset());
        _orbit.SetPivotOffset(new Vector3(0, 2, 0), true);
        Assert.Equal(new Vector3(0, 1, 0), _orbit.GetLastPivotOffset());
        _orbit.SetPivotOffset(new Vector3(0, 3, 0), false);
        Assert.Equal(new Vector3(0, 3, 0), _orbit.GetLastPivotOffset());
        Assert.Equal(new Vector3(0, 3, 0), _orbit.GetPivotOffset());
        _orbit.targetX = _orbit.targetY = 5;
        _orbit.ClearTargetInfo();
        Assert.Equal((0f, 0f), (_orbit.targetX, _orbit.targetY));
        Assert.Equal(Vector3.Zero, _orbit.move_on_orbit());
    }

    [Fact]
    public void The_zoom_out_mode_widens_until_the_camera_faces_ahead_from_either_side()
    {
        _orbit.allowBackTarget = false;
        Frames(1);
        _orbit.targetDistance = 9f;
        _orbit.x = _orbit.targetX = 90f;
        _orbit.overrideCam = true;
        Frames(10);
        Assert.Equal(9f + 10 * 0.3f * 0.03f, _orbit.targetDistance, 3);
        Assert.True(_orbit.overrideCam);
        // coming round to straight ahead from just below a full turn ends it
        _orbit.x = _orbit.targetX = 359.95f;
        Frames(1);
        Assert.False(_orbit.overrideCam);
    }

    private sealed class Vector3EqualityComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
