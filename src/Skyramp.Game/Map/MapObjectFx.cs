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
        // Without children a plain play is the same and looks for none (the look allocates).
        if (((EngineObject?)fx).IsAlive()) fx!.Play(fx.Transform.ChildCount > 0);
    }

    public static void StopAndClear(ParticleSystem? fx)
    {
        if (((EngineObject?)fx).IsAlive()) fx!.Stop(fx.Transform.ChildCount > 0, ParticleStopBehavior.StopEmittingAndClear);
    }
}
