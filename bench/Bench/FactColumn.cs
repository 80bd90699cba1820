/*
 * Turns a delegate into a summary column, so a config can show figures the runner does not measure
 * itself, as LaunchFrames does with its frame counts.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A summary column whose figure is computed from the summary and the case (a fact the benchmark wrote, a ratio).</summary>
internal sealed class FactColumn(string name, Func<Summary, BenchmarkCase, double?> value, string format = "0.0") : IColumn
{
    /// <summary>
    /// The name is part of the id because BenchmarkDotNet shows only one of several columns sharing
    /// an id.
    /// </summary>
    public string Id => nameof(FactColumn) + name;
    public string ColumnName => name;
    public bool AlwaysShow => false;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => name;

    /// <summary>
    /// A null figure becomes "-"; 12.34 in the default format becomes "12.3", whatever the
    /// machine's culture.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        value(summary, benchmarkCase)?.ToString(format, CultureInfo.InvariantCulture) ?? "-";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
