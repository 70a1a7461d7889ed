using NLua;

namespace VornGameFrame;

/// <summary>
/// The one action of a battle object: it asks the scripts for a story battle, ignoring its delay,
/// and marks the battle as running until the scripts end it.
/// </summary>
public class PlotAction_Battle : PlotAction
{
    public const string message_plotBattle = "PlotBattle";

    public PlotAction_Battle(PlotObject plotObject, PlotData data) : base(plotObject, data)
    {
        type = PlotActionType.Battle;
    }

    public override void Play()
    {
        if (isPlayEnd) return;
        PlayAction_Battle();
    }

    /// <summary>A battle starts with its step, whatever its delay cell says.</summary>
    public override void PlayPrepare()
    {
    }

    /// <summary>Clears the battle flag only when this call ended the action, so a late second end cannot unfreeze a newer battle.</summary>
    public override void PlayEnd()
    {
        if (isPlayEnd) return;
        base.PlayEnd();
        PlotManager.GetInstance().IsInBattle = false;
    }

    public void PlayAction_Battle()
    {
        var plot = PlotManager.GetInstance();
        plot.IsInBattle = true;
        var env = LuaManager.Env;
        using LuaTable args = env.NewTable();
        env.SetField(args, "plotAction", this);
        env.SetField(args, "stageId", m_plotData.paramList.Count > 0 ? m_plotData.paramList[0] : "");
        plot.SendWorldMessage(message_plotBattle, args);
    }
}
