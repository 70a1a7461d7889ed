/*
 * Checks three scene components against a GameManager built on the fixed scene: EffectLayer,
 * EffectWarp and Piantou. Each test builds small objects, lets Start run through Frame or by
 * activating the object, then reads active flags and textures. The warp effects share a static
 * count and the logo shot switches off objects the GameManager holds, so the tests also check that
 * these are given back.
 */
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>Detail levels by quality, the UI warp's reference count and the opening logo shot.</summary>
[Collection("game")]
public sealed class EffectPropsTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly GameManager _gm;

    public EffectPropsTests()
    {
        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        _gm = GameManager.GetInstance();
    }

    public void Dispose()
    {
        Singleton<GameManager>.Destroy();
        _env.Dispose();
    }

    private void Frame() => _env.Ctx.Loop.Step(1f / 60);

    private static GameObject WithChildren(string name, int n)
    {
        var go = new GameObject(name);
        for (int i = 0; i < n; i++) new GameObject(name + i).Transform.SetParent(go.Transform, false);
        return go;
    }

    /// <summary>
    /// Gives one digit per child in sibling order, from the child's own flag: "110" means the first
    /// two are on and the third is off.
    /// </summary>
    private static string Shown(GameObject go) =>
        string.Concat(Enumerable.Range(0, go.Transform.ChildCount).Select(i => go.Transform.GetChild(i).GameObject.ActiveSelf ? "1" : "0"));

    [Fact]
    public void DetailLevelsFollowTheQualityLevelOnlyWithExactlyThreeChildren()
    {
        var three = WithChildren("fountain", 3);
        var two = WithChildren("pair", 2);
        var four = WithChildren("quad", 4);
        // The component is added before the level is set, so the first expectation covers the
        // level read at start, not a change of level.
        foreach (var go in new[] { three, two, four }) go.AddComponent<EffectLayer>();
        _env.Ctx.Quality.SetLevel(0);
        Frame(); // applied at start
        Assert.Equal(("100", "11", "1111"), (Shown(three), Shown(two), Shown(four)));
        _env.Ctx.Quality.SetLevel(1);
        // No frame runs between the change and the check, so the new level has to reach the
        // children during SetLevel itself. Level 1 shows two of three, level 2 all three.
        Assert.Equal("110", Shown(three));
        _env.Ctx.Quality.SetLevel(2);
        Assert.Equal(("111", "11", "1111"), (Shown(three), Shown(two), Shown(four)));
    }

    [Fact]
    public void TheWarpStaysShownUntilTheLastWarpEffectGoes()
    {
        var shown = new GameObject("warp effect");
        // Off beforehand, so finding it on later proves that a warp effect switched it on.
        shown.SetActive(false);
        shown.Transform.SetParent(_gm.UIWarp!.Transform, false);
        var uiTarget = new RenderTexture(64, 64);
        _gm.mUICamera!.GetComponent<Camera>()!.TargetTexture = uiTarget;
        var mat = new Material("Warp");
        var a = new GameObject("a").AddComponent<EffectWarp>();
        a.mat = mat;
        // This one gets no material and must still be counted.
        var b = new GameObject("b").AddComponent<EffectWarp>();
        // one destroyed before it started never counted itself
        var never = new GameObject("c").AddComponent<EffectWarp>();
        // If its destruction lowered the count anyway, the two live effects would leave 1 instead
        // of the 2 expected below.
        EngineObject.DestroyImmediate(never.GameObject);
        Frame();
        Frame();
        Assert.True(shown.ActiveSelf);
        Assert.Equal(2, EffectWarp.renderCount);
        Assert.Same(uiTarget, mat.GetTexture("_MainTex"));

        // The count goes from 2 to 1 and then to 0, and the shown object goes off only at 0.
        // DestroyImmediate does its teardown within the call, so no frame is needed.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.True(shown.ActiveSelf);
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.False(shown.ActiveSelf);
        Assert.Equal(0, EffectWarp.renderCount);
    }

    [Fact]
    public void TheLogoShotTakesTheWorldImageAndGivesCameraAndLightBackWhenSwitchedOffOrDestroyed()
    {
        var live = new RenderTexture(128, 72);
        _gm.mWorldImage!.AddComponent<RawImage>().Texture = live;
        var logo = new GameObject("logo camera");
        var logoCam = logo.AddComponent<Camera>();
        var shot = new GameObject("piantou");
        // Inactive while the fields are filled, so the component already has its camera and light
        // when it is enabled.
        shot.SetActive(false);
        var p = shot.AddComponent<Piantou>();
        p.logoCamera = logo;
        p.mainLight = _gm.mMainLight;
        shot.SetActive(true);
        Assert.False(_gm.mMainCamera!.ActiveSelf);
        Assert.False(_gm.mMainLight!.ActiveSelf);
        Assert.Same(live, logoCam.TargetTexture);

        p.Enabled = false;
        Assert.True(_gm.mMainCamera.ActiveSelf && _gm.mMainLight.ActiveSelf);
        p.Enabled = true;
        Assert.False(_gm.mMainCamera.ActiveSelf);
        // Destroyed while it is still enabled and holding camera and light, which is a different
        // way out from the switch-off above.
        EngineObject.DestroyImmediate(shot);
        Assert.True(_gm.mMainCamera.ActiveSelf && _gm.mMainLight.ActiveSelf);
        Assert.Same(live, logoCam.TargetTexture); // the logo camera keeps its target
    }
}
