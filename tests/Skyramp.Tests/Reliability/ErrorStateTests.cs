/*
 * Checks how the game ends, or carries on, when content, a device, the data folder or the save
 * fails. Some tests drive a TestHost in this process and read FatalError and the log; others start
 * the built game through RunGame, or directly, and check its exit code and last error line. The
 * content tests damage a ContentCopy before the host boots, since the files are read from there.
 * The expected exit codes are 1 for a fault that ends the run and 2 for a start that is refused.
 */
using System.Diagnostics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Reliability;

/// <summary>Faults the game cannot run without end in the error state naming the file, never in an endless wait.</summary>
public class ErrorStateTests
{
    /// <summary>Runs the built game headless; its exit code and the last line it wrote on standard error.</summary>
    internal static (int code, string lastLine) RunGame(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Skyramp.dll");
        // Reuses the dotnet host running the tests when there is one, then the one named in the
        // environment, and last whatever the search path finds.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet"
            ? p
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are drained at the same time. If standard output were left unread, the game
        // could block on a full pipe and never close standard error, which the next line waits
        // for.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            Assert.Fail("the game did not end");
        }
        _ = stdout.Result;
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (process.ExitCode, lines.Length > 0 ? lines[^1] : string.Empty);
    }

    public static TheoryData<string, string, string, string> Damages() => new()
    {
        // file under Assets/Game, what is written there, the file the error names, a piece of the reason
        { "Table/Level.bytes", "cut", "Table/Level.bytes", "row" },
        { "Setting/GameSetting.asset", "{ \"nitrogenDefaultTime\": \"NaN\" }", "Setting/GameSetting.asset", "nitrogenDefaultTime" },
        { "Scene/Map1.scene", "{", "Assets/Game/Scene/Map1.scene", "" },
        { "Scene/Map1/Ramp.mesh", "nan", "Assets/Game/Scene/Map1/Ramp.mesh", "NaN" }, // the car drives on it
        { "Entity/Cars/Car01.prefab", "", "Assets/Game/Entity/Cars/Car01.prefab", "" },
        { "Table/Car.bytes", "fifo", "Assets/Game/Table/Car.bytes", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileTheGameNeeds_EndsInTheErrorStateNamingIt(string file, string damage, string named, string reason)
    {
        using var content = ContentCopy.Copy();
        var full = content.Full("Assets/Game/" + file);
        var bytes = File.ReadAllBytes(full);
        // The words cut, nan and fifo select a kind of damage; any other string is itself written
        // as the file's whole content.
        if (damage == "cut") bytes = bytes[..(bytes.Length / 2)];
        else if (damage == "nan") BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 24, 4), float.NaN); // a bounds value
        else if (damage != "fifo") bytes = System.Text.Encoding.UTF8.GetBytes(damage);
        if (damage == "fifo")
        {
            // A pipe with no writer: reading it would block the frame for ever.
            File.Delete(full);
            // mkfifo refuses an existing path, hence the delete first, and the wait makes sure the
            // pipe is there before the game boots.
            Process.Start("mkfifo", full)!.WaitForExit();
        }
        else File.WriteAllBytes(full, bytes);

        using var t = new TestHost(boot: true, o =>
        {
            o.ContentRoot = content.Root;
            o.MaxFrames = 3000;
        });
        // Run returns the exit code, and 1 stands for the error state. MaxFrames bounds the run,
        // so a game that kept waiting would end and fail here instead of hanging the test.
        Assert.Equal(1, t.Host.Run());
        var fault = FatalError.Current!;
        Assert.Equal(named, fault.File);
        Assert.Contains(reason, fault.Reason);
        Assert.NotEqual(GameStatus.Ready, CommonUtility.CurrentGameStatus());
    }

    [Fact]
    public void ADamagedDecorationMesh_IsDrawnAsAStandIn_AndTheGamePlaysOn()
    {
        using var content = ContentCopy.Copy();
        var crown = content.Full("Assets/Game/Scene/MapCommon/Crown.mesh"); // tree tops: drawn, never collided with
        File.WriteAllBytes(crown, File.ReadAllBytes(crown)[..40]);
        using var t = new TestHost(boot: true, o => o.ContentRoot = content.Root);
        // Stops on a fatal error too, so a refused mesh shows up in the next assertion at once
        // instead of as a timeout.
        t.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready || FatalError.Current != null, 3000, "ready");
        Assert.Null(FatalError.Current);
        // Exactly one log line may mention the mesh, so a warning repeated each frame would fail
        // here.
        var line = Assert.Single(Log.Recent(), l => l.Contains("Crown.mesh", StringComparison.Ordinal));
        Assert.Contains("a magenta box stands in", line);
        var filters = new List<MeshFilter>();
        t.World.FindObjectsOfType(filters);
        Assert.Contains(filters, f => f.SharedMesh?.Name == "Stand-in");
    }

    private sealed class BrokenDevice : IInputSource
    {
        /// <summary>
        /// Switched on by the test between two runs of the same host, so the failure comes from a
        /// loop that has already worked.
        /// </summary>
        public bool Broken;

        public void Poll(InputFrame frame)
        {
            if (Broken) throw new InvalidOperationException("the device went away");
        }
    }

    [Fact]
    public void AnExceptionEscapingTheFrame_EntersTheErrorState_AndNoFurtherFrameRuns()
    {
        using var t = new TestHost();
        var device = new BrokenDevice();
        t.Host.InputSource = device;
        // The condition is never met, so this runs all 3 frames and returns true: using up the
        // frames is not a fault.
        Assert.True(t.Host.RunGuarded(() => false, 3, () => 1f / 60f));
        device.Broken = true;
        Assert.False(t.Host.RunGuarded(() => false, 100, () => 1f / 60f));
        Assert.Equal(("the frame loop", "the device went away"), (FatalError.Current!.File, FatalError.Current.Reason));
        // Three good frames and the one that threw make 4, although 100 more were allowed, so the
        // loop stopped at the first failure.
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(1, t.Host.Run());
    }

    [Fact]
    public void ASecondInstance_OnTheSameDataFolder_EndsWithOneLine_AndExitCode2()
    {
        var data = Path.Combine(Path.GetTempPath(), "skyramp-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var dll = Path.Combine(AppContext.BaseDirectory, "Skyramp.dll");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--save-stress", "--data-dir", data }) info.ArgumentList.Add(a);
        using var first = Process.Start(info)!;
        try
        {
            // Reading the line blocks until the first game reports a save, so the second one
            // cannot start before the folder is taken.
            Assert.StartsWith("saved ", first.StandardOutput.ReadLine()); // running, with the folder's lock
            var (code, line) = RunGame("--headless", "--frames", "1", "--data-dir", data);
            Assert.Equal(2, code);
            Assert.Contains("another Skyramp is running", line);
        }
        finally
        {
            first.Kill();
            // The wait matters because the folder is deleted next, and a process still shutting
            // down could hold files in it.
            first.WaitForExit();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void HeadlessRun_EndsWithOneLineNamingTheFault_AndExitCode1()
    {
        var data = Path.Combine(Path.GetTempPath(), "skyramp-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var missing = Path.Combine(data, "no-content");
            var (code, line) = RunGame("--headless", "--frames", "600", "--data-dir", data, "--content", missing);
            Assert.Equal(1, code);
            Assert.Equal($"skyramp: cannot go on: {Path.Combine(missing, "Assets", "Game")}: the game's content folder is missing", line);

            var (formCode, formLine) = RunGame("--headless", "--frames", "1", "--data-dir", data, "--form", "NoSuchForm");
            Assert.Equal((2, "skyramp: no form is named 'NoSuchForm'"), (formCode, formLine));

            // A save that cannot be written all run long ends the run with exit code 1 and says so.
            var blocked = Path.Combine(data, "blocked");
            // A directory sits where the save file belongs, so each attempt to write the save
            // fails for the whole run.
            Directory.CreateDirectory(Path.Combine(blocked, GameDataSystem.SaveFileName));
            var (saveCode, saveLine) = RunGame("--headless", "--frames", "60", "--data-dir", blocked);
            Assert.Equal(1, saveCode);
            Assert.StartsWith("skyramp: progress not saved: ", saveLine);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
