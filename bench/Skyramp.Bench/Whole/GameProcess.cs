using System.Diagnostics;

namespace Skyramp.Bench.Whole;

/// <summary>What a finished game process printed, and how long it ran as seen from here.</summary>
public sealed record ProcessOutput(int ExitCode, string Stdout, string Stderr, double WallSeconds);

/// <summary>
/// Starts the built game executable (the copy built beside this benchmark) on a data folder of its own and
/// waits for it, with a time limit: a process that outlives it is killed with its children and reported.
/// </summary>
public static class GameProcess
{
    public static string Executable
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Skyramp.exe" : "Skyramp");
            if (!File.Exists(path)) throw new FileNotFoundException($"the game executable is not built beside the benchmark: {path}");
            return path;
        }
    }

    /// <summary>True when a window can be opened here without Xvfb.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static ProcessOutput Run(IReadOnlyList<string> gameArgs, bool window, TimeSpan limit)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window && !HasDisplay)
        {
            // A virtual display the size of a desktop, as the README's windowed runs use.
            info.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Executable }) info.ArgumentList.Add(a);
        }
        else info.FileName = Executable;
        foreach (var a in gameArgs) info.ArgumentList.Add(a);
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {info.FileName}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{info.FileName} {string.Join(' ', info.ArgumentList)} did not end within {limit.TotalSeconds:0} s; killed");
        }
        p.WaitForExit();
        wall.Stop();
        return new ProcessOutput(p.ExitCode, stdout.Result, stderr.Result, wall.Elapsed.TotalSeconds);
    }
}
