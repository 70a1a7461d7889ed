using Engine;
using VornGameFrame;

namespace App.Tests;

[Collection("app")]
public sealed class DemoOcclusionTests
{
    [Fact]
    public void The_demo_world_hides_the_props_behind_its_houses_and_F3_shows_the_bins()
    {
        using var app = new AppScene();
        Singleton<SceneSoftwareOcclusion>.Destroy();
        Assert.NotNull(PlaceholderScene.Build());
        // the start-up road would load the game scene again; only the scenes are under test
        GameObject.Find("VornSDK")!.GetComponent<GameBehaviour>()!.Enabled = false;
        Assert.NotNull(ResourceManager.GetInstance().LoadSceneSyncAtPath("Scenes/Demo.scene", "Demo"));
        using var backend = new HeadlessBackend();
        var culler = SceneSoftwareOcclusion.GetInstance();
        bool Shown(string name) => culler.renderList.Values.Single(o => o.Name == name).isVisible;
        void Frames(int n) { for (int i = 0; i < n; i++) app.Ctx.Loop.Step(1 / 60f, backend); }

        Frames(3);
        Assert.Equal(3, culler.GetOccluderCount());
        Assert.False(Shown("CrateBehindWest") || Shown("BarrelBehindMiddle") || Shown("CrateBehindEast"));
        Assert.True(Shown("CrateInTheGap") && Shown("CrateByTheRoad"));

        var panel = GameObject.FindIncludingInactive("OcclusionDebug/Panel")!;
        Assert.False(panel.ActiveSelf);
        app.Ctx.Input.SetKey(KeyCode.F3, true);
        Frames(1);
        app.Ctx.Input.SetKey(KeyCode.F3, false);
        Frames(1);
        Assert.True(panel.ActiveSelf);
        Assert.Same(culler.debugTexture, panel.Transform.Find("Bins")!.GameObject.GetComponent<RawImage>()!.Texture);
        Assert.StartsWith($"Occlusion: {culler.GetTotoalCount() - culler.GetOccludedCount()} shown, {culler.GetOccludedCount()} hidden, 3 occluders",
            panel.Transform.Find("Counts")!.GameObject.GetComponent<UIText>()!.Text);

        // the cart on the carousel passes behind the middle house and out again
        var seen = new HashSet<bool>();
        Wait.Until(() => seen.Count == 2, "the cart both hidden and shown",
            () => { Frames(1); seen.Add(Shown("CartOnTheRound")); }, maxSteps: 720);
        Assert.Equal(2, seen.Count);
    }
}
