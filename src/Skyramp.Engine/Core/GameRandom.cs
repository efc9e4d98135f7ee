using System.Numerics;

// The one owner of System.Random: every other draw goes through here, seeded from --seed.
#pragma warning disable RS0030

namespace Skyramp.Engine;

/// <summary>
/// The one source of randomness. Seeded once per host (<c>--seed</c>); the same seed gives the same
/// sequence within one build of the program.
/// </summary>
public static class GameRandom
{
    private static Random rng = new(12345);

    public static int Seed { get; private set; } = 12345;

    public static void Reset(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => (float)rng.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();

    /// <summary>Uniform int in [min, max) (max excluded); min when max is not greater.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-3f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion Rotation => Quaternion.Normalize(new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)));
}
