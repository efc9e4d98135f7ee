using System.Diagnostics;

namespace Skyramp.Tests.Repro;

/// <summary>
/// The same seed, content and input give the same run in separate processes. Inside one process the
/// runtime's per-process seeds (string and value hash codes, the physics library's pair table) are the
/// same for every run, so only fresh processes can show a difference. Each process also writes its state
/// trace (every body and the solver's contact list, in order, after each physics step): a contact order
/// that differs between processes shows there long before it tips a run one way or the other.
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
    public void AutoplayRun_InFreshProcesses_GivesIdenticalRunLinesReplaysAndStateTraces(int map)
    {
        var root = Path.Combine(Path.GetTempPath(), "skyramp-fresh-" + Environment.ProcessId + "-" + map);
        try
        {
            var lines = new string[Variants.Length];
            var replays = new string[Variants.Length];
            var traces = new string[Variants.Length];
            Parallel.For(0, Variants.Length, new ParallelOptions { MaxDegreeOfParallelism = Variants.Length }, i =>
            {
                var dir = Path.Combine(root, "p" + i);
                lines[i] = Run(dir, map, Variants[i]);
                // Every pose of every sample: a difference that the run line rounds away still shows here.
                replays[i] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(dir, "run.replay"))));
                traces[i] = File.ReadAllText(Path.Combine(dir, "state-trace.txt"));
            });
            Assert.StartsWith("run {", lines[0]);
            Assert.Contains($"\"map\":{map},", lines[0]);
            for (int i = 1; i < lines.Length; i++) Assert.Equal(lines[0], lines[i]);
            for (int i = 1; i < replays.Length; i++) Assert.Equal(replays[0], replays[i]);
            Assert.Contains('\n', traces[0]);
            for (int i = 1; i < traces.Length; i++) Assert.True(traces[0] == traces[i], $"process {i}: state trace parts from process 0 {FirstDifference(traces[0], traces[i])}");
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    private static string FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return $"at line {i + 1}: '{la[i]}' against '{lb[i]}'";
        return $"in length: {la.Length} against {lb.Length} lines";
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
        info.Environment["SKYRAMP_STATE_TRACE"] = "1";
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
