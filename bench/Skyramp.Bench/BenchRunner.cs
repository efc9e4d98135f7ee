using System.Diagnostics;

namespace Skyramp.Bench;

/// <summary>Runs the named benchmarks (all when none is named) and prints one line of figures each.</summary>
public static partial class BenchRunner
{
    private static readonly Dictionary<string, Func<BenchResult>> Benches = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Func<BenchResult> run) => Benches[name] = run;

    public static int Run(string[] args)
    {
        RegisterAll();
        var names = args.Length > 0 ? args : Benches.Keys.ToArray();
        foreach (var n in names)
        {
            if (!Benches.TryGetValue(n, out var run))
            {
                Console.Error.WriteLine($"bench: unknown benchmark '{n}'; known: {string.Join(", ", Benches.Keys)}");
                return 2;
            }
            var r = run();
            Console.WriteLine($"{n}: {r}");
        }
        return 0;
    }

    static partial void RegisterMore();

    private static void RegisterAll()
    {
        Register("empty-frame", EmptyFrameBench.Run);
        RegisterMore();
    }
}

public readonly record struct BenchResult(int Samples, double MedianMicroseconds, double P99Microseconds, double BytesPerSample, string Extra = "")
{
    public override string ToString() =>
        $"samples {Samples}, median {MedianMicroseconds:0.0} us, p99 {P99Microseconds:0.0} us, allocated {BytesPerSample:0.##} B per sample{(Extra.Length > 0 ? ", " + Extra : "")}";

    /// <summary>Times <paramref name="body"/> <paramref name="samples"/> times and measures bytes allocated on this thread.</summary>
    public static BenchResult Measure(int samples, Action body, string extra = "")
    {
        var times = new double[samples];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < samples; i++)
        {
            sw.Restart();
            body();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        return new BenchResult(samples, times[samples / 2], times[Math.Min(samples - 1, (int)(samples * 0.99))], (after - before) / (double)samples, extra);
    }
}
