/*
 * Tests the walkable grid, the path finder that runs over it, the baker that makes a grid from
 * colliders, and the agent that follows a path. The grid tests write small maps as text, or draw
 * random ones from a fixed seed, and compare the finder with two slow reference methods kept here,
 * CellByCell and ShortestCellPath. The bake and agent tests need EngineContext.Reset before they
 * create objects, since colliders and surfaces register with the current context. That context is
 * shared, so the class belongs to the "engine" collection, whose tests run in turn.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class NavigationTests
{
    // a grid from rows of text, row 0 at z 0: '.' walkable, '#' blocked; cells of one unit from the origin
    private static NavGrid Grid(params string[] rows)
    {
        // The first row sets the width, so the rows must be equally long: a shorter one fails on
        // its index, and the surplus of a longer one is ignored.
        int w = rows[0].Length, d = rows.Length;
        // Cells are stored row by row, so cell (x, z) is at z * w + x; the tests below turn an
        // index back with c % w and c / w.
        var walkable = new bool[w * d];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++) walkable[z * w + x] = rows[z][x] == '.';
        return new NavGrid(Vector3.Zero, 1f, w, d, walkable);
    }

    private static Vector3 At(float x, float z) => new(x, 0, z);

    /// <summary>
    /// Checks each leg between neighbouring corners. A list with fewer than two corners passes
    /// untested, so callers also check the status or the corners themselves.
    /// </summary>
    private static void AssertWalkable(NavGrid g, List<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
            Assert.True(g.IsClearLine(corners[i - 1], corners[i]), $"leg {i} leaves the walkable cells: {corners[i - 1]} -> {corners[i]}");
    }

    [Fact]
    public void Regions_samples_and_clear_lines_follow_the_cells()
    {
        var g = Grid(
            "..#..",
            "..#..",
            "..#..");
        Assert.Equal(2, g.RegionCount);
        Assert.NotEqual(g.Region(0, 0), g.Region(4, 0));
        // A blocked cell has region 0, and walkable cells on the two sides of the wall get
        // different numbers.
        Assert.Equal(0, g.Region(2, 1));

        // inside a walkable cell the point is its own answer; from a wall the nearest edge; too far is none
        Assert.True(g.SamplePosition(At(0.5f, 0.5f), 0.1f, out var hit));
        Assert.Equal(At(0.5f, 0.5f), hit.Position);
        Assert.True(g.SamplePosition(At(2.3f, 1.5f), 1f, out hit));
        // The wall covers x 2 to 3, so from 2.3 the left edge is 0.3 away and the right one 0.7.
        Assert.Equal(2f, hit.Position.X, 2);
        Assert.Equal(0.3f, hit.Distance, 2);
        // From the middle of the wall both edges are 0.5 away, just out of a reach of 0.4.
        Assert.False(g.SamplePosition(At(2.5f, 1.5f), 0.4f, out _));
        Assert.False(g.SamplePosition(new Vector3(0.5f, 3f, 0.5f), 2f, out _)); // height counts
        // Both edges are equally near here, so the region argument alone decides for the right
        // side.
        Assert.True(g.SamplePosition(At(2.5f, 1.5f), 1f, out hit, region: g.Region(4, 0)));
        Assert.True(hit.Position.X >= 3f);

        Assert.True(g.IsClearLine(At(0.5f, 0.5f), At(1.5f, 2.5f)));
        Assert.False(g.IsClearLine(At(0.5f, 0.5f), At(4.5f, 0.5f)));
        // exactly through a corner next to a blocked cell
        var corner = Grid(
            "..",
            "#.");
        Assert.False(corner.IsClearLine(At(0.5f, 1.5f), At(1.5f, 0.5f)));
        Assert.True(corner.IsClearLine(At(1.5f, 0.5f), At(1.5f, 1.5f)));
    }

    [Fact]
    public void A_path_goes_round_a_wall_with_corners_only_where_it_turns()
    {
        var g = Grid(
            "..........",
            "..........",
            "..######..",
            "..#....#..",
            "..#....#..",
            "..........");
        var finder = new NavPathFinder();
        var corners = new List<Vector3>();
        // from inside the cup to above it: out through the open side and round
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(g, At(4.5f, 3.5f), At(4.5f, 0.5f), corners));
        Assert.Equal(At(4.5f, 3.5f), corners[0]);
        Assert.Equal(At(4.5f, 0.5f), corners[^1]);
        AssertWalkable(g, corners);
        // One route by cell centres is (4.5, 3.5), (3.5, 5.5), (1.5, 5.5), (1.5, 1.5), (4.5, 0.5):
        // five corners and about 2.2 + 2 + 4 + 3.2 = 11.4 units. The ranges leave the finder free
        // to place its corners a little differently.
        Assert.InRange(corners.Count, 4, 6);
        float length = 0;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        Assert.InRange(length, 10f, 12f); // out at the top row of the cup, round the end, back along the bottom

        // a straight walk needs no corner between its ends
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(g, At(0.5f, 0.5f), At(9.5f, 0.5f), corners));
        // The list still held the path round the wall, so this also shows that FindPath replaces
        // the contents and does not append.
        Assert.Equal(new[] { At(0.5f, 0.5f), At(9.5f, 0.5f) }, corners);
    }

    [Fact]
    public void Paths_on_random_grids_are_no_longer_than_the_shortest_cell_path_and_stay_on_walkable_cells()
    {
        // The fixed seed draws the same grids on each run, so a failing round can be found again
        // by its number.
        var random = new Random(25);
        var finder = new NavPathFinder();
        var corners = new List<Vector3>();
        for (int round = 0; round < 60; round++)
        {
            // the later grids are wider than a word of the finder's row and column bits
            int span = round < 40 ? 30 : 150;
            int w = 12 + random.Next(span), d = 12 + random.Next(span);
            var rows = Enumerable.Range(0, d).Select(_ => new string(Enumerable.Range(0, w).Select(_ => random.NextDouble() < 0.3 ? '#' : '.').ToArray())).ToArray();
            var g = Grid(rows);
            var cells = Enumerable.Range(0, w * d).Where(c => g.IsWalkable(c % w, c / w)).ToArray();
            // Both ends are drawn from walkable cells, so neither has to be moved to a nearby
            // point. They may fall on the same cell, for which the reference length is 0.
            int from = cells[random.Next(cells.Length)], to = cells[random.Next(cells.Length)];
            var start = g.CenterOf(from % w, from / w);
            var target = g.CenterOf(to % w, to / w);
            var status = finder.FindPath(g, start, target, corners);
            double shortest = ShortestCellPath(g, from, to);
            if (double.IsInfinity(shortest))
            {
                Assert.Equal(NavPathStatus.Partial, status);
                // A partial path must end in the region it started in, even though the target lies
                // in another.
                Assert.Equal(g.Region(from % w, from / w), g.Region(g.CellOf(corners[^1]).X, g.CellOf(corners[^1]).Z));
            }
            else
            {
                Assert.Equal(NavPathStatus.Complete, status);
                Assert.Equal(target, corners[^1]);
                double length = 0;
                for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
                // The finder's legs may run at any angle while the reference moves only in eight
                // directions, so a shorter result is fine and only a longer one is wrong. The
                // small allowance covers float rounding in the summed legs.
                Assert.True(length <= shortest + 1e-3, $"round {round}: {length} is longer than the shortest cell path {shortest}");
            }
            AssertWalkable(g, corners);
        }
    }

    [Fact]
    public void Straight_runs_over_the_bits_stop_where_a_cell_by_cell_run_does()
    {
        var random = new Random(64);
        const int side = 150; // three words a line, the last one partly used
        var walkable = Enumerable.Range(0, side * side).Select(_ => random.NextDouble() > 0.12).ToArray();
        var g = new NavGrid(Vector3.Zero, 1f, side, side, walkable);
        // Each row and column is run in both directions from every cell and also from one place
        // outside each end, -1 and 150, where the answer must be -1.
        for (int line = 0; line < side; line++)
            for (int t0 = -1; t0 <= side; t0++)
                foreach (int dir in new[] { 1, -1 })
                {
                    // About a third of the runs get a goal somewhere on the line, which may lie
                    // behind the start or beyond a blocked cell; the others pass -1 for no goal.
                    int goal = random.Next(3) == 0 ? random.Next(side) : -1;
                    Assert.Equal(CellByCell(g, t0, line, dir, 0, goal), NavPathFinder.Run(g.RowBits, g.RowWords, line, side, t0, dir, goal));
                    // The same run on the column bits: line is now the x of the column and t0 the
                    // z, so the reference swaps its arguments while Run keeps its own.
                    Assert.Equal(CellByCell(g, line, t0, 0, dir, goal), NavPathFinder.Run(g.ColumnBits, g.ColumnWords, line, side, t0, dir, goal));
                }
    }

    // the place along the run where a jump ends: the goal, or where a side opens that was closed
    // one step back; -1 at a blocked cell
    private static int CellByCell(NavGrid g, int x, int z, int dx, int dz, int goal)
    {
        // Swapping the two components gives the sideways direction: a run along x with dx 1 looks
        // at z + 1 and z - 1.
        int ox = dz, oz = dx;
        // The sides are read one step behind the start, so the starting cell itself can already be
        // the place where the run ends.
        bool back1 = g.IsWalkable(x - dx + ox, z - dz + oz), back2 = g.IsWalkable(x - dx - ox, z - dz - oz);
        for (; ; x += dx, z += dz)
        {
            // This test ends the loop at the grid's edge, as cells outside count as not walkable.
            // It comes before the goal test, so a goal in a blocked cell is never reported.
            if (!g.IsWalkable(x, z)) return -1;
            int t = dz == 0 ? x : z;
            if (t == goal) return t;
            bool side1 = g.IsWalkable(x + ox, z + oz), side2 = g.IsWalkable(x - ox, z - oz);
            // For example, with a side that reads "##." from x 0 and a run from x 0 with dx 1, the
            // side is closed at 1 and open at 2, so the result is 2.
            if ((side1 && !back1) || (side2 && !back2)) return t;
            back1 = side1;
            back2 = side2;
        }
    }

    // Dijkstra over the cells with the same moves as the finder: a plain reference
    private static double ShortestCellPath(NavGrid g, int from, int to)
    {
        int w = g.Width;
        var dist = Enumerable.Repeat(double.PositiveInfinity, g.CellCount).ToArray();
        var queue = new PriorityQueue<int, double>();
        dist[from] = 0;
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out int c, out double dc))
        {
            // A cell is queued again whenever a shorter way to it is found, so an entry longer
            // than the stored distance is out of date and is skipped.
            if (dc > dist[c]) continue;
            if (c == to) return dc;
            int x = c % w, z = c / w;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx == 0 && dz == 0) || !g.IsWalkable(x + dx, z + dz)) continue;
                    // A diagonal step needs both cells beside it to be walkable, so a path cannot
                    // cut the corner of a blocked cell. If this rule differed from the finder's,
                    // the two lengths would no longer be comparable.
                    if (dx != 0 && dz != 0 && (!g.IsWalkable(x + dx, z) || !g.IsWalkable(x, z + dz))) continue;
                    int n = (z + dz) * w + x + dx;
                    double nd = dc + (dx != 0 && dz != 0 ? Math.Sqrt(2) : 1);
                    if (nd < dist[n]) { dist[n] = nd; queue.Enqueue(n, nd); }
                }
        }
        // The queue ran empty without reaching the target; the random test reads infinity as
        // unreachable and expects a partial path.
        return double.PositiveInfinity;
    }

    [Fact]
    public void Unreachable_targets_give_partial_paths_and_a_start_off_the_area_an_invalid_one()
    {
        var g = Grid(
            "...#...",
            "...#...",
            "...#...");
        var finder = new NavPathFinder();
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Partial, finder.FindPath(g, At(0.5f, 1.5f), At(6.5f, 1.5f), corners));
        Assert.Equal(3f, corners[^1].X, 2); // the nearest reachable point, at the wall
        AssertWalkable(g, corners);
        // a target inside the wall is taken to the nearest walkable point, which this side reaches
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(g, At(0.5f, 1.5f), At(3.2f, 1.5f), corners));
        Assert.Equal(3f, corners[^1].X, 2);

        // The start is in the middle of the wall, 0.5 from either side, and a reach of 0.2 finds
        // no walkable point. The list is emptied too, so no corners of the previous path remain.
        Assert.Equal(NavPathStatus.Invalid, finder.FindPath(g, At(3.5f, 1.5f), At(0.5f, 0.5f), corners, startReach: 0.2f));
        Assert.Empty(corners);
        Assert.Equal(NavPathStatus.Invalid, finder.FindPath(g, At(0.5f, 0.5f), new Vector3(float.NaN, 0, 0), corners));

        // a region with nothing around it: the search ends at once
        var walled = Grid(
            "#####",
            "#.#.#",
            "#####");
        Assert.Equal(NavPathStatus.Partial, finder.FindPath(walled, At(1.5f, 1.5f), At(3.5f, 1.5f), corners));
        // The start cell has no walkable neighbour, so it is the only one expanded.
        Assert.Equal(1, finder.LastExpanded);
    }

    [Fact]
    public void The_bake_blocks_what_stands_in_the_way_and_not_the_ground_triggers_or_walkers()
    {
        EngineContext.Reset();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var house = new GameObject("house");
        house.Transform.Position = new Vector3(3, 1, 0);
        house.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2); // x 2..4
        var turned = new GameObject("turned");
        turned.Transform.Position = new Vector3(-4, 1, 0);
        turned.Transform.EulerAngles = new Vector3(0, 45, 0);
        turned.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var zone = new GameObject("zone");
        // The trigger sits at the origin, so the probe at (0.25, 0.25) lies about 0.35 from its
        // centre and would be blocked if triggers counted.
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var walker = new GameObject("walker");
        walker.Transform.Position = new Vector3(0, 1, 3);
        walker.AddComponent<CharacterController>();
        var high = new GameObject("sign");
        // A box of size 1 centred at y 3 has its underside at 2.5, above the height of 2 given to
        // the bake.
        high.Transform.Position = new Vector3(0, 3, -3);
        high.AddComponent<BoxCollider>();
        // This box hangs at 0.5 to 1.5 above the ground and would block its cells; only bit 9,
        // cleared in the bake's mask, keeps it out.
        var ghost = new GameObject("ghost") { Layer = 9 };
        ghost.Transform.Position = new Vector3(0, 1, -6);
        ghost.AddComponent<BoxCollider>();

        var grid = NavGridBaker.Bake(new NavBakeSettings(Vector3.Zero, new Vector2(16, 16), 0.5f, 0.5f, 2f, 0.3f, ~(1 << 9)),
            EngineContext.Current.Physics.Colliders);
        // The grid spans -8 to 8 in cells of 0.5, so 16 / 0.5 = 32 cells a side, and the probes
        // below, such as 0.25 or 3.25, are cell centres.
        bool Free(float x, float z) { var (cx, cz) = grid.CellOf(At(x, z)); return grid.IsWalkable(cx, cz); }

        Assert.Equal(32, grid.Width);
        Assert.True(Free(0.25f, 0.25f));                       // the ground, a trigger and a walker
        Assert.True(Free(0.25f, 3.25f));
        Assert.False(Free(3.25f, 0.25f));                      // in the house
        Assert.False(Free(1.75f, 0.25f));                      // within the radius of its wall
        Assert.True(Free(1.25f, 0.25f));
        Assert.False(Free(-4.25f, 1.25f));                     // the turned box's corner reaches z 1.41
        Assert.True(Free(-2.75f, 1.25f));
        Assert.True(Free(0.25f, -2.75f));                      // above the head
        Assert.True(Free(0.25f, -5.75f));                      // a layer left out
    }

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_target_and_stops_there()
    {
        var ctx = EngineContext.Reset();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 2, 1);
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.Size = new Vector2(20, 20);
        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(0, 0, -3);
        agent.Speed = 4f;

        // No frame has been stepped yet, so the surface has to offer its area as soon as it is
        // added, and the path is ready when this call returns.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 3)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.Path.CornerCount >= 3);
        int frames = 0;
        // The limit of 600 frames, ten seconds of game time, turns an agent that never arrives
        // into a failed check instead of an endless loop.
        while (agent.HasPath && frames < 600)
        {
            ctx.Loop.Step(1 / 60f);
            frames++;
            var p = agent.Transform.Position;
            // The wall covers x -4 to 4 and z -0.5 to 0.5; the bounds add 0.3 on each side, so the
            // agent must also keep some distance from it.
            Assert.False(MathF.Abs(p.X) < 4.3f && MathF.Abs(p.Z) < 0.8f, $"walked through the wall at {p}");
        }
        Assert.False(agent.HasPath);
        Assert.Equal(0f, Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, 3)), 3);
        // At 4 units a second, 14 units take 3.5 s or 210 frames. The straight 6 units would take
        // only 90, so the lower bound also shows that it went round.
        Assert.InRange(frames, 150, 300); // about 14 units at 4 a second
        Assert.Equal(1, agent.Path.CornerCount);
        var facing = agent.Transform.Rotation;
        ctx.Loop.Step(1 / 60f);
        Assert.Equal(facing, agent.Transform.Rotation); // standing still keeps the facing

        // off the area: no path
        agent.Warp(new Vector3(0, 0, 30));
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.False(agent.HasPath);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);

        // a surface that goes away takes its area with it
        agent.Warp(new Vector3(0, 0, -3));
        surface.Enabled = false;
        Assert.False(NavMesh.SamplePosition(agent.Transform.Position, out _, 1f));
        surface.Enabled = true;
        // Both samples are taken without a step in between, so switching the surface off and on
        // must take effect at once.
        Assert.True(NavMesh.SamplePosition(agent.Transform.Position, out var hit, 1f));
        Assert.Equal(0f, Vector3.Distance(agent.Transform.Position, hit.Position), 3);
    }
}
