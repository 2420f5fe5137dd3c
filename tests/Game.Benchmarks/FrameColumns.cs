using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Game.Benchmarks;

/// <summary>Per-frame benchmarks run one frame an iteration; the median and 95th percentile then read per frame.</summary>
internal sealed class FrameColumns : ManualConfig
{
    public FrameColumns()
    {
        AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }
}
