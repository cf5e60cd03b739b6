/*
 * Supplies a summary column that turns a benchmark's mean time into a percentage of a 20 ms
 * budget. The shorter GetValue forwards to the one with a style, which looks up the case and
 * formats the number.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace QZ.Engine.Bench;

/// The mean time of a benchmark as a share of the 20 ms fixed tick.
public sealed class BudgetColumn : IColumn
{
    public const double BudgetNanoseconds = 20_000_000;

    public string Id => nameof(BudgetColumn);

    public string ColumnName => "Of 20 ms";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Mean as a percentage of the 20 ms fixed-tick budget";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A case without a report or statistics shows "-". Mean and budget are both in
        // nanoseconds, so a mean of 5,000,000 shows 25.00.
        var stats = summary[benchmarkCase]?.ResultStatistics;
        return stats is null ? "-" : $"{stats.Mean / BudgetNanoseconds * 100:0.00} %";
    }
}
