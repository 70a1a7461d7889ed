/*
 * Checks the geometry and copy rules of a bare Cubes board, built by Board without the battle
 * fixture. A cell is addressed by side 0..5 and id = row * width + column; cells on a border have
 * twins on the neighbouring sides, and the copies of one physical cube form a cubelet. Twin wraps
 * the four look-ups of the board, OnBorders says which of them apply to a cell, and Cubelets joins
 * cells through both into groups. The tests compare the board's twins, syncs, rest positions and
 * hidden copies with these groups, and other board tests use Cubelets as well.
 */
using System.Numerics;
using VornGameFrame;

namespace Game.Tests.Battle;

public sealed class BoardModelTests
{
    /// <summary>
    /// The widths a board accepts; 1 and 7 are refused in the last theory. Width 2 is the edge
    /// case: each cell is a corner, so there are no cubelets of one or two copies.
    /// </summary>
    public static TheoryData<int> Widths => new() { 2, 3, 4, 5, 6 };

    /// <summary>
    /// The spacing has to be set before BuildBoardGrids, which refuses a bad one and fills the rest
    /// positions from it.
    /// </summary>
    internal static Cubes Board(int w, int space = 20)
    {
        var b = new Cubes { cbSpace = space };
        b.BuildBoardGrids(w);
        return b;
    }

    /// <summary>
    /// Borders are numbered as OnBorders yields them: 0 top, 1 bottom, 2 left, and anything else
    /// falls through to right.
    /// </summary>
    private static (int Side, int Id) Twin(Cubes b, int border, int sd, int id) => border switch
    {
        0 => Pick(b.cube_get_sync_top(sd, id)),
        1 => Pick(b.cube_get_sync_down(sd, id)),
        2 => Pick(b.cube_get_sync_left(sd, id)),
        _ => Pick(b.cube_get_sync_right(sd, id)),
    };

    /// <summary>
    /// Turns the record into a tuple, so that look-ups compare by value with the (side, id) pairs
    /// used here.
    /// </summary>
    private static (int, int) Pick(CUBEPICK p) => (p.sd, p.id);

    /// <summary>Every cell's group of copies (one cubelet), joined through the twins of the border it lies on.</summary>
    internal static List<List<(int Side, int Id)>> Cubelets(Cubes b)
    {
        int w = b.cbWd, face = b.cbFace;
        // Union-find over one flat key per cell, side * face + id: at width 3, cell (4, 6) is 4 *
        // 9 + 6 = 42. Each cell starts as its own root.
        var parent = Enumerable.Range(0, 6 * face).ToArray();
        // Follows parents up to the root and shortens the path on the way; this changes no group.
        int Root(int x) => parent[x] == x ? x : parent[x] = Root(parent[x]);
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < face; id++)
                foreach (int border in OnBorders(w, id))
                {
                    var (ts, ti) = Twin(b, border, sd, id);
                    // Linking root to root merges whole groups, so a corner reached over two
                    // borders ends in one group of three. If both cells already share a root, the
                    // write changes nothing.
                    parent[Root(sd * face + id)] = Root(ts * face + ti);
                }
        // Keys are grouped in ascending order, so the first entry of a group is its copy on the
        // lowest side. Division and remainder by face undo the flat key.
        return Enumerable.Range(0, 6 * face).GroupBy(Root)
            .Select(g => g.Select(x => (x / face, x % face)).ToList()).ToList();
    }

    /// <summary>
    /// Yields nothing for an interior cell, one border for an edge cell and two for a corner: at
    /// width 3, id 2 is row 0, column 2 and gives 0 and 3.
    /// </summary>
    private static IEnumerable<int> OnBorders(int w, int id)
    {
        int r = id / w, c = id % w;
        if (r == 0) yield return 0;
        if (r == w - 1) yield return 1;
        if (c == 0) yield return 2;
        if (c == w - 1) yield return 3;
    }

    /// <summary>
    /// One row for each of the six sides and four borders. Width 4 with off-centre cells shows the
    /// direction of a border: Right's top at column 1 lands on row 2 of Top, counted backwards (3 -
    /// 1), while at width 3 the middle cell would land on the middle either way.
    /// </summary>
    [Theory]
    // (side, row, col, border 0 top / 1 bottom / 2 left / 3 right) → (side, row, col), at w = 4
    [InlineData(0, 0, 1, 0, 4, 3, 1)]
    [InlineData(0, 3, 2, 1, 5, 0, 2)]
    [InlineData(0, 2, 0, 2, 3, 2, 3)]
    [InlineData(0, 1, 3, 3, 1, 1, 0)]
    [InlineData(1, 0, 1, 0, 4, 2, 3)]
    [InlineData(1, 3, 1, 1, 5, 1, 3)]
    [InlineData(1, 2, 0, 2, 0, 2, 3)]
    [InlineData(1, 2, 3, 3, 2, 2, 0)]
    [InlineData(2, 0, 1, 0, 4, 0, 2)]
    [InlineData(2, 3, 1, 1, 5, 3, 2)]
    [InlineData(2, 1, 0, 2, 1, 1, 3)]
    [InlineData(2, 1, 3, 3, 3, 1, 0)]
    [InlineData(3, 0, 1, 0, 4, 1, 0)]
    [InlineData(3, 3, 1, 1, 5, 2, 0)]
    [InlineData(3, 1, 0, 2, 2, 1, 3)]
    [InlineData(3, 1, 3, 3, 0, 1, 0)]
    [InlineData(4, 0, 1, 0, 2, 0, 2)]
    [InlineData(4, 3, 1, 1, 0, 0, 1)]
    [InlineData(4, 1, 0, 2, 3, 0, 1)]
    [InlineData(4, 1, 3, 3, 1, 0, 2)]
    [InlineData(5, 0, 1, 0, 0, 3, 1)]
    [InlineData(5, 3, 1, 1, 2, 3, 2)]
    [InlineData(5, 1, 0, 2, 3, 3, 2)]
    [InlineData(5, 1, 3, 3, 1, 3, 1)]
    public void Twins_follow_the_table(int sd, int r, int c, int border, int ts, int tr, int tc)
    {
        var b = Board(4);
        Assert.Equal((ts, tr * 4 + tc), Twin(b, border, sd, r * 4 + c));
    }

    [Fact]
    public void Twin_look_ups_at_width_three_and_outside_the_sides()
    {
        var b = Board(3);
        // Row 2 on the left border of Top becomes column 2 in row 0 of Left, id 2.
        Assert.Equal((3, 2), Pick(b.cube_get_sync_left(4, 2 * 3 + 0)));
        Assert.Equal((1, 7), Pick(b.cube_get_sync_right(5, 1 * 3 + 2)));
        // the formula alone: an interior cell still gets an answer, a side outside 0..5 the empty record
        Assert.Equal((4, 2 * 3 + 1), Pick(b.cube_get_sync_top(0, 4)));
        // The empty record reads as (0, 0), the same pair as Front's first cell, so the pair alone
        // does not show that the look-up failed.
        Assert.Equal((0, 0), Pick(b.cube_get_sync_top(6, 0)));
        Assert.Equal((0, 0), Pick(b.cube_get_sync_down(-1, 0)));
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void Every_twin_leads_back_and_the_cubelets_are_whole(int w)
    {
        var b = Board(w);
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++)
                foreach (int border in OnBorders(w, id))
                {
                    var (ts, ti) = Twin(b, border, sd, id);
                    // The way back may use another border than the way out: Front's top meets
                    // Top's bottom. So any border of the twin may lead back.
                    Assert.Contains(OnBorders(w, ti), back => Twin(b, back, ts, ti) == (sd, id));
                    // Compared without a tolerance: both copies must get the very same position
                    // and alpha, though they are reached from different sides.
                    Assert.Equal(b.myCubesVector3![sd, id], b.myCubesVector3[ts, ti]);
                }

        // Maps the size of a group to the number of such groups. The surface of a cube has 8
        // corners with three copies, 12 * (w - 2) edge pieces with two and 6 * (w - 2)² with one.
        // At width 4 that is 8 + 24 + 24 = 56, which equals 4³ - 2³.
        var sizes = Cubelets(b).GroupBy(g => g.Count).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(8, sizes[3]);
        // Width 2 has no group of this size, hence the default of 0 in place of an indexer that
        // would throw.
        Assert.Equal(12 * (w - 2), sizes.GetValueOrDefault(2));
        Assert.Equal(6 * (w - 2) * (w - 2), sizes.GetValueOrDefault(1));
        Assert.Equal(w * w * w - (w - 2) * (w - 2) * (w - 2), sizes.Values.Sum());
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void Any_sequence_of_writes_and_syncs_keeps_every_cubelet_equal(int w)
    {
        var b = Board(w);
        var cubelets = Cubelets(b);
        // Seeded with the width, so a failing sequence repeats on the next run.
        var rng = new Random(w);
        for (int step = 0; step < 400; step++)
        {
            int sd = rng.Next(6), id = rng.Next(b.cbFace);
            var cell = b.myCubes![sd, id];
            cell.type = rng.Next(24);
            cell.name = "n" + cell.type;
            cell.hp = rng.Next(5) + 0.5f;
            cell.edge = rng.Next(3);
            cell.edgeMax = 3;
            cell.init = rng.Next(2) == 0;
            cell.perfabLoaded = rng.Next(2) == 0;
            // Armour is always synced because edge is compared below. The node sync is left to
            // chance, which is why pearlNode is not among the compared fields.
            b.CUBE_NEED_SYNC(sd, id, perfabSync: rng.Next(2) == 0, edgeSync: true);

            // Checks all cubelets after each write, not just the one written, so a copy that lands
            // in the wrong cubelet is noticed at the step that made it.
            foreach (var group in cubelets)
            {
                var first = b.myCubes[group[0].Side, group[0].Id];
                foreach (var (s, i) in group)
                {
                    var c = b.myCubes[s, i];
                    Assert.Equal((first.type, first.name, first.hp, first.edge, first.edgeMax, first.init, first.perfabLoaded, first.pos),
                        (c.type, c.name, c.hp, c.edge, c.edgeMax, c.init, c.perfabLoaded, c.pos));
                }
            }
        }
    }

    [Fact]
    public void A_corner_syncs_its_twins_in_border_order_and_the_last_writer_wins()
    {
        var b = Board(3);
        var copies = new[] { (Side: 0, Id: 0), (Side: 4, Id: 6), (Side: 3, Id: 2) }; // Front (0,0), Top (2,0), Left (0,2)
        foreach (var (sd, id) in copies)
        {
            // The types are 10, 14 and 13 in turn. Each round writes a different copy of the same
            // corner, so a sync that misses one of the other two leaves the previous value there.
            b.myCubes![sd, id].type = 10 + sd;
            b.CUBE_NEED_SYNC(sd, id, false, true);
            Assert.All(copies, c => Assert.Equal(10 + sd, b.myCubes[c.Side, c.Id].type));
        }

        // a middle cell has no twin and is never copied
        b.myCubes![0, 4].type = 99;
        b.CUBE_NEED_SYNC(0, 4, true, true);
        b.CUBE_SYNC(0, 4, true, true);
        // Counts over all 54 cells: a stray copy of the middle cell would raise the count above
        // one.
        Assert.Equal(1, Enumerable.Range(0, 6).SelectMany(s => Enumerable.Range(0, 9).Select(i => b.myCubes[s, i])).Count(c => c.type == 99));

        // ids and sides outside the board do nothing
        b.CUBE_SYNC(6, 0, true, true);
        b.CUBE_SYNC(0, 9, true, true);
        // No assertion follows these calls; they fail the test only by throwing.
        b.CUBE_NEED_SYNC(0, -1, true, true);
    }

    [Fact]
    public void A_copy_without_node_sync_keeps_the_target_node_and_never_copies_its_own_fields()
    {
        var b = Board(3);
        // Two distinct nodes, so the reference checks can tell a kept node from a copied one.
        var sNode = new PearlNode();
        var tNode = new PearlNode();
        var s = b.myCubes![0, 0];
        var t = b.myCubes[4, 6];
        (s.type, s.name, s.match, s.hp, s.edge, s.edgeMax, s.init, s.perfabLoaded, s.pearlNode) = (3, "skill", "m", 2f, 5f, 6f, true, true, sNode);
        (s.posX, s.posY, s.posZ, s.skin) = (1f, 2f, 3f, "x");
        s.pos = new Vector4(1, 2, 3, 0.5f);
        t.pearlNode = tNode;

        // perfabSync decides about the node reference only: perfabLoaded is copied even with the
        // flag off. edgeSync decides about edge and edgeMax.
        b.CUBE_COPY(0, 0, 4, 6, b.myCubes, b.myCubes, perfabSync: false, edgeSync: false);
        Assert.Same(tNode, t.pearlNode);
        Assert.Equal((3, "skill", "m", 2f, true, true, s.pos), (t.type, t.name, t.match, t.hp, t.init, t.perfabLoaded, t.pos));
        // The target still has its initial values here: armour was held back by the flag, while
        // posX, posY, posZ and skin are not part of a copy.
        Assert.Equal((0f, 0f, 0f, 0f, 0f, (string?)null), (t.edge, t.edgeMax, t.posX, t.posY, t.posZ, t.skin));

        // into another grid, with node and armour
        b.CUBE_COPY(0, 0, 4, 6, b.myCubes, b.myCubesRotate!, perfabSync: true, edgeSync: true);
        var r = b.myCubesRotate![4, 6];
        Assert.Same(sNode, r.pearlNode);
        Assert.Equal((5f, 6f), (r.edge, r.edgeMax));
    }

    [Theory]
    // (w, space, side, row, col) → rest x, y, z, alpha
    [InlineData(3, 20, 0, 0, 0, -20f, 20f, -20f, 1f)]
    [InlineData(3, 20, 2, 0, 0, 20f, 20f, 20f, 0.2f)]
    [InlineData(3, 20, 4, 2, 0, -20f, 20f, -20f, 1f)]
    [InlineData(3, 20, 1, 1, 2, 20f, 0f, 20f, 0.2f)]
    [InlineData(3, 20, 3, 0, 0, -20f, 20f, 20f, 0.2f)]
    [InlineData(3, 20, 5, 2, 1, 0f, -20f, 20f, 0.2f)]
    [InlineData(4, 20, 0, 0, 0, -30f, 30f, -30f, 1f)]
    [InlineData(4, 20, 1, 0, 1, 30f, 30f, -10f, 0.7333333f)]
    // an odd span keeps the half span whole, so the last column of Front meets Right's plane
    [InlineData(4, 21, 0, 0, 3, 31.5f, 31.5f, -31.5f, 1f)]
    [InlineData(4, 21, 1, 0, 0, 31.5f, 31.5f, -31.5f, 1f)]
    public void Rest_positions_and_depth_alpha(int w, int space, int sd, int r, int c, float x, float y, float z, float alpha)
    {
        // The half span is (w - 1) * space / 2, so 20 at width 3 and 30 at width 4. W is an alpha
        // that falls evenly from 1 at the front plane to 0.2 at the back: for z = -10 and a half
        // span of 30 it is 1 - 0.8 * 20 / 60 = 0.7333.
        var p = Board(w, space).CALCU_VECTOR3(sd, r * w + c);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(alpha, p.W, 5);
    }

    [Fact]
    public void Spawn_positions_scale_and_sides_outside_the_board()
    {
        var b = Board(3);
        Assert.Equal(new Vector4(-20f, 200f, -20f, 1f), b.CALCU_VECTOR3GEN(0, 0));
        // A side outside 0..5 gives the origin with the lowest alpha and does not throw.
        Assert.Equal(new Vector4(0f, 0f, 0f, 0.2f), b.CALCU_VECTOR3(6, 0));
        Assert.Equal(new Vector4(0f, 0f, 0f, 0.2f), b.CALCU_VECTOR3GEN(-1, 0));

        // Each axis is scaled by itself: (-20, 200, -20) becomes (-40, 100, 20). The alpha stays 1
        // although z is now positive, so it comes from the unscaled depth.
        b.HexadParentScale = new Vector3(2f, 0.5f, -1f);
        Assert.Equal(new Vector4(-40f, 100f, 20f, 1f), b.CALCU_VECTOR3GEN(0, 0));
        // The stored grids take up the new scale only when they are built again, while
        // CALCU_VECTOR3GEN reads it on each call.
        b.BuildBoardGrids(3);
        Assert.Equal(new Vector4(-40f, 10f, 20f, 1f), b.myCubesVector3![0, 0]);
        Assert.Equal(new Vector4(-40f, 100f, 20f, 1f), b.myCubesVector3Gen![0, 0]);
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void Each_cubelet_shows_exactly_one_copy(int w)
    {
        var b = Board(w);
        var hidden = b.HiddenTwinCopies().ToHashSet();
        foreach (var group in Cubelets(b)) Assert.Single(group, cell => !hidden.Contains(cell));

        // all of Front stays visible, Top only inside its border rows and columns
        Assert.All(Enumerable.Range(0, w * w), id => Assert.DoesNotContain((0, id), hidden));
        for (int id = 0; id < w * w; id++)
        {
            int r = id / w, c = id % w;
            // At width 2 no cell is inner, so the whole of Top is hidden.
            bool inner = r > 0 && r < w - 1 && c > 0 && c < w - 1;
            Assert.Equal(!inner, hidden.Contains((4, id)));
        }
    }

    [Fact]
    public void Predicates_labels_sizes_and_camera_distances()
    {
        var b = Board(3);
        Assert.Equal((9, 54), (b.get_cbFace(), b.get_cbAll()));
        Assert.Equal(new[] { 0, 3, 6 }, Enumerable.Range(0, 9).Where(b.isLeft));
        Assert.Equal(new[] { 2, 5, 8 }, Enumerable.Range(0, 9).Where(b.isRight));
        Assert.Equal(new[] { 0, 1, 2 }, Enumerable.Range(0, 9).Where(b.isTop));
        Assert.Equal(new[] { 6, 7, 8 }, Enumerable.Range(0, 9).Where(b.isDown));
        Assert.Equal("逻辑正面 ", b.getSideString(0));
        Assert.Equal("逻辑底面 ", b.getSideString(5));
        Assert.Null(b.getSideString(6));
        // Range takes a start and a count, so these are the distances for widths 2 to 6. The steps
        // are uneven, so no single factor replaces the list.
        Assert.Equal(new[] { -120f, -140f, -160f, -210f, -220f }, Enumerable.Range(2, 5).Select(Cubes.CameraDistance));
    }

    [Fact]
    public void Defaults_of_a_new_board()
    {
        var b = new Cubes();
        Assert.Equal((20, 50f, 1f, 4f, -1, -1, 1, -1f), (b.cbSpace, b.oldFov, b.genSpeed, b.rotSpeed, b.pickId, b.comboMax, b.edgeClearMultiCur, b.comboAudioSourcePitch));
        Assert.Equal((Vector3.One, Vector3.One, Vector3.Zero), (b.HexadParentScale, b.HexadCoreScale, b.HexadParentPosition));
        Assert.Equal(new bool[6], b.cbSideActive);
        Assert.Equal(("", "", ""), (b.skinPath, b.exploSkinPath, b.aimSkinPath));
        Assert.Empty(b.elementPosition);
        // The grids do not exist until BuildBoardGrids has run.
        Assert.Null(b.myCubes);
        Assert.False(b.UpdateEnable);
        Assert.Equal(10, Cubes.effectCountMax);
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(7, 20)]
    [InlineData(0, 20)]
    [InlineData(-3, 20)]
    [InlineData(4, 0)]
    public void A_board_that_cannot_be_built_is_refused_before_anything_changes(int w, int space)
    {
        var b = Board(3);
        // Holds the array itself, so the check below also notices a rebuild with equal content.
        var cells = b.myCubes;
        b.cbSpace = space;
        // ThrowsAny accepts subclasses of the exception too. The width must lie in 2..6 and the
        // spacing must not be 0.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => b.BuildBoardGrids(w));
        Assert.Same(cells, b.myCubes);
        Assert.Equal((3, 9, 54), (b.cbWd, b.cbFace, b.cbAll));
    }
}
