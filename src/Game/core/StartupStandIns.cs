using System.Numerics;
using Engine;
using VornGameFrame;

namespace GameMain;

// Stand-ins for the launch, splash, policy and download procedures. They do the work of the
// start-up (expansion files, the account SDK's policy, hot update) and make the sound object,
// without screens or splash: splash passes on at its first frame, launch too when there is
// nothing to unpack, the policy step waits for the SDK start and the download for the hot update to end.

/// <summary>Keeps the screen awake, finishes an interrupted merge, unpacks the expansion files if any, makes the sound object, reloads the manifest and passes on.</summary>
public class ProcedureLaunch : ProcedureState
{
    public override string Name => nameof(ProcedureLaunch);

    public const string SoundTemplate = "Sounds/Sound.prefab";
    public const string MusicVolumeKey = "musicVolume";
    public const string MainTheme = "Sounds/bgm/formal/bgmMainTheme_Intro.ogg|Sounds/bgm/formal/bgmMainTheme_Loop.ogg";

    private bool _checked;
    private bool _unpacking;

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureLaunch");
        Screen.sleepTimeout = -1;
        _checked = false;
        _unpacking = false;
    }

    public override void Update()
    {
        base.Update();
        var update = UpdateManager.GetInstance();
        if (!_checked)
        {
            _checked = true;
            // before anything reads the outer root: it must not hold half of a merge
            update.FinishInterruptedMerge();
            _unpacking = update.CheckLoadObbResource();
            if (!_unpacking) CreateSoundPrefab();
        }
        // one unpacking step per frame; a failure ends the unpacking too, and the launch goes on
        if (_unpacking && !update.TryUpdateObb()) return;
        if (_unpacking && update.IsObbFailed())
            LogManager.GetInstance().LogError("[ProcedureLaunch]: expansion files not unpacked, going on with the resources there are");
        if (_unpacking) CreateSoundPrefab();
        ResourceManager.GetInstanceNotCreate()?.ReloadMainfest();
        owner?.ChangeState<ProcedureSplash>();
    }

    /// <summary>
    /// Makes the sound object under the UI root and registers it, applies the stored music volume
    /// and starts the main theme. Without the template the game goes on silent.
    /// </summary>
    public void CreateSoundPrefab()
    {
        var gm = FixedObjects();
        if (gm is not null && ResourceManager.GetInstance().CreateGameObjectSync(SoundTemplate, "Sound.prefab") is { } sound)
        {
            sound.Transform.SetParent(gm.mUISystem, true);
            sound.Transform.LocalPosition = Vector3.Zero;
            sound.Transform.LocalRotation = Quaternion.Identity;
            sound.Transform.LocalScale = Vector3.One;
            gm.SetSoundManager(sound);
        }
        AudioManager.GetInstance().SetMusicVolume(PlayerPrefs.GetFloat(MusicVolumeKey, 0f), true);
        gm?.PlayBGM(MainTheme);
    }

    // the sound object hangs under the UI root; a scene without the fixed objects goes on without it
    private static GameManager? FixedObjects()
    {
        try { return GameManager.GetInstance(); }
        catch (InvalidOperationException e)
        {
            LogManager.GetInstance().LogError("[ProcedureLaunch]: no sound object: " + e.Message);
            return null;
        }
    }
}

public class ProcedureSplash : ProcedureState
{
    public override string Name => nameof(ProcedureSplash);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureSplash");
    }

    public override void Update()
    {
        base.Update();
        owner?.ChangeState<ProcedureGetPolicy>();
    }
}

/// <summary>
/// Waits for the account SDK's start (which brings the client policy), takes the policy and goes
/// on to the download check; a policy that demands a store update stops the start-up here.
/// </summary>
public class ProcedureGetPolicy : ProcedureState
{
    public override string Name => nameof(ProcedureGetPolicy);

    private bool _needDownloadReported;

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureGetPolicy");
        _needDownloadReported = false;
    }

    public override void Update()
    {
        int progress = stateProgress;
        base.Update();
        var pm = PlatformManager.GetInstance();
        var td = TalkingDataManager.GetInstance();
        switch (progress)
        {
            case Begin:
                td.TalkingData_GetPolicy("001", "Begin", "Success");
                stateProgress = Waitting;
                break;
            case Waitting:
                if (!pm.IsSdkInitOVer()) return;
                td.TalkingData_GetPolicy("002", "GetPolicy", "Success");
                pm.LoginPlatform_GetPolicy();
                stateProgress = Progress;
                break;
            case Progress:
                if (pm.IsLoginPlatformWaitting("getPolicy")) return;
                td.TalkingData_GetPolicy("003", "GetPolicyOver", "Success");
                stateProgress = End;
                break;
            case End:
                if (pm.IsNeedDownload)
                {
                    // there is no store screen: the start-up stays here, as it does on the phone
                    if (_needDownloadReported) return;
                    _needDownloadReported = true;
                    td.TalkingData_GetPolicy("004", "NeedDownload", "Success");
                    LogManager.GetInstance().LogWarning("[ProcedureGetPolicy]: the policy asks for a new version from the application store");
                    return;
                }
                td.TalkingData_GetPolicy("005", "End", "Success");
                owner?.ChangeState<ProcedureCheckDownload>();
                break;
        }
    }
}

/// <summary>Runs the hot update, logs its download progress and reloads the manifest when it has ended.</summary>
public class ProcedureCheckDownload : ProcedureState
{
    public override string Name => nameof(ProcedureCheckDownload);

    private const double Mb = 1048576.0;
    private string _lastProgress = "";

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureCheckDownload");
        _lastProgress = "";
    }

    public override void Update()
    {
        int progress = stateProgress;
        base.Update();
        switch (progress)
        {
            case Begin:
                // set before the start: the end callback must not be overwritten if it came at once
                stateProgress = Waitting;
                UpdateManager.GetInstance().Start(DownLoadFinish);
                break;
            case Waitting:
                UpdateDownLoadUI();
                break;
            case Progress:
                ResourceManager.GetInstanceNotCreate()?.ReloadMainfest();
                stateProgress = End;
                break;
            case End:
                owner?.ChangeState<ProcedureLoading>();
                break;
        }
    }

    /// <summary>The hot update has ended, whether it succeeded or failed.</summary>
    public void DownLoadFinish() => stateProgress = Progress;

    /// <summary>Logs the pack download progress, once for each change of its shown text.</summary>
    public void UpdateDownLoadUI()
    {
        var update = UpdateManager.GetInstance();
        if (update.GetStatus() != UpdateManager.Status.DownloadPack) return;
        var text = DownloadText(update.GetCurrentDownloadResName(), update.GetCurrentDownloadLength(), update.GetTotalDownloadLength());
        if (text == _lastProgress) return;
        _lastProgress = text;
        LogManager.GetInstance().LogWarning("[ProcedureCheckDownload]: " + text);
    }

    public static string DownloadText(string name, long cur, long total)
        => "Downloading " + name + "     " + (cur / Mb).ToString("0.0") + "/" + (total / Mb).ToString("0.0") + "M";
}
