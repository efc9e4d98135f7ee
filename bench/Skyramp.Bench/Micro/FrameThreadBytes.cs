using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Skyramp.Bench.Micro;

/// <summary>
/// Bytes allocated on the game's own thread per operation, counted by the benchmarks themselves around
/// their work (set-up excluded), over every invocation but the first of each case. BenchmarkDotNet's
/// Allocated column counts the whole process (the finalizer thread included) in one extra iteration,
/// which for the benchmarks that rebuild their scene per iteration is a single sample.
/// </summary>
public static class FrameThreadBytes
{
    private static readonly Dictionary<string, Counter> Counters = new(StringComparer.Ordinal);

    /// <summary>A new count for one benchmark case (replacing an older one of the same case); make it at the end of the set-up.</summary>
    public static Counter For(string benchmark, string method, object? parameter = null)
    {
        var c = new Counter();
        Counters[Key(benchmark, method, Convert.ToString(parameter, CultureInfo.InvariantCulture) ?? "")] = c;
        return c;
    }

    private static string Key(string benchmark, string method, string parameters) => benchmark + "/" + method + "/" + parameters;

    /// <summary>Brackets the work of one invocation; allocates nothing itself.</summary>
    public sealed class Counter
    {
        private long start, bytes, operations;
        private bool first = true;

        public void Begin() => start = GC.GetAllocatedBytesForCurrentThread();

        public void End(int ops = 1)
        {
            long used = GC.GetAllocatedBytesForCurrentThread() - start;
            if (first)
            {
                first = false;
                return;
            }
            bytes += used;
            operations += ops;
        }

        public string Figure => operations == 0 ? "?" : (bytes / (double)operations).ToString("0.##", CultureInfo.InvariantCulture) + " B";
    }

    public sealed class Column : IColumn
    {
        public string Id => nameof(FrameThreadBytes);
        public string ColumnName => "Frame thread";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Metric;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Bytes allocated on the benchmark's (the game's) thread per operation, set-up excluded, all invocations but the first";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var d = benchmarkCase.Descriptor;
            var parameters = string.Join(",", benchmarkCase.Parameters.Items.Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
            return Counters.TryGetValue(Key(d.Type.Name, d.WorkloadMethod.Name, parameters), out var c) ? c.Figure : "not counted";
        }
    }
}
