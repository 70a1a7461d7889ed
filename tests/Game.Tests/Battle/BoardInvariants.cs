using System.Numerics;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>What must hold of a board between its steps: twins equal, nodes owned once, one body per cubelet, nodes at rest.</summary>
internal static class BoardInvariants
{
    /// <summary>Every copy of a cubelet carries the same content.</summary>
    public static void TwinsEqual(Cubes b)
    {
        foreach (var group in BoardModelTests.Cubelets(b))
        {
            var first = b.myCubes![group[0].Side, group[0].Id];
            foreach (var (sd, id) in group)
            {
                var c = b.myCubes[sd, id];
                Assert.True((first.type, first.name, first.hp, first.perfabLoaded, first.init, first.edge, first.edgeMax)
                    == (c.type, c.name, c.hp, c.perfabLoaded, c.init, c.edge, c.edgeMax), $"copies of one cubelet differ at {sd}:{id}");
            }
        }
    }

    /// <summary>
    /// Every cell holds a lent node of its own type that is not exploding, no node serves two
    /// cells, and every other lent node is an explosion still running: no node is lost or shared.
    /// </summary>
    public static void NodesOwnedOnce(Cubes b)
    {
        var owners = new Dictionary<PearlNode, (int, int)>();
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++)
            {
                var cell = b.myCubes![sd, id];
                Assert.True(cell.perfabLoaded && cell.name != Cubes.EmptyCellName, $"cell {sd}:{id} is not filled");
                var node = cell.pearlNode;
                Assert.True(node is { isUse: true }, $"cell {sd}:{id} has no lent node");
                Assert.False(node.isShowExplode(), $"cell {sd}:{id} points at an exploding node");
                Assert.Contains(node, b.myCubePer!.cubesCaches[cell.type].cubes);
                Assert.True(owners.TryAdd(node, (sd, id)), $"cells {owners.GetValueOrDefault(node)} and {sd}:{id} share a node");
            }
        foreach (var node in b.myCubePer!.cubesCaches.SelectMany(c => c.cubes))
            if (node.isUse && !owners.ContainsKey(node)) Assert.True(node.isShowExplode(), "a lent node belongs to no cell");
    }

    /// <summary>Each cubelet shows exactly one body.</summary>
    public static void OneBodyPerCubelet(Cubes b)
    {
        foreach (var group in BoardModelTests.Cubelets(b))
            Assert.True(group.Count(c => b.myCubes![c.Side, c.Id].pearlNode!.pearlActive) == 1,
                $"cubelet of {group[0].Side}:{group[0].Id} shows {group.Count(c => b.myCubes![c.Side, c.Id].pearlNode!.pearlActive)} bodies");
    }

    /// <summary>Every node stands at the rest position of its cell, whatever the board root's turn.</summary>
    public static void NodesAtRest(Cubes b)
    {
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++)
            {
                var rest = b.myCubesVector3![sd, id];
                var at = b.myCubes![sd, id].pearlNode!.Transform.Position;
                Assert.True(Vector3.Distance(new Vector3(rest.X, rest.Y, rest.Z), at) < 0.05f, $"node of {sd}:{id} stands at {at}, not at {rest}");
            }
    }

    public static void All(Cubes b)
    {
        TwinsEqual(b);
        NodesOwnedOnce(b);
        OneBodyPerCubelet(b);
        NodesAtRest(b);
        Assert.True(b.checkAllFallFinish());
    }
}
