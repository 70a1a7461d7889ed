using System.Globalization;
using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// The stand-alone story test driver on the "VornSDK" object of a test scene: it starts the Lua
/// game, the worlds and the story table without the rest of the start-up, may connect to a logic
/// server, and ticks the worlds and the connections every frame. The scripts read which stories
/// to play from it.
/// </summary>
public class PlotSimulator : MonoBehaviour
{
    public const string ChangeToMainWorld = "ChangeToMainWorld";

    /// <summary>The player's start position for a story test.</summary>
    public Vector3 RoleInitPosition = new(-381, -976, -27);
    public int BeginPlotScriptId;
    public int EndPlotScriptId;
    /// <summary>"host:port" of a logic server, empty for none.</summary>
    public string serverIp = "";

    [NonSerialized] public LuaEnv? mLuaEnv;
    [NonSerialized] public LuaFunction? mGameInit;
    [NonSerialized] public LuaFunction? mGameExit;
    [NonSerialized] public LuaFunction? mLuaTick;
    [NonSerialized] public LuaFunction? mGamePause;
    [NonSerialized] public LuaFunction? mGameResume;
    [NonSerialized] public bool mGameLogicStarted;
    [NonSerialized] public GameWorldManager? gameWorldManager;
    public float mGCInterval = 1f;

    /// <summary>Game time of the last Lua collection, shared by every simulator.</summary>
    public static float mLastGCTime;

    protected override void Awake()
    {
        Context.Screen.TargetFrameRate = 60;
        Context.Scenes.DontDestroyOnLoad(GameObject);
        LogManager.GetInstance();
    }

    protected override void Start()
    {
        PlotManager.GetInstance().IsInPlotGame = true;
        LanguageManager.GetInstance().InitGameLanguage();
        // the story moves the camera itself
        if (GameManager.GetInstance().mMainCamera?.GetComponent<CameraOrbit>() is { } orbit) orbit.Enabled = false;
        GameLogicStart();
        if (serverIp.Length > 0 && Enabled) ConnectLogicServer();
    }

    public void GameLogicStart()
    {
        ResourceManager.GetInstance();
        mLuaEnv = LuaManager.Env;
        LuaManager.GetInstance().InitLuaMain();
        mGameInit = mLuaEnv.GetGlobal("GameInit") as LuaFunction;
        mGameExit = mLuaEnv.GetGlobal("GameExit") as LuaFunction;
        mLuaTick = mLuaEnv.GetGlobal("LuaMainTick") as LuaFunction;
        mGamePause = mLuaEnv.GetGlobal("GamePause") as LuaFunction;
        mGameResume = mLuaEnv.GetGlobal("GameResume") as LuaFunction;
        if (mGameInit is null) throw new InvalidOperationException("the main Lua script defines no \"GameInit\"");
        mLuaEnv.Invoke(mGameInit);
        if (gameWorldManager is null)
        {
            gameWorldManager = GameWorldManager.GetInstance();
            gameWorldManager.Init();
        }
        PlotManager.GetInstance().Init(false);
        gameWorldManager.CallFunc(ChangeToMainWorld);
        mGameLogicStarted = true;
    }

    // a bad address is logged and the test goes on without the server
    private void ConnectLogicServer()
    {
        var parts = serverIp.Split(':');
        if (parts.Length != 2 || parts[0].Length == 0
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            LogManager.GetInstance().LogError("the story test's server \"" + serverIp + "\" is not host:port; it runs without one");
            return;
        }
        AuthcManager.GetInstance().Connect(AuthcSessionType.Logic, parts[0], port, true);
    }

    protected override void Update()
    {
        if (!mGameLogicStarted) return;
        gameWorldManager!.Update();
        AuthcManager.GetInstance().Run();
    }

    protected override void LateUpdate()
    {
        if (!mGameLogicStarted) return;
        float now = Context.Time.TimeSinceStart;
        if (now - mLastGCTime > mGCInterval)
        {
            mLastGCTime = now;
            ScriptHost.Env?.CollectStep();
        }
    }
}
