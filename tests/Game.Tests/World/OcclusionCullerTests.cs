/*
 * Checks a culler that draws occluder triangles as bits into rows of 64-bit words and then asks
 * whether an occludee's screen rectangle has any clear bit left. The buffer is 192 columns wide,
 * split into bins of 64, and its height follows the window. The first tests call single steps on a
 * culler made by Ready: rows, rounding, mapping, face test and buffer size. The later ones mostly
 * go through Frame, which runs Process for a camera matrix from ViewProj and returns one
 * visibility flag per prop. Depth decides too: an occludee must lie behind an occluder's far side
 * to be hidden.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The culler's pipeline on plain data: rasteriser rows, screen mapping, conventions and whole frames.</summary>
[Collection("game")]
public sealed class OcclusionCullerTests
{
    // ---- rasteriser ----

    // rows of bin 0 as "row:first-last" spans, bottom row first
    private static string Coverage(params (int x, int y)[] points)
    {
        // A square window gives as many rows as columns, so row 191 is the last one in the cases
        // below.
        var culler = Ready(1920, 1920); // 192 rows
        var rows = new ulong[culler.realFrameBufferHeight];
        var t = Triangle(points);
        culler.RasterizeOccluderTri(ref t, rows, 0);
        return Describe(rows);
    }

    private static string Describe(ulong[] rows)
    {
        var parts = new List<string>();
        for (int r = 0; r < rows.Length; r++)
        {
            if (rows[r] == 0) continue;
            // The lowest set bit is the first column and the highest the last. Only the ends are
            // reported: a hole between them would not show in the text.
            int lo = System.Numerics.BitOperations.TrailingZeroCount(rows[r]);
            int hi = 63 - System.Numerics.BitOperations.LeadingZeroCount(rows[r]);
            parts.Add(lo == hi ? $"{r}:{lo}" : $"{r}:{lo}-{hi}");
        }
        return string.Join(" ", parts);
    }

    private static ScreenTriangle Triangle((int x, int y)[] p)
    {
        var t = new ScreenTriangle { isOccluder = true };
        for (int i = 0; i < 3; i++) t.vert[i] = new ScreenPoint(p[i].x, p[i].y);
        return t;
    }

    /// <summary>
    /// Each case is three points and the rows they must fill. In the first, the long edge from (10,
    /// 2) to (6, 6) loses one column a row, while the edge to (14, 4) gains two, so row 3 spans 9
    /// to 12 and row 4 spans 8 to 14; the edge back to (6, 6) then loses four a row, giving 10 in
    /// row 5. In the second, the lone point on row 7 is left out, and callers must not count on it.
    /// </summary>
    public static TheoryData<string, (int, int), (int, int), (int, int), string> RasterCases => new()
    {
        { "upper and lower part", (10, 2), (14, 4), (6, 6), "2:10 3:9-12 4:8-14 5:7-10 6:6" },
        { "a lower part of one row is not drawn", (10, 5), (14, 6), (6, 7), "5:10 6:8-14" },
        { "a flat top is drawn to its bottom", (10, 5), (14, 5), (12, 7), "5:10-14 6:11-13 7:12" },
        { "a triangle on one row spans its points", (3, 4), (9, 4), (6, 4), "4:3-9" },
        { "a triangle cut to the bottom row spans only its edges there", (0, -100), (100, -50), (50, 0), "0:50" },
        { "a triangle cut to the top row spans only its edges there", (0, 191), (10, 191), (100, 300), "191:0-10" },
        { "a span past both sides fills the whole word", (-20, 3), (90, 3), (30, 4), "3:0-63 4:30" },
    };

    [Theory]
    [MemberData(nameof(RasterCases))]
    public void Occluder_triangles_cover_the_rows_of_the_rules(string why, (int, int) a, (int, int) b, (int, int) c, string rows) =>
        Assert.True(rows == Coverage(a, b, c), $"{why}: {Coverage(a, b, c)}");

    [Fact]
    public void A_span_across_two_bins_is_written_into_each_clamped_to_its_columns()
    {
        var culler = Ready(1920, 1080);
        var bin0 = new ulong[culler.realFrameBufferHeight];
        var bin1 = new ulong[culler.realFrameBufferHeight];
        // Columns 60 to 70 cross the border at 64. Bin 0 keeps 60 to 63, and bin 1, which starts
        // at column 64, stores 64 to 70 as bits 0 to 6.
        var t = Triangle([(60, 3), (70, 3), (65, 3)]);
        culler.RasterizeOccluderTri(ref t, bin0, 0);
        culler.RasterizeOccluderTri(ref t, bin1, 64);
        Assert.Equal("3:60-63", Describe(bin0));
        Assert.Equal("3:0-6", Describe(bin1));
    }

    [Fact]
    public void An_occludee_rectangle_is_visible_where_one_bit_of_it_is_clear()
    {
        var rows = new ulong[8];
        rows[2] = rows[3] = 0b1111_0000;
        var rect = new ScreenTriangle();
        // The first two points are opposite corners, both included, so the rectangle is columns 4
        // to 7 of rows 2 and 3, exactly the bits set above.
        rect.vert[0] = new ScreenPoint(4, 2);
        rect.vert[1] = new ScreenPoint(7, 3);
        Assert.False(OcclusionCuller.RasterizeOccludeeQuad(ref rect, rows, 0));
        // Clears column 6 of row 3, one bit out of the eight tested.
        rows[3] = 0b1011_0000;
        Assert.True(OcclusionCuller.RasterizeOccludeeQuad(ref rect, rows, 0));
    }

    // ---- mapping and the face test ----

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(50.5f, 50)]
    [InlineData(51.5f, 52)]
    [InlineData(50.49f, 50)]
    public void Screen_values_round_half_to_even(float v, int expected) => Assert.Equal(expected, OcclusionCuller.RoundHalfEven(v));

    [Fact]
    public void Clip_points_map_to_buffer_columns_and_rows()
    {
        var culler = Ready(1920, 1080);
        // Dividing by the last component, 2, gives -0.5, and (-0.5 + 1) / 2 × 192 = 48. The depth
        // is divided the same way: 0.5 / 2 = 0.25.
        Assert.True(culler.ClippedVertexToScreen(new Vector4(-1f, 0f, 0.5f, 2f), out var p, out float depth));
        Assert.Equal(48, p.x); // n.x = -0.5
        Assert.Equal(54, p.y); // n.y = 0 is the middle of 108 rows
        Assert.Equal(0.25f, depth);
        // A last component of zero can't be divided by, so the call reports failure and clears
        // both results.
        Assert.False(culler.ClippedVertexToScreen(new Vector4(1f, 1f, 1f, 0f), out p, out depth));
        Assert.Equal((0, 0, 0f), (p.x, p.y, depth));
    }

    [Fact]
    public void The_face_test_does_not_overflow_on_far_points()
    {
        var a = new ScreenPoint(0, 0);
        var b = new ScreenPoint(1, 50_000);
        var c = new ScreenPoint(50_000, 1);
        // in 32 bits 50000 × 50000 wraps negative and turns the answer round
        Assert.False(OcclusionCuller.TestFrontFace(a, b, c));
        // The same triangle with two points swapped turns the other way, so the answer must flip.
        Assert.True(OcclusionCuller.TestFrontFace(a, c, b));
    }

    /// <summary>
    /// Rows are 192 × height / width: 1080 / 1920 gives 108, and 1920 / 1080 gives 341.3, cut to
    /// 341. The cap of 10 gives 1920, and 10 / 100000 gives 0.02, raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 96)]         // before any size: aspect 0.5
    [InlineData(1920, 1080, 108)]
    [InlineData(1080, 1920, 341)]
    [InlineData(100, 5000, 1920)]  // aspect capped at 10
    [InlineData(100000, 10, 1)]    // never no rows
    public void The_buffer_height_follows_the_window_aspect(int width, int height, int rows)
    {
        var culler = new OcclusionCuller();
        // Skipped for the first case, so that Process has to fall back on the starting aspect.
        if (width > 0) culler.Resize(width, height);
        culler.Process(Matrix4x4.Identity, [], [], []);
        Assert.Equal(rows, culler.realFrameBufferHeight);
        // The rows the culler works with and the rows of its bin storage have to agree.
        Assert.Equal(rows, culler.framebufferBin.Height);
    }

    [Fact]
    public void A_zero_window_size_keeps_the_buffer_as_it_was()
    {
        var culler = Ready(1920, 1080);
        culler.Resize(0, 1080);
        culler.Resize(1920, 0);
        // Neither call may leave a rebuild waiting, or the next Process would size the buffer from
        // a zero.
        Assert.False(culler.m_bFrameBufferSizeNeedReGen);
        culler.Process(Matrix4x4.Identity, [], [], []);
        Assert.Equal(108, culler.realFrameBufferHeight);
    }

    /// <summary>
    /// With the engine's conventions (left-handed, the view looking down -Z, clockwise front faces)
    /// the face test keeps the faces of a box turned away from the camera: its silhouette is the
    /// same, and its depth is that of the far side.
    /// </summary>
    [Fact]
    public void The_face_test_keeps_the_faces_turned_away_from_the_camera()
    {
        var culler = Ready(1920, 1080);
        var viewProj = ViewProj(new Vector3(0, 0, -4), Vector3.Zero);
        // The order of the corners matters, because OccluderIndies holds positions in this list,
        // three for each of the 12 triangles.
        var corners = new[]
        {
            new Vector3(1, 1, 1), new Vector3(-1, 1, 1), new Vector3(-1, 1, -1), new Vector3(1, 1, -1),
            new Vector3(1, -1, 1), new Vector3(-1, -1, 1), new Vector3(-1, -1, -1), new Vector3(1, -1, -1),
        };
        var screen = corners.Select(c =>
        {
            Assert.True(culler.ClippedVertexToScreen(Vector4.Transform(new Vector4(c, 1), viewProj), out var p, out _));
            return p;
        }).ToArray();
        var idx = OcclusionCuller.OccluderIndies;
        var passed = new List<int>();
        // The camera is 3 units in front of the box and centred on it, so the -Z face is the one
        // turned towards it. The four sides are seen from within their planes and so count as
        // turned away, which leaves just triangles 4 and 5 out.
        for (int t = 0; t < 12; t++)
            if (OcclusionCuller.TestFrontFace(screen[idx[t * 3]], screen[idx[t * 3 + 1]], screen[idx[t * 3 + 2]])) passed.Add(t);
        // +Z (0, 1), -X (2, 3), -Z facing the camera (4, 5), +X (6, 7), +Y (8, 9), -Y (10, 11)
        Assert.Equal(new[] { 0, 1, 2, 3, 6, 7, 8, 9, 10, 11 }, passed);
    }

    // ---- whole frames ----

    [Fact]
    public void A_wall_hides_what_is_behind_it_and_nothing_else()
    {
        // The wall spans z 9.5 to 10.5. The first prop is behind it, the second is far to the side
        // and the third is in front. The fourth, 10 wide, starts at z = 7, in front of the wall,
        // and also sticks out around it.
        var visible = Frame(ViewProj(Vector3.Zero, Vector3.UnitZ),
            [Box(new(0, 0, 10), new(6, 4, 1))],
            [Prop(new(0, 0, 20), 1), Prop(new(15, 0, 20), 1), Prop(new(0, 0, 5), 1), Prop(new(0, 0, 12), 10)],
            out int hidden);
        Assert.Equal(new[] { false, true, true, true }, visible);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void An_occludee_reaching_in_front_of_an_occluders_far_side_is_not_hidden_by_it()
    {
        // the deep wall's triangles all reach back to z = 15
        var visible = Frame(ViewProj(Vector3.Zero, Vector3.UnitZ),
            [Box(new(0, 0, 10), new(6, 4, 10))],
            [Prop(new(0, 0, 12), 0.5f), Prop(new(0, 0, 25), 0.5f)],
            out _);
        Assert.Equal(new[] { true, false }, visible);
    }

    [Fact]
    public void An_occludee_close_to_the_camera_sorts_before_a_nearer_occluder_behind_its_front()
    {
        // both lie within twice the near distance, where depth is negative: the prop starts at
        // z = 0.35 (depth -0.71), in front of the plate at z = 0.4 to 0.45 (depth up to -0.33)
        var plate = Box(new(0, 0, 0.425f), new(0.2f, 0.2f, 0.05f));
        var prop = new Bounds(new Vector3(0, 0, 2.675f), new Vector3(0.1f, 0.1f, 4.65f));
        // The second prop, at z = 3, is fully behind the plate and shows that the plate does hide
        // things.
        var visible = Frame(ViewProj(Vector3.Zero, Vector3.UnitZ), [plate], [prop, Prop(new(0, 0, 3), 0.1f)], out _);
        Assert.Equal(new[] { true, false }, visible);
    }

    [Fact]
    public void An_occludee_with_a_corner_behind_the_near_plane_is_always_shown()
    {
        // The first prop runs from z = 0.05 to 30 and so starts before the near plane at 0.3. A
        // corner there has no usable screen position, so the prop is shown without a test.
        var props = new[] { new Bounds(new Vector3(0, 0, 15.025f), new Vector3(1, 1, 29.95f)), Prop(new(0, 0, 20), 1) };
        var visible = Frame(ViewProj(Vector3.Zero, Vector3.UnitZ), [Box(new(0, 0, 10), new(6, 4, 1))], props, out int hidden);
        Assert.Equal(new[] { true, false }, visible);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void An_occluder_crossing_the_near_plane_is_clipped_and_still_hides()
    {
        // The box runs from z = -1 to 7 and from x = 2 to 4. The line to the prop at (8, 0, 20)
        // passes x = 2.8 at z = 7, within the box, so it is hidden; the mirrored prop has nothing
        // before it.
        var visible = Frame(ViewProj(Vector3.Zero, Vector3.UnitZ),
            [Box(new(3, 0, 3), new(2, 4, 8))],
            [Prop(new(8, 0, 20), 1), Prop(new(-8, 0, 20), 1)],
            out _);
        Assert.Equal(new[] { false, true }, visible);
    }

    [Fact]
    public void A_rectangle_over_two_bins_is_shown_when_either_bin_has_a_hole()
    {
        // the wall covers all of bin 0 and a few columns of bin 1
        var wall = Box(new(-18, 0, 10), new(30, 40, 1));
        // The wall ends near column 69. The first slab spans roughly columns 39 to 90, covered in
        // bin 0 but clear further right in bin 1, so one bin finding a hole is enough. The second
        // stays within bin 0.
        var visible = Frame(ViewProj(Vector3.Zero, Vector3.UnitZ), [wall],
            [Slab(new(-10, 0, 30), new(16, 1, 1)), Slab(new(-22, 0, 30), new(8, 1, 1))],
            out _);
        Assert.Equal(new[] { true, false }, visible);
    }

    [Fact]
    public void A_frame_without_entries_has_no_final_pass()
    {
        var culler = Ready(1920, 1080);
        var visible = new bool[1];
        // the only occludee is behind the camera: shown at once, and no entry is accepted
        Assert.Equal(0, culler.Process(ViewProj(Vector3.Zero, Vector3.UnitZ), [], [Prop(new(0, 0, -5), 1)], visible));
        Assert.True(visible[0]);
        Assert.Equal(0, culler.frameData.screenTrianglesEntityIDCount);
        // Empty input has to pass through as well, with nothing hidden.
        Assert.Equal(0, culler.Process(ViewProj(Vector3.Zero, Vector3.UnitZ), [], [], []));
    }

    [Fact]
    public void Bins_that_outgrow_their_slots_grow_and_every_occludee_is_still_decided()
    {
        // The fixed seed gives the same props on each run.
        var rnd = new Random(7);
        // All props but the last land in bin 0, which makes BinSlots + 999 rectangles there, more
        // than its starting slots hold.
        var props = new Bounds[OcclusionFrameData.BinSlots + 1000];
        for (int i = 0; i < props.Length; i++)
            props[i] = Prop(new(-22 + (float)rnd.NextDouble() * 4, (float)rnd.NextDouble() * 4 - 2, 30), 0.3f);
        // Placed to the right of the wall, so one visible prop must survive among the thousands
        // hidden.
        props[^1] = Prop(new Vector3(5, 0, 30), 0.3f);
        var visible = Frame(ViewProj(Vector3.Zero, Vector3.UnitZ), [Box(new(-18, 0, 10), new(30, 40, 1))], props, out int hidden);
        Assert.Equal(props.Length - 1, hidden);
        Assert.True(visible[^1]);
    }

    [Fact]
    public void Triangles_and_their_lists_are_reused_from_frame_to_frame()
    {
        var culler = Ready(1920, 1080);
        var vp = ViewProj(Vector3.Zero, Vector3.UnitZ);
        var visible = new bool[1];
        culler.Process(vp, [Box(new(0, 0, 10), new(6, 4, 1))], [Prop(new(0, 0, 20), 1)], visible);
        var pool = culler.frameData.triangles;
        var list = culler.frameData.sortedTriangles[1];
        int count = culler.frameData.screenTrianglesEntityIDCount;
        culler.Process(vp, [Box(new(0, 0, 10), new(6, 4, 1))], [Prop(new(0, 0, 20), 1)], visible);
        Assert.Same(pool, culler.frameData.triangles);
        Assert.Same(list, culler.frameData.sortedTriangles[1]);
        // An equal count shows that the second frame starts again from zero; adding to the first
        // frame's entries would double it.
        Assert.Equal(count, culler.frameData.screenTrianglesEntityIDCount);
        Assert.False(visible[0]);
    }

    // ---- helpers ----

    private static OcclusionCuller Ready(int width, int height)
    {
        var culler = new OcclusionCuller();
        culler.Resize(width, height);
        // An empty frame makes the culler take up the new size, so that tests can read the height
        // and call single steps straight away.
        culler.Process(Matrix4x4.Identity, [], [], []);
        return culler;
    }

    private static bool[] Frame(Matrix4x4 viewProj, OccluderBox[] occluders, Bounds[] props, out int hidden)
    {
        var culler = Ready(1920, 1080);
        var visible = new bool[props.Length];
        // Flags share their index with props, and hidden is the number that Process reports, which
        // lets tests compare the two.
        hidden = culler.Process(viewProj, occluders, props, visible);
        return visible;
    }

    /// <summary>
    /// The position is in the matrix and the box's own centre is zero; putting it in both would
    /// move the box twice.
    /// </summary>
    private static OccluderBox Box(Vector3 center, Vector3 size) => new(Matrix4x4.CreateTranslation(center), Vector3.Zero, size);

    private static Bounds Prop(Vector3 center, float size) => new(center, new Vector3(size));

    private static Bounds Slab(Vector3 center, Vector3 size) => new(center, size);

    /// <summary>The engine camera's view-projection: 60° vertical field of view on a 16:9 window, near 0.3.</summary>
    private static Matrix4x4 ViewProj(Vector3 eye, Vector3 target)
    {
        // A new context for each call keeps cameras of earlier calls out. The resolution is set
        // before the projection is read, since the aspect comes from it.
        var ctx = EngineContext.Reset();
        ctx.Screen.SetResolution(1920, 1080, false);
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        // View comes first because System.Numerics multiplies row vectors from the left, as the
        // Vector4.Transform call in the face test does.
        return cam.WorldToCameraMatrix * cam.ProjectionMatrix;
    }
}
