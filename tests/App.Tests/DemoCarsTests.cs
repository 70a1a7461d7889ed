using System.Numerics;
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>The demo town's cars and slicer cube as the player meets them.</summary>
[Collection("app")]
public sealed class DemoCarsTests
{
    [Fact]
    public void Ai_cars_loop_the_streets_and_the_player_gets_in_a_car_drives_it_and_gets_out()
    {
        using var app = new AppScene();
        using var backend = DemoTown.Open();
        var input = app.Ctx.Input;
        void Frames(int n) { for (int i = 0; i < n; i++) app.Ctx.Loop.Step(1 / 60f, backend); }
        void Press(KeyCode key) { input.SetKey(key, true); Frames(1); input.SetKey(key, false); Frames(1); }

        Frames(40);
        var cars = GameObject.Find("Vehicles")!.GetComponentsInChildren<CarUserControl>();
        Assert.Equal(4, cars.Length);
        var red = cars.Single(c => c.GameObject.Name.StartsWith("Car_Red", StringComparison.Ordinal));
        Assert.True(red.isAIDriving);
        var from = red.Transform.Position;
        Frames(120);
        Assert.True(Vector3.Distance(from, red.Transform.Position) > 8f, "the red car did not drive");
        // on a street lane: 22 units from the middle across one of its axes
        var p = red.Transform.Position;
        Assert.True(MathF.Abs(MathF.Abs(p.X) - 22f) < 0.1f || MathF.Abs(MathF.Abs(p.Z) - 22f) < 0.1f, $"off the lane at {p}");

        var hero = GameObject.Find("Player/Hero")!;
        var orbit = GameManager.GetInstance().GetMainCamera()!.GetComponent<CameraOrbit>()!;
        var yellow = cars.Single(c => !c.isAI);
        hero.Transform.Position = yellow.Transform.Position + new Vector3(-2f, 0, 0);
        Frames(2);
        Press(KeyCode.F);
        Assert.True(yellow.isPlayerDriving);
        Assert.False(hero.ActiveSelf);
        Assert.Same(yellow.Transform, orbit.pivot);

        var start = yellow.Transform.Position;
        input.SetKey(KeyCode.W, true);
        Frames(90);
        input.SetKey(KeyCode.W, false);
        Assert.True(yellow.Transform.Position.Z > start.Z + 4f, $"drove from {start} to {yellow.Transform.Position}");
        Frames(60);

        Press(KeyCode.F);
        Assert.False(yellow.isPlayerDriving);
        Assert.True(hero.ActiveSelf);
        Assert.Same(hero.Transform, orbit.pivot);
        Assert.InRange(Vector3.Distance(hero.Transform.Position, yellow.Transform.Position), 1.5f, 3f);
    }

    [Fact]
    public void Getting_out_by_the_fountain_sets_the_hero_down_on_walkable_ground()
    {
        using var app = new AppScene();
        using var backend = DemoTown.Open();
        var input = app.Ctx.Input;
        void Frames(int n) { for (int i = 0; i < n; i++) app.Ctx.Loop.Step(1 / 60f, backend); }
        void Press(KeyCode key) { input.SetKey(key, true); Frames(1); input.SetKey(key, false); Frames(1); }

        Frames(40);
        var hero = GameObject.Find("Player/Hero")!;
        var yellow = GameObject.Find("Vehicles")!.GetComponentsInChildren<CarUserControl>().Single(c => !c.isAI);
        hero.Transform.Position = yellow.Transform.Position + new Vector3(-2f, 0, 0);
        Frames(2);
        Press(KeyCode.F);
        Assert.True(yellow.isPlayerDriving);
        // stopped with the fountain (at the middle of the square) where the hero would step out
        yellow.Transform.Position = new Vector3(2.2f, 0, 0);
        yellow.Transform.EulerAngles = Vector3.Zero;
        Frames(2);
        Press(KeyCode.F);

        Assert.True(hero.ActiveSelf);
        var at = hero.Transform.Position;
        Assert.True(NavMesh.SamplePosition(at, out var hit, 0.5f) && Vector3.Distance(hit.Position with { Y = at.Y }, at) < 0.3f, $"set down off the walkable ground at {at}");
        Assert.True(hero.GetComponent<NavMeshAgent>()!.SetDestination(new Vector3(0, 0, -8)), $"no way on from {at}");
    }

    [Fact]
    public void A_swipe_across_the_demo_cube_cuts_it_in_two()
    {
        using var app = new AppScene();
        using var backend = DemoTown.Open();
        var input = app.Ctx.Input;
        void Frames(int n) { for (int i = 0; i < n; i++) app.Ctx.Loop.Step(1 / 60f, backend); }
        Frames(40);
        var cube = GameObject.Find("SliceDemo")!;
        var cam = GameManager.GetInstance().GetMainCamera()!.GetComponent<Camera>()!;
        var at = cam.WorldToScreenPoint(cube.Transform.Position);
        input.MousePosition = new Vector2(at.X - 120, at.Y + 5);
        input.SetMouseButton(0, true);
        Frames(1);
        input.MousePosition = new Vector2(at.X + 120, at.Y - 5);
        Frames(1);
        input.SetMouseButton(0, false);
        Frames(1);
        var piece = Assert.Single(app.Ctx.Scenes.AllRoots(), g => g.Name == "New Model");
        int cut = piece.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length;
        int kept = cube.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length;
        Assert.True(cut > 0 && kept > 0 && cut + kept > 36, $"kept {kept / 3} and cut off {cut / 3} of 12 triangles");
    }
}
