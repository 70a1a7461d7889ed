/*
 * Checks four components that move or turn their object by following another: CameraLookAt,
 * FaceToCamera, LinkRotation and LockRotation. Make builds an object with one such component, and
 * Frames steps the engine loop so that the component acts. The tests then compare transforms with
 * values worked out by hand, and three of them go on to a reference that is missing or unusable,
 * where the object must stay as it was.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The follow camera and the three components that keep objects aligned.</summary>
[Collection("game")]
public sealed class FollowAndAlignTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) _env.Ctx.Loop.Step(dt);
    }

    /// <summary>
    /// The object is inactive while set runs, so references and the starting pose are in place
    /// before the component is enabled.
    /// </summary>
    private static T Make<T>(string name, Action<T>? set = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void The_follow_camera_keeps_its_starting_offset_and_eases_to_the_target()
    {
        var target = new GameObject("car").Transform;
        target.Position = new Vector3(1, 0, 1);
        var follow = Make<CameraLookAt>("cam", c =>
        {
            c.target = target;
            c.Transform.Position = new Vector3(1, 3, -4);
        });
        Frames(1);
        // The offset is camera minus target at the start: (1, 3, -4) - (1, 0, 1) = (0, 3, -5).
        Assert.Equal(new Vector3(0, 3, -5), follow.offset);

        target.Position = new Vector3(11, 0, 1);
        target.EulerAngles = new Vector3(0, 90, 0);
        // The factor is twice the step time. Half of the way from 1 to 11 is 6, and half of the
        // turn from 0 to 90 degrees is 45.
        Frames(1, 0.25f); // factor 0.5: half way
        Assert.Equal(6f, follow.Transform.Position.X, 3);
        Assert.Equal(45f, follow.Transform.EulerAngles.Y, 1);
        // Without the limit, a factor of 2 would carry the camera from 6 past 11 to 16. The offset
        // keeps to world axes: the target has turned by 90 degrees, yet the camera ends at target
        // plus (0, 3, -5).
        Frames(1, 1f);   // factor 2, limited to 1: there
        Assert.Equal(new Vector3(11, 3, -4), follow.Transform.Position);
        Assert.Equal(90f, follow.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_billboard_looks_the_way_the_main_camera_looks_on_the_fixed_step()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(20, 135, 0);
        var board = Make<FaceToCamera>("sign");
        Frames(1, 0.01f); // no fixed step yet
        Assert.Equal(Quaternion.Identity, board.Transform.Rotation);
        // Together the two frames make 0.03 seconds, enough for a fixed step to run.
        Frames(1, 0.02f);
        Assert.True(Vector3.Distance(cam.Transform.Forward, board.Transform.Forward) < 1e-4f);
        // without a main camera it stays as it is
        cam.Enabled = false;
        // Reset first, so that any further copying from the camera would show.
        board.Transform.Rotation = Quaternion.Identity;
        Frames(2, 0.02f);
        Assert.Equal(Quaternion.Identity, board.Transform.Rotation);
    }

    [Fact]
    public void Linked_angles_come_from_the_other_object_and_the_rest_stay()
    {
        var other = new GameObject("turret");
        other.Transform.EulerAngles = new Vector3(10, 70, 0);
        var link = Make<LinkRotation>("barrel", c =>
        {
            c.parent = other;
            c.y = true;
            c.Transform.EulerAngles = new Vector3(30, 0, 5);
        });
        Frames(1);
        var e = link.Transform.EulerAngles;
        // Only the middle angle is linked and becomes 70; 30 and 5 are the barrel's own. They are
        // rounded because angles read back from a rotation carry small errors.
        Assert.Equal((30f, 70f, 5f), (MathF.Round(e.X, 2), MathF.Round(e.Y, 2), MathF.Round(e.Z, 2)));
        Assert.Equal(70f, link.Y, 2);
        Assert.Same(other.Transform, link.parentTS);

        // the other object gone: the object keeps its own angles
        EngineObject.DestroyImmediate(other);
        Frames(1);
        Assert.Equal(70f, link.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_locked_object_stays_unrotated_and_cancels_the_scale_it_is_given()
    {
        var parent = new GameObject("balloon").Transform;
        parent.EulerAngles = new Vector3(0, 45, 30);
        parent.LocalScale = new Vector3(2, 4, 0.5f);
        var locked = Make<LockRotation>("label", c =>
        {
            c.Transform.SetParent(parent, false);
            c.forceSizeTarget = parent;
        });
        Frames(1);
        Assert.True(Quaternion.Dot(Quaternion.Identity, locked.Transform.Rotation) > 0.99999f);
        // Each part is the reciprocal of the parent's scale: 1 / 2, 1 / 4 and 1 / 0.5.
        Assert.Equal(new Vector3(0.5f, 0.25f, 2f), locked.Transform.LocalScale);
        // a flat scale is left alone
        parent.LocalScale = new Vector3(2, 0, 1);
        Frames(1);
        // A zero on one axis stops the whole update: the last part stays 2, although the parent's
        // new 1 would have made it 1.
        Assert.Equal(new Vector3(0.5f, 0.25f, 2f), locked.Transform.LocalScale);
    }
}
