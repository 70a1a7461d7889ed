using NLua;

namespace VornGameFrame;

/// <summary>Tables the scripts fill for the story editor, keyed by id in the order filled, and the NPC look-up over them.</summary>
public static class PlotEditorData
{
    public static OrderedDictionary<string, string[]> baseRole = new();
    public static OrderedDictionary<string, string[]> baseNpc = new();
    public static OrderedDictionary<string, string[]> dataNpc = new();
    public static OrderedDictionary<string, string[]> packStory = new();
    public static string[] baseNpcTitle = [];

    /// <summary>
    /// The first NPC row whose cell 1 is the NPC id or whose cell 2 is the base role id (an empty id
    /// matches nothing), as a table from the column titles to the row's cells; none without a match.
    /// </summary>
    public static LuaTable? GetBaseNpc(string npcId, string baseRoleId)
    {
        npcId ??= "";
        baseRoleId ??= "";
        if (npcId.Length == 0 && baseRoleId.Length == 0) return null;
        foreach (var row in baseNpc.Values)
        {
            if (!(npcId.Length > 0 && Cell(row, 1) == npcId) && !(baseRoleId.Length > 0 && Cell(row, 2) == baseRoleId)) continue;
            var env = LuaManager.Env;
            var t = env.NewTable();
            for (int i = 0; i < baseNpcTitle.Length; i++) env.SetField(t, baseNpcTitle[i], Cell(row, i));
            return t;
        }
        return null;
    }

    // a short row reads as empty past its end
    private static string Cell(string[] row, int i) => i < row.Length ? row[i] ?? "" : "";
}
