using System.Diagnostics;
using System.Reflection;

namespace Skyramp.Bench;

/// <summary>Marks a static method returning <see cref="BenchResult"/> as a benchmark with a name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Runs the named benchmarks (all when none is named) and prints one line of figures each.</summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        var benches = typeof(BenchRunner).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Select(m => (m, a: m.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.a != null)
            .OrderBy(x => x.a!.Name, StringComparer.Ordinal)
            .ToDictionary(x => x.a!.Name, x => x.m, StringComparer.OrdinalIgnoreCase);
        var names = args.Length > 0 ? args : benches.Keys.ToArray();
        foreach (var n in names)
        {
            if (!benches.TryGetValue(n, out var method))
            {
                Console.Error.WriteLine($"bench: unknown benchmark '{n}'; known: {string.Join(", ", benches.Keys)}");
                return 2;
            }
            var r = (BenchResult)method.Invoke(null, null)!;
            Console.WriteLine($"{n}: {r}");
        }
        return 0;
    }
}

public readonly record struct BenchResult(int Samples, double MedianMicroseconds, double P99Microseconds, double BytesPerSample, string Extra = "")
{
    public override string ToString() =>
        $"samples {Samples}, median {MedianMicroseconds:0.0} us, p99 {P99Microseconds:0.0} us, allocated {BytesPerSample:0.##} B per sample{(Extra.Length > 0 ? ", " + Extra : "")}";

    /// <summary>
    /// Runs <paramref name="body"/> for about two seconds of wall time so tiered compilation has re-jitted
    /// the hot methods (the re-jit itself allocates a few bytes on the calling thread).
    /// </summary>
    public static void WarmUp(Action body, double seconds = 2.0)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) body();
    }

    /// <summary>Times <paramref name="body"/> <paramref name="samples"/> times and measures bytes allocated on this thread.</summary>
    public static BenchResult Measure(int samples, Action body, string extra = "")
    {
        var times = new double[samples];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < samples; i++)
        {
            // Bracket each call, so the harness's own loop (on-stack replacement allocates) is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            body();
            times[i] = sw.Elapsed.TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        return new BenchResult(samples, times[samples / 2], times[Math.Min(samples - 1, (int)(samples * 0.99))], allocated / (double)samples, extra);
    }
}
