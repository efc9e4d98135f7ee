namespace Skyramp.Engine;

/// <summary>
/// The real game without window, audio device or renderer, on a virtual clock that advances a fixed frame
/// time per frame. Tests, autoplay runs and benchmarks use it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(HostOptions options) : base(Prepare(options))
    {
    }

    private static HostOptions Prepare(HostOptions o)
    {
        o.Headless = true;
        return o;
    }

    /// <summary>The scripted input of this host (also the default input source).</summary>
    public ScriptedInput Script => InputSource as ScriptedInput ?? throw new InvalidOperationException("input source is not scripted");

    /// <summary>Runs until stopped; 0, or 1 when the game entered its error state (<see cref="FatalError"/>).</summary>
    public override int Run() => RunGuarded(() => ShouldStop, int.MaxValue, () => Options.HeadlessFrameTime) ? 0 : 1;

    /// <summary>Runs the given number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(Options.HeadlessFrameTime);
    }

    /// <summary>Runs frames of virtual time until <paramref name="seconds"/> have passed (unscaled).</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Options.HeadlessFrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; returns false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(Options.HeadlessFrameTime);
        }
        return condition();
    }
}
