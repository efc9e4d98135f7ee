namespace Skyramp.Engine;

/// <summary>
/// A diagnostic: while <see cref="Enabled"/>, the frame records the managed bytes each stage and each
/// behaviour type allocates, so a benchmark can name what allocates in a phase. Off, it costs one branch a site.
/// </summary>
public static class AllocationProfile
{
    private static readonly Dictionary<string, (long bytes, int times)> Sites = new(StringComparer.Ordinal);

    public static bool Enabled { get; set; }

    /// <summary>
    /// What the sites measure: bytes allocated on this thread by default. A benchmark may put a tick counter
    /// here to read the same sites as time.
    /// </summary>
    public static Func<long> Meter { get; set; } = GC.GetAllocatedBytesForCurrentThread;

    /// <summary>The meter's reading now (what the stages subtract).</summary>
    public static long Now => Meter();

    /// <summary>Adds what a site allocated since <paramref name="since"/> (nothing when it allocated nothing).</summary>
    public static void Record(string site, long since)
    {
        long bytes = Meter() - since;
        if (bytes > 0) Add(site, bytes);
    }

    private static void Add(string site, long bytes)
    {
        Sites.TryGetValue(site, out var v);
        Sites[site] = (v.bytes + bytes, v.times + 1);
    }

    private static readonly Dictionary<(Type, BehaviourPhase), string> Names = new();

    /// <summary>Adds what one behaviour's update of a phase allocated since <paramref name="since"/>.</summary>
    internal static void RecordBehaviour(Behaviour b, BehaviourPhase phase, long since)
    {
        long bytes = Meter() - since;
        if (bytes <= 0) return;
        var key = (b.GetType(), phase);
        if (!Names.TryGetValue(key, out var name)) Names[key] = name = key.Item1.Name + "." + phase;
        Add(name, bytes);
    }

    private static readonly Dictionary<(Type, Type), string> PairNames = new();

    /// <summary>Adds what <paramref name="owner"/> allocated handling <paramref name="what"/> since <paramref name="since"/> (an event handler, say).</summary>
    public static void RecordOf(Type owner, Type what, long since)
    {
        long bytes = Meter() - since;
        if (bytes <= 0) return;
        var key = (owner, what);
        if (!PairNames.TryGetValue(key, out var name)) PairNames[key] = name = owner.Name + " on " + what.Name;
        Add(name, bytes);
    }

    /// <summary>The sites recorded so far, most bytes first, and clears them.</summary>
    public static List<(string site, long bytes, int times)> Take()
    {
        var list = new List<(string, long, int)>(Sites.Count);
        foreach (var kv in Sites) list.Add((kv.Key, kv.Value.bytes, kv.Value.times));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        Sites.Clear();
        return list;
    }
}
