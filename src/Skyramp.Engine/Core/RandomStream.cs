namespace Skyramp.Engine;

/// <summary>
/// A small seeded random sequence of its own (SplitMix64), for an object whose draws must not depend on
/// what else draws from <see cref="GameRandom"/> or on how frames fall. The same seed gives the same
/// sequence on every machine and in every process.
/// </summary>
public sealed class RandomStream
{
    private ulong state;

    public RandomStream(ulong seed) => state = seed;

    /// <summary>A seed from the game's seed and a stable name (the object's path in its scene), without drawing from the game's source.</summary>
    public static ulong SeedFor(int gameSeed, string name)
    {
        // FNV-1a over the characters: stable across processes, unlike string.GetHashCode.
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < name.Length; i++)
        {
            h ^= name[i];
            h *= 1099511628211UL;
        }
        return h ^ ((ulong)(uint)gameSeed * 0x9E3779B97F4A7C15UL);
    }

    /// <summary>A stream for one scene object: the game's seed and the object's path in its scene ("Root#0/Child#2/...").</summary>
    public static RandomStream ForObject(Transform t) => new(SeedFor(GameRandom.Seed, ScenePath(t)));

    /// <summary>Names with sibling indices from the root down: unique within a scene, the same in every process.</summary>
    public static string ScenePath(Transform t)
    {
        var sb = new System.Text.StringBuilder();
        for (var p = t; p != null; p = p.Parent)
        {
            sb.Insert(0, p.Name + "#" + p.GetSiblingIndex().ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (p.Parent != null) sb.Insert(0, '/');
        }
        return sb.ToString();
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (float)((NextULong() >> 11) * (1.0 / ((1UL << 53) - 1)));

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
