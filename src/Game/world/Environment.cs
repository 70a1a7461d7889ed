using System.Numerics;
using Engine;
using Animation = Engine.Animation;

namespace VornGameFrame;

/// <summary>
/// The scene's lighting rig, on the main light's object. Every frame it pushes its values to the
/// light, the ambient and fog, the sky and setting materials, the indoor values of the render
/// pipeline and the bloom of the main camera's profile, so that the editor or an animation of its
/// fields can change them at any time; at start it stretches its light clips to one day length.
/// When several exist the last one to update wins.
/// </summary>
public class Environment : MonoBehaviour
{
    /// <summary>The one that started or updated last.</summary>
    public static Environment? curEnvironment;

    public GameObject? skyBox;
    public GameObject? setting;
    public Material? material01;
    public float strength;

    /// <summary>Seconds one pass of the light animations lasts.</summary>
    public float timeOfDay = 180f;

    public Color lightColor;
    public float lightIntensity = 1f;

    /// <summary>Euler angles of the light object.</summary>
    public Vector3 rotation;

    public Color skyColor;
    public Color settingColor;

    /// <summary>The setting colour is multiplied by 2 to this power.</summary>
    public float intensity;
    public float settingFog;
    public Color equatorColor;
    public Color groundColor;
    public Color skyColorTop;
    public Color skyColorBottom;
    public float skyOffset;
    public float skyDistance;

    public Color fogColor;
    public float fogNear;
    public float fogFar = 500f;

    public float bloomIntensity = 5f;
    public float bloomThreshold = 1f;

    private Light? mainLight;
    private Bloom? bloom;

    public Color indoorLightColor;
    public float indoorLightIntensity = 1f;
    public Vector3 indoorRotation;
    public Color indoorSkyColor;
    public Color indoorEquatorColor;
    public Color indoorGroundColor;
    public Color indoorFogColor;
    public float indoorFogNear;
    public float indoorFogFar = 500f;

    private Vector4 fogArg;

    protected override void Start()
    {
        curEnvironment = this;
        mainLight = GetComponent<Light>();
        if (MainCamera()?.GetComponent<PostEffectVolume>()?.Profile is { } profile && profile.TryGetSettings<Bloom>(out var b)) bloom = b;
        // each light clip lasts one day; a day of no length leaves their speeds alone
        if (GetComponent<Animation>() is { } anim && timeOfDay > 0f)
            foreach (var state in anim.States)
                state.Speed = (state.Length == 0f ? 1f : state.Length) / timeOfDay;
    }

    protected override void Update()
    {
        curEnvironment = this;
        if (mainLight is null || mainLight.IsDestroyed) mainLight = GetComponent<Light>();
        if (mainLight is not null)
        {
            mainLight.Color = lightColor;
            mainLight.Intensity = lightIntensity;
        }
        Transform.LocalRotation = EulerMath.FromEuler(rotation);

        var lighting = Context.Rendering.Lighting;
        lighting.AmbientSkyColor = skyColor;
        lighting.AmbientEquatorColor = equatorColor;
        lighting.AmbientGroundColor = groundColor;
        lighting.FogColor = fogColor;
        lighting.FogStartDistance = fogNear;
        lighting.FogEndDistance = fogFar;

        if (SharedMaterialOf(skyBox) is { } sky)
        {
            sky.SetFloat("_Distance", skyDistance);
            sky.SetFloat("_Offset", skyOffset);
            sky.SetColor("_ColorTop", skyColorTop);
            sky.SetColor("_ColorBottom", skyColorBottom);
        }
        if (SharedMaterialOf(setting) is { } set)
        {
            float m = MathF.Pow(2f, intensity);
            set.SetColor("_settingColor", new Color(m * settingColor.R, m * settingColor.G, m * settingColor.B, 1f));
            set.SetFloat("_settingFog", settingFog);
        }
        material01?.SetFloat("_strength", strength);

        UserRenderSettings.light = indoorLightColor * indoorLightIntensity;
        UserRenderSettings.lightRotation = indoorRotation;
        UserRenderSettings.ambientGroundColor = indoorGroundColor;
        UserRenderSettings.ambientEquatorColor = indoorEquatorColor;
        UserRenderSettings.ambientSkyColor = indoorSkyColor;
        UserRenderSettings.fogColor = indoorFogColor;
        // equal ends would divide by zero: the fog then starts and ends at once
        float range = indoorFogFar - indoorFogNear;
        if (range == 0f) range = 1e-4f;
        fogArg = new Vector4(indoorFogNear, indoorFogFar, -1f / range, indoorFogFar / range);
        UserRenderSettings.fogArg = fogArg;

        if (bloom is not null)
        {
            bloom.Intensity = bloomIntensity;
            bloom.Threshold = bloomThreshold;
        }
    }

    /// <summary>Plays the named clip on the object's legacy animation, when it has one.</summary>
    public void SetAnimation(string name) => GetComponent<Animation>()?.Play(name);

    private GameObject? MainCamera()
    {
        foreach (var c in Context.Rendering.Cameras)
            if (c.IsMainCameraTagged) return c.GameObject;
        return null;
    }

    private static Material? SharedMaterialOf(GameObject? go) =>
        go is { IsDestroyed: false } ? go.GetComponent<MeshRenderer>()?.SharedMaterial : null;
}
