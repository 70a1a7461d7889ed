/*
 * Checks the transform maths and the hierarchy: Euler angles, world and local placement, point and
 * direction conversion, own-space movement, and sibling order. The angle tests are driven by
 * tables of input and expected output, while the parenting tests share the parent and child built
 * by Pair. Results are compared through Near, which allows for float rounding. Each test, directly
 * or through Pair, resets the engine context before it creates objects.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class TransformTests
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// Passes when the points are less than eps apart. A NaN in either vector fails too, since the
    /// comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    // angles as set -> angles read back (null: only the same rotation is required)
    public static TheoryData<float[], float[]?> Eulers => new()
    {
        { new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f } },
        { new[] { 10f, 20f, 30f }, new[] { 10f, 20f, 30f } },
        { new[] { 45f, 45f, 45f }, new[] { 45f, 45f, 45f } },
        { new[] { -10f, -20f, -30f }, new[] { 350f, 340f, 330f } },
        { new[] { 370f, 720f, -360f }, new[] { 10f, 0f, 0f } },
        { new[] { -90f, 0f, 0f }, new[] { 270f, 0f, 0f } },
        { new[] { 100f, 0f, 0f }, new[] { 80f, 180f, 180f } },
        { new[] { 0f, 359.99999f, 0f }, new[] { 0f, 0f, 0f } },
        { new[] { 0f, 180f, 0f }, new[] { 0f, 180f, 0f } },
        { new[] { 90f, 30f, 0f }, new[] { 90f, 30f, 0f } },   // gimbal: the vertical turn goes to Y
        { new[] { 90f, 30f, 20f }, null },
        { new[] { -90f, 10f, 50f }, null },
        { new[] { 89.9f, 10f, 50f }, new[] { 89.9f, 10f, 50f } },
        { new[] { 89.99f, 10f, 50f }, null },
        { new[] { 270.5f, 10f, 50f }, new[] { 270.5f, 10f, 50f } },
    };

    /// <summary>
    /// Angles read back may differ from those set. A pitch of 100 comes back as 80 with the other
    /// two angles turned by 180, which is the same rotation, and -10 comes back as 350. The input
    /// 359.99999f is already 360 once stored as a float, so it must read back as 0.
    /// </summary>
    [Theory, MemberData(nameof(Eulers))]
    public void EulerAnglesReadBackInRangeAsTheSameRotation(float[] set, float[]? expected)
    {
        EngineContext.Reset();
        var t = new GameObject("t").Transform;
        var input = new Vector3(set[0], set[1], set[2]);
        t.LocalEulerAngles = input;
        var back = t.LocalEulerAngles;
        // The upper bound lies just below 360, so an angle that rounds up to a full turn fails
        // instead of passing for 0.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        // These are degrees, so the tolerance is wider than the default one for positions.
        if (expected is not null) Near(new Vector3(expected[0], expected[1], expected[2]), back, 0.01f);
        // the read-back angles must describe the same rotation
        var q1 = EulerMath.FromEuler(input);
        var q2 = EulerMath.FromEuler(back);
        // A quaternion and its negation are the same rotation, so the turned axes are compared and
        // not the components.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, q1), Vector3.Transform(axis, q2));
    }

    // Euler angles -> where +Z (forward) and +X (right) end up, left-handed, applied Z, X, Y
    public static TheoryData<float[], float[], float[]> Axes => new()
    {
        { new[] { 0f, 90f, 0f }, new[] { 1f, 0f, 0f }, new[] { 0f, 0f, -1f } },
        { new[] { 90f, 0f, 0f }, new[] { 0f, -1f, 0f }, new[] { 1f, 0f, 0f } },
        { new[] { 0f, 0f, 90f }, new[] { 0f, 0f, 1f }, new[] { 0f, 1f, 0f } },
        { new[] { 0f, 90f, 90f }, new[] { 1f, 0f, 0f }, new[] { 0f, 1f, 0f } },  // Z before Y
        { new[] { 90f, 90f, 0f }, new[] { 0f, -1f, 0f }, new[] { 0f, 0f, -1f } }, // X before Y
    };

    /// <summary>
    /// The rows with two angles pin the order. For (0, 90, 90), turning about Z first takes +X to
    /// +Y, which the Y turn leaves alone, so right is (0, 1, 0). With Y first, +X would go to -Z
    /// and stay there.
    /// </summary>
    [Theory, MemberData(nameof(Axes))]
    public void EulerConventionIsLeftHandedZThenXThenY(float[] euler, float[] forward, float[] right)
    {
        EngineContext.Reset();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(euler[0], euler[1], euler[2]);
        Near(new Vector3(forward[0], forward[1], forward[2]), t.Forward);
        Near(new Vector3(right[0], right[1], right[2]), t.Right);
    }

    /// <summary>
    /// Builds two unparented objects, so the child's position, angles and scale are world and local
    /// values alike. The caller chooses how to parent them. It resets the context, so objects made
    /// before the call belong to the old one.
    /// </summary>
    private static (Transform parent, Transform child) Pair()
    {
        EngineContext.Reset();
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.EulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").Transform;
        c.Position = new Vector3(1, 2, 3);
        c.EulerAngles = new Vector3(0, 45, 0);
        c.LocalScale = new Vector3(3, 3, 3);
        return (p, c);
    }

    [Fact]
    public void ParentingKeepsWorldPlacementWhenAsked()
    {
        var (p, c) = Pair();
        c.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), c.Position);
        Assert.Equal(45f, c.EulerAngles.Y, 2);
        // World yaw 45 under a parent turned by 90 needs a local yaw of -45, read back as 315.
        Assert.Equal(315f, c.LocalEulerAngles.Y, 2);
        Near(new Vector3(3, 3, 3), c.LossyScale);
        // World scale 3 under a parent of scale 2 leaves 3 / 2 = 1.5.
        Near(new Vector3(1.5f, 1.5f, 1.5f), c.LocalScale);
        Near(p.InverseTransformPoint(new Vector3(1, 2, 3)), c.LocalPosition);

        // Without a parent, local scale equals world scale again, and the object must return to
        // its scene's root list.
        c.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), c.Position);
        Near(new Vector3(3, 3, 3), c.LocalScale);
        Assert.Contains(c.GameObject, c.GameObject.Scene!.RootObjects);
    }

    [Fact]
    public void ParentingKeepsLocalPlacementOtherwise()
    {
        var (p, c) = Pair();
        c.SetParent(p, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), c.LocalPosition);
        // scale 2, turn 90 about Y: local (1,2,3) -> (2,4,6) -> (6,4,-2) -> + (10,0,0)
        Near(new Vector3(16, 4, -2), c.Position);
        // The local values are kept, so the parent's add on: yaw 45 + 90 = 135, and scale 3 * 2 =
        // 6.
        Assert.Equal(135f, c.EulerAngles.Y, 2);
        Near(new Vector3(6, 6, 6), c.LossyScale);
        // A parented object must leave the root list, yet still belong to the parent's scene.
        Assert.Null(c.GameObject.Scene?.RootObjects.FirstOrDefault(r => r == c.GameObject));
        Assert.Same(p.GameObject.Scene, c.GameObject.Scene);
    }

    [Fact]
    public void PointsAndDirectionsGoBothWays()
    {
        var (p, c) = Pair();
        c.SetParent(p, false);
        // The child becomes a plain offset, so only the parent's scale and turn affect the results
        // below.
        c.LocalPosition = new Vector3(0, 1, 0);
        c.LocalEulerAngles = Vector3.Zero;
        c.LocalScale = Vector3.One;
        // (1,0,0) is scaled to (2,0,0), turned to (0,0,-2), then moved by (10,0,0).
        Near(new Vector3(10, 0, -2), p.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(new Vector3(10, 0, -2)));
        // directions ignore position and scale
        Near(new Vector3(0, 0, -1), p.TransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, p.InverseTransformDirection(new Vector3(0, 0, -1)));
        // through two levels: child (0,1,0) in p is (10,2,0); then (0,0,1) in c
        Near(new Vector3(12, 2, 0), c.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), c.InverseTransformPoint(new Vector3(12, 2, 0)));
        // An arbitrary point taken into child space and back must come out unchanged, through both
        // levels.
        var w = new Vector3(5, -3, 7);
        Near(w, c.TransformPoint(c.InverseTransformPoint(w)));
    }

    [Fact]
    public void RotateAndTranslateWorkInOwnSpace()
    {
        EngineContext.Reset();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // After a yaw of 90 the object faces +X, so two units along its own Z are two units along
        // world X.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Rotate(new Vector3(90, 0, 0)); // pitch down about its own right axis
        Near(new Vector3(0, -1, 0), t.Forward);
        // The target lies straight along +Z from the position (2,0,0), so the earlier yaw and
        // pitch must leave no trace in forward.
        t.LookAt(new Vector3(2, 0, 5));
        Near(new Vector3(0, 0, 1), t.Forward);
    }

    [Fact]
    public void ParentUnderOwnChildIsRefused()
    {
        EngineContext.Reset();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // Either call would make a loop in the hierarchy. The last check shows that the refused
        // calls left the existing link alone.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void SiblingOrder()
    {
        EngineContext.Reset();
        var root = new GameObject("root").Transform;
        var kids = Enumerable.Range(0, 4).Select(i => new GameObject("k" + i).Transform).ToArray();
        foreach (var k in kids) k.SetParent(root, false);
        string Order() => string.Join(",", root.Children.Select(c => c.Name));
        Assert.Equal("k0,k1,k2,k3", Order());
        // The index counts places after the move: k3 is taken out and put back at 1, which shifts
        // k1 and k2 along.
        kids[3].SetSiblingIndex(1);
        Assert.Equal("k0,k3,k1,k2", Order());
        kids[0].SetAsLastSibling();
        Assert.Equal("k3,k1,k2,k0", Order());
        kids[2].SetAsFirstSibling();
        Assert.Equal("k2,k3,k1,k0", Order());
        // An index below zero is clamped to the first place and does not throw.
        kids[1].SetSiblingIndex(-5);
        Assert.Equal("k1,k2,k3,k0", Order());
        Assert.Equal(3, kids[0].GetSiblingIndex());
        Assert.Same(kids[2], root.GetChild(1));
        Assert.Equal("root/k2", kids[2].GetPath());
        Assert.Same(kids[2], root.Find("k2"));

        // A child detached to no parent joins the end of the scene's root list.
        kids[2].SetParent(null);
        Assert.Equal("k1,k3,k0", Order());
        var scene = root.GameObject.Scene!;
        Assert.Equal(new[] { "root", "k2" }, scene.RootObjects.Select(r => r.Name));
        // For a root, the sibling calls reorder the scene's root list, so the other root moves to
        // index 1.
        kids[2].SetAsFirstSibling();
        Assert.Equal(new[] { "k2", "root" }, scene.RootObjects.Select(r => r.Name));
        Assert.Equal(1, root.GetSiblingIndex());
    }
}
