using System.Globalization;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Groups the rows of the story script table: a row with a story id starts a story, a row with a
/// plot type starts an object in the current story, and every accepted row is one action of the
/// current object. A continuation row takes its object's plot type, actor and ids from the action
/// before it. A row that cannot be read is logged with its row and cell and skipped, with the story
/// or object it would have started; the rest of the table is read.
/// </summary>
internal sealed class PlotTableReader
{
    private static readonly string[] LineEnds = { "\r\n", "\n", "\r" };

    private readonly PlotManager plot;
    private readonly bool isPlotEditor;
    private readonly LogManager log = LogManager.GetInstance();
    private PlotStory? story;
    private PlotObject? plotObject;
    private PlotAction? previous;
    // the refused row whose story or object the rows that follow belong to; -1 when there is none
    private int refusedRow = -1;

    public PlotTableReader(PlotManager plot, bool isPlotEditor)
    {
        this.plot = plot;
        this.isPlotEditor = isPlotEditor;
    }

    /// <summary>The rows of the table text; CR LF, LF and CR all end a row.</summary>
    public static string[] SplitRows(string text) => text.Split(LineEnds, StringSplitOptions.None);

    /// <summary>Reads every data row; rows 0 and 1 are headers.</summary>
    public void Read(IReadOnlyList<string> rows)
    {
        for (int i = 2; i < rows.Count; i++) ReadRow(i, rows[i]);
    }

    private void ReadRow(int i, string row)
    {
        if (row.Length <= 1 || IsBlank(row)) return;
        if (isPlotEditor) EngineLog.Warning(i.ToString(CultureInfo.InvariantCulture));

        PlotData data;
        bool startsStory = false, startsObject = false;
        try
        {
            data = new PlotData(row);
            startsStory = data.scriptId != 0;
            startsObject = data.plotType != PlotType.none;
            if (startsObject && !startsStory && story is null)
            {
                if (refusedRow >= 0) Dropped(i);
                else Refuse(i, "an object row before the first story row", startsStory: false, startsObject: true);
                return;
            }
            // a new story forgets the previous action; a new object takes only the ids from it
            var before = startsStory ? null : previous;
            bool hasObject = startsObject || (!startsStory && plotObject is not null);
            if (hasObject && before is not null)
            {
                if (startsObject) data.ExchangeSimpleData(before.m_plotData);
                else data.ExchangeData(before.m_plotData);
            }
            if (hasObject) Check(data, startsObject);
        }
        catch (PlotRowException e)
        {
            if (!startsStory && !startsObject) (startsStory, startsObject) = RowStarts(row);
            Refuse(i, e.Message, startsStory, startsObject);
            return;
        }

        if (startsStory)
        {
            story = new PlotStory(data.storyId, data.scriptId);
            plot.AddPlotStoryMap(data.scriptId, story);
            plotObject = null;
            previous = null;
            refusedRow = -1;
        }
        if (startsObject)
        {
            plotObject = new PlotObject(data.plotType);
            story!.AddPlotObject(plotObject);
            refusedRow = -1;
        }
        if (plotObject is not null)
        {
            previous = plotObject.CreatePlotAction(data);
            plotObject.AddPlotAction(previous);
        }
        else if (refusedRow >= 0)
        {
            Dropped(i);
        }
        if (isPlotEditor) Review(data, startsStory);
    }

    // the editor's list: every story, and rows that neither name a type nor an action
    private void Review(PlotData data, bool startsStory)
    {
        if (startsStory)
        {
            plot.m_plotStoryList.Add(story!);
            if (data.storyId == 0 || data.plotType == PlotType.none || data.plotActionType == PlotActionType.None)
                story!.InitPlotStory(data);
        }
        else if (data.plotType == PlotType.none && data.plotActionType == PlotActionType.None)
        {
            var entry = new PlotStory(data.storyId, data.scriptId);
            entry.InitPlotStory(data);
            plot.m_plotStoryList.Add(entry);
        }
    }

    private void Refuse(int i, string reason, bool startsStory, bool startsObject)
    {
        log.LogError(FormattableString.Invariant($"{PlotManager.TablePath} row {i}: {reason}; the row is skipped"));
        if (startsStory) story = null;
        if (startsStory || startsObject)
        {
            plotObject = null;
            previous = null;
            refusedRow = i;
        }
    }

    private void Dropped(int i) =>
        log.LogWarning(FormattableString.Invariant($"{PlotManager.TablePath} row {i} is skipped with row {refusedRow}"));

    /// <summary>For a row that did not parse: whether it meant to start a story or an object.</summary>
    private static (bool Story, bool Object) RowStarts(string row)
    {
        var cells = row.Split(',');
        string id = cells.Length > 1 ? cells[1] : "";
        bool story = id.Length > 0 && !(int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v == 0);
        return (story, cells.Length > 6 && PlotData.StartsObject(cells[6]));
    }

    private static bool IsBlank(string row)
    {
        foreach (char c in row)
            if (c != ',' && !char.IsWhiteSpace(c)) return false;
        return true;
    }

    // ---- what the actions will read, checked now so a bad cell cannot fail later in play ----

    private static void Check(PlotData d, bool startsObject)
    {
        if (startsObject && d.objectIndex < 0)
            throw new PlotRowException(11, d.objectIndex.ToString(CultureInfo.InvariantCulture), "a step number below 0");
        if (d.plotType is not (PlotType.npc or PlotType.camera or PlotType.ui)) return;
        if (!PlotData.IsActionKeyword(d.actionCell)) throw new PlotRowException(10, d.actionCell, "not an action");
        if (d.plotType is PlotType.npc or PlotType.camera && !IsActor(d.objectName, d.plotType == PlotType.camera))
            throw new PlotRowException(9, d.objectName, "not \"role\" or a base role id");

        switch (d.plotType, d.plotActionType)
        {
            case (PlotType.npc, PlotActionType.Move):
                Vector(d, 0);
                Number(d, 1);
                Number(d, 2);
                break;
            case (PlotType.npc, PlotActionType.Show):
                Vector(d, 0);
                break;
            case (PlotType.camera, PlotActionType.SetPos):
                for (int k = 0; k < 3; k++) Vector(d, k);
                break;
            case (PlotType.camera, PlotActionType.CameraMove):
                for (int k = 0; k < 6; k++) Vector(d, k);
                Number(d, 6);
                break;
            case (PlotType.camera, PlotActionType.CameraAnimator):
                Number(d, 1);
                break;
            case (PlotType.ui, PlotActionType.CutScene):
                Colour(d, 0, required: true);
                Colour(d, 1, required: true);
                Number(d, 2);
                Number(d, 3);
                Colour(d, 5, required: false);
                break;
            case (PlotType.ui, PlotActionType.UITips):
                Number(d, 1);
                Colour(d, 4, required: false);
                break;
        }
    }

    // "role", a base role id, or for the camera no actor at all
    private static bool IsActor(string name, bool mayBeEmpty) =>
        name == "role" || (mayBeEmpty && name.Length == 0) || int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    private static string Param(PlotData d, int k) => k < d.paramList.Count ? d.paramList[k] : "";

    private static void Number(PlotData d, int k)
    {
        var s = Param(d, k);
        if (!PlotData.IsNumber(s)) throw new PlotRowException(PlotData.FixedCells + k, s, "not a number");
    }

    // fewer than three parts read as the zero vector; the first three parts must be numbers
    private static void Vector(PlotData d, int k)
    {
        var s = Param(d, k);
        if (s.AsSpan().Count('|') < 2) return;
        var rest = s.AsSpan();
        for (int p = 0; p < 3; p++)
        {
            int bar = rest.IndexOf('|');
            var part = bar < 0 ? rest : rest[..bar];
            if (!PlotData.IsNumber(part)) throw new PlotRowException(PlotData.FixedCells + k, s, "not three numbers joined by \"|\"");
            rest = bar < 0 ? default : rest[(bar + 1)..];
        }
    }

    private static void Colour(PlotData d, int k, bool required)
    {
        var s = Param(d, k);
        if (s.Length == 0 && !required) return;
        if (!ColorUtility.TryParseHtmlString(s, out _)) throw new PlotRowException(PlotData.FixedCells + k, s, "not a colour like \"#RRGGBBAA\"");
    }
}
