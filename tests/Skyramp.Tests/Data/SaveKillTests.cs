using System.Diagnostics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Data;

/// <summary>The game killed outright (SIGKILL) in the middle of saving never leaves a broken save file.</summary>
public class SaveKillTests
{
    private const int Kills = 200;

    private static ProcessStartInfo StressProcess(string dataDir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Skyramp.dll");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet"
            ? p
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--save-stress", "--data-dir", dataDir }) info.ArgumentList.Add(a);
        return info;
    }

    [Fact]
    public void KilledAtRandomMomentsDuringSaves_TheSaveFileAlwaysParses()
    {
        using var t = new DataFixture();
        // Independent lanes, each with its own data folder, run side by side to keep the test short.
        const int lanes = 8;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var dir = Path.Combine(t.DataDir, "lane" + lane);
            Directory.CreateDirectory(dir);
            var fault = RunLane(dir, Kills / lanes, new Random(lane + 7));
            if (fault != null) failures.Enqueue($"lane {lane}: {fault}");
        });
        Assert.Empty(failures);
    }

    /// <summary>Starts, lets save and kills the stress run <paramref name="kills"/> times; the first fault found, or null.</summary>
    private static string? RunLane(string dir, int kills, Random random)
    {
        int lastCoin = 0;
        var save = Path.Combine(dir, GameDataSystem.SaveFileName);
        for (int kill = 1; kill <= kills; kill++)
        {
            using var process = Process.Start(StressProcess(dir))!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // Let it finish a random number of saves, then kill it while it is busy with the next ones.
            int saves = random.Next(1, 12);
            for (int i = 0; i < saves; i++)
            {
                var line = process.StandardOutput.ReadLine();
                if (line == null || !line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    process.Kill();
                    return $"kill {kill}: the stress run said '{line}'";
                }
            }
            process.Kill(); // SIGKILL on Unix
            process.WaitForExit();

            var data = GameDataSystem.Decode(File.ReadAllBytes(save), DeviceKey(dir), out var fault);
            if (data == null) return $"kill {kill}: the save does not parse ({fault})";
            if (data.coin <= lastCoin) return $"kill {kill}: coin went from {lastCoin} to {data.coin}";
            lastCoin = data.coin;
            if (Directory.GetFiles(dir, "save.config.unreadable-*").Length > 0) return $"kill {kill}: a save was found unreadable";
        }
        return null;
    }

    /// <summary>The key the stress run used: the machine's id, or the fallback id it kept in its data folder.</summary>
    private static byte[] DeviceKey(string dir)
    {
        var fallback = Path.Combine(dir, DeviceInfo.FallbackFileName);
        var id = File.Exists(fallback) ? File.ReadAllText(fallback).Trim() : DeviceInfo.UniqueIdentifier;
        return System.Text.Encoding.UTF8.GetBytes(id);
    }
}
