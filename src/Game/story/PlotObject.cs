namespace VornGameFrame;

/// <summary>
/// One object of a story (an NPC, the camera, the UI, a battle): its actions play side by side in
/// the step of the object's index, and the object is finished when every action has ended.
/// </summary>
public class PlotObject
{
    /// <summary>The index of an object whose first action is a battle: after every other step.</summary>
    public const int BattleIndex = 9999;

    /// <summary>The index of an object without actions.</summary>
    public const int EmptyIndex = -1;

    public PlotType mPlotType;
    public List<PlotAction> plotActionList = new();
    public int finishPlotDataCount;
    public bool enableNextStory;

    public PlotObject(PlotType plotType) => mPlotType = plotType;

    public List<PlotAction> PlotActionList => plotActionList;

    public void Clear()
    {
        PlotManager.GetInstance().NewGeneration();
        enableNextStory = false;
        finishPlotDataCount = 0;
        foreach (var a in plotActionList) a.Clear();
    }

    /// <summary>The action class of the row's plot type; none for types that have no actions.</summary>
    public PlotAction? CreatePlotAction(PlotData data) => data.plotType switch
    {
        PlotType.battle => new PlotAction_Battle(this, data),
        PlotType.npc => new PlotAction_Npc(this, data),
        PlotType.ui => new PlotAction_UI(this, data),
        PlotType.camera => new PlotAction_Camera(this, data),
        _ => null,
    };

    public void AddPlotAction(PlotAction? action)
    {
        if (action is not null) plotActionList.Add(action);
    }

    public void RemovePlotAction(PlotAction? action)
    {
        if (action is not null) plotActionList.Remove(action);
    }

    public bool GetPlotEnableNextStory() => enableNextStory;

    /// <summary>Whether the object holds its step open; one without actions never does.</summary>
    internal bool HoldsStep => !enableNextStory && plotActionList.Count > 0;

    public int GetPlotObjectIndex() => plotActionList.Count == 0 ? EmptyIndex : plotActionList[0].GetPlotObjectIndex();

    public void PlayActionPrepare() => EachAction(static a => a.PlayPrepare());

    public void PlayAction() => EachAction(static a => a.Play());

    public void PlayActionUpdate() => EachAction(static a => a.PlayUpdate());

    public void PlayActionEnd()
    {
        finishPlotDataCount++;
        if (finishPlotDataCount == plotActionList.Count) enableNextStory = true;
    }

    /// <summary>
    /// Runs one phase over the actions in order. It stops when a script handler reset, replaced or
    /// aborted the story meanwhile, and an action that throws fails the story instead of the frame.
    /// </summary>
    private void EachAction(Action<PlotAction> phase)
    {
        var plot = PlotManager.GetInstance();
        int since = plot.Generation;
        for (int i = 0; i < plotActionList.Count; i++)
        {
            var a = plotActionList[i];
            try
            {
                phase(a);
            }
            catch (Exception e)
            {
                plot.ActionFailed(a, e);
                return;
            }
            if (plot.Generation != since) return;
        }
    }
}
