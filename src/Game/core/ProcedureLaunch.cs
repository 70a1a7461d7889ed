using System.Globalization;
using System.Numerics;
using Engine;
using VornGameFrame;

namespace GameMain;

/// <summary>
/// Keeps the screen awake, unpacks the expansion files when there are any (with the launch
/// screen's progress and, once the main file is in, the comic), makes the sound object and starts
/// the main theme, then removes the launch screen and reloads the manifest.
/// </summary>
public class ProcedureLaunch : ProcedureState
{
    public const string ComicTemplate = "Prefabs/obbComic/obbComic.prefab";
    public const string SoundTemplate = "Sounds/Sound.prefab";
    public const string MusicVolumeKey = "musicVolume";
    public const string MainTheme = "Sounds/bgm/formal/bgmMainTheme_Intro.ogg|Sounds/bgm/formal/bgmMainTheme_Loop.ogg";
    public const string PercentMarkup = "<size=80>%</size>";

    /// <summary>The expansion-file comic while it is shown.</summary>
    public GameObject? obbComicGameObject;

    // the comic-and-sound step runs once per procedure
    private bool _comicStepDone;
    private bool _soundCreated;

    public override string Name => nameof(ProcedureLaunch);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureLaunch");
        Screen.sleepTimeout = -1;
        _comicStepDone = false;
        _soundCreated = false;
    }

    public override void Update()
    {
        int progress = stateProgress;
        base.Update();
        switch (progress)
        {
            case Begin:
                TalkingDataManager.GetInstance().TalkingData_GoogleObb("001", "Begin", "Success");
                var update = UpdateManager.GetInstance();
                // before anything reads the outer root: it must not hold half of a merge
                update.FinishInterruptedMerge();
                if (!update.CheckLoadObbResource())
                {
                    CreateSoundPrefab();
                    stateProgress = End;
                }
                else
                {
                    InitLoadObbProgress();
                    stateProgress = Progress;
                }
                break;
            case Waitting:
                stateProgress = Progress;
                break;
            case Progress:
                if (UpdateManager.GetInstance().TryUpdateObb()) stateProgress = End;
                else ShowLoadObbProgress();
                break;
            case End:
                Finish();
                break;
        }
    }

    private void Finish()
    {
        var update = UpdateManager.GetInstance();
        if (update.IsObbFailed())
            LogManager.GetInstance().LogError("[ProcedureLaunch]: expansion files not unpacked, going on with the resources there are");
        // the comic step may never have come (no background, or unpacking over first): the game still gets its sound
        if (!_soundCreated) CreateSoundPrefab();
        if (obbComicGameObject is not null)
        {
            ResourceManager.GetInstance().DestroyGameObject(obbComicGameObject);
            obbComicGameObject = null;
        }
        if (LaunchScreen() is { } screen) EngineObject.Destroy(screen);
        ResourceManager.GetInstanceNotCreate()?.ReloadMainfest();
        owner?.ChangeState<ProcedureSplash>();
    }

    /// <summary>Shows the progress panel at 0 %.</summary>
    public void InitLoadObbProgress()
    {
        if (LaunchScreen()?.Transform is not { ChildCount: > 0 } root) return;
        root.GetChild(0).GameObject.SetActive(true);
        ShowPercent(root, ObbPercentText(0f), 0f);
    }

    /// <summary>Shows the unpacking progress; once the main file is in, the comic replaces the background and the sound starts.</summary>
    public void ShowLoadObbProgress()
    {
        var update = UpdateManager.GetInstance();
        float a = MathF.Min(update.ObbProg, 0.999f);
        var root = LaunchScreen()?.Transform;
        if (root is null) return;
        ShowPercent(root, ObbPercentText(a), a);

        var bg = root.Find("Panel/Bg")?.GameObject;
        if (_comicStepDone || bg is null || !bg.ActiveInHierarchy || !update.UnzipMianObbOver()) return;
        _comicStepDone = true;
        if (root.Find("Panel/SpineUIRoot") is { } holder
            && ResourceManager.GetInstance().CreateGameObjectSync(ComicTemplate, "obbComic.prefab") is { } comic)
        {
            obbComicGameObject = comic;
            comic.Transform.SetParent(holder, false);
            comic.Transform.LocalPosition = Vector3.Zero;
            comic.Transform.LocalScale = Vector3.One;
            bg.SetActive(false);
        }
        CreateSoundPrefab();
    }

    /// <summary>
    /// Makes the sound object under the UI root and registers it, applies the stored music volume
    /// and starts the main theme. Without the template (its load logs the error) the game goes on
    /// silent; the volume is kept for a sound object made later.
    /// </summary>
    public void CreateSoundPrefab()
    {
        _soundCreated = true;
        var gm = FixedObjects();
        if (gm?.mUISystem is { IsDestroyed: false } ui
            && ResourceManager.GetInstance().CreateGameObjectSync(SoundTemplate, "Sound.prefab") is { } sound)
        {
            sound.Transform.SetParent(ui, true);
            sound.Transform.LocalPosition = Vector3.Zero;
            sound.Transform.LocalRotation = Quaternion.Identity;
            sound.Transform.LocalScale = Vector3.One;
            gm.SetSoundManager(sound);
        }
        AudioManager.GetInstance().SetMusicVolume(PlayerPrefs.GetFloat(MusicVolumeKey, 0f), true);
        gm?.PlayBGM(MainTheme);
    }

    /// <summary>The label text of an unpacking share: one decimal in the invariant culture and the percent markup.</summary>
    public static string ObbPercentText(float share)
        => (share * 100f).ToString("0.0", CultureInfo.InvariantCulture) + PercentMarkup;

    private static GameObject? LaunchScreen()
        => FixedObjects()?.mLoadingLaunchRoot is { IsDestroyed: false } root ? root : null;

    private static void ShowPercent(Transform root, string text, float fill)
    {
        var outer = root.Find("Panel/Panel/Updating/Text")?.GameObject.GetComponent<UIText>();
        var inner = root.Find("Panel/Panel/Updating/Text/Text")?.GameObject.GetComponent<UIText>();
        if (inner is not null) inner.Text = text;
        if (outer is not null) outer.Text = text;
        if (root.Find("Panel/Panel/ProgressBg/Progress")?.GameObject.GetComponent<Image>() is { } bar) bar.FillAmount = fill;
    }
}
