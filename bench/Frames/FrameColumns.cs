/*
 * Adds three columns to BenchmarkDotNet's summary table, filled from the frame times FrameRecord
 * keeps in static memory. The benchmark must therefore run in this process and record under the
 * same key that Key builds, before the summary is made. Each FrameColumn looks its record up by
 * that key and hands it to a formatting function.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Orbitkin.Bench.Frames;

/// <summary>Adds the per-frame columns of <see cref="FrameRecord"/>: the 99th percentile and worst frame and the frames timed.</summary>
public sealed class FrameColumnsConfig : ManualConfig
{
    public FrameColumnsConfig()
    {
        // Percentile sorts the kept times and takes the nearest rank: with 250 frames, P99 is the
        // 248th smallest and 100 is the largest. It sees at most the latest 131,072 frames, while
        // Count goes on rising.
        AddColumn(new FrameColumn("P99 frame", "99th percentile of single frames' CPU time (ms)", r => r.Percentile(99).ToString("F3")));
        AddColumn(new FrameColumn("Max frame", "Worst single frame's CPU time (ms)", r => r.Percentile(100).ToString("F3")));
        AddColumn(new FrameColumn("Frames", "Frames timed", r => r.Count.ToString()));
    }

    /// <summary>The key a benchmark case keeps its frames under: its class's name and its parameters' values ("LevelFrameBenchmarks/Reef").</summary>
    internal static string Key(BenchmarkCase c) => c.Descriptor.Type.Name + "/" + string.Join(",", c.Parameters.Items.Select(p => p.Value));

    private sealed class FrameColumn : IColumn
    {
        private readonly Func<FrameRecord.Record, string> _value;

        public FrameColumn(string name, string legend, Func<FrameRecord.Record, string> value)
        {
            ColumnName = name;
            Legend = legend;
            _value = value;
        }

        /// <summary>
        /// The columns share one class, so the name is added to keep their identifiers distinct.
        /// </summary>
        public string Id => nameof(FrameColumn) + ColumnName;
        public string ColumnName { get; }
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend { get; }
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // A case that recorded no frames under this key shows a dash.
            var r = FrameRecord.Find(Key(benchmarkCase));
            return r == null ? "-" : _value(r);
        }
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
