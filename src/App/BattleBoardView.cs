using System.Globalization;
using Engine;
using NLua;
using VornGameFrame;
using VornGameFrame.BattleTables;

namespace App;

/// <summary>
/// Plays the battle scripts' part on the debug board of <c>--battle-board</c>: gives the board on
/// its object a type table (one type per skin, each matching itself) and the rounds of one stage
/// of the shipped stage tables, as the scripts do, so the board builds itself; then lets the
/// player pick, erase and match, and turn the board once a Front border is broken. The rival's
/// turn that ends each chain is over at once (the chain's highest combo and the round's rivals are
/// logged). Keys 0 to 7 switch the pick pattern, N builds the stage's next round.
/// </summary>
public sealed class BattleBoardView : MonoBehaviour
{
    /// <summary>The node skin of each cube type, in type order.</summary>
    public string[] Skins = Array.Empty<string>();
    /// <summary>The stage of the stage tables whose rounds are played.</summary>
    public long StageID = 3;
    /// <summary>The round built first, a position in the stage's rounds.</summary>
    public int Round;

    private static readonly KeyCode[] PatternKeys =
        { KeyCode.Alpha0, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7 };

    private Cubes? _board;
    private InputState? _input;
    private int _chainCombo;
    private STAGEPER? _stage;
    private LuaTable[] _rounds = Array.Empty<LuaTable>();

    public Cubes? Board => _board;

    protected override void Start()
    {
        _input = Context.Input;
        var board = GetComponent<Cubes>() ?? GameObject.AddComponent<Cubes>();
        _board = board;
        var env = LuaManager.Env;
        var stages = StageTables.Load(GameObject, ResourceManager.GetInstance());
        int at = stages.GET_INDEX_BY_STAGEID(StageID);
        if (at < 0 || stages.myStagePers[at].Rounds is not { Count: > 0 } rounds)
        {
            LogManager.GetInstance().LogError($"battle board: the stage tables have no rounds of stage {StageID}");
            return;
        }
        _stage = stages.myStagePers[at];
        _rounds = rounds.Select(r => StageTables.RoundTable(env, r)).ToArray();
        var types = env.NewList(Skins.Select((skin, i) => (object?)Table(env,
            ("name", skin), ("cubeID", Text(i)), ("hp", "1"), ("skin", skin), ("match" + Text(i), "True"))));
        board.Init(env.NewList(_rounds), types);
        Round = Math.Clamp(Round, 0, _rounds.Length - 1);
        board.SetStageHexad(_rounds[Round]);
        if (GameManager.GetInstance().GetUICanvas() is { } canvas)
            new BattleGuide(Context.Prefs, ResourceManager.GetInstance()).ShowOnce(canvas.Transform);
    }

    protected override void Update()
    {
        if (_board is not { } board || _input is null) return;
        for (int p = 0; p < PatternKeys.Length; p++)
            if (_input.GetKeyDown(PatternKeys[p])) board.set_cbPickType(p);
        // a new round only between turns, as the scripts would build it
        if (_input.GetKeyDown(KeyCode.N) && _rounds.Length > 0 && board.HexadStatus == (int)Cubes.Status.onStandBy)
        {
            Round = (Round + 1) % _rounds.Length;
            board.SetStageHexad(_rounds[Round]);
        }
    }

    protected override void LateUpdate()
    {
        if (_board is not { } board) return;
        _chainCombo = Math.Max(_chainCombo, board.ComboCurrent);
        if (board.HexadStatus != (int)Cubes.Status.onRivalAttack) return;
        var rivals = _stage?.Rounds?[Round].Enemys is { Count: > 0 } e ? string.Join(", ", e.Select(r => Text(r.enemyID) + " (level " + Text(r.level) + ")")) : "none";
        EngineLog.Info($"battle board: the chain ended at combo {_chainCombo}; the turn of round {Round}'s rivals {rivals} is over at once");
        _chainCombo = 0;
        board.SetStateStandBy();
    }

    private static LuaTable Table(LuaEnv env, params (string Key, object Value)[] fields)
    {
        var t = env.NewTable();
        foreach (var (k, v) in fields) env.SetField(t, k, v);
        return t;
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
