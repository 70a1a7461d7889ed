namespace VornGameFrame;

/// <summary>
/// One story of the table. Its objects play in steps: each step is every object of the next larger
/// index, played side by side; when all of them are finished the next step starts, and after the
/// last one the run moves on to the next story.
/// </summary>
public class PlotStory
{
    public int storyId;
    public int storyScriptId;
    public List<PlotObject> plotObjectList = new();
    /// <summary>The objects of the current step, in table order.</summary>
    public List<PlotObject> playPlotObjectList = new();
    /// <summary>The object index of the current step; -1 before the first.</summary>
    public int playPriority = -1;
    /// <summary>How many objects have been counted as finished, a step at a time.</summary>
    public int finishPlotDataCount;
    public bool curFinishPlayStory;
    public bool totalFinishStory;
    /// <summary>Editor bookkeeping: the story was marked for review, by the row in <see cref="plotEditorData"/>.</summary>
    public bool isReviewTips;
    public PlotData? plotEditorData;

    public PlotStory(int storyId, int storyScriptId)
    {
        this.storyId = storyId;
        this.storyScriptId = storyScriptId;
    }

    public List<PlotObject> PlotObjectList => plotObjectList;

    public void Clear()
    {
        PlotManager.GetInstance().NewGeneration();
        curFinishPlayStory = false;
        totalFinishStory = false;
        playPriority = -1;
        finishPlotDataCount = 0;
        playPlotObjectList.Clear();
        foreach (var o in plotObjectList) o.Clear();
    }

    /// <summary>Starts the next step, or, when every object is finished, hands over to the next story of the run.</summary>
    public void BeginPlotStory()
    {
        var plot = PlotManager.GetInstance();
        plot.NewGeneration();
        playPlotObjectList.Clear();
        if (finishPlotDataCount >= plotObjectList.Count)
        {
            totalFinishStory = true;
            plot.PlayNextStory();
            return;
        }
        playPriority = NextStepIndex();
        foreach (var o in plotObjectList)
            if (o.GetPlotObjectIndex() == playPriority) playPlotObjectList.Add(o);

        // a script handler may reset, replace or abort the story from inside an action
        int since = plot.Generation;
        for (int i = 0; i < playPlotObjectList.Count; i++)
        {
            var o = playPlotObjectList[i];
            o.PlayActionPrepare();
            if (plot.Generation != since) return;
            o.PlayAction();
            if (plot.Generation != since) return;
        }
        curFinishPlayStory = false;
    }

    /// <summary>One frame of the current step; a step that is finished is counted and the next one starts.</summary>
    public void UpdatePlotStory()
    {
        var plot = PlotManager.GetInstance();
        int since = plot.Generation;
        curFinishPlayStory = true;
        for (int i = 0; i < playPlotObjectList.Count; i++)
        {
            var o = playPlotObjectList[i];
            o.PlayActionUpdate();
            if (plot.Generation != since) return;
            if (o.HoldsStep) curFinishPlayStory = false;
        }
        if (!curFinishPlayStory) return;
        finishPlotDataCount += playPlotObjectList.Count;
        BeginPlotStory();
    }

    // the smallest object index above the current step's, or -1 when there is none
    private int NextStepIndex()
    {
        int best = PlotObject.EmptyIndex;
        bool found = false;
        foreach (var o in plotObjectList)
        {
            int idx = o.GetPlotObjectIndex();
            if (idx > playPriority && (!found || idx < best))
            {
                best = idx;
                found = true;
            }
        }
        return best;
    }

    public void AddPlotObject(PlotObject? obj)
    {
        if (obj is not null) plotObjectList.Add(obj);
    }

    public void RemovePlotObject(PlotObject? obj)
    {
        if (obj is not null) plotObjectList.Remove(obj);
    }

    /// <summary>Moves the object to the end of the list, as the authoring tools reorder objects.</summary>
    public void UpdatePlotObjectIndex(PlotObject? obj)
    {
        if (obj is not null && plotObjectList.Remove(obj)) plotObjectList.Add(obj);
    }

    public void InitPlotStory(PlotData data)
    {
        isReviewTips = true;
        plotEditorData = data;
    }
}
