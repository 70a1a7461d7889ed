/*
 * Lets tests play an open battle through its public surface: the board's cells, the fields of the
 * battle's Lua module, and the mouse. The caller supplies the action that steps frames, so the
 * driver owns neither host nor scene. A turn waits for standby, picks a cell and then waits for
 * the rival's answer or the end; Back leaves through the result panel.
 */
using System.Numerics;
using Engine;
using NLua;
using VornGameFrame;

namespace App.Tests;

/// <summary>Plays the demo battle as a player would: picks on the board with the mouse, the back button on the result panel.</summary>
internal sealed class BattleDriver(AppScene app, Action<int> run)
{
    public const string BattleObject = "Battle";

    /// <summary>
    /// Looked up anew on each use, so after Back the driver follows the newly opened battle. With
    /// no battle open it throws; IsOpen asks without throwing.
    /// </summary>
    public GameObject Root => GameObject.Find(BattleObject) ?? throw new InvalidOperationException("no battle is open");
    public Cubes Board => Root.Transform.Find("Board")!.GameObject.GetComponent<Cubes>()!;
    public LuaTable Module => (LuaTable)Root.GetComponent<LuaBehaviour>()!.mLuaModule!;

    public object? Field(string key) => LuaManager.Env.GetField(Module, key);
    public object? Field(string table, string key) => LuaManager.Env.GetField((LuaTable)Field(table)!, key);
    public void SetField(string table, string key, object value) => LuaManager.Env.SetField((LuaTable)Field(table)!, key, value);

    public bool IsOpen => GameObject.Find(BattleObject) is not null;
    public bool IsOver => Field("over") is true;

    public void UntilStandBy() => Wait.Until(() => Board.HexadStatus == (int)Cubes.Status.onStandBy, "the board waiting for a pick",
        () => run(1), maxSteps: 600, state: () => "in state " + Board.HexadStatus);

    /// <summary>Hovers a Front cell, presses and lets go over it.</summary>
    public void Pick(int frontId)
    {
        var board = Board;
        // Aims at the cell's rest position, which does not depend on the node that the cell holds
        // at the moment.
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(board.myCubesVector3![0, frontId].X, board.myCubesVector3[0, frontId].Y,
            board.myCubesVector3[0, frontId].Z));
        var input = app.Ctx.Input;
        input.MousePosition = new Vector2(s.X, s.Y);
        // Three frames: hover so that the board aims at the cell, then press, then release.
        foreach (bool down in (ReadOnlySpan<bool>)[false, true, false])
        {
            input.SetMouseButton(0, down);
            run(1);
        }
    }

    /// <summary>Picks the middle cell turn after turn until the battle is won or lost.</summary>
    public void PlayToTheEnd(int maxTurns = 40)
    {
        for (int turn = 0; turn < maxTurns && !IsOver; turn++)
        {
            UntilStandBy();
            // With an odd width this is the centre: 9 / 2 = 4 on a 3-wide board, 25 / 2 = 12 on a
            // 5-wide one.
            Pick(Board.cbFace / 2);
            // Standby alone does not end the turn: the module's "waiting" field must be nil as
            // well, unless the battle is over.
            Wait.Until(() => IsOver || Board.HexadStatus == (int)Cubes.Status.onStandBy && Field("waiting") is null,
                "the rival's answer", () => run(1), maxSteps: 900, state: () => "in state " + Board.HexadStatus);
        }
        Assert.True(IsOver, $"the battle did not end: board in state {Board.HexadStatus}, pick {Board.pickId}, UI under the pointer: "
            + string.Join(", ", Hits().Select(h => h.GameObject?.Name)) + ", camera at " + Camera.Main!.Transform.Position);
    }

    private static IEnumerable<RaycastResult> Hits()
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current?.RaycastAll(Input.mousePosition, hits);
        return hits;
    }

    /// <summary>Presses the result panel's button.</summary>
    public void Back()
    {
        var button = Root.Transform.Find("Hud/Result/BackButton")!.GameObject;
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the button's centre.
        var at = (corners[0] + corners[2]) * 0.5f;
        var input = app.Ctx.Input;
        input.MousePosition = new Vector2(at.X, at.Y);
        input.SetMouseButton(0, true);
        run(1);
        input.SetMouseButton(0, false);
        run(1);
    }
}
