/*
 * Starts the child processes side by side, reads their output as it arrives and reports once they
 * have all ended. Run builds each command line from ChildCommand and ChildArguments, and the
 * output handlers fill one Job per child while ShowProgress polls a shared counter. Handlers run
 * on other threads, so jobs and the error tally are changed under locks, and Run reads them only
 * after waiting for every process. The finished jobs then go to CareerTable and, when a chart is
 * asked for, to CareerPlot.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spectre.Console;

namespace Skyramp.Career;

/// <summary>
/// Plays careers of the built-in player in processes of their own, one per seed, each on a fresh save, and
/// sums them up: the <c>career</c> lines, one <c>map</c> line per map and a <c>stunts</c> line on standard
/// output; progress and a readable table on standard error.
/// </summary>
public static class CareerJobs
{
    /// <summary>One career's lines as its process printed them.</summary>
    public sealed class Job
    {
        /// <summary>
        /// Run hands out consecutive seeds from the host's seed: with seed 7 and three jobs the
        /// careers get 7, 8 and 9, with folders seed-7 to seed-9.
        /// </summary>
        public int Seed;
        public string DataDir = string.Empty;
        /// <summary>
        /// Filled by the output handler under a lock on the job, in the order the child printed its
        /// lines; read without the lock once the process has been waited for.
        /// </summary>
        public readonly List<JsonElement> Runs = new();
        /// <summary>
        /// Stays null until the child prints its summary line; Run counts a career without one as
        /// failed even when its exit code is 0.
        /// </summary>
        public JsonElement? Summary;
        public int ExitCode = -1;
    }

    /// <summary>
    /// Returns 0 when every career ended with exit code 0 and a summary and any chart asked for was
    /// written, otherwise 1. A failed career doesn't stop the others, and its runs still go into
    /// the table.
    /// </summary>
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        int jobs = Math.Max(1, options.Jobs);
        // Under a given data directory the careers get a folder stamped with the UTC time;
        // otherwise they go to a new temporary folder. Neither is deleted here, so saves and logs
        // can be read afterwards.
        var root = options.Host.DataDir != null
            ? Directory.CreateDirectory(Path.Combine(options.Host.DataDir, "careers-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture))).FullName
            : Directory.CreateTempSubdirectory("skyramp-career-").FullName;
        var (exe, entry) = ChildCommand(
            Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell this program's path to start the careers"),
            System.Reflection.Assembly.GetEntryAssembly()?.Location);
        var list = new Job[jobs];
        var processes = new Process[jobs];
        var errors = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int runsDone = 0;
        for (int i = 0; i < jobs; i++)
        {
            var job = list[i] = new Job { Seed = options.Host.Seed + i, DataDir = Path.Combine(root, "seed-" + (options.Host.Seed + i).ToString(CultureInfo.InvariantCulture)) };
            // Redirection requires UseShellExecute to be off.
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The assembly must come before the career's options, because the dotnet host takes
            // the first argument as the program to run. ArgumentList does the quoting, so paths
            // with spaces arrive whole.
            if (entry != null) psi.ArgumentList.Add(entry);
            foreach (var a in ChildArguments(options, job)) psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                // A null Data marks the end of the stream, not an empty line.
                if (e.Data == null) return;
                lock (job)
                {
                    if (e.Data.StartsWith(Game.RunReport.Prefix, StringComparison.Ordinal))
                    {
                        // Clone detaches the element from its JsonDocument, so it can be kept on
                        // its own after the handler returns.
                        job.Runs.Add(JsonDocument.Parse(e.Data[Game.RunReport.Prefix.Length..]).RootElement.Clone());
                        // The counter is shared by all children while the lock covers one job
                        // only, hence the interlocked increment.
                        Interlocked.Increment(ref runsDone);
                    }
                    else if (e.Data.StartsWith(Game.CareerPlayer.SummaryPrefix, StringComparison.Ordinal))
                        job.Summary = JsonDocument.Parse(e.Data[Game.CareerPlayer.SummaryPrefix.Length..]).RootElement.Clone();
                }
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // The marker is seven characters long, so the text kept starts at + 7: "12:00
                // ERROR disk full" is tallied as "disk full". Dropping what stands before it lets
                // equal messages with different prefixes fall under one key.
                int at = e.Data.IndexOf(" ERROR ", StringComparison.Ordinal);
                // The program's own complaints ("skyramp: ...") and the log's errors.
                string? message = e.Data.StartsWith("skyramp: ", StringComparison.Ordinal) ? e.Data : at >= 0 ? e.Data[(at + 7)..].Trim() : null;
                if (message == null) return;
                lock (errors) errors[message] = errors.GetValueOrDefault(message) + 1;
            };
            p.Start();
            // Both streams have to be drained while the child runs; a full pipe would block the
            // child on its next write. The handlers are attached before this, so no line is
            // missed.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            processes[i] = p;
        }

        int total = jobs * options.Career;
        ShowProgress(stderr, total, () => Volatile.Read(ref runsDone), () => Array.TrueForAll(processes, p => p.HasExited));
        for (int i = 0; i < jobs; i++)
        {
            // HasExited can turn true while output is still being delivered. WaitForExit without a
            // timeout also waits for both redirected streams to end, which makes the job complete
            // for the code below. The exit code must be read before Dispose.
            processes[i].WaitForExit();
            list[i].ExitCode = processes[i].ExitCode;
            processes[i].Dispose();
        }

        int failed = 0;
        foreach (var job in list)
        {
            WriteRunLines(job);
            if (job.Summary is { } s) stdout.WriteLine(Game.CareerPlayer.SummaryPrefix + s.GetRawText());
            if (job.ExitCode != 0 || job.Summary == null)
            {
                failed++;
                stderr.WriteLine($"skyramp: career with seed {job.Seed} failed (exit code {job.ExitCode}, {job.Runs.Count} runs); its log is {Path.Combine(job.DataDir, "skyramp.log")}");
            }
        }
        var table = CareerTable.Build(list);
        foreach (var line in table.MachineLines()) stdout.WriteLine(line);
        stdout.Flush();
        foreach (var (message, count) in errors) stderr.WriteLine($"logged as an error by {count} career(s): {message}");
        table.Print(stderr);
        stderr.WriteLine($"careers' saves and logs: {root}");
        // The chart comes last, so a path that can't be written costs the exit code but none of
        // the results already printed.
        if (options.Plot != null)
        {
            try
            {
                CareerPlot.Write(options.Plot, list, table);
                stderr.WriteLine($"chart written to {options.Plot}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"skyramp: cannot write the chart to {options.Plot}: {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The program a career's process runs, and the assembly to hand it first when this process is the
    /// dotnet host (started as <c>dotnet Skyramp.dll</c>) rather than the program's own launcher; the host
    /// alone would read the career's options as its own and every career would fail.
    /// </summary>
    public static (string File, string? Assembly) ChildCommand(string processPath, string? entryAssembly)
    {
        // Cuts at either kind of slash: "/usr/bin/dotnet" gives "dotnet". Without a slash the
        // index is -1, and + 1 keeps the whole string.
        string name = processPath[(processPath.LastIndexOfAny(['/', '\\']) + 1)..];
        bool host = name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) || name.Equals("dotnet.exe", StringComparison.OrdinalIgnoreCase);
        if (!host) return (processPath, null);
        // Location is an empty string for an assembly bundled into a single file, so empty counts
        // as unknown, like null.
        if (string.IsNullOrEmpty(entryAssembly)) throw new InvalidOperationException($"started through {processPath} but cannot tell which assembly to run the careers with");
        return (processPath, entryAssembly);
    }

    /// <summary>Keeps a career's run lines beside its save and log (<c>runs.jsonl</c>), for looking into single runs.</summary>
    private static void WriteRunLines(Job job)
    {
        // A child that failed early may never have made its folder, and StreamWriter would throw
        // on the missing directory.
        if (!Directory.Exists(job.DataDir)) return;
        using var w = new StreamWriter(Path.Combine(job.DataDir, "runs.jsonl"));
        foreach (var run in job.Runs) w.WriteLine(run.GetRawText());
    }

    /// <summary>
    /// The job count and chart path are not passed on: each child gets one seed and one folder, and
    /// the parent does the summing up.
    /// </summary>
    private static IEnumerable<string> ChildArguments(LaunchOptions o, Job job)
    {
        yield return "--headless";
        yield return "--career";
        yield return o.Career.ToString(CultureInfo.InvariantCulture);
        yield return "--policy";
        yield return Game.CareerPolicies.Name(o.Policy);
        yield return "--seed";
        yield return job.Seed.ToString(CultureInfo.InvariantCulture);
        yield return "--data-dir";
        yield return job.DataDir;
        if (o.Extra.TryGetValue("content", out var content))
        {
            yield return "--content";
            yield return content;
        }
        if (o.Host.Dev) yield return "--dev";
    }

    /// <summary>A progress bar on a terminal; otherwise a line at every tenth of the runs.</summary>
    private static void ShowProgress(TextWriter stderr, int total, Func<int> done, Func<bool> finished)
    {
        // The live bar draws on the real console, so a redirected stream or another writer gets
        // plain lines instead.
        if (!Console.IsErrorRedirected && ReferenceEquals(stderr, Console.Error))
        {
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("career runs", maxValue: total);
                    while (!finished())
                    {
                        task.Value = done();
                        Thread.Sleep(250);
                    }
                    // Runs reported during the last sleep would otherwise be missing from the bar.
                    task.Value = done();
                });
            return;
        }
        int lastTenth = 0;
        var clock = Stopwatch.StartNew();
        while (!finished())
        {
            Thread.Sleep(250);
            // Integer division rounds down: 37 of 200 runs gives 370 / 200 = 1, printed as 10%.
            // Several tenths passed within one sleep give a single line. The Max avoids dividing
            // by zero when no runs are asked for.
            int tenth = done() * 10 / Math.Max(1, total);
            if (tenth <= lastTenth) continue;
            lastTenth = tenth;
            stderr.WriteLine($"career runs: {tenth * 10}% ({done()}/{total}) after {clock.Elapsed.TotalSeconds:0} s");
        }
    }
}
