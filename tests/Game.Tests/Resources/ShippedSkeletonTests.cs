/*
 * Builds the repository's content folder into bundles, loads the hero skeleton through the
 * resource manager and plays it from a Lua script. The constructor prepares bundles, manager and
 * script environment in that order, and Dispose takes the last two fixtures down in reverse. The
 * test then steps the engine loop and checks events, the current animation, the mesh and both
 * error logs.
 */
using BundleBuilder;
using Engine;
using Game.Tests.Scripting;

namespace Game.Tests.Resources;

/// <summary>The demo character of content/, built into bundles as the app ships it and played from a script.</summary>
[Collection("game")]
public sealed class ShippedSkeletonTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly LuaFixture _lua;

    public ShippedSkeletonTests()
    {
        // The build fills the inner root that the started manager reads, so it comes first.
        var build = new ContentBuilder(Program.ScrambleScript).Build(RepoPaths.Path("content"), _f.Inner);
        Assert.True(build.Ok, string.Join("\n", build.Errors));
        _f.Start();
        _lua = new LuaFixture();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void TheHeroLoadsWithItsAtlasAndPlaysItsAnimationsFromAScript()
    {
        var data = Assert.IsType<SkeletonData>(_f.Rm.LoadAssetSyncAtPath("Characters/Hero/Hero.skeleton", "Hero"));
        Assert.NotNull(data.Atlas);
        foreach (var name in new[] { "idle", "walk", "attack" }) Assert.True(data.FindAnimation(name)?.Duration > 0, name);
        Assert.NotNull(data.FindSkin("daxiaobiaoqing"));
        Assert.NotNull(data.FindSkin("fennubiaoqing"));

        var go = new GameObject("hero");
        var hero = go.AddComponent<SkeletalAnimator>();
        hero.SkeletonData = data;
        hero.InitialSkinName = "fennubiaoqing";
        hero.Initialize(true);
        // Slots without an attachment name are meant to be empty; a named one must resolve through
        // the skin or the default.
        Assert.All(hero.Skeleton!.Slots.Where(s => s.AttachmentName is not null), s => Assert.NotNull(s.Attachment));

        var hits = new List<string>();
        // Subscribed before the script starts the attack, so no event can be missed.
        hero.AnimationState!.Event += (entry, e) => hits.Add(entry.Animation.Name + " " + e.Name);
        var duration = _lua.Eval("""
            local hero = CS.Engine.GameObject.Find('hero'):GetComponent('SkeletalAnimator')
            local state = hero.AnimationState
            local attack = state:SetAnimation(0, 'attack', false)
            state:AddAnimation(0, 'idle', true, 0)
            return hero.SkeletonData:FindAnimation(attack.Animation.Name).Duration
            """);
        Assert.Equal((double)data.FindAnimation("attack")!.Duration, Convert.ToDouble(duration), 4);
        // Sixty steps make one second, long enough for the attack to end and the queued idle to
        // take over.
        for (int i = 0; i < 60; i++) EngineContext.Current.Loop.Step(1f / 60f);

        Assert.Equal(new[] { "attack hit" }, hits);
        Assert.Equal("idle", hero.AnimationName);
        // one quad for each slot that shows something
        Assert.Equal(hero.Skeleton.Slots.Count(s => s.Attachment is not null) * 4, go.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Empty(_lua.Errors);
        Assert.Empty(_f.Errors());
    }
}
