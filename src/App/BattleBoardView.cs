using System.Globalization;
using Engine;
using NLua;
using VornGameFrame;

namespace App;

/// <summary>
/// Plays the battle scripts' part on the debug board of <c>--battle-board</c>: gives the board on
/// its object a type table (one type per skin, each matching itself) and one round, as the
/// scripts do, so the board builds itself; then lets the player hover, pick and release. The
/// steps after a release and the quarter turn are not built yet, so a release or a drag puts the
/// board straight back into standby, and the rival's turn ends at once. Keys 0 to 7 switch the
/// pick pattern.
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
        switch ((Cubes.Status)board.HexadStatus)
        {
            case Cubes.Status.onErase:
                EngineLog.Info($"battle board: released over cell {board.pickId}, {PickedCount(board)} cells picked");
                board.SetStateStandBy();
                break;
            case Cubes.Status.onRotate:
                board.rotMouseDown = false;
                board.SetStateStandBy();
                break;
            case Cubes.Status.onRivalAttack:
                board.SetStateStandBy();
                break;
        }
    }

    private static int PickedCount(Cubes board) =>
        board.MyCubesPick?.TakeWhile(p => p is { sd: not -1 }).Count() ?? 0;

    private static LuaTable Table(LuaEnv env, params (string Key, object Value)[] fields)
    {
        var t = env.NewTable();
        foreach (var (k, v) in fields) env.SetField(t, k, v);
        return t;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
