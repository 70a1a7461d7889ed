/*
 * Adds a rate to the benchmark summary table, worked out from the measured mean when the table
 * asks for a cell. The caller fixes the column's name, legend and units per operation at
 * construction.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A rate column: units handled per operation divided by the mean time (MB/s, round trips/s).</summary>
public sealed class PerSecondColumn : IColumn
{
    private readonly double _unitsPerOp;
    private readonly string _name;
    private readonly string _legend;

    public PerSecondColumn(string name, double unitsPerOp, string legend)
    {
        _name = name;
        _unitsPerOp = unitsPerOp;
        _legend = legend;
    }

    /// <summary>
    /// One operation over 1,048,576 bytes counts as 1.048576 units.
    /// </summary>
    public static PerSecondColumn MegabytesPerSecond(long bytes) => new("MB/s", bytes / 1e6, "megabytes (10^6) processed per second");

    /// <summary>
    /// Built from the name, so columns with different names get different ids.
    /// </summary>
    public string Id => "PerSecond" + _name;
    public string ColumnName => _name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => _legend;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var report = summary[benchmarkCase];
        // A case without statistics, or with a mean that cannot be divided by, shows a dash.
        if (report?.ResultStatistics is not { } stats || stats.Mean <= 0) return "-";
        // The mean is in nanoseconds: 1 unit at 2,000,000 ns is 1 / 0.002, shown as 500.0.
        return (_unitsPerOp / (stats.Mean / 1e9)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
