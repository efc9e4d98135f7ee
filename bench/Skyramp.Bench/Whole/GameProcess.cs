using System.Diagnostics;
using System.Globalization;

namespace Skyramp.Bench.Whole;

/// <summary>What a finished game process printed, and how long it ran as seen from here.</summary>
public sealed record ProcessOutput(int ExitCode, string Stdout, string Stderr, double WallSeconds);

/// <summary>
/// Starts the built game executable (the copy built beside this benchmark) and waits for it, with a time
/// limit: a process that outlives it is killed with its children and reported with its last words. A
/// windowed run on a machine without a display gets a virtual one of its own (Xvfb picking a free display
/// number itself, so runs started at the same time by others never share or fight over one).
/// </summary>
public static class GameProcess
{
    private static string? chosen;

    /// <summary>Starts <paramref name="path"/> instead of the build beside the benchmark (a published build, say).</summary>
    /// <exception cref="FileNotFoundException">nothing is there</exception>
    public static void Use(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no game executable at {path}");
        chosen = path;
    }

    public static string Executable
    {
        get
        {
            if (chosen != null) return chosen;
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
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in gameArgs) info.ArgumentList.Add(a);
        using var display = window && !HasDisplay ? VirtualDisplay.Start() : null;
        if (display != null) info.Environment["DISPLAY"] = display.Name;
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {info.FileName}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            var last = stderr.Result.TrimEnd().Split('\n')[^1];
            throw new TimeoutException($"{info.FileName} {string.Join(' ', info.ArgumentList)}{(display != null ? " on " + display.Name : "")} did not end within {limit.TotalSeconds:0} s; killed (its last line: {last})");
        }
        p.WaitForExit();
        wall.Stop();
        return new ProcessOutput(p.ExitCode, stdout.Result, stderr.Result, wall.Elapsed.TotalSeconds);
    }

    /// <summary>An Xvfb server for one run; disposing ends it.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process server;

        private VirtualDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start()
        {
            // The screen of a desktop, as the README's windowed runs use; -displayfd 1 makes the server
            // take a free display number and print it once it accepts connections.
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            Process server;
            try
            {
                server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException($"no display and no Xvfb to make one ({e.Message}); install xvfb or run with --no-window");
            }
            server.ErrorDataReceived += (_, _) => { }; // drained, so a talkative server never blocks
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                server.Kill(entireProcessTree: true);
                server.Dispose();
                throw new InvalidOperationException("Xvfb did not report a display within 20 s");
            }
            return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try
            {
                if (!server.HasExited)
                {
                    server.Kill(entireProcessTree: true);
                    server.WaitForExit();
                }
            }
            finally
            {
                server.Dispose();
            }
        }
    }
}
