namespace VornGameFrame.BattleTables;

/// <summary>A cell of a battle table that cannot be read: which cell, what it held and why.</summary>
internal sealed class TableCellException : FormatException
{
    public TableCellException(int cell, string text, string reason)
        : base(FormattableString.Invariant($"cell {cell} (\"{text}\"): {reason}"))
    {
    }
}

/// <summary>
/// One comma-separated line of a battle table, read cell by cell with the battle object's
/// converters. Every failure is a <see cref="TableCellException"/> naming the cell, so a reader
/// can skip the row and go on.
/// </summary>
internal readonly struct TableRow
{
    private readonly string[] _cells;

    private TableRow(string line) { _cells = line.Split(','); }

    /// <summary>
    /// Reads every line of <paramref name="lines"/> with <paramref name="read"/>; a line that cannot be
    /// read is logged as one error naming the table, the row and the cell, and skipped. Blank lines
    /// are skipped without a word.
    /// </summary>
    public static void ReadAll(string table, string[]? lines, Action<int, TableRow> read)
    {
        if (lines is null) return;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                read(i, new TableRow(line.TrimEnd('\r')));
            }
            catch (TableCellException e)
            {
                LogManager.GetInstance().LogError(FormattableString.Invariant($"{table} row {i}: {e.Message}; the row is skipped"));
            }
        }
    }

    public string Text(int c) =>
        c < _cells.Length ? _cells[c] : throw new TableCellException(c, "", FormattableString.Invariant($"missing (the row has {_cells.Length} cells)"));

    public bool IsEmpty(int c) => Text(c).Length == 0;

    public int Int(int c) => Convert(c, BIOS.cInt);
    public long Lng(int c) => Convert(c, BIOS.cLng);
    public float Float(int c) => Convert(c, BIOS.cFloat);
    public bool Bool(int c) => BIOS.cBool(Text(c));

    public string[] Texts(int c, char separator) => Text(c).Split(separator);

    /// <summary>A part of a cell: a number in a list, a pair or a range.</summary>
    public static int Int(int c, string part) => Part(c, part, BIOS.cInt);
    public static long Lng(int c, string part) => Part(c, part, BIOS.cLng);
    public static float Float(int c, string part) => Part(c, part, BIOS.cFloat);

    /// <summary>Splits a part of cell <paramref name="c"/> and asks for exactly <paramref name="count"/> pieces.</summary>
    public static string[] Split(int c, string part, char separator, int count)
    {
        var pieces = part.Split(separator);
        if (pieces.Length != count)
            throw new TableCellException(c, part, FormattableString.Invariant($"{count} parts separated by \"{separator}\" expected"));
        return pieces;
    }

    private T Convert<T>(int c, Func<string, T> convert) => Part(c, Text(c), convert);

    private static T Part<T>(int c, string text, Func<string, T> convert)
    {
        try
        {
            return convert(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new TableCellException(c, text, "not a number" + (e is OverflowException ? " in range" : ""));
        }
    }
}
