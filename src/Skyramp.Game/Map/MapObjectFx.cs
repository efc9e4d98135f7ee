using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Playing and clearing the effect lists of map objects (entries the scene left empty are skipped).</summary>
public static class MapObjectFx
{
    public static void PlayAll(IReadOnlyList<ParticleSystem?> fxs)
    {
        for (int i = 0; i < fxs.Count; i++) Play(fxs[i]);
    }

    public static void StopAndClearAll(IReadOnlyList<ParticleSystem?> fxs)
    {
        for (int i = 0; i < fxs.Count; i++) StopAndClear(fxs[i]);
    }

    public static void Play(ParticleSystem? fx)
    {
        if (((EngineObject?)fx).IsAlive()) fx!.Play(true);
    }

    public static void StopAndClear(ParticleSystem? fx)
    {
        if (((EngineObject?)fx).IsAlive()) fx!.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
    }
}
