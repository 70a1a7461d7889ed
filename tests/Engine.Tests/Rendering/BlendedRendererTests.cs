/*
 * Checks the vertices, colours, texture coordinates and indices that the blended renderers
 * produce, without opening a window. Each test sets up one kind of renderer, calls Build to have
 * it fill the shared WorldGeometry for the test camera, then compares the result with positions
 * worked out by hand. Trails also need the loop stepped, since their points are laid and expire
 * with time. Vertices come in a fixed order, pairs across a strip or four corners per quad, and
 * the index arithmetic in the assertions relies on it.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>The world triangles that sprites, tiles, particles, trails and lines hand the window, checked headless.</summary>
[Collection("engine")]
public class BlendedRendererTests
{
    /// <summary>
    /// xUnit builds a new instance per test and field initialisers run before the constructor body,
    /// so the context is fresh before the camera is created.
    /// </summary>
    private readonly EngineContext _ctx = EngineContext.Reset();
    private readonly WorldGeometry _g = new();
    private readonly Camera _cam;

    /// <summary>
    /// The 30 degree yaw makes facing the camera differ from lying in the XY plane, so a quad that
    /// ignored the camera would fail.
    /// </summary>
    public BlendedRendererTests()
    {
        _cam = new GameObject("camera").AddComponent<Camera>();
        _cam.Transform.Position = new Vector3(0, 0, -10);
        _cam.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
    }

    /// <summary>
    /// Clears and refills the same object, so geometry kept from an earlier call changes with the
    /// next one. Finish asserting on one result before building another.
    /// </summary>
    private WorldGeometry Build(Renderer r)
    {
        _g.Clear();
        r.BuildGeometry(_cam, _g);
        return _g;
    }

    /// <summary>
    /// The rect is in pixels and the pivot is a fraction of it, the centre by default. World size
    /// is pixels divided by ppu.
    /// </summary>
    private static Sprite Sprite(int w, int h, Rect rect, float ppu = 100f, Vector2? pivot = null) =>
        new(new Texture2D(w, h), rect) { PixelsPerUnit = ppu, Pivot = pivot ?? new Vector2(0.5f, 0.5f) };

    [Fact]
    public void ParticlesFaceTheCameraFollowTheirSpaceAndTakeTheirColours()
    {
        var go = new GameObject("fx");
        go.Transform.Position = new Vector3(1, 2, 3);
        var ps = go.AddComponent<ParticleSystem>();
        // Leaves only the particles the test puts in itself.
        ps.Stop(clear: true);
        ps.SimulationSpace = ParticleSystemSimulationSpace.Local;
        ps.ColorOverLifetime = new Color(0.5f, 0.5f, 0.5f);
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material { Color = new Color(1, 0.5f, 1) };

        var buffer = new Particle[4];
        buffer[0] = new Particle { Position = new Vector3(0, 1, 0), StartLifetime = 2, RemainingLifetime = 1, Size = 2, Color = Color.White };
        buffer[1] = new Particle { Position = Vector3.Zero, StartLifetime = 2, RemainingLifetime = 0, Size = 1, Color = Color.White }; // spent
        ps.SetParticles(buffer, 2);
        // Two were handed over, but the one with no lifetime left is not kept.
        Assert.Equal(1, ps.GetParticles(buffer));
        go.Transform.Position = new Vector3(5, 2, 3); // local particles move with the system

        var g = Build(renderer);
        Assert.Equal(4, g.VertexCount);
        // The mean of a quad's corners is its centre: system at (5, 2, 3) plus local (0, 1, 0)
        // gives (5, 3, 3).
        var centre = g.Positions.Aggregate(Vector3.Zero, (a, p) => a + p) / 4;
        Assert.Equal(new Vector3(5, 3, 3), centre);
        foreach (var p in g.Positions)
        {
            Assert.Equal(0f, Vector3.Dot(p - centre, _cam.Transform.Forward), 4); // in the plane facing the camera
            Assert.Equal(MathF.Sqrt(2f), Vector3.Distance(p, centre), 4);       // a square two units across
        }
        // White times 0.5 times (1, 0.5, 1) is (0.5, 0.25, 0.5), which rounds to 128, 64, 128.
        Assert.Equal(new Color32(128, 64, 128, 255), g.Colors[0]); // the particle's, over lifetime and the material's

        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        // In world space the stored position is used as it stands, with no offset from the system.
        Assert.Equal(new Vector3(0, 1, 0), ps.WorldPosition(ps.Particles[0]));
    }

    [Fact]
    public void TrailsLayPointsAsTheObjectMovesAndLetThemGoWithTime()
    {
        var go = new GameObject("mover");
        var trail = go.AddComponent<TrailRenderer>();
        (trail.Time, trail.MinVertexDistance, trail.StartWidth, trail.EndWidth) = (1f, 0.5f, 1f, 0f);
        // Each step moves 0.25 against a minimum distance of 0.5, so points are laid at i = 0, 2,
        // 4, 6 and 8.
        for (int i = 0; i < 10; i++)
        {
            go.Transform.Position = new Vector3(i * 0.25f, 0, 0);
            _ctx.Loop.Step(0.1f);
        }
        // every other step moved far enough
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.5f, 2f }, Enumerable.Range(0, trail.PositionCount).Select(i => trail.GetPosition(i).X));
        go.Transform.Position = new Vector3(2.25f, 0, 0);
        var g = Build(trail);
        // Six cross-sections of two vertices each, ordered from the oldest point to the head.
        Assert.Equal(12, g.VertexCount); // five points and the head at the object
        Assert.Equal(1f, Vector3.Distance(g.Positions[10], g.Positions[11]), 4); // full width at the object
        Assert.Equal(0f, Vector3.Distance(g.Positions[0], g.Positions[1]), 4);   // none at the oldest point

        trail.Emitting = false;
        // Six more steps make the points laid at i = 8 and i = 6 about 0.7 and 0.9 seconds old,
        // while the one from i = 4 reaches 1.1 and passes the limit of 1.
        for (int i = 0; i < 6; i++) _ctx.Loop.Step(0.1f);
        Assert.Equal(2, trail.PositionCount); // the older ones lived out their second
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        // With its points cleared the trail draws nothing, although the object still has a
        // position.
        Assert.Equal(0, Build(trail).VertexCount);
    }

    [Fact]
    public void LinesRunThroughTheirPointsInTheirSpace()
    {
        var go = new GameObject("line");
        go.Transform.Position = new Vector3(0, 10, 0);
        var line = go.AddComponent<LineRenderer>();
        // Point 0 is never set and stays at zero, so the line starts at the object itself.
        line.PositionCount = 3;
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.SetPosition(2, new Vector3(1, 1, 0));
        // Points are now relative to the object, which lifts them by its y of 10.
        line.UseWorldSpace = false;
        (line.StartWidth, line.EndWidth, line.WidthMultiplier) = (0.2f, 0.6f, 0.5f);
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        var g = Build(line);
        Assert.Equal(6, g.VertexCount);
        Assert.Equal(new Vector3(0, 10, 0), (g.Positions[0] + g.Positions[1]) / 2);
        // The multiplier scales both ends: 0.2 * 0.5 = 0.1 here and 0.6 * 0.5 = 0.3 at the far
        // end.
        Assert.Equal(0.1f, Vector3.Distance(g.Positions[0], g.Positions[1]), 4);
        Assert.Equal(0.3f, Vector3.Distance(g.Positions[4], g.Positions[5]), 4);
        Assert.Equal(((Color32)Color.Red, (Color32)Color.Blue), (g.Colors[0], g.Colors[5]));
        // Two segments, each of two triangles with three indices.
        Assert.Equal(12, g.Indices.Count);

        line.Loop = true;
        Assert.Equal(8, Build(line).VertexCount); // back to the first point
        line.PositionCount = 1;
        // A single point has no segment to draw, even with Loop still on.
        Assert.Equal(0, Build(line).VertexCount);
    }

    [Fact]
    public void SpritesAndTilesAreQuadsOfTheirPicturesAtTheirSize()
    {
        // 32 by 16 pixels at 16 per unit gives a 2 by 1 quad with its lower left corner on the
        // object. In the 64 by 32 texture the rect covers u from 0.5 to 1 and v from 0 to 0.5.
        var atlas = Sprite(64, 32, new Rect(32, 0, 32, 16), ppu: 16, pivot: Vector2.Zero);
        var sr = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sr.Sprite = atlas;
        var g = Build(sr);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 0, 0) }, g.Positions);
        Assert.Equal(new[] { new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0) }, g.Uvs);
        Assert.Same(atlas.Texture, Assert.Single(g.Sections).Texture);
        sr.FlipX = true;
        // The first corner now samples the right edge of the rect, where it had u = 0.5 before.
        Assert.Equal(new Vector2(1, 0), Build(sr).Uvs[0]);

        var grid = new GameObject("grid").AddComponent<Grid>();
        grid.Transform.Position = new Vector3(10, 0, 0);
        var tiles = new GameObject("tiles");
        // False keeps the local position, so the tilemap moves to the grid's x of 10.
        tiles.Transform.SetParent(grid.Transform, false);
        var map = tiles.AddComponent<Tilemap>();
        var tr = tiles.AddComponent<TilemapRenderer>();
        var tile = new Tile { Sprite = Sprite(16, 16, new Rect(0, 0, 16, 16), ppu: 16), Color = Color.Red };
        map.SetTile(new Vector3Int(0, 0, 0), tile);
        map.SetTile(new Vector3Int(0, 2, 0), tile);
        g = Build(tr);
        Assert.Equal(8, g.VertexCount);
        // Vertices 0 and 2 are opposite corners, so their midpoint is the centre of the cell:
        // (10.5, 2.5) for cell (0, 2).
        Assert.Equal(new Vector3(10.5f, 2.5f, 0), (g.Positions[0] + g.Positions[2]) / 2); // the back row first
        Assert.Equal(new Vector3(10.5f, 0.5f, 0), (g.Positions[4] + g.Positions[6]) / 2);
        Assert.Equal((Color32)Color.Red, g.Colors[0]);

        map.SetTile(new Vector3Int(0, 2, 0), null);
        // The cell's colour replaces the tile's red; multiplying the two would give black.
        map.SetColor(new Vector3Int(0, 0, 0), Color.Blue);
        g = Build(tr);
        Assert.Equal(4, g.VertexCount); // rebuilt after the change
        Assert.Equal((Color32)Color.Blue, g.Colors[0]);
        // The bounds shrink to the one cell left, which spans x 10 to 11 and y 0 to 1.
        Assert.Equal(new Vector3(11, 1, 0), tr.Bounds.Max);
    }
}
