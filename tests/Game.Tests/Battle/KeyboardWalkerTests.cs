/*
 * Drives move_controll with simulated keys and checks position, active spine and animation. The
 * constructor builds a character with eight fake skeletons, one per direction, and steps the loop
 * once so the walker has started before a test begins. Frame then plays one frame: it sets and
 * commits the keys, steps the loop and calls Update1. The fakes record each animation name they
 * are given, which lets the tests see repeated sets as well as the final state.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>The keyboard walker on held keys: moves, the eight directions, run and idle, the lift, the billboards.</summary>
[Collection("game")]
public sealed class KeyboardWalkerTests : IDisposable
{
    /// <summary>
    /// With a speed of 30 units a second, one frame moves 3 units along an axis.
    /// </summary>
    private const float Dt = 0.1f;

    private readonly TestEnv _env = new();
    private readonly move_controll _walker;
    private readonly CharacterController _controller;
    /// <summary>
    /// The index is the direction number, the same one that curSpine and objSpines use.
    /// </summary>
    private readonly FakeSkeleton[] _spines = new FakeSkeleton[8];

    public KeyboardWalkerTests()
    {
        var character = new GameObject("Hero");
        _controller = character.AddComponent<CharacterController>();
        _walker = character.AddComponent<move_controll>();
        _walker.m_transform = character.Transform;
        _walker.controller = _controller;
        _walker.objSpines = new GameObject?[8];
        for (int i = 0; i < 8; i++)
        {
            var spine = new GameObject("spine" + i);
            spine.Transform.SetParent(character.Transform, false);
            _spines[i] = spine.AddComponent<FakeSkeleton>();
            // Only spine 0 starts visible, in line with the direction 0 the walker has before a
            // key is held.
            spine.SetActive(i == 0);
            _walker.objSpines[i] = spine;
        }
        _spines[0].AnimationName = "idle";
        // Setting the name above was itself recorded; clearing the list leaves only what the
        // walker sets later.
        _spines[0].Sets.Clear();
        _env.Ctx.Loop.Step(Dt); // the walker starts
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Keys missing from the list are released, so Frame() with no arguments means letting go of
    /// everything. The keys have to be committed before the step and Update1, or the walker would
    /// not see them in this frame.
    /// </summary>
    private void Frame(params KeyCode[] held)
    {
        foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space }) _env.Ctx.Input.SetKey(k, held.Contains(k));
        _env.Ctx.Input.Commit();
        _env.Ctx.Loop.Step(Dt);
        _walker.Update1();
    }

    /// <summary>
    /// Columns are the held keys, the expected direction, then the x and z movement. Opposite keys
    /// cancel in movement but still choose a direction: W, A and D together give x = -3 + 3 = 0,
    /// yet the direction is 5, as for W and D. Diagonals are not normalised, so W and A move 3 on
    /// both axes.
    /// </summary>
    public static TheoryData<KeyCode[], int, float, float> Directions => new()
    {
        { new[] { KeyCode.W }, 4, 0, 3 },
        { new[] { KeyCode.S }, 0, 0, -3 },
        { new[] { KeyCode.A }, 2, -3, 0 },
        { new[] { KeyCode.D }, 6, 3, 0 },
        { new[] { KeyCode.W, KeyCode.A }, 3, -3, 3 },
        { new[] { KeyCode.W, KeyCode.D }, 5, 3, 3 },
        { new[] { KeyCode.S, KeyCode.A }, 1, -3, -3 },
        { new[] { KeyCode.S, KeyCode.D }, 7, 3, -3 },
        { new[] { KeyCode.W, KeyCode.S }, 0, 0, 0 },
        { new[] { KeyCode.W, KeyCode.A, KeyCode.D }, 5, 0, 3 },
        { new[] { KeyCode.S, KeyCode.A, KeyCode.D }, 7, 0, -3 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Held_keys_move_along_the_character_and_the_last_rule_picks_the_direction(KeyCode[] held, int direction, float x, float z)
    {
        Frame(held);
        Assert.Equal(direction, _walker.curSpine);
        var p = _controller.Transform.Position;
        Assert.Equal(x, p.X, 3); // 30 units a second for 0.1 s
        Assert.Equal(z, p.Z, 3);
        for (int i = 0; i < 8; i++) Assert.Equal(i == direction, _walker.objSpines[i]!.ActiveSelf);
        // This holds for W with S too: the walker runs on the spot although its net movement is
        // zero.
        Assert.Equal("run", _spines[direction].AnimationName);
    }

    [Fact]
    public void Walking_runs_and_letting_go_goes_back_to_idle_once()
    {
        Frame(KeyCode.W);
        Frame(KeyCode.W);
        // Adding D changes the direction from 4 to 5, so another skeleton becomes active and has
        // to be given the running animation itself.
        Frame(KeyCode.W, KeyCode.D);
        Assert.Equal(SPINE_ACTION.run, _walker.CurAction);
        // the new direction plays what the old one played
        Assert.Equal(new[] { "run" }, _spines[4].Sets);
        // Two frames of W left a single entry on spine 4, so the name is set on a change and not
        // on every frame.
        Assert.Equal(new[] { "run" }, _spines[5].Sets);

        Frame();
        Frame();
        Assert.Equal(SPINE_ACTION.idle, _walker.CurAction);
        Assert.Equal(new[] { "run", "idle" }, _spines[5].Sets);
    }

    [Fact]
    public void Space_alone_lifts_the_walker_and_leaves_the_animation()
    {
        _walker.MoveSpeedMulti = 2f;
        Frame(KeyCode.Space);
        // The lift is frame time times speed times MoveSpeedMulti times 6, here 0.1 * 30 * 2 * 6 =
        // 36 units.
        Assert.Equal(0.1f * 30f * 2f * 6f, _walker.Transform.Position.Y, 3);
        Assert.Equal(SPINE_ACTION.idle, _walker.CurAction);
        Assert.Empty(_spines[0].Sets);
        Assert.Equal(0, _walker.curSpine);
    }

    [Fact]
    public void The_character_faces_as_the_camera_and_the_npcs_as_the_character_with_the_sight_point_above()
    {
        var camera = new GameObject("Camera");
        // A quarter turn about Y takes forward from +z to +x, so movement along the camera can be
        // told from movement along the world axes.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _walker.m_camera = camera.Transform;
        // Init has to come before mBIOS is dereferenced below.
        GlobalMember.Init();
        var npcs = new GameObject("NPC_ROOT");
        var npc = new GameObject("npc");
        npc.Transform.SetParent(npcs.Transform, false);
        GlobalMember.mBIOS!.NPC_ROOT = npcs;
        _walker.myBIOS = GlobalMember.mBIOS;
        var sight = new GameObject("Sight");
        _walker.sightPoint = sight;
        _walker.sightPointOffsetY = 1.5f;

        Frame(KeyCode.W);

        Assert.True(Quaternion.Dot(camera.Transform.Rotation, npc.Transform.Rotation) > 0.9999f);
        // forward is now the camera's forward: +x
        Assert.Equal(3f, _controller.Transform.Position.X, 3);
        // The sight point must follow the position after the move, since the controller has
        // already gone 3 units in this frame.
        Assert.Equal(_controller.Transform.Position + new Vector3(0, 1.5f, 0), sight.Transform.Position);
    }

    [Fact]
    public void The_start_point_puts_the_character_five_units_above_it()
    {
        var ctx = _env.Ctx;
        var start = new GameObject("Start");
        start.Transform.Position = new Vector3(4, 1, -2);
        var other = new GameObject("Walker2");
        var controller = other.AddComponent<CharacterController>();
        var walker = other.AddComponent<move_controll>();
        walker.controller = controller;
        walker.StartPosObject = start;
        walker.UsingStartPos = true;
        // The loop step alone places the character, without Update1: the start height 1 plus 5
        // gives 6, and x and z are taken over unchanged.
        ctx.Loop.Step(Dt);
        Assert.Equal(new Vector3(4, 6, -2), other.Transform.Position);
    }

    /// <summary>A skeleton that only keeps its animation name and the names it was given.</summary>
    private sealed class FakeSkeleton : Behaviour, ISkeletonComponent
    {
        private string? _name;
        public List<string?> Sets { get; } = new();
        public SkeletonData? SkeletonData { get; set; }
        public string InitialSkinName { get; set; } = "";
        /// <summary>
        /// Each assignment is recorded, even of the name already playing, so a walker that set its
        /// animation every frame would show up as duplicates in Sets.
        /// </summary>
        public string? AnimationName { get => _name; set { _name = value; Sets.Add(value); } }
        public bool Loop { get; set; } = true;
        public float TimeScale { get; set; } = 1f;
        public Skeleton? Skeleton => null;
        public SkeletonAnimationState? AnimationState => null;
        public bool IsValid => false;
        public float SkeletonScale => 1f;
        public void Initialize(bool overwrite) { }
    }
}
