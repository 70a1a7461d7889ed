/*
 * Checks the side services of GameManager: camera effects, light shadows, the world image
 * material, guide steps, components by name, UI preloading and bulk opening of UI templates. The
 * constructor starts the resource fixture, builds the fixed scene and replaces the GameManager
 * singleton, so a test begins with a manager bound to a new scene. Tests then write small text
 * assets into the fixture's inner folder or add components to the manager's scene objects, call
 * the manager, and read back scene state. Where loading matters, they also compare the fixture's
 * records, which list a path with its count of open loads.
 */
using Engine;
using Game.Tests.Resources;
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests need that, because they
/// replace the GameManager singleton and touch static state such as Cubes.effectCountMax and
/// Application.QuitRequested.
/// </summary>
[Collection("game")]
public sealed class GameManagerServicesTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly GameManager _gm;

    public GameManagerServicesTests()
    {
        // The order matters: GameManager looks up scene objects when it is created, so the scene
        // must stand first, and the old singleton must be gone or GetInstance would return one
        // bound to an earlier scene.
        _f.Start();
        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        _gm = GameManager.GetInstance();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A post-processing volume whose profile holds the named effects.</summary>
    private sealed class FakeVolume : Behaviour, IPostEffectVolume
    {
        public readonly Dictionary<string, bool> Effects = new();
        public float? Bloom;
        /// <summary>
        /// Null means the profile lacks the effect, which is different from false, an effect that
        /// is present but switched off.
        /// </summary>
        public bool? GetEffectActive(string effect) => Effects.TryGetValue(effect, out var on) ? on : null;
        public bool SetEffectActive(string effect, bool active)
        {
            // Refuses unknown names instead of adding them, so a caller cannot create an effect by
            // setting it.
            if (!Effects.ContainsKey(effect)) return false;
            Effects[effect] = active;
            return true;
        }
        public float? GetBloomIntensity() => Bloom;
        public bool SetBloomIntensity(float intensity)
        {
            // A null Bloom stands for a profile without bloom, so a test must give it a number
            // before a set can take hold.
            if (Bloom is null) return false;
            Bloom = intensity;
            return true;
        }
    }

    [Fact]
    public void PostEffectsFlipByTheirShortNamesAndAMissingVolumeOrEffectChangesNothing()
    {
        // Without a volume on the camera the bloom reads as 0, and the flip on the next line must
        // pass without throwing.
        Assert.Equal(0f, _gm.GetMainCameraBloom());
        _gm.SetPostProcessProfileSetting("Bloom"); // no volume yet
        var volume = _gm.mMainCamera!.AddComponent<FakeVolume>();
        // The entries start as true, so a single flip leaves false. The dictionary uses the long
        // names, while the calls below pass short ones: AO must reach AmbientOcclusion and CA must
        // reach ChromaticAberration.
        foreach (var e in new[] { "Bloom", "AmbientOcclusion", "ChromaticAberration", "SSAO", "Blur" }) volume.Effects[e] = true;
        volume.Bloom = 2f;

        _gm.SetPostProcessProfileSetting("Bloom");
        _gm.SetPostProcessProfileSetting("AO");
        _gm.SetPostProcessProfileSetting("CA");
        _gm.SetPostProcessProfileSetting("SSAO");
        _gm.SetPostProcessProfileSetting("Vignette");
        // This call takes the wanted state instead of flipping. No call here uses the name Blur,
        // yet that entry must be off in the next check.
        _gm.SetMainCameraDepthOfField(false);
        Assert.Equal(new[] { false, false, false, false, false }, new[] { "Bloom", "AmbientOcclusion", "ChromaticAberration", "SSAO", "Blur" }.Select(e => volume.Effects[e]));
        // A second flip brings Bloom back to true, which shows that the setting toggles and does
        // not merely switch off.
        _gm.SetPostProcessProfileSetting("Bloom");
        Assert.True(volume.Effects["Bloom"]);

        _gm.SetMainCameraBloom(5f);
        Assert.Equal((5f, 5f), (volume.Bloom, _gm.GetMainCameraBloom()));
        // With the entry gone, the flip must not bring it back as a new key.
        volume.Effects.Remove("SSAO");
        _gm.SetPostProcessProfileSetting("SSAO");
        Assert.False(volume.Effects.ContainsKey("SSAO"));

        var uiVolume = _gm.mUICamera!.AddComponent<FakeVolume>();
        // Zero rather than null, because the fake accepts a new intensity only when it already has
        // one.
        uiVolume.Bloom = 0f;
        _gm.SetUICameraBloom(1.5f);
        Assert.Equal(1.5f, uiVolume.Bloom);
    }

    [Theory]
    [InlineData(0, LightShadows.None)]
    [InlineData(1, LightShadows.Hard)]
    [InlineData(2, LightShadows.Soft)]
    [InlineData(3, LightShadows.Hard)]
    [InlineData(-1, LightShadows.Hard)]
    public void TheMainLightsShadowsAreSetByNumber(int mode, LightShadows expected)
    {
        var light = _gm.mMainLight!.AddComponent<Light>();
        // The light starts as Hard, so the rows 3 and -1, which also expect Hard, show that a
        // number outside 0 to 2 leaves the shadows as they were.
        light.Shadows = LightShadows.Hard;
        _gm.SetMainLightShadows(mode);
        Assert.Equal(expected, light.Shadows);
    }

    [Fact]
    public void TheWorldImageTakesTheUIBackgroundMaterialAndBackOnlyAfterIt()
    {
        _f.PutText(_f.Inner, "shaders/uibackround.mat", """{ "shader": "UI/Background" }""");
        _f.PutText(_f.Inner, "shaders/worldcameraimage.mat", """{ "shader": "UI/World" }""");
        var raw = _gm.mWorldImage!.AddComponent<RawImage>();
        var own = new Material("UI/Own");
        raw.Material = own;

        _gm.ChangeWorldCameraImageMaterial(false);
        Assert.Same(own, raw.Material); // never opened: nothing to go back from
        _gm.ChangeWorldCameraImageMaterial(true);
        // Opening twice must not pile up loads: after the later switch back, the records hold no
        // entry for the background material.
        _gm.ChangeWorldCameraImageMaterial(true);
        Assert.Equal(("UI/Background", true), (raw.Material!.Shader, _gm.isWorldCameraImageOpenUI));
        _gm.ChangeWorldCameraImageMaterial(false);
        Assert.Equal(("UI/World", false), (raw.Material!.Shader, _gm.isWorldCameraImageOpenUI));
        // each switch gave back the load of the material it replaced
        Assert.Equal("shaders/worldcameraimage.mat:1", _f.Records());
    }

    [Fact]
    public void GuideHooksReachTheOverlayAndAControlEndsTheStepOnEitherToggle()
    {
        // Before a Guide component exists, the queries must give neutral answers instead of
        // throwing.
        Assert.Equal((false, (GameObject?)null, ""), (_gm.IsInGuide(), _gm.GetCurrentUIRoot(), _gm.GetCurrentUIName()));
        var guide = _gm.mUISystemObject!.AddComponent<Guide>();
        var root = GameObject.CreateUI("form root");
        var target = GameObject.CreateUI("target");
        _gm.PlayGuide(7, "step", "Form", root, target, true, "tap here", 1, 2, 3, 20);
        Assert.Equal((true, root, 7), (_gm.IsInGuide(), _gm.GetCurrentUIRoot(), guide.guideLine.guideID));
        // The current UI name is read from the active form's object, not from the form name given
        // to PlayGuide.
        guide.currentActiveForm = GameObject.CreateUI("Form").Transform;
        Assert.Equal("Form", _gm.GetCurrentUIName());

        var toggle = GameObject.CreateUI("toggle").AddComponent<Toggle>();
        _gm.AddGuideEndEventCallBack(toggle.GameObject);
        // The hook is added once but used twice: switching on ends step 7, and switching off ends
        // step 8, so both directions of change must call it.
        toggle.IsOn = true;
        Assert.False(_gm.IsInGuide());
        _gm.PlayGuide(8, "step", "Form", root, target, true, "", 0, 0, 0, 20);
        toggle.IsOn = false;
        Assert.False(_gm.IsInGuide());

        var plain = GameObject.CreateUI("plain");
        // The object has neither a toggle nor a button. The hook must add the Button itself, since
        // the test fetches it afterwards and clicks it.
        _gm.AddGuideEndEventCallBack(plain);
        _gm.PlayGuide(9, "step", "Form", root, target, true, "", 0, 0, 0, 20);
        plain.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(_gm.IsInGuide());
        _gm.PlayGuide(10, "step", "Form", root, target, true, "", 0, 0, 0, 20);
        _gm.CloseGuide();
        Assert.False(_gm.IsInGuide());
    }

    [Fact]
    public void ComponentsByNameTheUISwitchAndTheSmallAnswers()
    {
        var go = new GameObject("panel");
        // Image is not a name this method accepts: it returns null and, as the check below shows,
        // leaves only the Transform on the object.
        Assert.Null(_gm.AddComponentWithType(go, "Image"));
        Assert.Null(_gm.AddComponentWithType(null, "DragPanel"));
        Assert.DoesNotContain(go.GetComponents<Component>(), c => c is not Transform);
        var drag = Assert.IsType<DragPanel>(_gm.AddComponentWithType(go, "DragPanel"));
        _gm.RemoveComponent(drag);
        // The removal is checked after a frame step, so it may be deferred to the end of the
        // frame.
        _f.Env.Ctx.Loop.Step(0.1f);
        Assert.Null(go.GetComponent<DragPanel>());

        Assert.True(_gm.GetUIEventState());
        _gm.SetUIEventState(false);
        Assert.Equal((false, false), (_gm.GetUIEventState(), _gm.mEventSystem!.Enabled));

        _gm.SetCubeEffectCountMax(3);
        Assert.Equal(3, Cubes.effectCountMax);
        Assert.Equal("", _gm.GetTestServerIp());
        Assert.Equal(Common.PathCombine(Common.GetAssetsOutterPath(false, false), "a/b.txt"), _gm.GetResourcePath("a/b.txt"));

        var video = new GameObject("video");
        _gm.SetVideoBehaviour(video);
        // The object has no VideoBehaviour yet, so setting it clears the one found in the fixed
        // scene. The component is looked up during the call, which is why adding it later needs a
        // second SetVideoBehaviour.
        Assert.Null(_gm.GetVideoBehaviour());
        var vb = video.AddComponent<VideoBehaviour>();
        _gm.SetVideoBehaviour(video);
        Assert.Same(vb, _gm.GetVideoBehaviour());
        _gm.GameExit();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void PreloadingKeepsTheBundlesOpenAndListsWhatCameBack()
    {
        var template = """{ "name": "Panel" }""";
        _f.PutText(_f.Inner, "prefabs/ui/a.prefab", template).PutText(_f.Inner, "prefabs/ui/b.prefab", template);
        // The Lua table mixes two existing paths with a missing one. Its paths are in mixed case,
        // while the files and the records use lower case, so the loader has to lower them.
        var table = (NLua.LuaTable)LuaManager.Env.DoString("return { 'Prefabs/UI/a.prefab', 'Prefabs/UI/b.prefab', 'Prefabs/UI/none.prefab' }", "preload")![0]!;
        _gm.UIBetter_forwardLoad(table);
        // The list gets one entry for each path, and the entry is null even for the two prefabs
        // that exist. The record counts, not the list, show that those were loaded.
        Assert.Equal(new EngineObject?[] { null, null, null }, _gm.forwardLoadList);
        Assert.Equal("prefabs/ui/a.prefab:1 prefabs/ui/b.prefab:1", _f.Records());
        _gm.UIBetter_forwardLoad(table);
        // Still 3 and not 6: the list starts again on a second call, while the load counts go on
        // adding up.
        Assert.Equal(3, _gm.forwardLoadList.Count);
        Assert.Equal("prefabs/ui/a.prefab:2 prefabs/ui/b.prefab:2", _f.Records()); // nothing is given back
        SwallowedErrors.Expect(); // the missing one is the resource manager's error line
    }

    [Fact]
    public void OpenAllUIPutsEveryTemplateOfAFolderUnderTheUIRootAndClearsThemAgain()
    {
        var template = """{ "name": "Panel", "rect": {} }""";
        _f.PutText(_f.Inner, "prefabs/test/a.prefab", template).PutText(_f.Inner, "prefabs/test/deep/b.prefab", template)
            .PutText(_f.Inner, "prefabs/test/c.txt", "not a template");
        _gm.OpenAllUI("prefabs/test", ".prefab", false);
        Assert.Equal(2, _gm.allUITestList.Count);
        Assert.All(_gm.allUITestList, go => Assert.Equal((_gm.mUISystem, false), (go.Transform.Parent, go.ActiveSelf)));
        Assert.Contains("++++++++++++++2", _f.Env.LogMessages());

        _gm.OpenAllUI("prefabs/test", ".prefab", true);
        // Still 2 and not 4, so a new call replaces the instances listed by the previous one.
        Assert.Equal(2, _gm.allUITestList.Count);
        Assert.All(_gm.allUITestList, go => Assert.True(go.ActiveSelf));
        // Copied first, because clearing empties the list and the old instances must still be
        // reachable to check that they were destroyed.
        var shown = _gm.allUITestList.ToArray();
        _gm.ClearAllUITest();
        _f.Env.Ctx.Loop.Step(0.1f);
        Assert.Empty(_gm.allUITestList);
        Assert.All(shown, go => Assert.True(go.IsDestroyed));
        Assert.Equal("", _f.Records());
    }
}
