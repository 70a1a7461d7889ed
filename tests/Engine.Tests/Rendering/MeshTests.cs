/*
 * Checks the built-in shapes, the rules a Mesh enforces on its data, and how renderers follow
 * transforms, activation and shared assets. The first tests work on plain meshes and need no
 * engine context; the later ones create scene objects and reset the context first. Two kinds of
 * copying matter here: the vertex getter returns a fresh array, and reading Material or Mesh on a
 * component swaps its shared asset for a private one.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class MeshTests
{
    /// <summary>
    /// Each row holds the shape and the expected lowest and highest corners. Plane and Quad are
    /// flat, so one axis has no thickness.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, Vector3> Shapes => new()
    {
        { PrimitiveType.Cube, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveType.Sphere, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveType.Plane, new(-5f, 0f, -5f), new(5f, 0f, 5f) },
        { PrimitiveType.Quad, new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PrimitivesHaveTheirSizeAndFaceOutward(PrimitiveType type, Vector3 min, Vector3 max)
    {
        var m = PrimitiveMeshes.Create(type);
        Assert.True(Vector3.Distance(min, m.Bounds.Min) < 1e-4f, $"{type} min {m.Bounds.Min}");
        Assert.True(Vector3.Distance(max, m.Bounds.Max) < 1e-4f, $"{type} max {m.Bounds.Max}");
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.Uv.Length);
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // clockwise seen from outside: the cross product leans the way the normals point
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Only the sign of the dot product is used, so the sum need not be normalised.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // Strictly greater than zero, so a triangle with no area fails as well.
            Assert.True(Vector3.Dot(face, normal) > 0, $"{type} triangle {i / 3} winds inward");
        }
    }

    [Fact]
    public void QuadFacesACameraLookingAlongPlusZAndPlaneFacesUp()
    {
        Assert.All(PrimitiveMeshes.Quad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(PrimitiveMeshes.Plane().Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void TrianglesMustNameExistingVertices()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // Three vertices allow indices 0 to 2, so 3 is the first invalid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = new[] { 0, 1, 3 });
        // Two indices do not make a triangle. Assert.Throws wants this exact exception type, not a
        // derived one.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        m.Triangles = new[] { 0, 2, 1 };
        // The edges (0,1,0) and (1,0,0) have the cross product (0,0,-1), which becomes the normal.
        m.RecalculateNormals();
        Assert.Equal(-Vector3.UnitZ, m.Normals[0]); // (0,0,0) (0,1,0) (1,0,0) is clockwise seen from -Z
    }

    [Fact]
    public void GettersHandOutCopies()
    {
        var m = PrimitiveMeshes.Cube();
        int rev = m.Revision;
        var v = m.Vertices;
        v[0] = new Vector3(99, 99, 99);
        Assert.NotEqual(v[0], m.Vertices[0]);
        // Editing the returned array is not a change to the mesh, so the revision stays put.
        Assert.Equal(rev, m.Revision);
        // Assigning the array back is what changes the mesh and its revision.
        m.Vertices = v;
        Assert.NotEqual(rev, m.Revision);
        // Recomputed from the new vertices before the bounds are read.
        m.RecalculateBounds();
        Assert.Equal(99f, m.Bounds.Max.X);
    }

    [Fact]
    public void WorldBoundsFollowTheTransformAndSurviveLosingTheMesh()
    {
        EngineContext.Reset();
        var go = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        go.Transform.Position = new Vector3(10, 0, 0);
        // Half sizes become 1, 2 and 1. Turned 45 degrees about y, the x extent is cos 45 + sin
        // 45, about 1.414, while y keeps 2.
        go.Transform.LocalScale = new Vector3(2, 4, 2);
        go.Transform.EulerAngles = new Vector3(0, 45, 0);
        var r = go.GetComponent<MeshRenderer>()!;
        var b = r.Bounds;
        Assert.Equal(new Vector3(10, 0, 0), b.Center);
        Assert.Equal(MathF.Sqrt(2f), b.Extents.X, 4); // a unit-2 square turned 45 degrees
        Assert.Equal(2f, b.Extents.Y, 4);
        go.GetComponent<MeshFilter>()!.SharedMesh = null;
        // With no mesh to measure, the renderer still reports the last bounds it had.
        Assert.Equal(b, r.Bounds);
    }

    [Fact]
    public void RenderersAreTrackedWhileActiveAndClonesTrackThemselves()
    {
        var ctx = EngineContext.Reset();
        var go = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.Contains(r, ctx.Rendering.Renderers);
        go.SetActive(false);
        Assert.DoesNotContain(r, ctx.Rendering.Renderers);
        go.SetActive(true);
        // The clone has to register its own renderer, since the list must hold both.
        var copy = EngineObject.Instantiate(go);
        var rc = copy.GetComponent<MeshRenderer>()!;
        Assert.Contains(rc, ctx.Rendering.Renderers);
        Assert.Equal(2, ctx.Rendering.Renderers.Count);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(new Renderer[] { rc }, ctx.Rendering.Renderers);
        // Destroys only the component; its object lives on, yet the renderer must leave the list.
        EngineObject.DestroyImmediate(rc);
        Assert.Empty(ctx.Rendering.Renderers);
    }

    [Fact]
    public void MaterialReadMakesAPrivateCopyAndLeavesTheSharedOneAlone()
    {
        EngineContext.Reset();
        var shared = new Material("Standard") { Color = Color.Red };
        var a = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, shared).GetComponent<MeshRenderer>()!;
        var b = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, shared).GetComponent<MeshRenderer>()!;
        // Reading Material gives a its own copy, so the blue does not reach the shared one.
        a.Material!.Color = Color.Blue;
        // The copy is made once; a second read returns the same object.
        Assert.Same(a.Material, a.Material);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        // After the copy, SharedMaterial on a returns the private material too, while b still
        // holds the original.
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);

        var mf = a.GetComponent<MeshFilter>()!;
        var sharedMesh = mf.SharedMesh!;
        // The same vertex count keeps the triangle indices valid. The zeros go to the private
        // mesh, so the shared one keeps its corners.
        mf.Mesh!.Vertices = new Vector3[sharedMesh.VertexCount];
        Assert.NotSame(sharedMesh, mf.SharedMesh);
        Assert.NotEqual(Vector3.Zero, sharedMesh.Vertices[0]);
    }
}
