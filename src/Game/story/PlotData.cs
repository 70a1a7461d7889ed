using System.Globalization;

namespace VornGameFrame;

/// <summary>
/// One row of the story script table: which story, object and actor it belongs to, what the action
/// does, when it starts, and its seven parameter cells as written.
/// </summary>
public sealed class PlotData
{
    public const int paramCount = 7;

    // cells 0 to 12 come before the parameters
    internal const int FixedCells = 13;

    private static readonly Dictionary<string, PlotActionType> ActionKeywords = Enum.GetValues<PlotActionType>()
        .Where(t => t != PlotActionType.None)
        .ToDictionary(t => t.ToString(), StringComparer.OrdinalIgnoreCase);

    // names of plot types the table may hold that read as none
    private static readonly HashSet<string> NonePlotTypeNames = Enum.GetValues<PlotType>()
        .Where(t => ParsePlotType(t.ToString()) == PlotType.none)
        .Select(t => t.ToString())
        .ToHashSet(StringComparer.OrdinalIgnoreCase);

    public int index;
    public int scriptId;
    public bool enable = true;
    public int storyId;
    public bool isInitial = true;
    public int lineIndex;
    public PlotType plotType;
    public string plotTypeANT = "";
    public string ANT = "";
    public string objectName = "";
    public PlotActionType plotActionType;
    public int objectIndex;
    public float actionDelayTime;
    public List<string> paramList = new();

    /// <summary>Cell 10 as written, so the loader can tell an unknown keyword from an empty cell.</summary>
    internal string actionCell = "";

    /// <summary>
    /// Parses one data row. Raises <see cref="PlotRowException"/> naming the cell for a row of
    /// fewer than 13 cells, a number cell that does not parse, or a plot type that is no type's name.
    /// </summary>
    public PlotData(string row)
    {
        var cells = row.Split(',');
        index = IntCell(cells, 0);
        scriptId = IntCell(cells, 1);
        enable = BIOS.cBool(Cell(cells, 2));
        storyId = IntCell(cells, 3);
        isInitial = BIOS.cBool(Cell(cells, 4));
        lineIndex = IntCell(cells, 5);
        plotType = PlotTypeCell(cells, 6);
        plotTypeANT = Cell(cells, 7);
        ANT = Cell(cells, 8);
        objectName = Cell(cells, 9);
        actionCell = Cell(cells, 10);
        plotActionType = ParsePlotActionType(actionCell);
        objectIndex = IntCell(cells, 11);
        actionDelayTime = FloatCell(cells, 12);
        for (int k = 0; k < paramCount; k++)
            paramList.Add(FixedCells + k < cells.Length ? cells[FixedCells + k] : "");
    }

    /// <summary>A row from values, as the authoring components build one; the list is kept as given.</summary>
    public PlotData(int scriptId, int storyId, PlotType plotType, string objectName, PlotActionType actionType,
        int objectIndex, float actionDelayTime, List<string> paramList)
    {
        this.scriptId = scriptId;
        this.storyId = storyId;
        this.plotType = plotType;
        this.objectName = objectName;
        plotActionType = actionType;
        actionCell = actionType == PlotActionType.None ? "" : actionType.ToString();
        this.objectIndex = objectIndex;
        this.actionDelayTime = actionDelayTime;
        this.paramList = paramList;
    }

    /// <summary>Keyword of a plot type in any case, tested in a fixed order; anything unrecognised is none.</summary>
    public static PlotType ParsePlotType(string text)
    {
        if (Is(text, "battle")) return PlotType.battle;
        if (Is(text, "npc")) return PlotType.npc;
        if (Is(text, "ui")) return PlotType.ui;
        if (Is(text, "sound")) return PlotType.sound;
        if (Is(text, "bgm")) return PlotType.bgm;
        if (text.Contains("camera", StringComparison.OrdinalIgnoreCase)) return PlotType.camera;
        return PlotType.none;
    }

    private static bool Is(string text, string keyword) => text.Equals(keyword, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a plot-type cell starts an object: it names a type with actions, or is no type's name at all.</summary>
    internal static bool StartsObject(string text) =>
        text.Length > 0 && (ParsePlotType(text) != PlotType.none || !NonePlotTypeNames.Contains(text));

    /// <summary>Keyword of an action in any case; anything unrecognised is none.</summary>
    public static PlotActionType ParsePlotActionType(string text) =>
        ActionKeywords.TryGetValue(text, out var t) ? t : PlotActionType.None;

    /// <summary>Whether an action cell names an action, or none at all.</summary>
    internal static bool IsActionKeyword(string text) =>
        text.Length == 0 || Is(text, "none") || ActionKeywords.ContainsKey(text);

    public void ExchangeSimpleData(PlotData from)
    {
        enable = from.enable;
        scriptId = from.scriptId;
        storyId = from.storyId;
    }

    public void ExchangeData(PlotData from)
    {
        ExchangeSimpleData(from);
        isInitial = from.isInitial;
        lineIndex = from.lineIndex;
        plotType = from.plotType;
        objectName = from.objectName;
    }

    private static string Cell(string[] cells, int i) =>
        i < cells.Length ? cells[i] : throw new PlotRowException(i, "", "the row ends before this cell");

    private static int IntCell(string[] cells, int i)
    {
        var s = Cell(cells, i);
        if (s.Length == 0) return 0;
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new PlotRowException(i, s, "not a whole number");
    }

    private static float FloatCell(string[] cells, int i)
    {
        var s = Cell(cells, i);
        return IsNumber(s) ? BIOS.cFloat(s) : throw new PlotRowException(i, s, "not a number");
    }

    private static PlotType PlotTypeCell(string[] cells, int i)
    {
        var s = Cell(cells, i);
        var t = ParsePlotType(s);
        if (t != PlotType.none || s.Length == 0 || NonePlotTypeNames.Contains(s)) return t;
        throw new PlotRowException(i, s, "not a plot type");
    }

    /// <summary>
    /// A number cell as <see cref="BIOS.cFloat(string)"/> reads it, empty being 0; "NaN" and
    /// "Infinity" are refused, since a delay or duration of either would never end.
    /// </summary>
    internal static bool IsNumber(ReadOnlySpan<char> s) =>
        s.Length == 0 || (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v));
}
