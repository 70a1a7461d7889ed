namespace VornGameFrame;

/// <summary>
/// An action of an NPC object. For now only the two that go through the scripts play: a talk,
/// which stays open until the scripts end it, and a popup, which ends after its message. Every
/// other NPC action ends as soon as it starts, and the actor is not looked up yet.
/// </summary>
public class PlotAction_Npc : PlotAction
{
    public PlotAction_Npc(PlotObject plotObject, PlotData data) : base(plotObject, data)
    {
    }

    public override void Play()
    {
        if (isPlayEnd || !enablePlay) return;
        switch (type)
        {
            case PlotActionType.Talk:
                PlayAction_Npc_Talk();
                break;
            case PlotActionType.Popup:
                PlayAction_Npc_Popup();
                break;
            default:
                PlayEnd();
                break;
        }
    }

    public void PlayAction_Npc_Talk()
    {
        using var args = GetMessageParams();
        PlotManager.GetInstance().SendWorldMessage(PlotManager.message_plotNpcTalk, args);
    }

    public void PlayAction_Npc_Popup()
    {
        using (var args = GetMessageParams())
            PlotManager.GetInstance().SendWorldMessage(PlotManager.message_plotNpcPopup, args);
        PlayEnd();
    }
}
