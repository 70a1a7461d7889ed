/*
 * Loads all the town's props, then checks the occlusion culler's verdicts against the physics
 * world. The counts come first: occluders match the houses, and some but not all props are hidden.
 * Each hidden prop inside the camera's view must then have a house on the line to it. Last, F3
 * opens the debug panel, whose picture and numbers must be the culler's own.
 */
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which this one needs because the
/// culler, the managers and Camera.Main are shared statics.
/// </summary>
[Collection("app")]
public sealed class DemoOcclusionTests
{
    [Fact]
    public void The_town_hides_props_behind_its_houses_only_and_F3_shows_the_bins()
    {
        using var app = new AppScene();
        using var backend = DemoTown.Open();
        // Fetched only after DemoTown.Open, which destroys the previous culler; an instance taken
        // earlier would be the old one.
        var culler = SceneSoftwareOcclusion.GetInstance();
        void Frames(int n) { for (int i = 0; i < n; i++) app.Ctx.Loop.Step(1 / 60f, backend); }

        Frames(30); // the orbit camera settles behind the player
        // every block streams its props in, as if the player had been everywhere
        foreach (var cell in GameObject.Find("Town/Blocks")!.GetComponentsInChildren<CellNodeLoader>())
            if (!cell.Name.EndsWith(CellNodeLoader.LowSuffix, StringComparison.Ordinal)) SceneLoadManager.GetInstance().PreLoadSceneCellNode(cell.GameObject);
        Wait.Until(() => CellNodeLoader.loadCount == 0 && !ResourceManager.GetInstance().IsBusy(), "the cells round the player to load", () => Frames(1));
        Frames(2);
        var houses = GameObject.Find("Town/Blocks")!.GetComponentsInChildren<Obstructer>()
            .Where(o => o.type == Obstructer.Type.Occluder).ToArray();
        Assert.Equal(houses.Length, culler.GetOccluderCount());
        Assert.InRange(houses.Length, 24, 40);
        var props = culler.renderList.Values.ToArray();
        Assert.True(props.Length > 60, $"{props.Length} props");
        var hidden = props.Where(p => !p.isVisible).ToArray();
        // Rules out a culler that hides nothing as well as one that hides nearly everything: of 61
        // props, between 5 and 55 may be hidden.
        Assert.True(hidden.Length >= 5 && hidden.Length < props.Length - 5, $"{hidden.Length} of {props.Length} hidden");

        // a hidden prop in view lies behind a house: the line from the camera to its middle meets one first
        var cam = Camera.Main!;
        var eye = cam.Transform.Position;
        var view = new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        // Hidden props outside the view are left out, since nobody could see them vanish.
        var inView = hidden.Where(p => view.Intersects(p.meshRenderer!.Bounds)).ToArray();
        Assert.NotEmpty(inView);
        foreach (var p in inView)
        {
            var target = (p.meshRenderer!.Bounds.Min + p.meshRenderer.Bounds.Max) / 2;
            var to = target - eye;
            // The ray stops at the prop's middle, so a house standing behind the prop does not
            // count as cover. A child named "Occluder" marks the object hit as a house.
            bool behind = app.Ctx.Physics.Raycast(new Ray(eye, to), out var hit, to.Length(), 1 << WorldLayers.Collider)
                          && hit.GameObject!.Transform.Find("Occluder") is not null;
            Assert.True(behind, $"{p.Transform.GetPath()} is hidden in plain view");
        }

        var panel = GameObject.FindIncludingInactive("OcclusionDebug/Panel")!;
        Assert.False(panel.ActiveSelf);
        app.Ctx.Input.SetKey(KeyCode.F3, true);
        Frames(1);
        app.Ctx.Input.SetKey(KeyCode.F3, false);
        Frames(1);
        Assert.True(panel.ActiveSelf);
        Assert.Same(culler.debugTexture, panel.Transform.Find("Bins")!.GameObject.GetComponent<RawImage>()!.Texture);
        // Shown is the total less the occluded: 70 props with 20 occluded read "50 shown, 20
        // hidden".
        Assert.StartsWith($"Occlusion: {culler.GetTotoalCount() - culler.GetOccludedCount()} shown, {culler.GetOccludedCount()} hidden, {houses.Length} occluders",
            panel.Transform.Find("Counts")!.GameObject.GetComponent<UIText>()!.Text);
    }
}
