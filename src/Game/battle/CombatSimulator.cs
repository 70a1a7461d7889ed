using System.Globalization;
using Engine;
using NLua;
using VornGameFrame;

namespace HeroBattle;

/// <summary>
/// The battle harness: on a scene of its own it starts the Lua game, makes the worlds and sends
/// them "ChangeToBattle" with a battle built from its own values, then drives the worlds every
/// frame as the game's procedures would.
/// </summary>
public class CombatSimulator : MonoBehaviour
{
    public const string ChangeToBattle = "ChangeToBattle";

    public string stageIndex = "";
    public string stageType = "";
    public string stageRival = "";
    public string stageHexad = "";
    public string title = "";
    public int difficulty;
    public int playerLevel = 1;
    public List<Player> team = new();
    public float mGCInterval = 1f;

    /// <summary>Game time of the last Lua collection, shared by every harness.</summary>
    public static float mLastGCTime;

    [NonSerialized] private LuaEnv? _lua;
    [NonSerialized] private LuaFunction? _gameInit;
    [NonSerialized] private GameWorldManager? _worlds;
    [NonSerialized] private bool _started;

    public bool Started => _started;

    protected override void Awake()
    {
        Context.Screen.TargetFrameRate = 60;
        Context.Scenes.DontDestroyOnLoad(GameObject);
        LogManager.GetInstance();
        // the harness plays the loading procedure's part for the texts: the battle's screens need them
        var texts = LanguageManager.GetInstance();
        if (texts.languageMap.Count == 0) texts.InitGameLanguage();
    }

    protected override void Start()
    {
        // the main camera's orbit would fight the battle's fixed view
        if (GameManager.GetInstance().mMainCamera?.GetComponent<CameraOrbit>() is { } orbit) orbit.Enabled = false;
        GameLogicStart();
    }

    public void GameLogicStart()
    {
        ResourceManager.GetInstance();
        _lua = LuaManager.Env;
        LuaManager.GetInstance().InitLuaMain();
        _gameInit = _lua.GetGlobal("GameInit") as LuaFunction
            ?? throw new InvalidOperationException("the main Lua script defines no \"GameInit\"");
        _lua.Invoke(_gameInit);
        if (_worlds is null)
        {
            _worlds = GameWorldManager.GetInstance();
            _worlds.Init();
        }
        _worlds.CallFunc(ChangeToBattle, GetBattleInfo());
        _started = true;
    }

    /// <summary>The battle description the worlds get with "ChangeToBattle".</summary>
    public LuaTable GetBattleInfo()
    {
        var env = LuaManager.Env;
        var info = env.NewTable();
        env.SetField(info, "stageIndex", stageIndex);
        env.SetField(info, "stageType", stageType);
        env.SetField(info, "stageRival", stageRival);
        env.SetField(info, "stageHexad", stageHexad);
        env.SetField(info, "title", title);
        env.SetField(info, "difficulty", (long)difficulty);
        env.SetField(info, "level", (long)playerLevel);
        env.SetField(info, "team", GetPlayerInfo(team));
        env.SetField(info, "drops", env.NewTable());
        return info;
    }

    /// <summary>The team: one table per member under its list index written as text ("0", "1", ...).</summary>
    public LuaTable GetPlayerInfo(List<Player> players)
    {
        var env = LuaManager.Env;
        var t = env.NewTable();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var member = env.NewTable();
            env.SetField(member, "id", p.id);
            env.SetField(member, "quality", (long)p.quality);
            env.SetField(member, "level", (long)p.level);
            env.SetField(member, "isAssistance", p.isAssistance);
            env.SetField(t, i.ToString(CultureInfo.InvariantCulture), member);
        }
        return t;
    }

    protected override void Update()
    {
        if (!_started) return;
        _worlds!.Update();
        AuthcManager.GetInstance().Run();
    }

    protected override void LateUpdate()
    {
        if (!_started) return;
        float now = Context.Time.TimeSinceStart;
        if (now - mLastGCTime > mGCInterval)
        {
            mLastGCTime = now;
            ScriptHost.Env?.CollectStep();
        }
    }
}
