using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests;

/// <summary>
/// A headless host on the virtual clock with a fresh data folder, for one test. Dispose ends it and
/// removes the folder.
/// </summary>
public sealed class TestHost : IDisposable
{
    public TestHost(bool boot = false, Action<HostOptions>? configure = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "skyramp-tests", Guid.NewGuid().ToString("N"));
        var options = new HostOptions { DataDir = DataDir, Seed = 1, LogToFile = false };
        configure?.Invoke(options);
        Log.ToConsole = false;
        Host = new HeadlessHost(options);
        if (boot) GameBoot.CreateStartScene();
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public ScriptedInput Input => Host.Script;
    public World World => Host.World;

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until the condition holds; fails the test when it does not within the limit.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        if (!Host.RunUntil(condition, maxFrames))
            Assert.Fail($"{what ?? "condition"} not reached within {maxFrames} frames");
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.ToConsole = true;
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
