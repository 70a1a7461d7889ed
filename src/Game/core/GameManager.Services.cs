using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// The game manager's forwarding services: each finds the component it needs on a registered
/// scene object, applies one change and returns; a missing object or component makes it do
/// nothing or answer its empty value.
/// </summary>
public partial class GameManager
{
    public const string UIBackgroundMaterialPath = "Shaders/UIbackRound.mat";
    public const string WorldImageMaterialPath = "Shaders/worldCameraImage.mat";

    // the material the world image was last given from the bundles; its load is given back when it is replaced
    private Material? mWorldImageMaterial;

    // ---- sound ----

    /// <summary>Registers the sound object's player; volumes set before it existed reach its mixer now.</summary>
    public void SetSoundManager(GameObject? sound)
    {
        mSoundManager = sound is { IsDestroyed: false } ? sound.GetComponent<SoundManagerComponent>() : null;
        if (mSoundManager is not null) Singleton<AudioManager>.GetInstanceNotCreate()?.ApplyKept();
    }

    public AudioBehaviour? GetAudioBehaviour() => Sound?.GetComponent<AudioBehaviour>();

    public void PlaySound(ButtonEvent _event) => Sound?.PlaySound(_event);

    public void PlaySound(string soundPath) => Sound?.PlaySound(soundPath);

    /// <summary>One path, or an intro and a loop joined by '|'; pieces after the second are ignored.</summary>
    public void PlayBGM(string bgmPath)
    {
        if (Sound is not { } sound) return;
        var parts = (bgmPath ?? "").Split('|');
        if (parts.Length >= 2) sound.PlayBGM(parts[0], parts[1]);
        else sound.PlayBGM(bgmPath ?? "", "");
    }

    public string GetBGMSoundPath() => Sound?.GetBgmSoundPath() ?? "";

    public bool IsPlaying(ButtonEvent _event) => Sound?.IsPlaying(_event) ?? false;

    /// <summary>The audio source of a sound event on the registered sound object; none while none is registered.</summary>
    public AudioSource? GetAudioSource(ButtonEvent _event) => Sound?.GetAudioSource(_event);

    private SoundManagerComponent? Sound => mSoundManager is { IsDestroyed: false } s ? s : null;

    // ---- video ----

    public void SetVideoBehaviour(GameObject? video) => mVideoBehaviour = video?.GetComponent<VideoBehaviour>();

    public VideoBehaviour? GetVideoBehaviour() => mVideoBehaviour;

    // ---- post effects and light ----

    public void SetMainCameraDepthOfField(bool isOpen) => Volume(mMainCamera)?.SetEffectActive("Blur", isOpen);

    public void SetMainCameraBloom(float value) => Volume(mMainCamera)?.SetBloomIntensity(value);

    public float GetMainCameraBloom() => Volume(mMainCamera)?.GetBloomIntensity() ?? 0f;

    public void SetUICameraBloom(float value) => Volume(mUICamera)?.SetBloomIntensity(value);

    /// <summary>Flips one effect of the main camera's profile: "Bloom", "AO", "CA" or "SSAO"; other names do nothing.</summary>
    public void SetPostProcessProfileSetting(string type)
    {
        string? effect = type switch
        {
            "Bloom" => "Bloom",
            "AO" => "AmbientOcclusion",
            "CA" => "ChromaticAberration",
            "SSAO" => "SSAO",
            _ => null,
        };
        if (effect is null || Volume(mMainCamera) is not { } volume || volume.GetEffectActive(effect) is not { } active) return;
        volume.SetEffectActive(effect, !active);
    }

    /// <summary>0 no shadows, 1 hard, 2 soft; other values change nothing.</summary>
    public void SetMainLightShadows(int shadow)
    {
        if (shadow is < 0 or > 2 || Alive(mMainLight)?.GetComponent<Light>() is not { } light) return;
        light.Shadows = (LightShadows)shadow;
    }

    private static IPostEffectVolume? Volume(GameObject? camera) => Alive(camera)?.GetComponent<IPostEffectVolume>();

    // ---- camera images ----

    public void SetScreenScale(float value)
    {
        if (Alive(mWorldImage)?.GetComponent<WorldCameraImage>() is not { } image) return;
        image.scale = value;
        image.Resize();
    }

    /// <summary>Gives the world image the material for a UI open over the world, or back the world's own.</summary>
    public void ChangeWorldCameraImageMaterial(bool isOpenUI)
    {
        if (Alive(mWorldImage)?.GetComponent<RawImage>() is not { } raw) return;
        if (isOpenUI) GiveWorldImage(raw, UIBackgroundMaterialPath);
        else if (isWorldCameraImageOpenUI) GiveWorldImage(raw, WorldImageMaterialPath);
        isWorldCameraImageOpenUI = isOpenUI;
    }

    private void GiveWorldImage(RawImage raw, string path)
    {
        var resources = ResourceManager.GetInstance();
        var loaded = resources.LoadAssetSyncAtPath(path, GameUtils.GetFileName(path));
        var material = loaded as Material;
        if (loaded is not null && material is null) resources.UnloadAsset(loaded);
        raw.Material = material;
        // each switch loads again: the load of the material it replaces is given back
        if (mWorldImageMaterial is not null) resources.UnloadAsset(mWorldImageMaterial);
        mWorldImageMaterial = material;
    }

    // ---- tutorial hooks ----

    public void PlayGuide(int id, string name, string formName, GameObject? rootGameObject, GameObject? targetGameObject,
        bool isLeft, string content, float x, float y, float z, int fontSize) =>
        Overlay?.START_GUIDE(id, name, formName, rootGameObject, targetGameObject, isLeft, content, new Vector3(x, y, z), fontSize);

    public void CloseGuide() => Overlay?.End_GUIDE(Vector3.Zero);

    public bool IsInGuide() => Overlay?.onGuide ?? false;

    public GameObject? GetCurrentUIRoot() => Alive(Overlay?.uiRootObj);

    public string GetCurrentUIName() => Overlay?.currentActiveForm is { IsDestroyed: false } form ? form.GameObject.Name : "";

    /// <summary>Makes clicking (or toggling) the object end the step that shows; each call adds one more listener.</summary>
    public void AddGuideEndEventCallBack(GameObject? _gameObject)
    {
        if (Alive(_gameObject) is not { } go) return;
        if (go.GetComponent<Button>() is { } button) button.OnClick.AddListener(CloseGuide);
        else if (go.GetComponent<Toggle>() is { } toggle) toggle.OnValueChanged.AddListener(_ => CloseGuide());
        else go.AddComponent<Button>().OnClick.AddListener(CloseGuide);
    }

    private Guide? Overlay => Alive(mUISystemObject)?.GetComponent<Guide>();

    // ---- components and animators ----

    /// <summary>Adds a component by its name; "DragPanel" is the one name known.</summary>
    public Component? AddComponentWithType(GameObject? _object, string _type) =>
        Alive(_object) is { } go && _type == "DragPanel" ? go.AddComponent<DragPanel>() : null;

    public void RemoveComponent(Component? _component) => EngineObject.Destroy(_component);

    public void PlayAnimator(GameObject? obj, string name, int layer, float normalizedTime, float speed)
    {
        if (Alive(obj)?.GetComponent<Animator>() is not { } animator) return;
        animator.StartPlayback();
        animator.Play(name, layer, normalizedTime);
        animator.Speed = speed;
    }

    public bool IsCurAnimatorState(GameObject? obj, string stateName) =>
        Alive(obj)?.GetComponent<Animator>() is { } animator && animator.GetCurrentStateInfo(0).Name == stateName;

    // ---- UI input ----

    public void SetUIEventState(bool state)
    {
        if (mEventSystem is { IsDestroyed: false } es) es.Enabled = state;
    }

    public bool GetUIEventState() => mEventSystem is { IsDestroyed: false, Enabled: true };

    // ---- preload and battle ----

    /// <summary>
    /// Opens the bundles of the listed templates and keeps them open: each path is loaded once
    /// under the asset name ".prefab", which names no template, so the list holds what came back
    /// (normally nothing) and the references stay on the bundles.
    /// </summary>
    public void UIBetter_forwardLoad(LuaTable prefabNameTable)
    {
        forwardLoadList.Clear();
        if (prefabNameTable is null) return;
        var resources = ResourceManager.GetInstance();
        foreach (KeyValuePair<object, object> entry in prefabNameTable)
        {
            var path = entry.Value as string ?? entry.Value?.ToString() ?? "";
            forwardLoadList.Add(resources.LoadAssetSyncAtPath(path, ".prefab"));
        }
    }

    public void SetCubeEffectCountMax(int maxCount) => Cubes.effectCountMax = maxCount;

    // ---- account and application ----

    public void VornLogin(string accountType)
    {
        TalkingDataManager.GetInstance().TalkingData_Login("001", "SdkLogin", "Begin");
        mGameBehaviour?.SdkLoginClassic(2);
    }

    public void GameExit() => Application.Quit();

    public string GetTestServerIp() => "";

    public string GetResourcePath(string assetPath) => Common.PathCombine(Common.GetAssetsOutterPath(false, false), assetPath);

    // ---- debug tools ----

    /// <summary>
    /// Opens every template file below a folder of the inner resource root under the UI root, for
    /// looking them over; <paramref name="extName"/> lists the file endings taken.
    /// </summary>
    public void OpenAllUI(string path, string extName, bool isHide)
    {
        string inner = Common.GetAssetsInnerPath(false, false);
        string folder = Common.PathCombine(inner, path);
        ClearAllUITest();
        var files = new List<string>();
        if (Directory.Exists(folder)) CollectFiles(folder, (extName ?? "").ToLowerInvariant(), files);
        var resources = ResourceManager.GetInstance();
        foreach (var file in files)
        {
            var full = file.Replace('\\', '/');
            int at = full.IndexOf(inner, StringComparison.Ordinal);
            if (at < 0 || at + inner.Length + 1 > full.Length) continue;
            var assetPath = full[(at + inner.Length + 1)..];
            // the file's own name names its template; the instance holds the bundle, not the load
            var instance = resources.CreateGameObjectSync(assetPath, GameUtils.GetFileName(assetPath));
            if (instance is null) continue;
            if (mUISystem is { IsDestroyed: false } ui) instance.Transform.SetParent(ui, false);
            instance.SetActive(isHide);
            allUITestList.Add(instance);
        }
        LogManager.GetInstance().LogDebug("++++++++++++++" + files.Count);
    }

    private static void CollectFiles(string folder, string extensions, List<string> into)
    {
        foreach (var f in Directory.GetFiles(folder))
            if (extensions.Contains(Path.GetExtension(f).ToLowerInvariant(), StringComparison.Ordinal)) into.Add(f);
        foreach (var d in Directory.GetDirectories(folder)) CollectFiles(d, extensions, into);
    }

    public void ClearAllUITest()
    {
        var resources = ResourceManager.GetInstance();
        foreach (var go in allUITestList) resources.DestroyGameObject(go);
        allUITestList.Clear();
    }

    private static GameObject? Alive(GameObject? go) => go is { IsDestroyed: false } ? go : null;
}
