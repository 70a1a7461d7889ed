/*
 * Checks the components that carry skeletons into the engine: the animator with its mesh, the UI
 * graphic, bone followers, the spawned bone hierarchy, and loading from asset bundles. Most tests
 * build an animator through the helper, step the frame loop by a known time, and read angles, mesh
 * vertices or transforms. Swing turns the arm by 90 degrees per second, so 0.1 s is worth 9
 * degrees. Exceptions from engine callbacks are collected in a list, which several tests require
 * to stay empty.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests.Skeletal;

[Collection("engine")]
public sealed class SkeletonComponentTests : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly SkeletonData _data;
    private readonly List<Exception> _errors = new();

    public SkeletonComponentTests()
    {
        _ctx = EngineContext.Reset();
        _ctx.CallbackFailed += (e, _) => _errors.Add(e);
        _data = SkeletonFixture.Data();
    }

    /// <summary>
    /// Loaded bundles outlive the test that loaded them, so they are let go here or the next test
    /// could still find them.
    /// </summary>
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    /// <summary>
    /// The fields come first because Initialize reads them when it builds the skeleton; false
    /// builds it only if there is none yet.
    /// </summary>
    private SkeletalAnimator Animator(string animation = "swing", bool loop = true)
    {
        var go = new GameObject("puppet");
        var a = go.AddComponent<SkeletalAnimator>();
        a.SkeletonData = _data;
        a.AnimationName = animation;
        a.Loop = loop;
        a.Initialize(false);
        return a;
    }

    [Fact]
    public void TheFrameLoopAdvancesSkeletonsOnScaledTimeAndBuildsTheirMeshBeforeDrawing()
    {
        var a = Animator();
        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("swing", a.AnimationName);

        for (int i = 0; i < 5; i++) _ctx.Loop.Step(0.1f);
        Assert.Equal(45f, a.Skeleton!.FindBone("arm")!.Rotation, 3);
        // two quads, in skeleton units times 0.01; the hand sits 1 unit out on the arm 10 units from the root
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.Triangles.Length);
        // The body is 4 by 2 units around the root, so its first corner is (-2, -1) times 0.01.
        Assert.Equal(new Vector3(-0.02f, -0.01f, 0f), mesh.Vertices[0]);
        // Vertices 4 to 7 are the hand; 4 and 6 are opposite corners, so their mean is the centre.
        var handCentre = (mesh.Vertices[4] + mesh.Vertices[6]) / 2f;
        // The hand's 1 unit along the arm turns with it by 45 degrees, which gives about (10.707,
        // 0.707) before scaling.
        var expected = new Vector2(10f, 0f) + new Vector2(MathF.Cos(MathF.PI / 4), MathF.Sin(MathF.PI / 4));
        Assert.Equal(expected.X * 0.01f, handCentre.X, 4);
        Assert.Equal(expected.Y * 0.01f, handCentre.Y, 4);
        // The hand slot is half transparent: 0.5 of 255 rounds up to 128.
        Assert.Equal(new Color32(255, 255, 255, 128), mesh.Colors32[4]);
        // the window draws it with the blended geometry, in world space and with the atlas
        var renderer = a.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.SharedMaterial!.RenderQueue >= Material.TransparentQueue);
        a.Transform.Position = new Vector3(1, 0, 0);
        var g = new WorldGeometry();
        Assert.True(renderer.BuildGeometry(new GameObject("eye").AddComponent<Camera>(), g));
        Assert.Equal(new Vector3(0.98f, -0.01f, 0f), g.Positions[0]);
        Assert.Equal(12, g.Indices.Count);
        Assert.Same(_data.Atlas, g.Sections[0].Texture);

        _ctx.Time.TimeScale = 0f;
        _ctx.Loop.Step(0.1f);
        Assert.Equal(45f, a.Skeleton.FindBone("arm")!.Rotation, 3);
        _ctx.Time.TimeScale = 1f;

        // a switched-off renderer leaves the mesh alone; a disabled component stops
        a.GetComponent<MeshRenderer>()!.Enabled = false;
        int revision = mesh.Revision;
        _ctx.Loop.Step(0.1f);
        Assert.Equal(revision, mesh.Revision);
        a.Enabled = false;
        _ctx.Loop.Step(0.1f);
        // 0.6 s in all: the step with the renderer off still advanced the pose, while the steps at
        // time scale 0 and with the component disabled did not.
        Assert.Equal(54f, a.Skeleton.FindBone("arm")!.Rotation, 3);
        Assert.Empty(_errors);
    }

    [Fact]
    public void SkeletonsDisabledInAHandlerOrInBulkLeaveTheOthersPlaying()
    {
        var all = Enumerable.Range(0, 8).Select(_ => Animator()).ToArray();
        // a completion handler switches off a skeleton later in the list, mid-pass
        all[0].AnimationState!.SetAnimation(1, "lift", false)!.Complete += _ => all[7].Enabled = false;
        // The lift on track 1 lasts 1 s, so its handler runs in the tenth step.
        for (int i = 0; i < 10; i++) _ctx.Loop.Step(0.1f);
        foreach (var a in all.Take(6)) a.GameObject.SetActive(false);
        for (int i = 0; i < 5; i++) _ctx.Loop.Step(0.1f);

        // Six are inactive and one is disabled, which leaves only all[6] registered.
        Assert.Equal(1, _ctx.Skeletons.Count);
        Assert.Equal(45f, all[6].Skeleton!.FindBone("arm")!.Rotation, 3); // 1.5 s into its loop
        Assert.Equal(81f, all[7].Skeleton!.FindBone("arm")!.Rotation, 3); // switched off before its turn in the 10th frame
        Assert.Empty(_errors);
    }

    [Fact]
    public void AnimationNameAndInitializeFollowTheComponentsFields()
    {
        var a = Animator("swing", loop: false);
        a.AnimationName = "lift";
        Assert.Equal("lift", a.AnimationName);
        var entry = a.AnimationState!.GetCurrent(0)!;
        Assert.False(entry.Loop);
        a.AnimationName = "lift"; // the same name again keeps the entry
        Assert.Same(entry, a.AnimationState.GetCurrent(0));
        // An empty name clears the track, and reading the property then gives null.
        a.AnimationName = "";
        Assert.Null(a.AnimationName);

        // a new skin takes effect when the skeleton is rebuilt, which drops the tracks' handlers too
        var before = a.Skeleton;
        a.InitialSkinName = "gloved";
        a.Initialize(false);
        // With false an existing skeleton is kept, so the new skin name has no effect yet.
        Assert.Same(before, a.Skeleton);
        a.Skeleton!.SetToSetupPose();
        a.Initialize(true);
        Assert.NotSame(before, a.Skeleton);
        Assert.Equal("gloved", a.Skeleton!.Skin!.Name);
        Assert.Equal(6f, a.Skeleton.FindSlot("hand")!.Attachment!.Width);
        a.AnimationState!.ClearTracks();
        a.AnimationState.SetAnimation(0, "swing", true);
        // The animation was set on the state, not through the property, which shows that the
        // getter follows the playing track.
        Assert.Equal("swing", a.AnimationName);
    }

    [Fact]
    public void ACopyPlaysOnItsOwnAndDrawsIntoItsOwnMesh()
    {
        var a = Animator();
        _ctx.Loop.Step(0.3f);
        var copy = EngineObject.Instantiate(a);
        Assert.NotSame(a.Skeleton, copy.Skeleton);
        Assert.NotSame(a.GetComponent<MeshFilter>()!.SharedMesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        _ctx.Loop.Step(0.3f);
        Assert.Equal(54f, a.Skeleton!.FindBone("arm")!.Rotation, 3);
        // The copy starts from the beginning: 0.3 s give 27 degrees, while the original has run
        // 0.6 s.
        Assert.Equal(27f, copy.Skeleton!.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void TheUiGraphicBuildsItsMeshInRectUnitsWithItsColour()
    {
        var go = GameObject.CreateUI("portrait");
        var g = go.AddComponent<SkeletonGraphic>();
        Assert.False(g.IsValid); // added without data, as scripts do before setting it
        g.SkeletonData = _data;
        g.AnimationName = "swing";
        g.Color = new Color(1, 1, 1, 0.5f);
        g.Initialize(true);
        _ctx.Loop.Step(0.5f);

        // The mesh is brought up to date on demand, so this has to come before its vertices are
        // read.
        g.EnsureMesh();
        var verts = g.Mesh.Vertices;
        Assert.Equal(8, verts.Count);
        Assert.Equal(new Vector3(-2f, -1f, 0f), verts[0].Position);
        // 0.5 for the graphic times 0.5 for the slot is 0.25, and 63.75 rounds to 64.
        Assert.Equal(64, verts[4].Color.A); // half of the hand slot's half
        Assert.Equal(new Vector2(14 / 16f, 6 / 8f), verts[4].Uv0);
        Assert.Null(g.MainTexture); // the fixture binds no picture

        var handCorner = verts[6].Position;
        _ctx.Loop.Step(0.5f);
        g.EnsureMesh();
        Assert.NotEqual(handCorner, g.Mesh.Vertices[6].Position); // posed again, rebuilt
    }

    [Fact]
    public void AFollowerTracksItsBoneInTheWorld_TheSpawnedHierarchyNestsAsTheBonesDo()
    {
        var a = Animator();
        a.Transform.Position = new Vector3(5, 0, 0);
        // At scale 1 the arm's 10 units are 10 world units, so with the object at x 5 it sits at x
        // 15.
        a.Scale = 1f;
        var fx = new GameObject("fx");
        var f = fx.AddComponent<BoneFollower>();
        f.SkeletonSource = a;
        f.BoneName = "arm";
        var missing = new GameObject("lost").AddComponent<BoneFollower>();
        missing.SkeletonSource = a;
        missing.BoneName = "tail";

        var utility = a.GameObject.AddComponent<SkeletonUtility>();
        var root = utility.SpawnHierarchy(true, true, true)!;
        Assert.Same(root, utility.BoneRoot);
        Assert.Equal("root", root.GameObject.Name);
        var armObj = root.Find("arm")!;
        var effect = new GameObject("spark");
        // False keeps the local position at zero, so the effect lands on the bone itself.
        effect.Transform.SetParent(armObj, false);

        for (int i = 0; i < 10; i++) _ctx.Loop.Step(0.05f);
        Assert.Equal(15f, fx.Transform.Position.X, 3);
        Assert.Equal(0f, fx.Transform.Position.Y, 3);
        Assert.Equal(45f, fx.Transform.EulerAngles.Z, 2);
        Assert.Equal(new Vector3(15, 0, 0), Round(effect.Transform.Position));
        Assert.Equal(45f, effect.Transform.EulerAngles.Z, 2);
        // An unknown bone name leaves the follower unbound without raising an error.
        Assert.Null(missing.Bone);
        Assert.Empty(_errors);
    }

    [Fact]
    public void ABundledSkeletonBindsToItsAtlasPicture_ABrokenOneIsLoggedWithItsPath()
    {
        var errors = new List<string>();
        EngineLog.Sink = (s, m) => { if (s == LogSeverity.Error) errors.Add(m); };
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), "skeleton-tests-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            const string slices = """{"sprites":[{"name":"box","rect":[0,0,8,8]},{"name":"dot","rect":[14,0,2,2]}]}""";
            File.WriteAllBytes(Path.Combine(dir, "atlas"), AssetBundleWriter.Build("atlas/puppet.png",
                new[] { ("puppet.png", Bundles.AssetBundleTests.Png(16, 8)) },
                new[] { (BundleKeys.SpritesPrefix + "puppet.png", Encoding.UTF8.GetBytes(slices)) }));
            File.WriteAllBytes(Path.Combine(dir, "skel"), AssetBundleWriter.Build("characters/puppet.skeleton",
                new[] { ("puppet.skeleton", Encoding.UTF8.GetBytes(SkeletonFixture.Json)), ("broken.skeleton", Encoding.UTF8.GetBytes("""{"bones": [{"name": 3}]}""")) }));
            // The atlas sits in a bundle of its own and is loaded first, so that the skeleton can
            // find its picture when it is loaded.
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(dir, "atlas")));
            var b = AssetBundle.LoadFromFile(Path.Combine(dir, "skel"))!;

            var data = b.LoadAsset<SkeletonData>("puppet")!;
            Assert.Equal(16, data.Atlas!.Width);
            // The dot starts at pixel 14 of 16. Its rectangle is measured from the top and v from
            // the bottom, so its lower edge at row 2 of 8 becomes 6/8.
            Assert.Equal(new Vector2(14 / 16f, 6 / 8f), data.DefaultSkin!.GetAttachment(1, "hand")!.Uvs[0]);
            // A number where a name belongs fails this asset alone; the logged message gives its
            // path inside the JSON.
            Assert.Null(b.LoadAsset<SkeletonData>("broken"));
            Assert.Contains(errors, e => e.Contains("broken.skeleton: at $.bones[0].name: expected a name"));
            Directory.Delete(dir, true);
        }
        finally { EngineLog.Sink = null; }
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
