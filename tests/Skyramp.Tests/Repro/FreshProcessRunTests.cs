using System.Diagnostics;

namespace Skyramp.Tests.Repro;

/// <summary>
/// The same seed, content and input give the same run in separate processes. Inside one process the
/// runtime's per-process seeds (string and value hash codes, the physics library's pair table) are the
/// same for every run, so only fresh processes can show a difference.
/// </summary>
public class FreshProcessRunTests
{
    // Eight processes per map: the old fault split them about 1 to 2, so eight agree by chance only rarely.
    // Some run with settings that change code generation and the garbage collector, not what the game computes.
    private static readonly string[][] Variants =
    [
        [], [], [], [],
        ["DOTNET_TieredCompilation=0"],
        ["DOTNET_TieredPGO=0", "DOTNET_gcServer=1"],
        ["DOTNET_TC_QuickJitForLoops=0", "DOTNET_GCgen0size=0x100000"],
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void AutoplayRun_InFreshProcesses_GivesIdenticalRunLinesAndReplays(int map)
    {
        var root = Path.Combine(Path.GetTempPath(), "skyramp-fresh-" + Environment.ProcessId + "-" + map);
        try
        {
            var lines = new string[Variants.Length];
            var replays = new string[Variants.Length];
            Parallel.For(0, Variants.Length, new ParallelOptions { MaxDegreeOfParallelism = Variants.Length }, i =>
            {
                var dir = Path.Combine(root, "p" + i);
                lines[i] = Run(dir, map, Variants[i]);
                // Every pose of every sample: a difference that the run line rounds away still shows here.
                replays[i] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(dir, "run.replay"))));
            });
            Assert.StartsWith("run {", lines[0]);
            Assert.Contains($"\"map\":{map},", lines[0]);
            for (int i = 1; i < lines.Length; i++) Assert.Equal(lines[0], lines[i]);
            for (int i = 1; i < replays.Length; i++) Assert.Equal(replays[0], replays[i]);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    /// <summary>One autoplay run in a new process; its run line.</summary>
    private static string Run(string dataDir, int map, string[] env)
    {
        Directory.CreateDirectory(dataDir);
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet"
            ? p
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Skyramp.dll"), "--headless", "--autoplay", "--runs", "1", "--dev",
            "--map", map.ToString(), "--seed", "1", "--data-dir", dataDir, "--replay-save", Path.Combine(dataDir, "run.replay")];
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var e in env)
        {
            int eq = e.IndexOf('=');
            info.Environment[e[..eq]] = e[(eq + 1)..];
        }
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n');
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new TimeoutException($"map {map} run did not finish");
        }
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}");
        var run = lines.Where(l => l.StartsWith("run {", StringComparison.Ordinal)).ToArray();
        Assert.Single(run);
        return run[0].TrimEnd('\r');
    }
}
