/*
 * Plays the demo town through simulated input and fixed frames, then reads the resulting scene
 * state. Each test owns a Town, which opens the app scene and the demo town, lets them settle, and
 * offers the steps the tests share: running frames, tapping a key and getting into the player's
 * car. The driving tests go through GetIntoTheCar first, while the slicing test drives the mouse
 * directly. Input takes effect only when frames are stepped, so each change of a key or button is
 * followed by Frames.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>The demo town's cars and slicer cube as the player meets them.</summary>
[Collection("app")]
public sealed class DemoCarsTests
{
    /// <summary>The demo town opened and run a little, with frames stepped and keys pressed as the player does.</summary>
    private sealed class Town : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order written, so the app scene exists before
        /// DemoTown.Open loads into it, and both are ready when the constructor steps its frames.
        /// </summary>
        private readonly AppScene _app = new();
        private readonly HeadlessBackend _backend = DemoTown.Open();

        public Town() => Frames(40);

        public EngineContext Ctx => _app.Ctx;
        public InputState Input => _app.Ctx.Input;

        /// <summary>
        /// The step is fixed at 1/60 s, so frame counts stand for game time: 120 frames are 2 s
        /// however fast the machine is.
        /// </summary>
        public void Frames(int n) { for (int i = 0; i < n; i++) _app.Ctx.Loop.Step(1 / 60f, _backend); }

        /// <summary>
        /// Down and up each get a frame of their own, so the loop sees both changes and a second
        /// Press of the same key starts from a released one.
        /// </summary>
        public void Press(KeyCode key) { Input.SetKey(key, true); Frames(1); Input.SetKey(key, false); Frames(1); }

        public static CarUserControl[] Cars() => GameObject.Find("Vehicles")!.GetComponentsInChildren<CarUserControl>();

        /// <summary>The hero walked up beside the player's car and got in with F.</summary>
        public (GameObject Hero, CarUserControl Car) GetIntoTheCar()
        {
            var hero = GameObject.Find("Player/Hero")!;
            // Single also states a rule of the scene: exactly one car is not an AI car.
            var yellow = Cars().Single(c => !c.isAI);
            hero.Transform.Position = yellow.Transform.Position + new Vector3(-2f, 0, 0);
            Frames(2);
            Press(KeyCode.F);
            Assert.True(yellow.isPlayerDriving);
            return (hero, yellow);
        }

        public void Dispose()
        {
            _backend.Dispose();
            _app.Dispose();
        }
    }

    [Fact]
    public void Ai_cars_loop_the_streets_and_the_player_gets_in_a_car_drives_it_and_gets_out()
    {
        using var town = new Town();
        var cars = Town.Cars();
        Assert.Equal(4, cars.Length);
        var red = cars.Single(c => c.GameObject.Name.StartsWith("Car_Red", StringComparison.Ordinal));
        Assert.True(red.isAIDriving);
        var from = red.Transform.Position;
        town.Frames(120);
        // Straight-line distance after 2 s, so the car must have averaged more than 4 units a
        // second.
        Assert.True(Vector3.Distance(from, red.Transform.Position) > 8f, "the red car did not drive");
        // on a street lane: 22 units from the middle across one of its axes
        var p = red.Transform.Position;
        // The inner Abs folds both sides of the town together: X = -21.95 gives 21.95, which is
        // 0.05 off the lane. Either axis will do, since the car may have turned a corner by now.
        Assert.True(MathF.Abs(MathF.Abs(p.X) - 22f) < 0.1f || MathF.Abs(MathF.Abs(p.Z) - 22f) < 0.1f, $"off the lane at {p}");

        var orbit = GameManager.GetInstance().GetMainCamera()!.GetComponent<CameraOrbit>()!;
        var (hero, yellow) = town.GetIntoTheCar();
        Assert.False(hero.ActiveSelf);
        Assert.Same(yellow.Transform, orbit.pivot);

        var start = yellow.Transform.Position;
        town.Input.SetKey(KeyCode.W, true);
        town.Frames(90);
        town.Input.SetKey(KeyCode.W, false);
        // W was held for 90 frames, 1.5 s; only movement towards +Z counts, so rolling backwards
        // or sideways would fail.
        Assert.True(yellow.Transform.Position.Z > start.Z + 4f, $"drove from {start} to {yellow.Transform.Position}");
        town.Frames(60);

        town.Press(KeyCode.F);
        Assert.False(yellow.isPlayerDriving);
        Assert.True(hero.ActiveSelf);
        Assert.Same(hero.Transform, orbit.pivot);
        Assert.InRange(Vector3.Distance(hero.Transform.Position, yellow.Transform.Position), 1.5f, 3f);
    }

    [Fact]
    public void Getting_out_by_the_fountain_sets_the_hero_down_on_walkable_ground()
    {
        using var town = new Town();
        var (hero, yellow) = town.GetIntoTheCar();
        // stopped with the fountain (at the middle of the square) where the hero would step out
        yellow.Transform.Position = new Vector3(2.2f, 0, 0);
        // Zero angles line the car's axes up with the world's, so at X = 2.2 its -X side faces the
        // fountain at the origin.
        yellow.Transform.EulerAngles = Vector3.Zero;
        town.Frames(2);
        town.Press(KeyCode.F);

        Assert.True(hero.ActiveSelf);
        var at = hero.Transform.Position;
        // The sample may lie up to 0.5 away, so the hit is compared again with a tighter 0.3.
        // Giving it the hero's Y leaves height out of the comparison.
        Assert.True(NavMesh.SamplePosition(at, out var hit, 0.5f) && Vector3.Distance(hit.Position with { Y = at.Y }, at) < 0.3f, $"set down off the walkable ground at {at}");
        // Standing on walkable ground is not enough, as it could be a patch cut off from the rest;
        // the agent must accept a destination across the square.
        Assert.True(hero.GetComponent<NavMeshAgent>()!.SetDestination(new Vector3(0, 0, -8)), $"no way on from {at}");
    }

    [Fact]
    public void A_swipe_across_the_demo_cube_cuts_it_in_two()
    {
        using var town = new Town();
        var input = town.Input;
        var cube = GameObject.Find("SliceDemo")!;
        var cam = GameManager.GetInstance().GetMainCamera()!.GetComponent<Camera>()!;
        var at = cam.WorldToScreenPoint(cube.Transform.Position);
        input.MousePosition = new Vector2(at.X - 120, at.Y + 5);
        input.SetMouseButton(0, true);
        town.Frames(1);
        // The stroke runs from (-120, +5) to (+120, -5) around the cube's screen position, so it
        // passes through the middle at a slight slant. Press, drag and release each get a frame.
        input.MousePosition = new Vector2(at.X + 120, at.Y - 5);
        town.Frames(1);
        input.SetMouseButton(0, false);
        town.Frames(1);
        var piece = Assert.Single(town.Ctx.Scenes.AllRoots(), g => g.Name == "New Model");
        int cut = piece.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length;
        int kept = cube.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length;
        // Triangles holds three indices per triangle, so the whole cube has 36. A cut through
        // faces splits the triangles it crosses, and the two parts together must hold more than
        // that; exactly 36 would mean whole triangles had only been shared out.
        Assert.True(cut > 0 && kept > 0 && cut + kept > 36, $"kept {kept / 3} and cut off {cut / 3} of 12 triangles");
    }
}
