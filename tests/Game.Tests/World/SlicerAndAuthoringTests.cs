/*
 * Checks mesh cutting by TouchtoPlane, cell naming and counting by SpaceCoords, and the debug
 * lines of BarrierCheck. The cutting is tested at two levels. Some tests set a plane through
 * SetPlane and pass mesh data straight to Cut, while others build a camera and a cube with
 * SwipeScene and send mouse input through Swipe, so that the slicer runs from the engine loop. A
 * new TestEnv for each test supplies the context, the console and the 800 by 600 screen that the
 * swipe coordinates are written for.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The swipe slicer on a cube, the partition cell names and counts, and the normals display.</summary>
[Collection("game")]
public sealed class SlicerAndAuthoringTests : IDisposable
{
    private readonly TestEnv _env = new();

    public SlicerAndAuthoringTests()
    {
        // The swipe coordinates rely on this size: (400, 300) is the middle of the screen, which
        // is where the camera of SwipeScene sees the origin.
        _env.Ctx.Screen.SetResolution(800, 600, false);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Cut works in place, adding vertices and filling the Kept and CutOff lists, so the arrays of
    /// the cube are copied into new lists for each call.
    /// </summary>
    private static TouchtoPlane.MeshData CubeData()
    {
        var cube = PrimitiveMeshes.Cube();
        return new TouchtoPlane.MeshData
        {
            Vertices = cube.Vertices.ToList(), Normals = cube.Normals.ToList(), Uv = cube.Uv.ToList(), Triangles = cube.Triangles.ToList(),
        };
    }

    /// <summary>
    /// Half the length of the cross product of two edges. Here k is the position of the triangle's
    /// first index in the list, not the triangle's number, so callers move it by three.
    /// </summary>
    private static float Area(List<Vector3> v, List<int> t, int k) => Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]).Length() / 2f;

    private static float Area(List<Vector3> v, List<int> t)
    {
        float a = 0f;
        for (int k = 0; k < t.Count; k += 3) a += Area(v, t, k);
        return a;
    }

    /// <summary>Each point of the cut, taken by position, ends two of the pieces' edges lying in the plane: the cut's rim is closed.</summary>
    private static void AssertRimClosed(TouchtoPlane slicer, List<Vector3> v, List<int> tris)
    {
        // Counts, for each position on the plane, how many distinct edges end there.
        var degree = new Dictionary<(int, int, int), int>();
        // Positions are rounded to a grid of 1e-4, so 0.05 becomes 500. Vertices that differ in
        // normal or uv but share a place then count as one point, which is needed because the
        // faces of the cube do not share vertices.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var seen = new HashSet<((int, int, int), (int, int, int))>();
        for (int k = 0; k < tris.Count; k += 3)
            for (int j = 0; j < 3; j++)
            {
                var a = v[tris[k + j]];
                var b = v[tris[k + (j + 1) % 3]];
                // An edge belongs to the cut when both its ends lie on the plane; a triangle that
                // merely touches the plane with one vertex adds nothing.
                if (MathF.Abs(slicer.GetPointToClipPlaneDis(a)) > 1e-4f || MathF.Abs(slicer.GetPointToClipPlaneDis(b)) > 1e-4f) continue;
                var (ka, kb) = (Key(a), Key(b));
                if (ka == kb) continue;
                // Putting the smaller key first makes an edge the same entry in whichever
                // direction a triangle walks it.
                var edge = ka.CompareTo(kb) < 0 ? (ka, kb) : (kb, ka);
                if (!seen.Add(edge)) continue; // an edge of two triangles of one side is inside the cut face
                degree[ka] = degree.GetValueOrDefault(ka) + 1;
                degree[kb] = degree.GetValueOrDefault(kb) + 1;
            }
        // Without this check a cut that left no edge on the plane would pass, since the check
        // below accepts an empty collection.
        Assert.NotEmpty(degree);
        // A closed outline enters and leaves a point equally often, so the count is even. A gap
        // would leave a point with a single edge and a count of one.
        Assert.All(degree.Values, d => Assert.Equal(0, d % 2));
    }

    /// <summary>
    /// A count of -1 means that the test does not check it, as for the two slanted planes. For the
    /// level planes, four side faces of two triangles are crossed, and 8 triangles with 2 cut
    /// points each give 16. A crossed triangle splits into one piece on one side and two on the
    /// other, so a face gives 3 to each side, and 4 * 3 plus the 2 whole triangles of the top or
    /// bottom makes 14.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, int, int, int> Planes => new()
    {
        // normal, point, reuse same points, cut points, kept triangles, cut-off triangles
        { Vector3.UnitY, Vector3.Zero, false, 16, 14, 14 },
        { Vector3.UnitY, new Vector3(0, 0.2f, 0), false, 16, 14, 14 },
        { Vector3.UnitY, Vector3.Zero, true, 8, 14, 14 },   // neighbouring faces share the points at their common edges
        { Vector3.Normalize(new Vector3(1, 1, 0)), new Vector3(0.05f, 0, 0), false, -1, -1, -1 },
        { Vector3.Normalize(new Vector3(1, 2, 3)), new Vector3(0.1f, 0, 0), false, -1, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void A_cube_cut_by_a_plane_keeps_its_area_splits_cleanly_and_closes_the_cut(Vector3 normal, Vector3 point, bool reuse, int cuts, int kept, int cutOff)
    {
        var slicer = new GameObject("slicer").AddComponent<TouchtoPlane>();
        slicer.ClearSamePoint = reuse;
        SetPlane(slicer, normal, point);
        var m = CubeData();
        slicer.Cut(m);
        // The cube starts with 24 vertices, four for each face, and Cut adds two vertices for each
        // cut point. With 16 points the total is 24 + 32 = 56. The division would hide an odd
        // number of new vertices, so the total is checked again below.
        int added = (m.Vertices.Count - 24) / 2;
        if (cuts >= 0) Assert.Equal(cuts, added);
        Assert.Equal(24 + 2 * added, m.Vertices.Count);
        Assert.Equal(m.Vertices.Count, m.Normals.Count);
        Assert.Equal(m.Vertices.Count, m.Uv.Count);
        // The second half of the new vertices carries one fixed uv, so these start at index 24 +
        // added, after the first half.
        Assert.All(m.Uv.Skip(24 + added), uv => Assert.Equal(new Vector2(0.99f, 0.99f), uv));
        if (kept >= 0) { Assert.Equal(kept * 3, m.Kept.Count); Assert.Equal(cutOff * 3, m.CutOff.Count); }
        // The unit cube has a surface of 6. The pieces add up to just that, so the Kept and CutOff
        // lists hold the original surface without the faces that close the cut.
        Assert.Equal(6f, Area(m.Vertices, m.Kept) + Area(m.Vertices, m.CutOff), 3);
        for (int k = 0; k < m.Triangles.Count; k += 3) Assert.True(Area(m.Vertices, m.Triangles, k) > 1e-6f, $"degenerate triangle at {k}");
        Assert.All(m.Kept, i => Assert.True(slicer.GetPointToClipPlaneDis(m.Vertices[i]) <= 1e-4f));
        // This is weaker than the check on the kept side: one vertex above the plane is enough. A
        // triangle with a vertex on the plane goes whole to the cut-off side, and may then reach
        // below the plane too.
        for (int k = 0; k < m.CutOff.Count; k += 3)
            Assert.Contains(m.CutOff.Skip(k).Take(3), i => slicer.GetPointToClipPlaneDis(m.Vertices[i]) > 1e-5f);
        AssertRimClosed(slicer, m.Vertices, m.Kept);
        AssertRimClosed(slicer, m.Vertices, m.CutOff);
    }

    /// <summary>
    /// The cross product with an axis nearly parallel to n would be close to zero and could not be
    /// normalized, so the Y axis takes over once the X part of n reaches 0.9. For n = UnitX the X
    /// axis would give a zero vector.
    /// </summary>
    private static Vector3 Orthogonal(Vector3 n) => Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));

    // three points whose plane has exactly this normal: cross(D - B, E - B) points along it
    private static void SetPlane(TouchtoPlane slicer, Vector3 normal, Vector3 point)
    {
        // u and w lie in the plane and at right angles, and cross(u, w) gives the normal back. The
        // order of the three points decides its sign: a swap would turn the plane over and
        // exchange the kept and cut-off sides, which the three checks below would catch.
        var u = Orthogonal(normal);
        var w = Vector3.Cross(normal, u);
        Assert.True(slicer.UpdateClipPlane(point - w, point, point - w + u));
        Assert.Equal(normal.X, slicer.PlaneNormal.X, 4);
        Assert.Equal(normal.Y, slicer.PlaneNormal.Y, 4);
        Assert.Equal(normal.Z, slicer.PlaneNormal.Z, 4);
    }

    [Fact]
    public void A_triangle_with_a_vertex_on_the_plane_stays_whole_and_goes_to_the_cut_off_side()
    {
        var slicer = new GameObject("slicer").AddComponent<TouchtoPlane>();
        // With the plane x = 0 the vertices have distances 0, -1 and 1. The plane passes through
        // the first vertex and crosses the opposite edge, yet no vertex is added and the triangle
        // keeps its index order.
        SetPlane(slicer, Vector3.UnitX, Vector3.Zero);
        var m = new TouchtoPlane.MeshData
        {
            Vertices = { new(0, 1, 0), new(-1, -1, 0), new(1, -1, 0) },
            Normals = { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Triangles = { 0, 1, 2 },
        };
        slicer.Cut(m);
        Assert.Equal(3, m.Vertices.Count);
        Assert.Empty(m.Kept);
        Assert.Equal(new[] { 0, 1, 2 }, m.CutOff);
    }

    [Fact]
    public void The_zero_length_and_the_three_point_line_make_no_plane()
    {
        var slicer = new GameObject("slicer").AddComponent<TouchtoPlane>();
        // The first two points coincide here and so give no direction. In the next call the three
        // points lie on the X axis, and their cross product is zero.
        Assert.False(slicer.UpdateClipPlane(Vector3.Zero, Vector3.Zero, Vector3.UnitZ));
        Assert.False(slicer.UpdateClipPlane(Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX));
    }

    private (GameObject Cube, Camera Camera) SwipeScene(Vector3 cubeAt)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -5);
        var cube = new GameObject("cube");
        cube.Transform.Position = cubeAt;
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard");
        cube.AddComponent<TouchtoPlane>();
        // One frame runs before the scene is handed over, so that the new components are up before
        // any mouse input arrives.
        _env.Ctx.Loop.Step(1 / 60f);
        return (cube, cam);
    }

    /// <summary>
    /// Press and release are committed in separate frames, so that the slicer can see the button go
    /// down at the first point and come up at the second. Equal points make a click without a
    /// swipe.
    /// </summary>
    private void Swipe(Vector2 from, Vector2 to)
    {
        var input = _env.Ctx.Input;
        input.MousePosition = from;
        input.SetMouseButton(0, true);
        input.Commit();
        _env.Ctx.Loop.Step(1 / 60f);
        input.MousePosition = to;
        input.SetMouseButton(0, false);
        input.Commit();
        _env.Ctx.Loop.Step(1 / 60f);
    }

    /// <summary>
    /// Cut-off pieces are recognised by their object name among the scene roots; the cube that was
    /// cut keeps its own name and is not among them.
    /// </summary>
    private static IEnumerable<GameObject> Pieces(EngineContext ctx) =>
        ctx.Scenes.AllRoots().Where(g => g.Name == "New Model");

    [Fact]
    public void A_left_to_right_swipe_across_a_cube_keeps_the_lower_half_and_moves_the_upper_into_a_new_model()
    {
        var (cube, _) = SwipeScene(Vector3.Zero);
        // Height 300 is the middle of the screen, so the plane through the camera and the swipe is
        // y = 0 and halves the cube.
        Swipe(new Vector2(100, 300), new Vector2(700, 300));
        var kept = cube.GetComponent<MeshFilter>()!.SharedMesh!;
        var piece = Assert.Single(Pieces(_env.Ctx));
        var cut = piece.GetComponent<MeshFilter>()!.SharedMesh!;
        var tris = kept.Triangles;
        var verts = kept.Vertices;
        Assert.All(tris, i => Assert.True(verts[i].Y <= 1e-4f));
        var upper = cut.Triangles;
        var cutVerts = cut.Vertices;
        Assert.All(upper, i => Assert.True(cutVerts[i].Y >= -1e-4f));
        Assert.NotNull(piece.GetComponent<TouchtoPlane>());
        Assert.Same(cube.GetComponent<MeshRenderer>()!.SharedMaterial, piece.GetComponent<MeshRenderer>()!.SharedMaterial);

        // the next swipe, down the middle, cuts both halves again
        _env.Ctx.Loop.Step(1 / 60f);
        // Both halves have a slicer by now and meet the swipe at x = 400. Each gives one more
        // piece, so the count goes from 1 to 1 + 2 = 3.
        Swipe(new Vector2(400, 550), new Vector2(400, 50));
        Assert.Equal(3, Pieces(_env.Ctx).Count());
    }

    [Theory]
    [InlineData(100f, 60f, 700f, 60f)]     // below the cube's picture: the plane misses it
    [InlineData(100f, 560f, 700f, 560f)]   // above it
    [InlineData(400f, 300f, 400f, 300f)]   // no swipe at all
    public void A_swipe_that_misses_the_cube_changes_nothing(float x0, float y0, float x1, float y1)
    {
        var (cube, _) = SwipeScene(Vector3.Zero);
        Swipe(new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Empty(Pieces(_env.Ctx));
        // An uncut cube has 12 triangles of three indices, which makes 36.
        Assert.Equal(36, cube.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length);
    }

    [Fact]
    public void A_swipe_beside_the_cube_on_screen_cuts_nothing_though_its_plane_would()
    {
        // a vertical swipe well to the left: its plane through the eye still meets a cube far away
        var (cube, _) = SwipeScene(new Vector3(0, 0, 40));
        // The cube stands straight ahead of the camera, so its picture is around x = 400, far from
        // the swipe between x = 100 and 120.
        Swipe(new Vector2(100, 100), new Vector2(120, 500));
        Assert.Empty(Pieces(_env.Ctx));
        Assert.Equal(36, cube.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length);
    }

    /// <summary>
    /// Each area is given as size, centre and cell size. The partitioned flag adds one cell object
    /// under the Partition child, and that child object is what makes naming possible.
    /// </summary>
    private static SpaceCoords Coords(bool partitioned)
    {
        var go = new GameObject("coords");
        var part = new GameObject("Partition");
        part.Transform.SetParent(go.Transform, false);
        if (partitioned) new GameObject("CitySceneUp_X0Y0Z0").Transform.SetParent(part.Transform, false);
        var c = go.AddComponent<SpaceCoords>();
        c.cityUp = new[] { new Vector3(100, 40, 100), new Vector3(0, 0, 0), new Vector3(10, 10, 10) };
        c.cityDown = new[] { new Vector3(100, 40, 100), new Vector3(0, -40, 0), new Vector3(10, 10, 10) };
        c.yeWai02 = new[] { new Vector3(20, 20, 20), new Vector3(40, 0, 40), new Vector3(5, 5, 5) };
        return c;
    }

    /// <summary>
    /// A cell index is the distance from the area's lowest corner divided by the cell size, rounded
    /// down. For (-15, 5, 21) in the upper city the corner is (-50, -20, -50), so 35, 25 and 71
    /// divided by 10 give X3Y2Z7. The point (45, 1, 42) would be X9Y2Z9 there, but yeWai02 has its
    /// corner at (30, -10, 30) and cells of 5, which gives X3Y2Z2.
    /// </summary>
    [Theory]
    [InlineData(-15f, 5f, 21f, "CitySceneUp_X3Y2Z7")]
    [InlineData(-50f, 0f, 0f, "")]              // on the boundary: strictly inside only
    [InlineData(-49.9f, -19.9f, -49.9f, "CitySceneUp_X0Y0Z0")]
    [InlineData(0f, -30f, 0f, "CitySceneDown_X5Y3Z5")]
    [InlineData(45f, 1f, 42f, "yeWai02_X3Y2Z2")] // inside city up too: the last area in order wins
    [InlineData(0f, 500f, 0f, "")]
    public void A_position_is_named_by_the_last_area_that_strictly_holds_it(float x, float y, float z, string name)
    {
        var c = Coords(partitioned: true);
        Assert.Equal(name, c.PrintSpaceCoords(new Vector3(x, y, z)));
        if (name == "") Assert.Contains((LogSeverity.Error, "当前传入的位置不在以知地图的范围内"), _env.Console);
    }

    [Fact]
    public void Naming_before_the_partition_is_refused_with_its_error()
    {
        // The point lies inside the upper city, so the empty answer comes from the missing
        // partition and not from the position.
        Assert.Equal("", Coords(partitioned: false).PrintSpaceCoords(new Vector3(1, 1, 1)));
        Assert.Contains((LogSeverity.Error, "请在执行完场景划分后在应用返回空间坐标"), _env.Console);
    }

    [Fact]
    public void Statistics_count_the_city_roots_groups_and_their_children()
    {
        var root = new GameObject("root").Transform;
        Transform Child(Transform parent, string name)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(parent, false);
            return t;
        }
        var up = Child(root, "CitySceneUp");
        var down = Child(root, "CitySceneDown");
        foreach (var n in new[] { "yeWai01", "yeWai02", "yeWai03", "yeWai04" }) Child(Child(Child(root, n), "G"), "x");
        // The upper city gets groups with three, two and no children, one of them with an LOD
        // name, and the lower city a single group with one child. The counts are taken from the
        // tree passed in, not from the object that Coords builds.
        var a = Child(up, "A");
        for (int i = 0; i < 3; i++) Child(a, "a" + i);
        var lod = Child(up, "A_LOD001");
        for (int i = 0; i < 2; i++) Child(lod, "l" + i);
        Child(up, "Empty");
        Child(Child(down, "B"), "b");
        Assert.Equal(new Vector4(2, 1, 6, 4), Coords(true).Statistics(root));
    }

    [Fact]
    public void The_normals_display_draws_a_ray_per_vertex_from_its_local_position()
    {
        var go = new GameObject("mesh");
        // The object is moved so that local and world positions differ: a ray starting from the
        // world position would be off by 10 in X.
        go.Transform.Position = new Vector3(10, 0, 0);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var check = go.AddComponent<BarrierCheck>();
        check.length = 2f;
        // Two frames are run to show that the lines do not pile up, as 24 vertices over two frames
        // would otherwise leave 48.
        _env.Ctx.Loop.Step(1 / 60f);
        _env.Ctx.Loop.Step(1 / 60f);
        var lines = _env.Ctx.Rendering.DebugLines.Lines;
        Assert.Equal(24, lines.Count); // the last frame's only
        var cube = PrimitiveMeshes.Cube();
        Assert.Equal(cube.Vertices[0], lines[0].From);
        Assert.Equal(cube.Vertices[0] + cube.Normals[0] * 2f, lines[0].To);
        Assert.Equal(new Color(1, 0, 0, 1), lines[0].Color);
    }
}
