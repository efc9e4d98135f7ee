using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// The running game with the sounds of a busy moment: engine, nitrogen and skid loops obtained and
/// playing, the counting loop, a fade running and one-shots starting and being recycled every few frames.
/// </summary>
public static class SoundBench
{
    [Bench("sound-frame")]
    public static BenchResult Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        GameBoot.CreateStartScene();
        host.RunUntil(() => SoundSystem.Get() != null && SoundUtility.SoundResourceSet != null, 600);
        foreach (int id in new[] { 14, 16, 2 }) SoundUtility.ObtainSetupAudioSource(id)?.Play(0.1f);
        SoundUtility.PlaySound(3);
        int frame = 0;
        void Frame()
        {
            if (frame % 6 == 0) SoundUtility.PlaySound(frame % 12 == 0 ? 1 : 4);
            if (frame % 30 == 0) SoundUtility.PlayRandomCollideSound(0.5f);
            frame++;
            host.Step();
        }
        for (int i = 0; i < 600; i++) Frame(); // warm-up: the pool reaches its size
        int sources = SoundSystem.Get()!.SpawnedAudioSourceCount;
        var r = BenchResult.Measure(6000, Frame);
        r = r with { Extra = $"pooled sources {sources} before, {SoundSystem.Get()!.SpawnedAudioSourceCount} after" };
        Log.ToConsole = true;
        return r;
    }
}
