/*
 * Loads the walker prefab, feeds it key states frame by frame and checks its position, its active
 * skeleton and the animation playing. The component types and boot hooks are set up before the
 * prefab is created, and each simulated frame sets the keys, commits them and then steps the loop.
 */
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>The shipped keyboard walker template, driven by its own drive on held keys.</summary>
[Collection("app")]
public sealed class KeyboardWalkerTemplateTests : IDisposable
{
    private readonly AppScene _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Held_keys_walk_the_shipped_walker_and_show_the_skeleton_of_the_direction()
    {
        PlaceholderScene.RegisterComponentTypes();
        GameBoot.InstallHooks();
        var go = ResourceManager.GetInstance().CreateGameObjectSync("Prefabs/Battle/KeyboardWalker.prefab", "KeyboardWalker")!;
        var walker = go.GetComponentInChildren<move_controll>()!;
        var hero = walker.Transform;
        // Sets all four keys each time, so a key not passed in counts as released.
        void Frame(params KeyCode[] held)
        {
            foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D }) _app.Ctx.Input.SetKey(k, held.Contains(k));
            _app.Ctx.Input.Commit();
            _app.Ctx.Loop.Step(1f / 60f);
        }

        Frame();
        var spine0 = walker.objSpines[0]!.GetComponent<SkeletalAnimator>()!;
        Assert.True(spine0.IsValid);
        Assert.Equal("idle", spine0.AnimationName);
        // Thirty frames of 1/60 s hold A for half a second.
        for (int i = 0; i < 30; i++) Frame(KeyCode.A);
        Assert.True(hero.Position.X < -5f);
        Assert.Equal(2, walker.curSpine);
        Assert.True(walker.objSpines[2]!.ActiveSelf && !walker.objSpines[0]!.ActiveSelf);
        Assert.Equal("run", walker.objSpines[2]!.GetComponent<SkeletalAnimator>()!.AnimationName);
        // With no key held the walker idles on skeleton 2, the one it last walked with.
        Frame();
        Assert.Equal("idle", walker.objSpines[2]!.GetComponent<SkeletalAnimator>()!.AnimationName);
    }
}
