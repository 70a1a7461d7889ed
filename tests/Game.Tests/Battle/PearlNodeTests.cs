/*
 * Checks PearlNode, a board node whose body, explosion, hit, aim circle and fly trails are child
 * objects. Parts are hidden by moving them to PearlNode.faraway, so the tests read local positions
 * beside the active flags. MakeNode builds a complete node in code; a test then starts an action
 * with a callback, steps the engine loop by hand and counts the calls. Moves, explosions, hits and
 * flights advance only with those steps, and HideAndReset cuts them short and returns the node to
 * its unused state.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>
/// The shared collection keeps these tests from running in parallel with the others in it, which
/// matters because the constructor replaces the engine context.
/// </summary>
[Collection("game")]
public sealed class PearlNodeTests
{
    /// <summary>
    /// Timers in the tests are counted in these 0.1 s frames, so 0.35 s takes four of them.
    /// </summary>
    private const float Frame = 0.1f;
    /// <summary>
    /// xunit creates the class anew for each test, so each one starts with a freshly reset context.
    /// </summary>
    private readonly EngineContext _ctx = EngineContext.Reset();

    /// <summary>A node with every part: a particle body, explosion and hit, an aim circle, and two trail parts.</summary>
    internal static PearlNode MakeNode(string name = "node")
    {
        var root = new GameObject(name);
        var node = root.AddComponent<PearlNode>();
        var pearl = Part(root, "Pearl");
        var body = Part(pearl, "Body");
        body.AddComponent<ParticleSystem>();
        body.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Particles") { Name = "body" };
        node.pearl = pearl;
        node.idleMat = new Material("Particles") { Name = "idle" };
        node.explode = Part(root, "Explode");
        // Kept from playing by itself, so IsPlaying after ShowExplode shows that the call started
        // it.
        node.explode.AddComponent<ParticleSystem>().PlayOnAwake = false;
        node.hitEffect = Part(root, "Hit");
        node.hitEffect.AddComponent<ParticleSystem>().PlayOnAwake = false;
        node.aimCircle = Part(root, "AimCircle");
        node.flyEffect = Part(root, "FlyEffect");
        // The child names matter: the Trail helper and the fly test look parts up by "Trail" and
        // "Sparks".
        Part(node.flyEffect, "Trail").AddComponent<TrailRenderer>();
        Part(node.flyEffect, "Sparks").AddComponent<ParticleSystem>().PlayOnAwake = false;
        node.flyEffect1 = Part(root, "FlyEffect1");
        // The second effect has a trail but no sparks, which is why the fly test skips the
        // particle check for kind 1.
        Part(node.flyEffect1, "Trail").AddComponent<TrailRenderer>();
        node.flyEffect2 = Part(root, "FlyEffect2");
        return node;

        static GameObject Part(GameObject parent, string n)
        {
            // Parented without keeping the world position, so a part starts at local zero, the
            // place that counts as shown.
            var go = new GameObject(n);
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _ctx.Loop.Step(Frame);
    }

    private static Vector3 Local(GameObject? part) => part!.Transform.LocalPosition;

    private static TrailRenderer Trail(GameObject? part) => part!.Transform.Find("Trail")!.GameObject.GetComponent<TrailRenderer>()!;

    [Fact]
    public void A_new_node_shows_everything_and_a_reset_hides_it_away()
    {
        var node = MakeNode();
        Assert.True(node.pearlActive && node.aimCircleActive && node.flyEffectActive);
        Assert.Equal(Color.White, node.tempColorUse);

        node.isUse = true;
        node.Transform.LocalScale = new Vector3(3f);
        // The scale of 3 and isUse set above are there to be undone; a node taken again must not
        // carry over the state of its last use.
        node.HideAndReset();
        Assert.False(node.isUse || node.pearlActive || node.aimCircleActive || node.flyEffectActive);
        Assert.Equal(PearlNode.faraway, node.Transform.LocalPosition);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        Assert.All(new[] { node.pearl, node.explode, node.hitEffect, node.aimCircle, node.flyEffect, node.flyEffect1 },
            p => Assert.Equal(PearlNode.faraway, Local(p)));
        Assert.False(Trail(node.flyEffect).Enabled);

        // ResetNode is the way back: it turns the flags on and brings the node and its parts from
        // faraway to local zero.
        node.ResetNode();
        Assert.True(node.pearlActive && node.aimCircleActive && node.flyEffectActive);
        Assert.Equal(Vector3.Zero, node.Transform.LocalPosition);
        Assert.All(new[] { node.pearl, node.explode, node.hitEffect, node.aimCircle, node.flyEffect, node.flyEffect1 },
            p => Assert.Equal(Vector3.Zero, Local(p)));
    }

    [Fact]
    public void A_move_eases_in_lands_once_and_calls_back()
    {
        var node = MakeNode();
        int landed = 0;
        node.DoNodeMove(new Vector3(10f, 0f, 0f), 1f, () => landed++);
        // The mean speed is distance over time, 10 / 1.
        Assert.Equal(10f, node.nodeMove.speed);

        Step();
        Assert.Equal(1f, node.Transform.Position.X, 4); // the first frame moves at the mean speed
        Step();
        // From the second frame the speed is twice the mean times the sine of the remaining share
        // of the way, scaled to a quarter turn. With 9 of 10 left that is sin(1.414) * 20 * 0.1,
        // about 1.98, so x reaches about 2.98. The step shrinks as the target nears.
        Assert.Equal(1f + MathF.Sin(0.9f * 3.1416f * 0.5f) * 20f * Frame, node.Transform.Position.X, 3);

        var xs = new List<float>();
        // The limit of 40 frames ends the loop if the move never lands; the count check below then
        // fails instead of the test hanging.
        for (int i = 0; i < 40 && landed == 0; i++) { Step(); xs.Add(node.Transform.Position.X); }
        Assert.Equal(1, landed);
        // Equal to its own sorted copy means that x never went backwards, so the move does not
        // overshoot and return.
        Assert.Equal(xs, xs.Order());
        Assert.Equal(10f, node.Transform.Position.X, 2);
        Step(3);
        Assert.Equal(1, landed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_move_to_its_own_place_or_without_time_lands_on_the_first_frame(float time)
    {
        var node = MakeNode();
        int landed = 0;
        // The distance is zero here, so the mean speed is zero too; the move must still finish and
        // call back.
        node.DoNodeMove(Vector3.Zero, 0.5f, () => landed++);
        Step();
        Assert.Equal(1, landed);

        // A time of 0 or below cannot give a speed, so the node goes straight to its target on the
        // next frame.
        node.DoNodeMove(new Vector3(0f, 5f, 0f), time, () => landed++);
        Step();
        Assert.Equal(2, landed);
        Assert.Equal(new Vector3(0f, 5f, 0f), node.Transform.Position);
    }

    [Fact]
    public void Hiding_the_body_stops_a_move_silently_but_a_reset_tells_it_once()
    {
        var node = MakeNode();
        int landed = 0;
        node.DoNodeMove(new Vector3(10f, 0f, 0f), 1f, () => landed++);
        Step();
        // Hiding the body cancels the move where it stands, at x = 1 after one frame, and drops
        // its callback.
        node.SetPerlActive(false);
        Step(20);
        Assert.Equal(0, landed);
        Assert.Equal(1f, node.Transform.Position.X, 4);

        node.DoNodeMove(new Vector3(10f, 0f, 0f), 1f, () => landed++);
        Step();
        // HideAndReset does call the callback of an unfinished move, so a caller counting landings
        // is not left waiting. The count goes from 0 to 1 and must stay there.
        node.HideAndReset();
        Assert.Equal(1, landed);
        Step(20);
        Assert.Equal(1, landed);
    }

    [Fact]
    public void An_explosion_hides_the_aim_then_returns_the_node_to_its_pool()
    {
        var node = MakeNode();
        node.isUse = true;
        int done = 0;
        // 0.35 s lies between the third frame at 0.3 s and the fourth at 0.4 s, so the callback is
        // due on the fourth.
        node.ShowExplode(0.35f, () => done++);
        Assert.True(node.isShowExplode());
        Assert.False(node.pearlActive);
        Assert.Equal(Vector3.Zero, Local(node.explode));
        Assert.True(node.explode!.GetComponent<ParticleSystem>()!.IsPlaying);

        Step(); // 0.1 s: not yet past it
        Assert.True(node.aimCircleActive);
        // At 0.2 s the aim circle goes while the explosion is still running, and the node stays
        // taken until the end.
        Step();
        Assert.False(node.aimCircleActive);
        Assert.True(node.isUse);
        Step(2);
        Assert.Equal(1, done);
        Assert.False(node.isUse || node.isShowExplode());
        Assert.Equal(PearlNode.faraway, node.Transform.LocalPosition);
        Assert.Equal(PearlNode.faraway, Local(node.explode));
    }

    [Fact]
    public void A_reset_during_an_explosion_still_counts_it_as_done()
    {
        var node = MakeNode();
        int done = 0;
        node.ShowExplode(1f, () => done++);
        Step();
        // Whoever counts running explosions relies on one callback for each ShowExplode, so the
        // reset has to deliver it early, and the frames after it must not deliver it again.
        node.HideAndReset();
        Assert.Equal(1, done);
        Step(15);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_hit_shows_and_calls_back_but_leaves_the_node_taken()
    {
        var node = MakeNode();
        node.isUse = true;
        int hit = 0;
        node.ShowHit(0.15f, () => hit++);
        // Showing the body during the hit tests that the running hit hides it again on the next
        // frame.
        node.SetPerlActive(true);
        Step();
        Assert.False(node.pearlActive); // hidden again every frame
        Assert.Equal(Vector3.Zero, Local(node.hitEffect));
        Step();
        Assert.Equal(1, hit);
        // Unlike an explosion, a finished hit does not release the node; its owner still has to do
        // that.
        Assert.True(node.isUse);
        Assert.Equal(PearlNode.faraway, Local(node.pearl));
    }

    [Theory]
    [InlineData(0, "FlyEffect", "FlyEffect1")]
    [InlineData(1, "FlyEffect1", "FlyEffect")]
    [InlineData(5, "FlyEffect", "FlyEffect1")]
    public void A_fly_lights_the_trail_of_its_kind_and_arrives_at_the_end(int kind, string lit, string dark)
    {
        var node = MakeNode();
        var parts = new Dictionary<string, GameObject?> { ["FlyEffect"] = node.flyEffect, ["FlyEffect1"] = node.flyEffect1 };
        // The reset switches the trails off, so finding one enabled later proves that the flight
        // lit it.
        node.HideAndReset();
        var litTrail = Trail(parts[lit]);
        var darkTrail = Trail(parts[dark]);
        // Taken after the reset, because only what the flight itself does to the other trail is of
        // interest.
        var (darkOn, darkClears) = (darkTrail.Enabled, darkTrail.ClearCount);
        node.SetFlyEffectActive(true);
        Assert.Equal(Vector3.Zero, Local(node.flyEffect));

        // The reset left the node faraway, so it is put at the origin to give the curve a known
        // start.
        node.Transform.Position = Vector3.Zero;
        int arrived = 0;
        node.DoFlyEffectMove(new Vector3(0f, 4f, 0f), new Vector3(8f, 0f, 0f), 0.4f, kind, () => arrived++);
        Assert.True(litTrail.Enabled);
        Assert.Equal((darkOn, darkClears), (darkTrail.Enabled, darkTrail.ClearCount));
        if (kind != 1) Assert.True(node.flyEffect!.Transform.Find("Sparks")!.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);

        Step(3);
        Assert.Equal(0, arrived);
        // Start and target both have y = 0, so height during the flight can come only from the
        // control point at y = 4.
        Assert.True(node.Transform.Position.Y > 0f); // bent toward the control point
        Step();
        Assert.Equal(1, arrived);
        Assert.Equal(new Vector3(8f, 0f, 0f), node.Transform.Position);
        Assert.False(litTrail.Enabled);
    }

    [Fact]
    public void Showing_parts_acts_only_on_a_change()
    {
        var node = MakeNode();
        node.SetPerlActive(false);
        node.SetAimCircleActive(true); // already shown: nothing, the body stays away
        Assert.Equal(PearlNode.faraway, Local(node.pearl));

        node.SetAimCircleActive(false);
        node.SetAimCircleActive(true); // shown again: the body comes back into view, its flag does not
        Assert.Equal(Vector3.Zero, Local(node.pearl));
        Assert.False(node.pearlActive);

        node.flyEffect1 = null; // hiding tolerates a missing second trail
        node.SetFlyEffectActive(false);
        Assert.Equal(PearlNode.faraway, Local(node.flyEffect));
        // Nothing is asserted after this call: it passes by not throwing while flyEffect1 is null.
        node.SetTrailVisible(false);
    }

    [Fact]
    public void Alpha_and_idle_material_go_to_the_body()
    {
        var node = MakeNode();
        var body = node.pearl!.GetComponentInChildren<ParticleSystemRenderer>()!;
        var normal = body.SharedMaterial;
        node.SetPerlAlpha(0.25f);
        // The alpha is applied as white with that alpha, both on the particle system and in
        // tempColorUse.
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), node.pearl.GetComponentInChildren<ParticleSystem>()!.ColorOverLifetime);
        Assert.Equal(0.25f, node.tempColorUse.A);

        node.SetPeralNodeToIdleMaterial();
        // The second call must not store the idle material as defMat, or the reset below would
        // restore idle instead of the normal one.
        node.SetPeralNodeToIdleMaterial();
        Assert.Same(node.idleMat, body.SharedMaterial);
        Assert.Same(normal, node.defMat);
        node.ResetPeralNodeMaterial();
        Assert.Same(normal, body.SharedMaterial);
    }

    [Fact]
    public void A_copied_node_runs_on_its_own()
    {
        var template = MakeNode("template");
        var copy = EngineObject.Instantiate(template);
        // The copy needs its own move and explosion state; if they were shared, a move of the copy
        // would also run on the template.
        Assert.NotSame(template.nodeMove, copy.nodeMove);
        Assert.NotSame(template.explodeShow, copy.explodeShow);
        // References to child objects must point into the copy's own hierarchy, not back to the
        // template's parts.
        Assert.Same(copy.Transform.Find("Pearl")!.GameObject, copy.pearl);

        int landed = 0;
        copy.DoNodeMove(new Vector3(0f, 0f, 3f), 0.1f, () => landed++);
        Assert.False(template.nodeMove.isRun);
        Step(2);
        Assert.Equal(1, landed);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
    }

    [Fact]
    public void Bezier_points()
    {
        var (p0, p1, p2) = (new Vector3(0, 0, 0), new Vector3(2, 4, 0), new Vector3(4, 0, 0));
        Assert.Equal(p0, PearlNode.CalculateCubicBezierPoint(0f, p0, p1, p2));
        // Three points make a quadratic curve: at t = 0.5 the weights are 0.25, 0.5 and 0.25, so x
        // = 0.5 * 2 + 0.25 * 4 = 2 and y = 0.5 * 4 = 2. The curve bends toward p1 without reaching
        // it, and meets p0 and p2 exactly.
        Assert.Equal(new Vector3(2, 2, 0), PearlNode.CalculateCubicBezierPoint(0.5f, p0, p1, p2));
        Assert.Equal(p2, PearlNode.CalculateCubicBezierPoint(1f, p0, p1, p2));
    }
}
