using System.Globalization;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Authoring of one story in a scene: keeps the id the author gives it registered with the story
/// player, plays the story alone, adds story objects, and writes the story back as table rows.
/// </summary>
public class PlotStoryComponent : MonoBehaviour
{
    public const string markStr = ",";
    public const string NamePrefix = "PlotStory --- ";

    public PlotStory? mPlotStory;
    public int mPlotScriptId;
    public int mLastPlotScriptId;
    public int mPlotStoryId;

    public void Init(PlotStory story)
    {
        mPlotStory = story;
        mPlotScriptId = story.storyScriptId;
        mPlotStoryId = story.storyId;
    }

    public PlotStory? GetPlotStory() => mPlotStory;

    protected override void Update()
    {
        if (mPlotScriptId == mLastPlotScriptId) return;
        GameObject.Name = NamePrefix + mPlotScriptId.ToString(CultureInfo.InvariantCulture);
        mLastPlotScriptId = mPlotScriptId;
        if (mPlotStory is null) return;
        var plot = PlotManager.GetInstance();
        // a story that is mapped under the id already is no clash
        if (plot.m_plotStoryMap.GetValueOrDefault(mPlotScriptId) != mPlotStory) plot.AddPlotStoryMap(mPlotScriptId, mPlotStory);
    }

    /// <summary>Plays the story alone; a story not yet given an id is refused with a log line.</summary>
    public void PlayPlotStory()
    {
        if (mPlotScriptId == 0)
        {
            EngineLog.Error("Please Change PlotStoryId");
            return;
        }
        if (mPlotStory is null) return;
        var plot = PlotManager.GetInstance();
        // a new story has no id of its own in the table: it plays under the one the author gave it
        int id = plot.m_plotStoryMap.GetValueOrDefault(mPlotStory.storyScriptId) == mPlotStory ? mPlotStory.storyScriptId
            : plot.m_plotStoryMap.GetValueOrDefault(mPlotScriptId) == mPlotStory ? mPlotScriptId : 0;
        if (id == 0)
        {
            LogManager.GetInstance().LogError(FormattableString.Invariant(
                $"story {mPlotScriptId} is not mapped under its ids yet and cannot play"));
            return;
        }
        plot.PlayOneStory(id);
    }

    /// <summary>A new story object of type none, as a child object and at the end of the story.</summary>
    public PlotObjectComponent? CreatePlotObject()
    {
        if (mPlotStory is null) return null;
        var go = new GameObject(PlotObjectComponent.NamePrefix + PlotType.none);
        go.Transform.SetParent(Transform, false);
        var obj = new PlotObject(PlotType.none);
        mPlotStory.AddPlotObject(obj);
        var component = go.AddComponent<PlotObjectComponent>();
        component.Init(mPlotStory, obj);
        return component;
    }

    /// <summary>
    /// The story's rows, one per action in story order and numbered across the story, the ids on the
    /// first only; a story without actions writes its editor row. Raises <see cref="PlotRowException"/>
    /// for a cell the table cannot hold.
    /// </summary>
    public List<string> ToStringList()
    {
        var rows = new List<string>();
        if (mPlotStory is null) return rows;
        foreach (var o in mPlotStory.plotObjectList)
            foreach (var a in o.plotActionList)
                rows.Add(ToString(a.m_plotData, rows.Count, rows.Count == 0));
        if (rows.Count == 0)
        {
            // without an editor row the story's own ids keep it in the table
            var data = mPlotStory.plotEditorData ?? new PlotData(mPlotStory.storyScriptId, mPlotStory.storyId, PlotType.none, "",
                PlotActionType.None, 0, 0f, new List<string>());
            rows.Add(ToString(data, 0, true));
        }
        return rows;
    }

    /// <summary>One row of 20 cells without a line end, numbers in the invariant culture.</summary>
    public string ToString(PlotData data, int index, bool isAll)
    {
        var cells = new string[PlotData.FixedCells + PlotData.paramCount];
        cells[0] = Int(index);
        cells[1] = isAll && data.scriptId != 0 ? Int(data.scriptId) : "";
        cells[2] = "";
        cells[3] = isAll && data.storyId != 0 ? Int(data.storyId) : "";
        cells[4] = "";
        cells[5] = "";
        cells[6] = data.plotType == PlotType.none ? "" : data.plotType.ToString();
        cells[7] = data.plotTypeANT;
        cells[8] = data.ANT;
        cells[9] = data.objectName;
        cells[10] = data.plotActionType == PlotActionType.None ? "" : data.plotActionType.ToString();
        cells[11] = data.objectIndex == 0 ? "" : Int(data.objectIndex);
        if (!float.IsFinite(data.actionDelayTime))
            throw new PlotRowException(index, 12, Number(data.actionDelayTime), "a delay must be a finite number");
        cells[12] = Number(data.actionDelayTime);
        for (int k = 0; k < PlotData.paramCount; k++)
            cells[PlotData.FixedCells + k] = k < data.paramList.Count ? data.paramList[k] ?? "" : "";
        for (int i = 0; i < cells.Length; i++)
            if (cells[i].AsSpan().IndexOfAny(",\r\n") >= 0)
                throw new PlotRowException(index, i, cells[i], "the table cannot hold a comma or a line break in a cell");
        return string.Join(markStr, cells);
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float in the shortest form that reads back the same: 1.5, 2.</summary>
    internal static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);
}
