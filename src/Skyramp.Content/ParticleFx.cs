using Skyramp.Engine;

namespace Skyramp.Content;

/// <summary>Particle settings the content's effects share.</summary>
internal static class ParticleFx
{
    /// <summary>Makes <paramref name="ps"/> a single burst of <paramref name="count"/> particles <paramref name="at"/> seconds into a cycle of <paramref name="duration"/>, played by code.</summary>
    public static void OneShot(ParticleSystem ps, float duration, int count, float at = 0f)
    {
        ps.Main.PlayOnAwake = false;
        ps.Main.Looping = false;
        ps.Main.Duration = duration;
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts = new[] { new ParticleBurst(at, count) };
    }
}
