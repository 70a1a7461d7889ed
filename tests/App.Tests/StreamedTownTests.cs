/*
 * Walks the hero through the demo town by setting his position and stepping the loop, then checks
 * what the town did in response. The first test compares asset reference counts and instance
 * counts before and after a round trip across the blocks, so its snapshot must be taken once
 * streaming has come to rest. The second visits the fountain, a townswoman and the gate in turn.
 * Frames last a thirtieth of a second, so the frame counts below are game time: 30 of them make
 * one second.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>The demo town's cells, lightmaps, areas and props as the player walks through it.</summary>
[Collection("app")]
public sealed class StreamedTownTests
{
    [Fact]
    public void Walking_across_the_town_streams_its_cells_and_walking_back_returns_every_reference()
    {
        using var app = new AppScene();
        using var backend = DemoTown.Open();
        void Frames(int n) { for (int i = 0; i < n; i++) app.Ctx.Loop.Step(1 / 30f, backend); }
        var rm = ResourceManager.GetInstance();
        void Settle()
        {
            // Both conditions are needed: the cells' own load counter and the resource manager's
            // queue. The three frames afterwards let the finished loads take effect in the scene.
            Wait.Until(() => CellNodeLoader.loadCount == 0 && !rm.IsBusy(), "the cells to finish loading", () => Frames(1));
            Frames(3);
        }
        // Sorted path:count pairs make two snapshots comparable as plain text whatever order the
        // manager lists its assets in. A reference kept too long shows up as, say, a 2 turned into
        // a 3.
        string Records() => string.Join(" ", rm.GetAllGameAssets().Select(r => r.assetPath + ":" + r.refUseCnt).Order());
        var hero = GameObject.Find("Player/Hero")!;
        var blocks = GameObject.Find("Town/Blocks")!.Transform;
        CellNodeLoader Cell(string name) => blocks.Find(name)!.GameObject.GetComponent<CellNodeLoader>()!;
        bool Detailed(string block) => Cell(block).IsLoadFinish();
        bool StandIn(string block) => Cell(block + CellNodeLoader.LowSuffix).gs.Any(g => g is not null);

        Frames(30);
        Settle();
        Frames(90); // the stand-ins of the blocks round the start go
        var start = hero.Transform.Position;
        Assert.True(Detailed("Block_1_1") && !StandIn("Block_1_1"), "the block beside the start shows its detail");
        Assert.True(!Detailed("Block_3_3") && StandIn("Block_3_3"), "the far corner is a stand-in");
        string before = Records();
        int instances = rm.InstanceCount;

        // the houses' lightmaps are in the shared table, one place per block picture in use
        Assert.Contains(app.Ctx.Rendering.Lightmaps, e => e is not null);
        var pave = Cell("Block_1_1").gs[0]!.Transform.Find("Pavement")!.GameObject.GetComponent<MeshRenderer>()!;
        // Looks the block's picture up in the shared table and expects the pavement's renderer to
        // point at that same entry, so both the texture and the index must agree.
        Assert.Same(LightmapManager.GetDataSub(Cell("Block_1_1").gs[0]!.GetComponent<LightmapLoader>()!.lightmapColors[0], out int place)!.lightmapColor,
            app.Ctx.Rendering.Lightmaps[pave.LightmapIndex]!.LightmapColor);
        Assert.Equal(place, pave.LightmapIndex);

        // the walkable grid, baked once, still stops at a house of a block that is only a stand-in
        var grid = GameObject.Find("Town/NavSurface")!.GetComponent<NavMeshSurface>()!.Grid!;
        var far = blocks.Find("Block_3_3/House_1")!.Position;
        var (hx, hz) = grid.CellOf(far);
        Assert.False(grid.IsWalkable(hx, hz));

        // along the street to the far corner and back, a few metres a step
        var path = new List<Vector3>();
        // First north in steps of 3 up to z = 48, then east from x = 0 to 48, which is 17 points.
        // With three frames at each, the cells get a tenth of a second per step and must cope with
        // loads overlapping.
        for (float z = start.Z; z <= 48; z += 3) path.Add(new Vector3(0, 0, z));
        for (float x = 0; x <= 48; x += 3) path.Add(new Vector3(x, 0, 48));
        foreach (var p in path) { hero.Transform.Position = p; Frames(3); }
        Settle();
        Frames(90);
        Assert.True(Detailed("Block_3_3") && !StandIn("Block_3_3"), "the far corner shows its detail once he is there");
        Assert.True(!Detailed("Block_1_1") && StandIn("Block_1_1"), "the start's block went back to its stand-in");

        path.Reverse();
        foreach (var p in path) { hero.Transform.Position = p; Frames(3); }
        // The reversed path ends at the first point, which shares the start's z but not
        // necessarily its x or y, so the exact start is restored before comparing.
        hero.Transform.Position = start;
        Settle();
        Frames(90);
        // Equal text means that the same assets are loaded with the same counts as before the
        // walk, not merely that the totals match.
        Assert.Equal(before, Records());
        Assert.Equal(instances, rm.InstanceCount);
        Assert.Equal(0, CellNodeLoader.loadCount);
    }

    [Fact]
    public void The_fountain_square_names_itself_the_townswoman_speaks_and_the_gate_opens()
    {
        using var app = new AppScene();
        using var backend = DemoTown.Open();
        void Frames(int n) { for (int i = 0; i < n; i++) app.Ctx.Loop.Step(1 / 30f, backend); }
        var hero = GameObject.Find("Player/Hero")!;
        var text = GameObject.Find("TownBanner")!.Transform.Find("Panel/Text")!.GameObject.GetComponent<UIText>()!;
        var panel = text.Transform.Parent!.GameObject;
        // the town's world hears the area messages; the start-up road is off here, so it is made here
        GameWorldManager.GetInstance().Init();
        Assert.NotNull(GameWorldManager.GetInstance().curWorld);
        Frames(10);

        hero.Transform.Position = new Vector3(3, 0, 0);
        Frames(3);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Fountain Square", text.Text);

        var mara = GameObject.Find("Town/Props/Npc_Mara")!;
        hero.Transform.Position = mara.Transform.Position + new Vector3(1.5f, 0, 0);
        Frames(3);
        Assert.StartsWith("Mara: ", text.Text);
        Assert.Equal(50f, mara.GetComponent<Rigidbody>()!.Mass);
        // Four seconds without moving: the banner has to close by itself while he still stands
        // beside her.
        Frames(120);
        Assert.False(panel.ActiveSelf);

        var gate = GameObject.Find("Town/Props/Gate")!;
        var leaf = gate.Transform.Find("Leaf")!;
        hero.Transform.Position = gate.Transform.Position + new Vector3(0, 0, -1.5f);
        Frames(30);
        // The leaf turns the negative way and the angle is read within 0 to 360, so -90 degrees
        // appears as 270. The range accepts a swing of 70 to 90 degrees after one second.
        Assert.InRange(leaf.LocalEulerAngles.Y, 250f, 270f);
        // Moving out of the gate's reach must close it again within a second.
        hero.Transform.Position = new Vector3(0, 0, -8);
        Frames(30);
        Assert.InRange(leaf.LocalEulerAngles.Y, -0.01f, 0.01f);
    }
}
