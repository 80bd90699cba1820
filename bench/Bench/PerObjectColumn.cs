/*
 * Computes a per-object cost while the summary is printed, from the measured mean and the case's
 * parameters, so the benchmark needs no code for it beyond an "Objects" parameter.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>The mean divided by the case's "Objects" parameter: the cost of one object, in nanoseconds.</summary>
internal sealed class PerObjectColumn : IColumn
{
    public string Id => nameof(PerObjectColumn);

    public string ColumnName => "Per object (ns)";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Mean time divided by the number of objects";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // Matched by name: renaming the parameter in a benchmark turns its figures into "-".
        var objects = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == "Objects")?.Value;
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // Needs a positive int count and a mean, which a failed case lacks; otherwise "-".
        // BenchmarkDotNet keeps means in nanoseconds, so 25,000 over 10,000 objects gives "2.5".
        return objects is int count && count > 0 && mean is double ns ? (ns / count).ToString("0.0", CultureInfo.InvariantCulture) : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
