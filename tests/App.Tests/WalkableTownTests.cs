using System.Numerics;
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>The demo town as the player meets it: keys, a tap on the ground, the joystick pad and the camera's drag and zoom.</summary>
[Collection("app")]
public sealed class WalkableTownTests
{
    private const string ControlForm = "Prefabs/UI/Main/MoveControl.prefab";

    [Fact]
    public void The_player_walks_by_keys_taps_and_joystick_and_the_camera_follows_and_turns()
    {
        using var app = new AppScene();
        using var backend = DemoTown.Open();
        var input = app.Ctx.Input;
        void Frames(int n) { for (int i = 0; i < n; i++) app.Ctx.Loop.Step(1 / 60f, backend); }
        // the headless backend commits the input at the start of each frame
        void Pointer(Vector2 at, bool down) { input.MousePosition = at; input.SetMouseButton(0, down); Frames(1); }

        var hero = GameObject.Find("Player/Hero")!;
        var agent = hero.GetComponent<NavMeshAgent>()!;
        var skeleton = hero.Transform.Find("Body")!.GameObject.GetComponent<SkeletalAnimator>()!;
        var camera = GameManager.GetInstance().GetMainCamera()!;
        var orbit = camera.GetComponent<CameraOrbit>()!;
        var cam = camera.GetComponent<Camera>()!;
        Frames(40);
        Assert.Same(hero.Transform, orbit.pivot);

        // the keys move him only once the move controls are open, as in the game
        var start = hero.Transform.Position;
        input.SetKey(KeyCode.W, true);
        Frames(10);
        Assert.Equal(start, hero.Transform.Position);
        Assert.NotNull(UIManager.GetInstance().LoadUI_Sync(ControlForm));
        Frames(60);
        input.SetKey(KeyCode.W, false);
        var walked = hero.Transform.Position - start;
        Assert.InRange(walked.Z, 3.5f, 5.5f); // a second at a run, along the camera's heading (north)
        Assert.Equal(0f, walked.X, 1);
        Assert.Equal("run", skeleton.AnimationName);
        Frames(60);
        Assert.Equal("idle", skeleton.AnimationName);
        var look = hero.Transform.Position + orbit.pivotOffset;
        Assert.Equal(orbit.distance, Vector3.Distance(cam.Transform.Position, look), 1);
        Assert.True(cam.Transform.Position.Z < look.Z - 5f, "the camera stands behind him");

        // a tap on the street beyond the fountain: he walks round it and stops there
        var target = new Vector3(2, 0, 14);
        var screen = cam.WorldToScreenPoint(target);
        Pointer(new Vector2(screen.X, screen.Y), true);
        Pointer(new Vector2(screen.X, screen.Y), false);
        Assert.True(agent.HasPath, "the tap gave no path");
        var rayPoint = GameObject.Find("Player/RayPoint")!;
        Assert.True(Vector3.Distance(target, rayPoint.Transform.Position) < 0.2f);
        float nearest = float.MaxValue;
        for (int f = 0; f < 600 && agent.HasPath; f++)
        {
            Frames(1);
            var p = hero.Transform.Position;
            nearest = MathF.Min(nearest, new Vector2(p.X, p.Z).Length());
        }
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(target, hero.Transform.Position) < 0.3f, $"stopped at {hero.Transform.Position}");
        Assert.True(nearest > 2f, $"came within {nearest} of the fountain's middle");

        // the joystick pad in the lower right corner: a press there is no tap, a drag to the right walks him east
        var pad = new Vector2(1280 - 40 - 150, 40 + 150);
        var before = hero.Transform.Position;
        Pointer(pad + new Vector2(-30, -20), true);
        var ring = (RectTransform)GameObject.Find("UISystem")!.Transform.Find("MoveControl/JoystickPad/Joystick")!;
        Assert.Equal(new Vector2(-30, -20), ring.AnchoredPosition); // under the finger
        Pointer(pad, true);
        for (int i = 1; i <= 5; i++) Pointer(pad + new Vector2(16 * i, 0), true);
        Assert.True(Joystick.inputVector.X > 0.5f, $"stick at {Joystick.inputVector}");
        Frames(30);
        Pointer(pad + new Vector2(80, 0), false);
        Assert.Equal(Vector3.Zero, Joystick.inputVector);
        Assert.False(agent.HasPath);
        Assert.True(hero.Transform.Position.X - before.X > 1.5f, $"moved {hero.Transform.Position - before}");

        // a drag on the ground turns the camera, the wheel zooms it
        float yaw = orbit.targetX, zoom = orbit.targetDistance;
        var from = new Vector2(640, 420);
        Pointer(from, true);
        for (int i = 1; i <= 6; i++) Pointer(from + new Vector2(-30 * i, 0), true);
        Pointer(from + new Vector2(-180, 0), false);
        Assert.True(orbit.targetX > yaw + 20f, $"yaw target {yaw} -> {orbit.targetX}");
        Assert.False(agent.HasPath); // a drag is no tap
        input.ScrollDelta = -10;
        Frames(1);
        Assert.True(orbit.targetDistance > zoom, $"zoom target {zoom} -> {orbit.targetDistance}");
    }
}
