/*
 * Checks ray and sphere queries against box, sphere and capsule colliders: order, distance,
 * normals, filters by layer, range and trigger, and layer names. Most tests reset the engine
 * context, place colliders along the z axis with Make and query at once, without stepping a frame,
 * so changes to a collider must show in the very next query. The context is shared, so the class
 * runs in the "engine" collection, one test at a time. Expected distances follow from the default
 * shapes, which reach 0.5 from their centre towards the ray.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class RaycastTests
{
    private static T Make<T>(string name, Vector3 pos, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        return go.AddComponent<T>();
    }

    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void HitsComeNearestFirstWithPointNormalAndDistance()
    {
        EngineContext.Reset();
        Make<SphereCollider>("far", new(0, 0, 10));
        Make<BoxCollider>("near", new(0, 0, 5));
        // The radius of 0.5 puts the side at 7.5 - 0.5 = 7, between the box at 4.5 and the sphere
        // at 9.5. The colliders are made in another order, so the order of the hits comes from the
        // query.
        var cap = Make<CapsuleCollider>("mid", new(0, 0, 7.5f));
        cap.Direction = 0; // lying across the ray: its side faces it

        var hits = Physics.RaycastAll(AlongZ);
        Assert.Equal(new[] { "near", "mid", "far" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 4.5f, 7f, 9.5f }, hits.Select(h => MathF.Round(h.Distance, 4)));
        Assert.All(hits, h => Assert.True(Vector3.Distance(-Vector3.UnitZ, h.Normal) < 1e-4f, $"{h.Collider!.Name} normal {h.Normal}"));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4.5f), hits[0].Point) < 1e-4f);

        Assert.True(Physics.Raycast(AlongZ, out var first));
        Assert.Equal("near", first.GameObject!.Name);
    }

    /// <summary>
    /// The near sides of a, b and c are at 4, 6 and 8. A range of 6 still hits b, so the limit is
    /// inclusive, and 3.9 falls just short of a.
    /// </summary>
    [Theory]
    [InlineData(-1, float.PositiveInfinity, "a,b,c")]
    [InlineData(1 << 3, float.PositiveInfinity, "b")]
    [InlineData((1 << 0) | (1 << 8), float.PositiveInfinity, "a,c")]
    [InlineData(-1, 6f, "a,b")]
    [InlineData(-1, 3.9f, "")]
    [InlineData(Physics.DefaultRaycastLayers, float.PositiveInfinity, "a,b")] // "Ignore Raycast" is left out by default
    public void LayerMaskAndMaxDistanceFilter(int mask, float maxDistance, string expected)
    {
        EngineContext.Reset();
        Make<SphereCollider>("a", new(0, 0, 4.5f), layer: 0);
        Make<SphereCollider>("b", new(0, 0, 6.5f), layer: 3);
        // c takes layer 2 only in the row for the default mask, which leaves that layer out; in
        // the other rows it is on 8, so bit 8 of the mask picks it.
        Make<SphereCollider>("c", new(0, 0, 8.5f), layer: mask == Physics.DefaultRaycastLayers ? 2 : 8);
        var names = Physics.RaycastAll(AlongZ, maxDistance, mask).Select(h => h.Collider!.Name);
        Assert.Equal(expected, string.Join(",", names));
        // The yes-or-no query must agree with the list for the same mask and range, also when
        // nothing is hit.
        Assert.Equal(expected != "", Physics.Raycast(AlongZ, maxDistance, mask));
    }

    [Fact]
    public void InactiveDisabledDestroyedAndSurroundingCollidersAreNotHit()
    {
        EngineContext.Reset();
        var off = Make<BoxCollider>("off", new(0, 0, 2));
        off.Enabled = false;
        var hidden = Make<BoxCollider>("hidden", new(0, 0, 3));
        hidden.GameObject.SetActive(false);
        var gone = Make<BoxCollider>("gone", new(0, 0, 4));
        // Destroyed at once, as no frame is stepped before the query.
        EngineObject.DestroyImmediate(gone.GameObject);
        var around = Make<SphereCollider>("around", Vector3.Zero); // the ray starts inside it
        around.Radius = 1f;
        Make<BoxCollider>("wall", new(0, 0, 6));
        Assert.Equal("wall", Physics.Raycast(AlongZ, out var hit) ? hit.Collider!.Name : null);

        hidden.GameObject.SetActive(true);
        // The reactivated box, with its face at 2.5, is nearer than the wall at 5.5, so it wins
        // again without being made anew.
        Assert.Equal("hidden", Physics.Raycast(AlongZ, out hit) ? hit.Collider!.Name : null);
    }

    [Fact]
    public void TriggersAreHitUnlessTheQueryIgnoresThem()
    {
        EngineContext.Reset();
        Make<SphereCollider>("zone", new(0, 0, 3)).IsTrigger = true;
        Make<SphereCollider>("wall", new(0, 0, 6));
        Physics.Raycast(AlongZ, out var hit);
        Assert.Equal("zone", hit.Collider!.Name);
        Physics.Raycast(AlongZ, out hit, queryTriggerInteraction: QueryTriggerInteraction.Ignore);
        Assert.Equal("wall", hit.Collider!.Name);
    }

    [Fact]
    public void RotatedAndScaledBoxes()
    {
        EngineContext.Reset();
        var box = Make<BoxCollider>("box", new(0, 0, 10));
        // Half of the depth of 4 lies before the centre: 10 - 2 = 8.
        box.Transform.LocalScale = new Vector3(1, 1, 4);       // 4 deep: front face at z 8
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Equal(8f, hit.Distance, 4);

        box.Transform.EulerAngles = new Vector3(0, 90, 0);     // now 4 wide along x, 1 deep
        Assert.True(Physics.Raycast(AlongZ, out hit));
        Assert.Equal(9.5f, hit.Distance, 4);
        // After the turn the long side reaches 2 each way along x, so a ray at 1.9 still hits and
        // one at 2.1 passes.
        Assert.True(Physics.Raycast(new Ray(new(1.9f, 0, 0), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new(2.1f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void SphereCastTouchesEdgesTheRayMisses()
    {
        EngineContext.Reset();
        Make<BoxCollider>("box", new(0, 0, 10)).Size = new Vector3(2, 2, 2);
        var grazing = new Ray(new(1.5f, 0, 0), Vector3.UnitZ); // passes 0.5 beside the box
        Assert.False(Physics.Raycast(grazing, out _));
        Assert.True(Physics.SphereCast(grazing, 1f, out var hit));
        // the sphere's centre stops where its surface meets the box edge at x 1
        float expected = 9f - MathF.Sqrt(1f - 0.25f);
        // The ray runs 0.5 beside the edge, so a sphere of radius 1 touches it while its centre is
        // sqrt(1 - 0.25), about 0.866, short of z 9: the distance is about 8.134.
        Assert.Equal(expected, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 9), hit.Point) < 1e-3f, $"point {hit.Point}");
        // A radius of 0.4 does not bridge the gap of 0.5.
        Assert.False(Physics.SphereCast(grazing, 0.4f, out _));

        // face contact: straight on, the sphere stops its radius short of the face
        Assert.True(Physics.SphereCast(AlongZ, 0.5f, out hit, 20f));
        // The distance is how far the centre travels, 9 - 0.5, while the hit point lies on the
        // box's face at z 9.
        Assert.Equal(8.5f, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 9), hit.Point) < 1e-4f);
        Assert.False(Physics.SphereCast(AlongZ, 0.5f, out _, 8f, 1 << 5));
    }

    [Fact]
    public void LayerNamesGiveMasks()
    {
        LayerMask.SetLayerName(9, "Collider");
        Assert.Equal(9, LayerMask.NameToLayer("Collider"));
        // An unknown name adds no bit to the mask, so the result is 512 + 32 = 544, while looking
        // that name up alone gives -1.
        Assert.Equal((1 << 9) | (1 << 5), LayerMask.GetMask("Collider", "UI", "nope"));
        Assert.Equal(-1, LayerMask.NameToLayer("nope"));
    }
}
