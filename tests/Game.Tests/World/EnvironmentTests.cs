/*
 * Checks that the Environment component copies its fields into the light, the ambient and fog
 * settings, materials, UserRenderSettings and the bloom of the main camera. The constructor sets
 * up that camera with a bloom profile, and Rig builds a ready component and steps one frame. Tests
 * then read the targets, not the component. The remaining tests cover fog with equal ends, the
 * speeds given to light clips, and a rig that lacks its optional parts.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;
using Animation = Engine.Animation;
using Environment = VornGameFrame.Environment;

namespace Game.Tests.World;

/// <summary>The lighting rig: what it pushes every frame, and its clips at start.</summary>
[Collection("game")]
public sealed class EnvironmentTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly Bloom _bloom = new() { Intensity = 1 };

    public EnvironmentTests()
    {
        var profile = new PostEffectProfile();
        profile.AddSettings(_bloom);
        // The rig is never handed the bloom; it has to find it through this camera's volume.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<PostEffectVolume>().Profile = profile;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The tests keep the material they pass in and read the pushed values back from that same
    /// object.
    /// </summary>
    private static GameObject Shape(string name, Material m)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        go.AddComponent<MeshRenderer>().SharedMaterial = m;
        return go;
    }

    /// <summary>
    /// Fills the component while its object is inactive, so nothing runs on half-set fields, then
    /// activates it and steps once so that start and the first push are done on return. An
    /// Animation is added only when clips are given.
    /// </summary>
    private Environment Rig(Action<Environment> set, params AnimationClip[] clips)
    {
        var go = new GameObject("sun");
        go.SetActive(false);
        go.AddComponent<Light>();
        if (clips.Length > 0) go.AddComponent<Animation>().Clips = clips;
        var e = go.AddComponent<Environment>();
        set(e);
        go.SetActive(true);
        _env.Ctx.Loop.Step(1f / 60);
        return e;
    }

    [Fact]
    public void EveryValueReachesItsTargetEachFrame()
    {
        var sky = new Material("Sky");
        var setting = new Material("Setting");
        var glow = new Material("Glow");
        var e = Rig(e =>
        {
            e.skyBox = Shape("sky", sky);
            e.setting = Shape("hills", setting);
            e.material01 = glow;
            e.strength = 0.7f;
            e.lightColor = new Color(1, 0.5f, 0.25f);
            e.lightIntensity = 2f;
            e.rotation = new Vector3(30, 60, 0);
            (e.skyColor, e.equatorColor, e.groundColor) = (Color.Blue, Color.Green, Color.Red);
            (e.fogColor, e.fogNear, e.fogFar) = (Color.Gray, 20, 300);
            (e.skyColorTop, e.skyColorBottom, e.skyOffset, e.skyDistance) = (Color.White, Color.Black, 0.25f, 80);
            (e.settingColor, e.intensity, e.settingFog) = (new Color(0.25f, 0.5f, 0.1f, 0.3f), 1f, 0.6f);
            (e.indoorLightColor, e.indoorLightIntensity, e.indoorRotation) = (new Color(0.5f, 0.5f, 0.5f, 0.5f), 2f, new Vector3(1, 2, 3));
            (e.indoorSkyColor, e.indoorEquatorColor, e.indoorGroundColor, e.indoorFogColor) = (Color.Red, Color.Green, Color.Blue, Color.White);
            (e.indoorFogNear, e.indoorFogFar) = (10, 110);
            (e.bloomIntensity, e.bloomThreshold) = (3, 0.8f);
        });

        var light = e.GetComponent<Light>()!;
        var l = _env.Ctx.Rendering.Lighting;
        // Got and Want are boxed and compared with Equals, so their types must match too: a wanted
        // 20 would not equal a pushed 20f. The indoor light is colour times intensity, 0.5 × 2 =
        // 1, alpha included, unlike the setting colour's power of two. The indoor fog's last two
        // numbers are -1 / (110 - 10) = -0.01 and 110 / 100 = 1.1, so distance × -0.01 + 1.1 gives
        // 1 at 10 and 0 at 110.
        var pushed = new (string What, object Got, object Want)[]
        {
            ("light colour", light.Color, new Color(1, 0.5f, 0.25f)),
            ("light intensity", light.Intensity, 2f),
            ("light object rotation", Quaternion.Dot(e.Transform.LocalRotation, EulerMath.FromEuler(30, 60, 0)) > 0.9999f, true),
            ("ambient sky", l.AmbientSkyColor, Color.Blue),
            ("ambient equator", l.AmbientEquatorColor, Color.Green),
            ("ambient ground", l.AmbientGroundColor, Color.Red),
            ("fog", (l.FogColor, l.FogStartDistance, l.FogEndDistance), (Color.Gray, 20f, 300f)),
            ("sky", (sky.GetFloat("_Distance"), sky.GetFloat("_Offset"), sky.GetColor("_ColorTop"), sky.GetColor("_ColorBottom")), (80f, 0.25f, Color.White, Color.Black)),
            // 2 to the power 1 doubles red, green and blue; alpha is 1 whatever it was
            ("setting colour", setting.GetColor("_settingColor"), new Color(0.5f, 1f, 0.2f, 1f)),
            ("setting fog", setting.GetFloat("_settingFog"), 0.6f),
            ("material01", glow.GetFloat("_strength"), 0.7f),
            ("indoor light", UserRenderSettings.light, new Color(1, 1, 1, 1)),
            ("indoor rotation", UserRenderSettings.lightRotation, new Vector3(1, 2, 3)),
            ("indoor ambient", (UserRenderSettings.ambientSkyColor, UserRenderSettings.ambientEquatorColor, UserRenderSettings.ambientGroundColor), (Color.Red, Color.Green, Color.Blue)),
            ("indoor fog colour", UserRenderSettings.fogColor, Color.White),
            ("indoor fog", UserRenderSettings.fogArg, new Vector4(10, 110, -0.01f, 1.1f)),
            ("bloom", (_bloom.Intensity, _bloom.Threshold), (3f, 0.8f)),
            ("current", Environment.curEnvironment == e, true),
        };
        foreach (var (what, got, want) in pushed) Assert.True(Equals(got, want), $"{what}: {got}, wanted {want}");

        // written again every frame: a change shows at the next one
        e.fogFar = 400;
        // The component's value is changed, not the light's, so the check below can pass only if
        // the step pushes again.
        e.lightIntensity = 0.5f;
        _env.Ctx.Loop.Step(1f / 60);
        Assert.Equal((400f, 0.5f), (l.FogEndDistance, light.Intensity));
    }

    [Fact]
    public void EqualIndoorFogEndsGiveAHardEdgeInsteadOfADivisionByZero()
    {
        // With both ends at 50 the usual slope of -1 / (far - near) would be infinite.
        Rig(e => (e.indoorFogNear, e.indoorFogFar) = (50, 50));
        var a = UserRenderSettings.fogArg;
        Assert.True(float.IsFinite(a.Z) && float.IsFinite(a.W), a.ToString());
        // The fog line must fall from 1 to 0 between 49.99 and 50.01, which takes a slope of -50
        // or steeper.
        Assert.True(a.Z * 49.99f + a.W >= 1f && a.Z * 50.01f + a.W <= 0f);
    }

    [Fact]
    public void LightClipsAreStretchedToOneDayAndPlayedByName()
    {
        // The speed is clip length over day length: 30 / 60 = 0.5, so one run of the clip lasts
        // the 60 seconds of timeOfDay.
        var day = new AnimationClip("Day") { Length = 30 };
        var still = new AnimationClip("Still");
        var e = Rig(e => e.timeOfDay = 60, day, still);
        var anim = e.GetComponent<Animation>()!;
        Assert.Equal(0.5f, anim["Day"]!.Speed, 5);
        Assert.Equal(1f / 60, anim["Still"]!.Speed, 5); // a clip of no length counts as one second
        e.SetAnimation("Still");
        Assert.True(anim.IsPlayingState("Still"));
    }

    [Fact]
    public void ARigWithoutLightOrMaterialsStillPushesTheRest()
    {
        var go = new GameObject("bare");
        // The object is active already, so the fog value is set after adding the component but
        // before the step that pushes it. There is no Animation either, and SetAnimation must cope
        // with that.
        var e = go.AddComponent<Environment>();
        e.fogNear = 5;
        e.SetAnimation("none");
        _env.Ctx.Loop.Step(1f / 60);
        Assert.Equal(5f, _env.Ctx.Rendering.Lighting.FogStartDistance);
    }
}
