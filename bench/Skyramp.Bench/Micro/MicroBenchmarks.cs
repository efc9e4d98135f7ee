using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;
using Skyramp.Engine;

namespace Skyramp.Bench.Micro;

/// <summary>
/// The BenchmarkDotNet benchmarks (<c>micro [--filter PATTERN] ...</c>, BenchmarkDotNet's own options).
/// They run in this process (the in-process emit toolchain): nothing is generated or built, so they run
/// offline and in a few minutes, on the same Release build and runtime settings as the game command.
/// The game's statics are per process; each benchmark's set-up starts its own host, which resets them.
/// </summary>
public static class MicroBenchmarks
{
    public static int Run(string[] args)
    {
        var job = Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(4)
            .WithIterationCount(12)
            .WithIterationTime(TimeInterval.FromMilliseconds(250));
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumn(new FrameThreadBytes.Column())
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "skyramp-bench-micro"))
            .WithOptions(ConfigOptions.JoinSummary);
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(MicroBenchmarks).Assembly).Run(args.Length == 0 ? ["--filter", "*"] : args, config);
        Log.ToConsole = true;
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    /// <summary>A headless host on a fresh data folder of its own, with the game's log kept off the console.</summary>
    internal static HeadlessHost Host(string name, bool dev = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"skyramp-bench-{name}-{Environment.ProcessId}");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false, Dev = dev });
        Log.ToConsole = false;
        return host;
    }

    /// <summary>Steps until <paramref name="condition"/> holds, or fails naming what did not happen.</summary>
    internal static void Reach(HeadlessHost host, Func<bool> condition, int maxFrames, string what)
    {
        if (!host.RunUntil(condition, maxFrames)) throw new InvalidOperationException($"benchmark set-up: {what} did not happen within {maxFrames} frames");
    }
}
