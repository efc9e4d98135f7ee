using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Skyramp.Bench.Micro;

/// <summary>
/// Bytes allocated on the game's own thread per operation, counted by the benchmarks themselves around
/// their work, over every invocation but the first of each case. BenchmarkDotNet's Allocated column
/// counts the whole process (the finalizer thread included) in one extra iteration, which for the
/// benchmarks that rebuild their scene per iteration is a single sample of one flight or drive.
/// </summary>
public static class FrameThreadBytes
{
    private static readonly Dictionary<string, (long bytes, long ops, bool first)> Counts = new(StringComparer.Ordinal);

    /// <summary>Starts a count; pass the result to <see cref="Add"/> after the work.</summary>
    public static long Start() => GC.GetAllocatedBytesForCurrentThread();

    public static void Add(string benchmark, string method, string parameters, long start, int operations)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        var key = Key(benchmark, method, parameters);
        if (!Counts.TryGetValue(key, out var c)) c = (0, 0, true);
        Counts[key] = c.first ? (0, 0, false) : (c.bytes + bytes, c.ops + operations, false);
    }

    private static string Key(string benchmark, string method, string parameters) => benchmark + "/" + method + "/" + parameters;

    public sealed class Column : IColumn
    {
        public string Id => nameof(FrameThreadBytes);
        public string ColumnName => "Frame thread";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Metric;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Bytes allocated on the benchmark's (the game's) thread per operation, all invocations but the first";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var d = benchmarkCase.Descriptor;
            var parameters = string.Join(",", benchmarkCase.Parameters.Items.Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
            if (!Counts.TryGetValue(Key(d.Type.Name, d.WorkloadMethod.Name, parameters), out var c)) return "not counted";
            return c.ops == 0 ? "?" : (c.bytes / (double)c.ops).ToString("0.##", CultureInfo.InvariantCulture) + " B";
        }
    }
}
