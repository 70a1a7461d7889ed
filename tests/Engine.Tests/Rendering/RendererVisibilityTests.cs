/*
 * Checks when behaviours hear that cameras start or stop seeing the renderer on their object. Each
 * test builds one camera and a cube 10 units in front of it, changes the scene, steps the loop so
 * that visibility is settled again, and compares the messages the watcher has collected in order.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class RendererVisibilityTests
{
    private sealed class Watcher : MonoBehaviour
    {
        public readonly List<string> Heard = new();
        protected internal override void OnBecameVisible() => Heard.Add("visible");
        protected internal override void OnBecameInvisible() => Heard.Add("invisible");
    }

    private static (EngineContext, Camera, GameObject, Watcher) Scene()
    {
        var ctx = EngineContext.Reset();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0, 0, 10);
        return (ctx, cam, cube, cube.AddComponent<Watcher>());
    }

    [Fact]
    public void Behaviours_hear_when_cameras_start_and_stop_seeing_their_renderer()
    {
        var (ctx, cam, cube, w) = Scene();
        ctx.Loop.Step(0.016f);
        ctx.Loop.Step(0.016f);
        Assert.Equal(new[] { "visible" }, w.Heard);

        cube.Transform.Position = new Vector3(0, 0, -10); // behind the camera
        ctx.Loop.Step(0.016f);
        cube.Transform.Position = new Vector3(0, 0, 10);
        ctx.Loop.Step(0.016f);
        cube.GetComponent<MeshRenderer>()!.Enabled = false;
        ctx.Loop.Step(0.016f);
        cube.GetComponent<MeshRenderer>()!.Enabled = true;
        cam.CullingMask = ~(1 << cube.Layer);
        ctx.Loop.Step(0.016f);
        cam.CullingMask = -1;
        cam.Enabled = false;
        ctx.Loop.Step(0.016f);
        // Only changes are reported: the second step adds nothing, moving behind and back gives
        // one message each, and disabling the renderer gives the last. The excluded layer and the
        // disabled camera then keep an already unseen cube unseen.
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, w.Heard);
    }

    [Fact]
    public void A_renderer_without_its_mesh_is_seen_where_its_object_now_is()
    {
        var (ctx, _, cube, w) = Scene();
        ctx.Loop.Step(0.016f);
        cube.GetComponent<MeshFilter>()!.SharedMesh = null;
        ctx.Loop.Step(0.016f);
        Assert.Equal(new[] { "visible" }, w.Heard);
        // At x 50 and z 10 the object lies about 79 degrees off the view axis.
        cube.Transform.Position = new Vector3(50, 0, 10);
        ctx.Loop.Step(0.016f);
        Assert.Equal(new[] { "visible", "invisible" }, w.Heard);
    }

    [Fact]
    public void An_object_switched_off_and_on_is_seen_afresh()
    {
        var (ctx, _, cube, w) = Scene();
        ctx.Loop.Step(0.016f);
        cube.SetActive(false);
        ctx.Loop.Step(0.016f);
        cube.SetActive(true);
        ctx.Loop.Step(0.016f);
        // No invisible message comes from the switch-off itself, yet the seen state is forgotten,
        // so visible comes again.
        Assert.Equal(new[] { "visible", "visible" }, w.Heard);
    }
}
