namespace VornGameFrame;

/// <summary>A story table row that cannot be read or written: which cell, what it held and why.</summary>
public sealed class PlotRowException : FormatException
{
    public PlotRowException(int cell, string text, string reason)
        : base(FormattableString.Invariant($"cell {cell} (\"{text}\"): {reason}"))
    {
    }

    public PlotRowException(int row, int cell, string text, string reason)
        : base(FormattableString.Invariant($"row {row}, cell {cell} (\"{text}\"): {reason}"))
    {
    }
}
