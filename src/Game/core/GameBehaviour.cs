using System.Collections;
using Engine;

namespace VornGameFrame;

public enum LoadUpdateAssetType
{
    OnlyInner = 0,
    OnlyOutter = 1,
    AllAsset = 2,
}

public delegate void LoadUpdateAssetCallBack(string? content);

/// <summary>
/// The app driver on "VornSDK": starts the system on its first frame, ticks the current
/// procedure every frame and hands pause, resume and exit to the Lua lifecycle globals.
/// </summary>
public class GameBehaviour : WuxManager
{
    // editor-set; the first two are copied only on the first frame
    public LogManager.LogLevel mLogLevel = LogManager.LogLevel.Error;
    public LanguageType mLanguage = LanguageType.zh_CN;
    public float mGCInterval = 1f;
    public int bundleVersionCode;

    public GameFrame? gameFrame;
    public IScriptHost? mLuaEnv;

    public object? mGameInit, mGameExit, mLuaTick, mGamePause, mGameResume;

    public bool mGameLogicStarted;
    public bool mGameLuaInitFinish;
    public bool mTalkingDataInitFinish;

    /// <summary>Engine time of the last collection step.</summary>
    public static float mLastGCTime;

    // SDK bridge state the scripts read and write
    public object? adFinishCallback;
    public object? adErrorCallback;
    public string? uid;

    protected override void Start()
    {
        Application.targetFrameRate = 1000;
        LogManager.GetInstance().mLevel = mLogLevel;
        // the language comes before any string table loads
        LanguageManager.GetInstance().CurLanguage = mLanguage;
        ResourceManager.GetInstance();
        mLuaEnv = ScriptHost.Env;
        gameFrame = new GameFrame();
        gameFrame.Init();
        LogManager.GetInstance().LogDebug("GameLogicStart4");
        mGameLogicStarted = true;
    }

    protected override void Update()
    {
        if (!mGameLogicStarted) return;
        // the channel is absent (null) at process start, so the facade starts on the first frame; only
        // an SDK start that set it to "" before then makes it wait for the profile's channel
        if (!mTalkingDataInitFinish && WuxSettings.channel != "")
        {
            mTalkingDataInitFinish = true;
            var td = TalkingDataManager.GetInstance();
            td.Init();
            td.TalkingData_Launch();
        }
        gameFrame!.Update();
        if (mGameLuaInitFinish) AuthcManager.GetInstance().Run();
    }

    protected override void LateUpdate()
    {
        if (!mGameLogicStarted) return;
        gameFrame!.LateUpdate();
        float now = Time.time;
        if (now - mLastGCTime > mGCInterval)
        {
            mLastGCTime = now;
            mLuaEnv?.CollectStep();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        var fn = paused ? mGamePause : mGameResume;
        if (fn is not null) mLuaEnv?.Call(fn);
    }

    protected override void OnDestroy()
    {
        if (!mGameLogicStarted) return;
        if (mGameExit is not null) mLuaEnv?.Call(mGameExit);
        Singleton<AuthcManager>.GetInstanceNotCreate()?.Close(); // nothing to close when no connection was ever made
    }

    /// <summary>Starts the Lua side; runs again on every entry of the loading procedure.</summary>
    public void GameLuaInit()
    {
        var log = LogManager.GetInstance();
        mLuaEnv ??= ScriptHost.Env;
        var env = mLuaEnv;
        log.LogDebug("GameLogicStart5");
        env?.InitLuaMain();
        log.LogDebug("GameLogicStart6");
        mGameInit = env?.GetGlobal("GameInit");
        mGameExit = env?.GetGlobal("GameExit");
        mLuaTick = env?.GetGlobal("LuaMainTick");
        mGamePause = env?.GetGlobal("GamePause");
        mGameResume = env?.GetGlobal("GameResume");
        log.LogDebug("GameLogicStart7");
        if (mGameInit is not null) env?.Call(mGameInit);
        log.LogDebug("GameLogicStart8");
        mGameLuaInitFinish = true;
    }

    /// <summary>Reads a text file from a resource root over the next frames; one callback, content or null.</summary>
    public void LoadUpdateAsset(string fileName, LoadUpdateAssetCallBack? finishCallBackFunc, LoadUpdateAssetType luat)
        => StartCoroutine(LoadUpdateAssetRoutine(fileName, finishCallBackFunc, luat));

    private IEnumerator LoadUpdateAssetRoutine(string fileName, LoadUpdateAssetCallBack? callback, LoadUpdateAssetType luat)
    {
        var outer = Common.PathCombine(Common.GetAssetsOutterPath(false, true), fileName);
        var inner = Common.PathCombine(Common.GetAssetsInnerPath(false, false), fileName);
        // the result always comes on a later frame, never inside the call
        yield return null;
        var request = ReadLocal(luat == LoadUpdateAssetType.OnlyInner ? inner : outer);
        yield return new WaitUntil(() => request.IsCompleted);
        if (luat == LoadUpdateAssetType.AllAsset && !request.IsCompletedSuccessfully)
        {
            request = ReadLocal(inner);
            yield return new WaitUntil(() => request.IsCompleted);
        }
        callback?.Invoke(request.IsCompletedSuccessfully ? request.Result : null);
    }

    private static Task<string> ReadLocal(string address) => Task.Run(() => File.ReadAllText(LocalPath(address)));

    // "file:///" addresses name local files; on Windows the drive follows the third slash
    private static string LocalPath(string address)
    {
        const string scheme = "file://";
        if (!address.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return address;
        var rest = address[scheme.Length..];
        return OperatingSystem.IsWindows() && rest.StartsWith('/') ? rest[1..] : rest;
    }

    /// <summary>Runs a routine handed over by the scripts on the driver object.</summary>
    public Coroutine RunCoroutine(IEnumerator routine) => StartCoroutine(routine);

    public void InitBugly() { }

    public void InitDevResolution(float scale)
        => Screen.SetResolution((int)MathF.Floor(Screen.width * scale), (int)MathF.Floor(Screen.height * scale), true);

    // ---- the account road: the SDK callbacks the driver reacts to

    public const string SdkLoginCallBack = "FrameWorks/Procedure/SdkLoginCallBack.txt";

    /// <summary>The SDK start is over (whatever its state): the start-up may take the policy.</summary>
    public override void OnClientInitCallback(WuxConsts.State state, string message)
    {
        base.OnClientInitCallback(state, message);
        LogManager.GetInstance().LogDebug(WuxSettings.locale ?? "");
        PlatformManager.GetInstance().InitPlatformManager(WuxSettings.vornAppId, WuxSettings.clientVersion,
            WuxSettings.mac, WuxSettings.platform, WuxSettings.platformVersion, WuxSettings.locale);
    }

    /// <summary>The login server answered (or failed to): its server list goes to the scripts.</summary>
    public override void OnClientLoginServerCallback(WuxConsts.State state, int code, string message, string data)
    {
        base.OnClientLoginServerCallback(state, code, message, data);
        TalkingDataManager.GetInstance().TalkingData_Login("003", "ServerList", "CallBack");
        PlatformManager.GetInstance().LoginPlatform_ServerList(state, code, message, data);
    }

    /// <summary>The SDK login answered: the platform manager learns the account, and the scripts' hook hears whether it worked.</summary>
    public override void OnSdkLoginCallback(WuxConsts.State state, string token, string uid, string accountType, string nickname, string message)
    {
        base.OnSdkLoginCallback(state, token, uid, accountType, nickname, message);
        this.uid = uid;
        LogManager.GetInstance().LogDebug("OnSDKLoginCallback ----- state = " + state);
        bool ok = state == WuxConsts.State.SUCCESS;
        TalkingDataManager.GetInstance().TalkingData_Login("002", "SdkLogin", ok ? "LoginSuccess" : "LoginFailure");
        if (ok)
        {
            var pm = PlatformManager.GetInstance();
            pm.SetSdkUid(uid);
            pm.SetSdkToken(token);
            pm.SetAccountType(accountType);
            pm.SetAccountNickName(nickname);
        }
        RunSdkLoginHook(ok);
    }

    /// <summary>Loads and runs the login hook chunk anew and calls its table's "SdkLoginCallBcak" with the outcome.</summary>
    private void RunSdkLoginHook(bool ok)
    {
        var log = LogManager.GetInstance();
        var text = (ScriptHost.Source ?? ResourceManager.GetInstance()).LoadLuaScript(SdkLoginCallBack, out var name);
        if (string.IsNullOrEmpty(text))
        {
            log.LogError("加载脚本文件失败：" + (name.Length > 0 ? name : SdkLoginCallBack));
            return;
        }
        var env = mLuaEnv ??= ScriptHost.Env;
        var results = env?.DoChunk(text, name) ?? [];
        if (results.Length == 0)
        {
            log.LogError("加载脚本返回类型不正确：" + name);
            return;
        }
        if (env!.IsTable(results[0]) && env.GetField(results[0]!, "SdkLoginCallBcak") is { } hook) env.Call(hook, ok);
    }

    /// <summary>An ad answer: closed calls the finish function, skipped or failed the error function.</summary>
    public override void OnSdkShowAdCallback(WuxConsts.State state, string message)
    {
        if (!WuxFormatUtils.TryParseObject(message, out var msg)) return;
        var fn = WuxFormatUtils.OptString(msg, "adEvent", "") switch
        {
            "ad_close" => adFinishCallback,
            "ad_skip" or "ad_error" => adErrorCallback,
            _ => null,
        };
        if (fn is not null) (mLuaEnv ??= ScriptHost.Env)?.Call(fn);
    }

    /// <summary>The account types the login offers: "5", "4" in the CN region, else "3", "2".</summary>
    public string[] GetActiveUserAccount() => WuxSettings.serverType == WuxConsts.ServerType.CN ? ["5", "4"] : ["3", "2"];

    public void TrackEvent(string trackEvent, string trackData) => SdkTrackEventCustom(trackEvent, trackData);

    /// <summary>Shows a reward ad; the functions of the last call hear how it ended.</summary>
    public void AdShow(string adData, object? finish, object? error)
    {
        adFinishCallback = finish;
        adErrorCallback = error;
        SdkShowAd("reward", adData);
    }
}
