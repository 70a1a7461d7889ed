using System.Globalization;
using Engine;
using NLua;
using VornGameFrame;

namespace App;

/// <summary>
/// Plays the battle scripts' part on the debug board of <c>--battle-board</c>: gives the board on
/// its object a type table (one type per skin, each matching itself) and one round, as the
/// scripts do, so the board builds itself; then lets the player pick, erase and match, and turn
/// the board once a Front border is broken. The rival's turn that ends each chain is over at once
/// (the chain's highest combo is logged). Keys 0 to 7 switch the pick pattern.
/// </summary>
public sealed class BattleBoardView : MonoBehaviour
{
    /// <summary>The node skin of each cube type, in type order.</summary>
    public string[] Skins = Array.Empty<string>();
    public int Width = 4;
    public string Rollvals = "";
    public int Break = 10;
    public int Safty = 5;
    public int PickType;
    public int EdgeHp = 3;
    public string EnableSide = "0|1|2|3|4|5";

    private static readonly KeyCode[] PatternKeys =
        { KeyCode.Alpha0, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7 };

    private Cubes? _board;
    private InputState? _input;
    private int _chainCombo;

    public Cubes? Board => _board;

    protected override void Start()
    {
        _input = Context.Input;
        var board = GetComponent<Cubes>() ?? GameObject.AddComponent<Cubes>();
        _board = board;
        var env = LuaManager.Env;
        var round = Table(env,
            ("Break", Text(Break)), ("Safty", Text(Safty)), ("selectedStarter", Text(PickType)), ("cubeWidth", Text(Width)),
            ("edgeHP", (long)EdgeHp), ("enableSide", EnableSide), ("rollvals", Rollvals));
        var types = env.NewList(Skins.Select((skin, i) => (object?)Table(env,
            ("name", skin), ("cubeID", Text(i)), ("hp", "1"), ("skin", skin), ("match" + Text(i), "True"))));
        board.Init(env.NewList(new object?[] { round }), types);
        board.SetStageHexad(round);
    }

    protected override void Update()
    {
        if (_board is not { } board || _input is null) return;
        for (int p = 0; p < PatternKeys.Length; p++)
            if (_input.GetKeyDown(PatternKeys[p])) board.set_cbPickType(p);
    }

    protected override void LateUpdate()
    {
        if (_board is not { } board) return;
        _chainCombo = Math.Max(_chainCombo, board.ComboCurrent);
        if (board.HexadStatus != (int)Cubes.Status.onRivalAttack) return;
        EngineLog.Info($"battle board: the chain ended at combo {_chainCombo}; the rival's turn is over at once");
        _chainCombo = 0;
        board.SetStateStandBy();
    }

    private static LuaTable Table(LuaEnv env, params (string Key, object Value)[] fields)
    {
        var t = env.NewTable();
        foreach (var (k, v) in fields) env.SetField(t, k, v);
        return t;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
