/*
 * Plays NPC and camera actions from small tables and checks movement, waiting, messages and
 * completion. A test loads rows, registers actors or a camera with the plot manager, starts a
 * story by its script id, and steps game time with Run. The checks then read transforms, the
 * fixture's logs and messages, and the isPlayEnd flag of the action. Positions in the tables are
 * multiplied by 0.33 on the way to the scene, so 10 in a row is 3.3 in the world. An actor is
 * found by story id and role id together, not by the script id used for playing.
 */
using System.Numerics;
using Engine;
using VornGameFrame;
using static Game.Tests.Story.StoryFixture;

namespace Game.Tests.Story;

/// <summary>NPC and camera actions in the story player, on hand-stepped frames of game time.</summary>
[Collection("game")]
public sealed class PlotNpcCameraTests : IDisposable
{
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PlotManager Plot => _f.Plot;

    private void Run(float seconds) => _f.Run(seconds);

    /// <summary>
    /// An actor under a parent of its own, registered for the story. The sway turns the parent about
    /// its own origin, so a walker's parent stands where the walk ends.
    /// </summary>
    private GameObject Actor(int storyId, int baseRoleId, Vector3 at = default, Vector3 parentAt = default)
    {
        // The actor's position is set in world space after the parenting, so "at" does not depend
        // on parentAt. With the defaults both are at the origin.
        var parent = new GameObject("holder " + baseRoleId);
        parent.Transform.Position = parentAt;
        var actor = new GameObject("npc " + baseRoleId);
        actor.Transform.SetParent(parent.Transform, false);
        actor.Transform.Position = at;
        Plot.AddPlotGameObject(storyId, baseRoleId, actor);
        return actor;
    }

    /// <summary>
    /// Looked up on each use, so it follows a newly loaded table. It needs script id 10 to be
    /// loaded.
    /// </summary>
    private PlotAction First => Plot.m_plotStoryMap[10].plotObjectList[0].plotActionList[0];

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, was {actual}");

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, hence
    /// 360 and not 180: for 2 degrees the limit is cos(1°), about 0.99985. The absolute value is
    /// taken because q and -q are the same rotation.
    /// </summary>
    private static void Facing(Vector3 euler, Quaternion actual, float degrees) =>
        Assert.True(MathF.Abs(Quaternion.Dot(EulerMath.FromEuler(euler), actual)) >= MathF.Cos(degrees * MathF.PI / 360f),
            $"expected {euler}, was {EulerMath.ToEuler(actual)}");

    [Theory]
    [InlineData("10", "", 5f)]    // 16.5 world units at 3.3 a second
    [InlineData("10", "2", 2f)]   // seconds win over the speed
    [InlineData("", "3", 3f)]
    [InlineData("", "", 0f)]
    [InlineData("0", "", float.NaN)]
    [InlineData("-4", "", float.NaN)]
    public void A_walk_lasts_its_seconds_or_its_distance_over_its_speed(string speed, string seconds, float expected)
    {
        // The goal is 50 table units away, 16.5 after scaling, and speed 10 is scaled likewise to
        // 3.3, which gives 5 s. Without speed or seconds the result is 0, and NaN marks a speed at
        // which the goal cannot be reached.
        float got = PlotAction_Npc.MoveSeconds(Vector3.Zero, new Vector3(30f, 40f, 0f) * 0.33f, speed, seconds);
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(got));
        else Assert.Equal(expected, got, 3);
    }

    [Fact]
    public void A_walk_sways_the_actors_parent_until_it_ends_and_the_running_step_completes()
    {
        _f.Load(Row("10", "5", "npc", "7", "move", "", "", "30|0|40", "", "4.5"));
        // The goal 30|0|40 becomes (9.9, 0, 13.2), where the parent stands. At the end the actor
        // is on the parent's pivot, so the sway no longer shifts it.
        var actor = Actor(5, 7, parentAt: new Vector3(9.9f, 0f, 13.2f));
        var parent = actor.Transform.Parent!;
        Plot.PlayOneStory(10);

        // The sway reaches 30 degrees after 1 s and -30 after 3 s, and passes 0 at 4 s. The walk
        // ends at 4.5 s, in the middle of the swing back to 30.
        Run(1f);
        Facing(new Vector3(30f, -90f, 0f), parent.Rotation, 2f);
        Run(2f);
        Facing(new Vector3(-30f, -90f, 0f), parent.Rotation, 2f);
        Run(1f);
        Facing(new Vector3(0f, -90f, 0f), parent.Rotation, 2f);
        Assert.False(First.isPlayEnd);
        Run(0.6f);
        Assert.True(First.isPlayEnd);
        Near(new Vector3(9.9f, 0f, 13.2f), actor.Transform.Position);
        // the fourth step (towards 30 again) runs out, and no other starts
        Run(2f);
        Facing(new Vector3(30f, -90f, 0f), parent.Rotation, 2f);
        Assert.False(Tweens.IsTweening(parent));
    }

    [Fact]
    public void A_walk_at_speed_zero_puts_the_actor_at_its_goal_and_one_at_the_root_walks_without_a_sway()
    {
        _f.Load(Row("10", "5", "npc", "7", "move", "", "", "30|0|40", "0"), Row("", "", "npc", "8", "move", "", "", "3|0|0", "", "1"));
        var stuck = Actor(5, 7);
        var root = new GameObject("at the root");
        Plot.AddPlotGameObject(5, 8, root);
        Plot.PlayOneStory(10);
        // At speed zero the first action is over as soon as the story is played, with no frame
        // run; the actor is placed at its goal and a warning is logged.
        Assert.True(First.isPlayEnd);
        Near(new Vector3(9.9f, 0f, 13.2f), stuck.Transform.Position);
        Assert.Contains(_f.Warnings, w => w.Contains("cannot walk at speed \"0\""));

        Run(1.1f);
        // This actor has no parent to sway. It still covers 3 table units, 0.99 in the world, in
        // its one second.
        Near(new Vector3(0.99f, 0f, 0f), root.Transform.Position);
        Assert.False(Plot.IsInPlaying());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void An_actor_registered_late_is_waited_for_three_seconds_with_one_log_line()
    {
        _f.Load(Row("10", "5", "npc", "7", "talk"), Row("11", "6", "npc", "7", "talk"));
        Plot.PlayOneStory(10);
        Run(2f);
        // The look-up goes on over many frames in these two seconds, but the failure is logged
        // once.
        Assert.Equal(new[] { "NotFound PlotNpc ---------- 7 In 5" }, _f.Errors);
        Assert.Equal(new[] { "PlotStoryBegin 0" }, _f.Sent());
        Actor(5, 7);
        Run(0.02f);
        Assert.Equal(new[] { "PlotStoryBegin 0", "PlotNpcTalk 5" }, _f.Sent());
        // The talk has been sent to the scripts but not finished, so finding the actor does not
        // complete the action.
        Assert.False(First.isPlayEnd);

        // never registered: the talk ends unplayed after three seconds and the story goes on
        _f.Messages.Clear();
        // Script 11 belongs to story 6. The actor registered for story 5 has the same role id but
        // is not used for it.
        Plot.PlayOneStory(11);
        Run(2.9f);
        Assert.True(Plot.IsInPlaying());
        Run(0.2f);
        Assert.False(Plot.IsInPlaying());
        Assert.Equal(new[] { "PlotStoryBegin 0", "PlotStoryEnd 0" }, _f.Sent());
    }

    /// <summary>
    /// A minimal skeleton: one bone, one slot, three skins and two animations, just enough to tell
    /// by name which skin and animation were chosen.
    /// </summary>
    private const string Puppet = """
    {
      "name": "puppet", "atlas": {"asset": "a.png", "name": "a"},
      "bones": [{"name": "root"}],
      "slots": [{"name": "body", "bone": "root", "attachment": "body"}],
      "skins": [
        {"name": "default", "attachments": {"body": {"body": {"sprite": "box", "width": 4, "height": 2}}}},
        {"name": "red", "attachments": {"body": {"body": {"sprite": "box", "width": 2, "height": 2}}}},
        {"name": "blue", "attachments": {"body": {"body": {"sprite": "box", "width": 1, "height": 1}}}}
      ],
      "animations": {
        "idle": {"bones": {"root": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 10}]}}},
        "walk": {"bones": {"root": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 20}]}}}
      }
    }
    """;

    /// <summary>
    /// p1 and p3 are the defaults, p2 and p4 the current skin and animation. "none" or a blank in
    /// the second of a pair falls back to the first, and when both animations are blank nothing
    /// plays.
    /// </summary>
    [Theory]
    [InlineData("red", "none", "", "", "red", null)]       // p1 skin, animation unchanged
    [InlineData("red", "blue", "idle", "walk", "blue", "walk")]
    [InlineData("", "", "idle", "none", "", "idle")]
    public void Show_dresses_the_skeleton_on_the_first_child_and_shows_the_actor(string p1, string p2, string p3, string p4,
        string skin, string? animation)
    {
        _f.Load(Row("10", "5", "npc", "7", "show", "", "", "3|0|6", p1, p2, p3, p4));
        var actor = Actor(5, 7);
        // Hidden first, so that ActiveSelf below proves the action showed it.
        actor.SetActive(false);
        var body = new GameObject("Body");
        // The skeleton sits on the child and not on the registered actor, so the action has to
        // look one level down.
        body.Transform.SetParent(actor.Transform, false);
        var skeleton = body.AddComponent<SkeletalAnimator>();
        var data = SkeletonJson.Parse(Puppet, "puppet.skeleton");
        SkeletonJson.BindAtlas(data, "puppet.skeleton", 8, 8, _ => new Rect(0, 0, 8, 8));
        skeleton.SkeletonData = data;
        // The atlas is bound and the data assigned before this call, so the skeleton is ready when
        // the story dresses it.
        skeleton.Initialize(true);

        Plot.PlayOneStory(10);
        Assert.True(First.isPlayEnd);
        Assert.True(actor.ActiveSelf);
        Near(new Vector3(0.99f, 0f, 1.98f), actor.Transform.Position);
        Assert.Equal(skin, skeleton.InitialSkinName);
        Assert.Equal(animation, skeleton.AnimationState!.GetCurrent(0)?.Animation.Name);
    }

    [Fact]
    public void Camera_set_pos_without_an_actor_cancels_the_follow_and_with_one_follows_it()
    {
        var camera = new GameObject("Main Camera");
        // The manager asks this function for the camera, so a test can swap the answer later, as
        // is done below with null.
        Plot.MainCamera = () => camera;
        var role = new GameObject("role");
        Plot.RoleGameObject = role;
        _f.Load(Row("10", "5", "camera", "", "setpos", "", "", "10|20|30", "20|0|0", "0|2|-6"),
            Row("11", "5", "camera", "role", "setpos", "", "", "0|6|-12", "45|0|0", "0|2|-6"));

        Plot.PlayOneStory(10);
        Assert.Equal("ChangeCameraFollowTarage", _f.Messages[0].Name);
        // Without an actor the message carries no target and no offset, which is what cancels the
        // follow.
        Assert.Equal(new[] { "isPlot" }, _f.Messages[0].Args.Keys);
        Near(new Vector3(3.3f, 6.6f, 9.9f), camera.Transform.Position);
        Facing(new Vector3(20f, 0f, 0f), camera.Transform.LocalRotation, 0.1f);

        _f.Messages.Clear();
        Plot.PlayOneStory(11);
        var follow = _f.Messages[0].Args;
        Assert.Same(role, follow["gameObject"]);
        Assert.Equal(new Vector3(0f, 2f, -6f), follow["offset"]); // unscaled
        // The position is scaled, 6 to 1.98 and -12 to -3.96, whereas the offset in the message
        // above is passed on as written.
        Near(new Vector3(0f, 1.98f, -3.96f), camera.Transform.Position);
        Facing(new Vector3(20f, 0f, 0f), camera.Transform.LocalRotation, 0.1f); // the angles are not taken

        // no main camera: the action ends all the same
        Plot.MainCamera = () => null;
        Plot.PlayOneStory(10);
        // First was also ended by the play at the top of this test, so the empty error list below
        // matters as well.
        Assert.True(First.isPlayEnd);
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 2.5f, 22.5f, 0.5f)]
    [InlineData(1f, 10f, 90f, 2f)]
    public void A_camera_move_blends_position_angles_and_pivot_offset(float t, float x, float yaw, float pivotY)
    {
        var camera = new GameObject("Main Camera");
        var orbit = camera.AddComponent<CameraOrbit>();
        var pose = new PlotAction_Camera.CameraPose(Vector3.Zero, Vector3.Zero, Vector3.Zero,
            new Vector3(10f, 0f, 0f), new Vector3(0f, 90f, 0f), new Vector3(0f, 2f, 0f));
        // Apply takes the pose in table units and scales positions and pivot itself. At t = 0.25
        // the camera has gone 2.5 of 10 units, 0.825 in the world, and turned 22.5 of 90 degrees.
        pose.Apply(camera, t);
        Near(new Vector3(x * 0.33f, 0f, 0f), camera.Transform.Position);
        Facing(new Vector3(0f, yaw, 0f), camera.Transform.Rotation, 0.1f);
        Near(new Vector3(0f, pivotY * 0.33f, 0f), orbit.pivotOffset);
    }

    [Fact]
    public void A_camera_move_freezes_during_a_story_battle_and_one_of_no_time_ends_on_its_first_update()
    {
        var camera = new GameObject("Main Camera");
        Plot.MainCamera = () => camera;
        _f.Load(Row("10", "5", "camera", "", "cameramove", "", "", "0|0|0", "0|0|0", "0|0|0", "10|0|0", "0|0|0", "0|0|0", "2"),
            Row("11", "5", "camera", "", "cameramove", "", "", "0|0|0", "0|0|0", "0|0|0", "10|0|0", "0|0|0", "0|0|0", "0"));
        Plot.PlayOneStory(10);
        Run(0.5f);
        var frozen = camera.Transform.Position;
        Plot.IsInBattle = true;
        // Only the camera stands still; the move's time runs on. The whole test takes 0.5 + 0.5 +
        // 0.02 + 1.1 = 2.12 s, and the two-second move is over by then although just 1.62 s lie
        // outside the battle.
        Run(0.5f);
        Assert.Equal(frozen, camera.Transform.Position);
        Plot.IsInBattle = false;
        Run(0.02f);
        Assert.True(camera.Transform.Position.X > frozen.X);
        Run(1.1f);
        Assert.True(First.isPlayEnd);
        Near(new Vector3(3.3f, 0f, 0f), camera.Transform.Position);

        camera.Transform.Position = Vector3.Zero;
        Plot.PlayOneStory(11);
        // With zero seconds there is nothing to blend, so one short step takes the camera straight
        // to the end pose.
        Run(0.01f);
        Near(new Vector3(3.3f, 0f, 0f), camera.Transform.Position);
        Assert.True(Plot.m_plotStoryMap[11].plotObjectList[0].plotActionList[0].isPlayEnd);
    }

    [Fact]
    public void A_story_played_again_kills_the_tweens_of_its_earlier_play()
    {
        _f.Load(Row("10", "5", "npc", "7", "move", "", "", "30|0|0", "", "2"));
        var actor = Actor(5, 7, parentAt: new Vector3(9.9f, 0f, 0f));
        Plot.PlayOneStory(10);
        Run(1f);
        // Played again after 1 s of a two-second walk. At 2.5 s the new walk is 1.5 s old and must
        // still be running; at 3.1 s it is over.
        Plot.PlayOneStory(10);
        // the first walk would have ended at 2 s and ended the new one with it
        Run(1.5f);
        Assert.False(First.isPlayEnd);
        Run(0.6f);
        Assert.True(First.isPlayEnd);
        Near(new Vector3(9.9f, 0f, 0f), actor.Transform.Position);
    }

    [Fact]
    public void Camera_animator_hands_the_animation_to_the_scripts_and_ends_after_its_seconds()
    {
        _f.Load(Row("10", "5", "camera", "", "cameraanimator", "", "", "Swoop", "1.5"));
        Plot.PlayOneStory(10);
        var args = _f.Messages.Single(m => m.Name == "PlotCameraAnimator").Args;
        Assert.Equal("Swoop", args["animatorName"]);
        // Converted before comparing, so the check does not depend on the numeric type in which
        // the seconds are sent.
        Assert.Equal(1.5, Convert.ToDouble(args["animatorTime"], System.Globalization.CultureInfo.InvariantCulture), 3);
        Run(1.4f);
        // No camera is set up in this test: the action only sends the message and then waits out
        // its 1.5 s, here checked at 1.4 and 1.6 s.
        Assert.False(First.isPlayEnd);
        Run(0.2f);
        Assert.True(First.isPlayEnd);
    }
}
