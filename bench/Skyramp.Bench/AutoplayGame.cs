using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// The whole game on a headless host with the built-in player, on a fresh data folder; <see cref="Collected"/>
/// counts the evaluated runs. Dispose ends it and puts the process's statics back.
/// </summary>
public sealed class AutoplayGame : IDisposable
{
    private readonly Action<RunResult> onRun;
    private readonly string dataDir;

    /// <param name="map">a development start on this map level; null for a new player's map 1</param>
    public AutoplayGame(string name, int? map)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"skyramp-bench-{name}-" + Environment.ProcessId);
        // Fresh means fresh: a save left by an earlier game of this name would skip the fly-over and carry its coins.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        dataDir = dir;
        Host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false, Dev = map != null });
        Log.ToConsole = false;
        DevStart.Map = map;
        DevStart.Car = null;
        GameBoot.CreateStartScene();
        AutoPlayer.Create();
        onRun = _ => Collected++;
        ProcedureGame.RunCollected += onRun;
    }

    public HeadlessHost Host { get; }

    public int Collected { get; private set; }

    public void Dispose()
    {
        ProcedureGame.RunCollected -= onRun;
        Host.Dispose();
        DevStart.Map = null;
        Log.ToConsole = true;
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }
}
