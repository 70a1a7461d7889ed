/*
 * Drives several small visual components through the game loop and checks what they leave in
 * materials, vertices and particles. Frames last 0.25 s unless a test says otherwise, so the
 * expected swaps and flipbook steps fall on exact binary fractions. Textures are named by index
 * and read back by name, which makes a material's state a short string. The mesh graphic is the
 * exception to the loop: a probe subclass calls its build method directly and the result is read
 * from the vertex helper.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The television's texture swaps, the flipbook, the screen keeper, the UI mesh graphic and the homing particles.</summary>
[Collection("game")]
public sealed class ScreenPropsTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private void Frame(float dt = 0.25f) => _env.Ctx.Loop.Step(dt);

    private static Texture2D[] Textures(int n) => Enumerable.Range(0, n).Select(i => new Texture2D(1, 1) { Name = "t" + i }).ToArray();

    /// <summary>
    /// A slot without a texture prints as nothing, so "/" means that neither slot was written.
    /// </summary>
    private static string Shown(Material m) => $"{m.GetTexture("_TextureA")?.Name}/{m.GetTexture("_TextureB")?.Name}";

    // ---- TV: frames of 0.25 s against an interval of 0.5 s swap every second frame

    [Fact]
    public void InTurnTheTelevisionShowsNeighboursOfItsList()
    {
        var mat = new Material("Screen");
        var tv = new GameObject("tv").AddComponent<TV>();
        (tv.isRandom, tv.intervalTime, tv.texture, tv.material) = (false, 0.5f, Textures(3), mat);
        var seen = new List<string>();
        // Only odd passes are sampled, at 0.5, 1, 1.5 and 2 s, each right after a swap. The third
        // pair wraps round to t2/t0 and the fourth repeats the first.
        for (int i = 0; i < 8; i++) { Frame(); if (i % 2 == 1) seen.Add(Shown(mat)); }
        Assert.Equal(new[] { "t0/t1", "t1/t2", "t2/t0", "t0/t1" }, seen);
        Assert.Same(mat, tv.GetComponent<MeshRenderer>()!.SharedMaterial); // a renderer is added and takes the material
    }

    /// <summary>
    /// The first pick goes to slot A and the second to slot B. With two textures, picks 1 and 1
    /// move B on to (1 + 1) mod 2 = 0, giving t1/t0, while picks 0 and 1 already differ and stay.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 1 }, "t1/t0")] // the same pick twice moves the second on
    [InlineData(2, new[] { 0, 1 }, "t0/t1")]
    [InlineData(1, new[] { 0, 0 }, "t0/t0")] // one texture fills both slots instead of looping for ever
    public void AtRandomTheTwoSlotsDifferWhileTheListAllows(int n, int[] picks, string shown)
    {
        using var random = new ScriptedRandom();
        // The picks must be queued before the swap on the second frame. isRandom is left at its
        // default, which is random order.
        foreach (var p in picks) random.Ints.Enqueue(p);
        var mat = new Material("Screen");
        var tv = new GameObject("tv").AddComponent<TV>();
        (tv.intervalTime, tv.texture, tv.material) = (0.5f, Textures(n), mat);
        Frame();
        Frame();
        Assert.Equal(shown, Shown(mat));
    }

    [Theory]
    [InlineData(0f, 3)]    // the remainder by 0 is not a number: never
    [InlineData(0.3f, 3)]  // 0.25, 0.5, 0.75 are no multiples of 0.3
    [InlineData(0.5f, 0)]  // an empty list has nothing to show
    public void TheTelevisionSometimesNeverSwaps(float interval, int n)
    {
        var mat = new Material("Screen");
        var tv = new GameObject("tv").AddComponent<TV>();
        (tv.intervalTime, tv.texture, tv.material, tv.isRandom) = (interval, Textures(n), mat, false);
        // Three frames reach 0.75 s, so the 0.5 s case does pass a swap time, and there it is the
        // empty list alone that keeps the slots unset.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal("/", Shown(mat));
    }

    // ---- flipbook

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.9f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1f, 1)]     // a negative time counts up as its size grows
    [InlineData(-4.2f, 0)]
    [InlineData(7f, 3)]
    [InlineData(3e9f, 0)]    // beyond the integers: still a frame of the list
    [InlineData(float.NaN, 0)]
    public void TheFlipbookFrameIsTheWholePartOfTheTimeRoundTheList(float time, int frame) =>
        Assert.Equal(frame, TextureAnimator.FrameIndex(time, 4));

    [Fact]
    public void TheFlipbookStepsAtItsSpeedEitherWayAndLeavesAnEmptyListAlone()
    {
        var mat = new Material("Sign");
        var book = new GameObject("sign").AddComponent<TextureAnimator>();
        (book.speed, book.material, book.textures) = (-4f, mat, Textures(3));
        var seen = new List<string?>();
        // Speed -4 at 0.25 s a frame moves the time to -1, -2, -3 and -4. Over three textures the
        // sizes 1, 2, 3 and 4 give frames 1, 2, 0 and 1.
        for (int i = 0; i < 4; i++) { Frame(); seen.Add(mat.MainTexture?.Name); }
        Assert.Equal(new[] { "t1", "t2", "t0", "t1" }, seen);

        var empty = new Material("Sign");
        var none = new GameObject("blank").AddComponent<TextureAnimator>();
        (none.speed, none.material) = (1f, empty);
        // No list was ever given to this one; the step must pass without an exception and without
        // touching the material.
        Frame();
        Assert.Null(empty.MainTexture);
    }

    // ---- the screen keeper

    private const string Figure = """
        { "bones": [ {"name": "root"} ], "slots": [], "skins": [ {"name": "default", "attachments": {}} ],
          "animations": { "attack": {"duration": 1}, "hit": {"duration": 1}, "idle": {"duration": 1} } }
        """;

    [Fact]
    public void TheScreenKeepsItsScaleFiguresAndNumbersAndRewritesOnlyWhatDiffers()
    {
        var data = SkeletonJson.Parse(Figure, "figure.skeleton");
        var tvObject = new GameObject("set");
        var screen = new GameObject("TV");
        screen.Transform.SetParent(tvObject.Transform, false);
        screen.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var screenRenderer = screen.AddComponent<MeshRenderer>();
        var figure = new GameObject("figure");
        figure.Transform.SetParent(tvObject.Transform, false);
        var skeleton = figure.AddComponent<SkeletalAnimator>();
        skeleton.SkeletonData = data;
        // The data has to be assigned first, since the skeleton is built from it; the animation is
        // then set to idle so that the keeper's change to hit can be seen.
        skeleton.Initialize(true);
        skeleton.AnimationName = "idle";

        var mat = new Material("Screen");
        // The keeper is handed neither the screen nor the figure: it sits on their common parent
        // and finds them among its children.
        var keeper = tvObject.AddComponent<ScreenReanding>();
        (keeper.mat, keeper.scale, keeper.aniType) = (mat, new Vector3(2, 1, 1), ScreenReanding.SpineAniType.hit);
        Frame();
        Assert.Equal(new Vector3(2, 1, 1), screen.Transform.LocalScale);
        Assert.Equal("hit", skeleton.AnimationName);
        // The numbers stand in the order of the names below. The test sets none of them on the
        // keeper, so they are its defaults.
        Assert.Equal(new[] { 0f, 0f, 3f, 0.1f, 30f, 0f },
            new[] { "_twinkle", "_randm", "_emission", "_scaleX", "_scaleY", "_offset" }.Select(mat.GetFloat));
        Assert.Same(mat, screenRenderer.SharedMaterial);

        // the values already there: nothing is written, the renderer keeps what it has
        var other = new Material("Other");
        // The foreign material is a marker: a keeper that assigned its own on every frame would
        // replace it in the next step.
        screenRenderer.SharedMaterial = other;
        Frame();
        Assert.Same(other, screenRenderer.SharedMaterial);
        mat.SetFloat("_offset", 5);
        Frame();
        Assert.Equal(0f, mat.GetFloat("_offset"));
        // One differing number is enough to bring the renderer's material back as well, so the
        // marker is gone.
        Assert.Same(mat, screenRenderer.SharedMaterial);

        keeper.isSameAni = false;
        skeleton.AnimationName = "attack";
        Frame();
        // With isSameAni off the figure keeps its own animation, although aniType still says hit.
        Assert.Equal("attack", skeleton.AnimationName);
    }

    // ---- the UI mesh graphic

    private static Probe Graphic(Mesh mesh, Vector2 size)
    {
        var go = GameObject.CreateUI("map");
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        // A pivot at the lower left corner makes the rectangle run from (0, 0) to its size, so
        // stretched positions can be compared without an offset.
        rt.Pivot = Vector2.Zero;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        return go.AddComponent<Probe>();
    }

    private sealed class Probe : mapMesh
    {
        public VertexHelper Build()
        {
            var vh = new VertexHelper();
            // Called from a subclass with a fresh helper, so the graphic can be built repeatedly
            // without a canvas or a frame, and no vertices carry over from one build to the next.
            OnPopulateMesh(vh);
            return vh;
        }
    }

    /// <summary>The vertices the graphic builds, and its triangles as a stream of three vertices each.</summary>
    private static (List<UIVertex> Vertices, List<UIVertex> Triangles) Built(Probe g)
    {
        var vh = g.Build();
        var verts = new List<UIVertex>();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = default(UIVertex);
            vh.PopulateUIVertex(ref v, i);
            verts.Add(v);
        }
        var stream = new List<UIVertex>();
        // The stream repeats shared vertices: a quad of 4 vertices and 2 triangles yields 6
        // entries, in index order.
        vh.GetUIVertexStream(stream);
        return (verts, stream);
    }

    [Fact]
    public void TheMeshIsDrawnInItsOwnUnitsOrStretchedWithItsColoursTimesTheGraphics()
    {
        var mesh = new Mesh("map")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0), new Vector3(0, 1, 0.5f) },
            Colors32 = new[] { new Color32(255, 0, 0, 255), new Color32(128, 128, 128, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 51) },
            Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One },                  // one short: all (0, 0)
            Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        // The bounds measure 2 by 1 in the plane, the extent that the stretched mode maps on to
        // the rectangle of 100 by 50.
        mesh.RecalculateBounds();
        var g = Graphic(mesh, new Vector2(100, 50));
        g.Color = new Color(0.5f, 1f, 1f, 1f);
        var material = new Material("UI/Map");
        g.Material = material;
        g.loading = 40;

        // By default positions keep the mesh's units, whatever the rectangle's size, and colours
        // are multiplied channel by channel and cut, not rounded: 255 × 0.5 = 127.5 becomes 127.
        var (v, triangles) = Built(g);
        // Building the mesh is also what hands the loading value to the material, under the
        // property name spelt as here.
        Assert.Equal(40f, material.GetFloat("_londing"));
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0), new Vector3(0, 1, 0.5f) }, v.Select(x => x.Position));
        Assert.All(v, x => Assert.Equal(Vector2.Zero, x.Uv0));
        Assert.All(v, x => Assert.Equal(-Vector3.UnitZ, x.Normal));
        // (128 / 255) × 0.5 × 255 = 64 after truncation; alpha 51 × 1
        Assert.Equal(new[] { new Color32(127, 0, 0, 255), new Color32(64, 128, 128, 255), new Color32(0, 0, 255, 255), new Color32(127, 255, 255, 51) }, v.Select(x => x.Color));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }.Select(i => v[i].Position), triangles.Select(t => t.Position));

        (g.isScale, g.colorType) = (true, mapMesh.ColorType.overwrite);
        (v, _) = Built(g);
        // Vertex (2, 1, 0) is the far corner of the bounds: 2 / 2 × 100 = 100 and 1 / 1 × 50 = 50.
        Assert.Equal(new Vector3(100, 50, 0), v[2].Position);
        // Overwriting ignores the mesh's colours, alpha included: the fourth vertex goes from
        // alpha 51 to the graphic's 255.
        Assert.All(v, x => Assert.Equal(new Color32(127, 255, 255, 255), x.Color));
    }

    // ---- homing particles

    [Fact]
    public void ParticlesFlyFreeThenHomeOnTheTargetAndDieThere()
    {
        var go = new GameObject("sparks");
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // With no emission and no play on awake, the system holds just the three particles set
        // below.
        ps.EmissionRate = 0;
        var target = new GameObject("target");
        target.Transform.SetParent(go.Transform, false);
        target.Transform.LocalPosition = new Vector3(0, 5, 0);
        var homing = go.AddComponent<ParticleMovementBehaviour>();
        // A constant curve, so a particle's age cannot change its homing speed.
        homing.speed = AnimationCurve.Linear(0, 1, 1, 1);
        go.SetActive(true);
        // Particle positions are thus relative to the object, like the target's local position,
        // and the object's own offset of 1 plays no part.
        Assert.Equal(ParticleSystemSimulationSpace.Local, ps.SimulationSpace);

        // Age is the start lifetime less the remaining one: this particle is 0.05 s old, the next
        // 1 s and the last 2 s. The first is still in its free flight; the others are past it.
        var young = new Particle { Position = Vector3.Zero, Velocity = Vector3.UnitX, StartLifetime = 5, RemainingLifetime = 4.95f };
        var old = new Particle { Position = Vector3.Zero, Velocity = Vector3.UnitX, StartLifetime = 5, RemainingLifetime = 4 };
        var there = new Particle { Position = new Vector3(0, 4.8f, 0), StartLifetime = 5, RemainingLifetime = 3 };
        ps.SetParticles(new[] { young, old, there }, 3);
        // The step is tiny so that nothing moves noticeably: the last particle dies for being 0.2
        // from the target at (0, 5, 0), not for its age.
        Frame(0.001f);
        var left = ps.Particles.ToList();
        Assert.Equal(2, left.Count); // the one 0.2 from its target arrived and died this frame
        Assert.Equal(Vector3.UnitX, left[0].Velocity); // still in its free flight
        // Homing replaces the sideways velocity altogether instead of bending it: no x part
        // remains, only the direction straight up to the target.
        Assert.Equal(new Vector3(0, 10, 0), left[1].Velocity);
    }

    [Fact]
    public void WithoutATargetTheDestinationLosesTheLocalPositionTwice()
    {
        var go = new GameObject("sparks");
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(1, 2, 0);
        go.AddComponent<ParticleSystem>().PlayOnAwake = false;
        var homing = go.AddComponent<ParticleMovementBehaviour>();
        homing.dist = new Vector3(10, 10, 0);
        go.SetActive(true);
        Frame();
        // The local position (1, 2, 0) is taken off twice: 10 - 2 × 1 = 8 and 10 - 2 × 2 = 6. The
        // result is written back to dist, so the field no longer holds what was assigned before
        // activation.
        Assert.Equal(new Vector3(8, 6, 0), homing.dist);
    }
}
