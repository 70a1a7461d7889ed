/*
 * Runs the culler inside a stepped game loop, with a camera at the origin looking along +Z, a wall
 * 10 ahead and props behind it. The constructor starts from a fresh singleton, and Wall, Prop and
 * Child build the objects that register with it through their Obstructer. Tests then move the
 * wall, turn the camera or switch the driver, step frames, and read the result from the props and
 * the culler's counters. Some assertions come before any further step on purpose, since those
 * effects must be immediate.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The culler in a scene: registration, hiding and showing, the driver and the debug picture.</summary>
[Collection("game")]
public sealed class SceneSoftwareOcclusionTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly SceneSoftwareOcclusion _culler;
    private readonly Camera _camera;
    private readonly SoftwareOcclusionComponent _driver;

    public SceneSoftwareOcclusionTests()
    {
        // The culler outlives a test as a singleton, so a leftover one would bring its registry
        // and settings along; it is dropped before use and again in Dispose.
        Singleton<SceneSoftwareOcclusion>.Destroy();
        _culler = SceneSoftwareOcclusion.GetInstance();
        _env.Ctx.Screen.SetResolution(1920, 1080, false);
        _camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _driver = new GameObject("culling").AddComponent<SoftwareOcclusionComponent>();
    }

    public void Dispose()
    {
        Singleton<SceneSoftwareOcclusion>.Destroy();
        _env.Dispose();
    }

    /// <summary>
    /// Two steps are the default because registration can change in one frame and the culling that
    /// depends on it be seen in the next. Tests that merely move the wall away or switch the driver
    /// back on need one.
    /// </summary>
    private void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++) _env.Ctx.Loop.Step(0.016f);
    }

    private static GameObject Wall(Vector3 center, Vector3 size, string name = "wall")
    {
        var go = new GameObject(name);
        // The object stays inactive while it is put together, so the Obstructer first becomes
        // active with its type and its box already set.
        go.SetActive(false);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<Obstructer>().type = Obstructer.Type.Occluder;
        go.SetActive(true);
        return go;
    }

    private static GameObject Prop(Vector3 center, string name = "prop", Transform? parent = null)
    {
        var go = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        go.Name = name;
        go.SetActive(false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        // Set after the parent and in world space, so the centre given is a world position for
        // nested props too.
        go.Transform.Position = center;
        go.AddComponent<Obstructer>();
        go.SetActive(true);
        return go;
    }

    private static GameObject Child(GameObject parent, string name = "child")
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Hiding takes the mesh out of the filter and leaves the object itself active, so ActiveSelf
    /// would not tell whether a prop is hidden.
    /// </summary>
    private static bool Shown(GameObject prop) => prop.GetComponent<MeshFilter>()!.SharedMesh is not null;

    [Fact]
    public void A_wall_hides_the_prop_behind_it_and_shows_it_again_when_it_moves_away()
    {
        var wall = Wall(new(0, 0, 10), new(6, 4, 1));
        var behind = Prop(new(0, 0, 20), "behind");
        var lamp = Child(behind, "lamp");
        // The wall's front face, 3 to each side at depth 9.5, covers slopes up to 3 / 9.5 = 0.32.
        // This prop's inner edge lies at 11.5 / 20.5 = 0.56 and stays clear, while the one behind
        // reaches only 0.5 / 19.5 = 0.03.
        var beside = Prop(new(12, 0, 20), "beside");
        Frames();

        Assert.False(Shown(behind));
        Assert.False(lamp.ActiveSelf);
        Assert.True(Shown(beside));
        Assert.False(wall.GetComponent<BoxCollider>()!.Enabled); // no part in physics
        // The total counts occludees only: the wall has its own count, and the lamp has no
        // Obstructer.
        Assert.Equal((2, 1, 1), (_culler.GetTotoalCount(), _culler.GetOccluderCount(), _culler.GetOccludedCount()));

        wall.Transform.Position = new Vector3(-30, 0, 10);
        Frames(1);
        Assert.True(Shown(behind));
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(0, _culler.GetOccludedCount());
    }

    [Fact]
    public void Occludees_with_occludee_children_hide_and_show_without_breaking_the_walk()
    {
        var wall = Wall(new(0, 0, 10), new(6, 4, 1));
        var house = Prop(new(0, 0, 20), "house");
        // Porch and chair carry an Obstructer of their own. Hiding the house deactivates them, so
        // they leave the registry while the culler is still walking it.
        var porch = Prop(new(0, 0.6f, 20), "porch", house.Transform);
        var chair = Prop(new(0, 0.9f, 20), "chair", porch.Transform);
        Frames();
        Assert.False(Shown(house));
        Assert.False(porch.ActiveSelf);
        // the deactivated children left the registry, and their own hiding was undone on the way out
        Assert.Equal(1, _culler.GetTotoalCount());
        // The porch has its mesh back although it is inactive; otherwise it would return without
        // one when the house is shown.
        Assert.True(Shown(porch));

        wall.Transform.Position = new Vector3(-30, 0, 10);
        Frames();
        Assert.True(Shown(house) && Shown(porch) && Shown(chair));
        Assert.True(porch.ActiveInHierarchy && chair.ActiveInHierarchy);
        // Reactivated by the house, both children have registered again.
        Assert.Equal(3, _culler.GetTotoalCount());

        wall.Transform.Position = new Vector3(0, 0, 10);
        Frames();
        Assert.False(Shown(house));
        _culler.isEnable = false; // the show-all walk switches children too
        // No frame is stepped in between: switching the culler off must restore meshes and
        // children at once.
        Assert.True(Shown(house) && porch.ActiveSelf);
        _culler.isEnable = true;
    }

    [Fact]
    public void An_occludee_the_culler_hid_is_shown_again_when_it_leaves_the_registry()
    {
        Wall(new(0, 0, 10), new(6, 4, 1));
        var switchedOff = Prop(new(0, 0, 20), "switched off");
        var turnedAway = Prop(new(0.5f, 0, 22), "turned away");
        Child(turnedAway);
        Frames();
        Assert.False(Shown(switchedOff) || Shown(turnedAway));

        switchedOff.GetComponent<Obstructer>()!.Enabled = false;
        // Read before the next step, because leaving the registry has to restore the mesh itself;
        // the culler no longer visits this prop.
        Assert.True(Shown(switchedOff));

        // the camera turns round: the renderer is no longer seen and leaves the registry
        _camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        Frames();
        Assert.True(Shown(turnedAway));
        Assert.True(turnedAway.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(0, _culler.GetTotoalCount());
        Assert.False(turnedAway.GetComponent<Obstructer>()!.isVisible);

        _camera.Transform.EulerAngles = Vector3.Zero;
        Frames();
        // Leaving the registry is not final: once seen again, the prop registers and is hidden as
        // before.
        Assert.False(Shown(turnedAway));
    }

    [Fact]
    public void Disabling_the_driver_shows_everything_and_enabling_it_culls_from_the_next_frame()
    {
        Wall(new(0, 0, 10), new(6, 4, 1));
        var behind = Prop(new(0, 0, 20));
        Frames();
        Assert.False(Shown(behind));

        _driver.Enabled = false;
        Assert.True(Shown(behind));
        // While switched off, even a direct call hides nothing and reports 0.
        Assert.Equal(0, _culler.Process(_camera));
        Frames();
        Assert.True(Shown(behind));

        _driver.Enabled = true;
        Assert.True(Shown(behind));
        Frames(1);
        Assert.False(Shown(behind));
    }

    [Fact]
    public void The_driver_of_a_scene_loaded_before_the_old_one_goes_keeps_the_culler_on()
    {
        Wall(new(0, 0, 10), new(6, 4, 1));
        var behind = Prop(new(0, 0, 20));
        // The new driver must be enabled before the old one is destroyed, as that overlap is what
        // is tested: the old one's departure may not switch the culler off while another is
        // active.
        var next = new GameObject("next scene's culling").AddComponent<SoftwareOcclusionComponent>();
        EngineObject.DestroyImmediate(_driver.GameObject);
        Frames();
        Assert.True(_culler.isEnable);
        Assert.False(Shown(behind));
        next.Enabled = false;
        Assert.True(Shown(behind));
    }

    [Fact]
    public void Objects_missing_what_they_need_are_reported()
    {
        var bare = new GameObject("bare wall");
        bare.SetActive(false);
        bare.AddComponent<Obstructer>().type = Obstructer.Type.Occluder;
        bare.SetActive(true);
        var ghost = new GameObject("ghost");
        var light = Child(ghost, "light");
        ghost.AddComponent<Obstructer>();
        Frames(1);

        // The first message says that the occluder's bounding box is missing, the second that the
        // occludee's model is missing. The wall is then left out of the registry, while the ghost
        // stays in it.
        Assert.Contains("遮挡体包围盒不存在：bare wall", _env.LogMessages());
        Assert.Contains("被遮挡体模型不存在：ghost", _env.LogMessages());
        Assert.Equal(0, _culler.GetOccluderCount());
        Assert.Equal(1, _culler.GetTotoalCount());

        // without a mesh holder only the children are switched
        ghost.GetComponent<Obstructer>()!.SetVisible(false);
        Assert.False(light.ActiveSelf);
    }

    [Fact]
    public void The_buffer_follows_the_window_and_the_debug_picture_is_renewed_with_it()
    {
        Wall(new(0, 0, 10), new(6, 4, 1));
        _culler.isDebug = true;
        Frames();
        // Kept in a local so that the old picture can be checked for destruction after the resize;
        // the culler's property then holds another one.
        var picture = _culler.debugTexture!;
        Assert.Equal((192, 108), (picture.Width, picture.Height));
        Assert.Equal(Color.White, picture.GetPixel(96, 54)); // the wall in the middle
        Assert.Equal(Color.Black, picture.GetPixel(2, 2));

        _env.Ctx.Screen.SetResolution(1080, 1920, false);
        Frames(1);
        // 192 × 1920 / 1080 = 341.3, cut to 341: the height follows the window's shape for a width
        // of 192.
        Assert.Equal(341, _culler.culler.realFrameBufferHeight);
        Assert.True(picture.IsDestroyed);
        Assert.Equal(341, _culler.debugTexture!.Height);
    }
}
