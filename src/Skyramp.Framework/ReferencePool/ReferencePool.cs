namespace Skyramp.Framework;

/// <summary>An object that lives in the <see cref="ReferencePool"/> between uses.</summary>
public interface IReference
{
    /// <summary>Called when the object is released; resets what must not be seen by the next user.</summary>
    void Clear();
}

/// <summary>
/// Pools of reusable records by type. <see cref="Acquire{T}"/> takes a free one (or makes one),
/// <see cref="Release"/> clears it and takes it back. Main thread only.
/// </summary>
public static class ReferencePool
{
    private sealed class Collection
    {
        public readonly Stack<IReference> Free = new();
        public int UsingCount;
        public int AcquireCount;
        public int ReleaseCount;
        public int AddCount;
    }

    private static readonly Dictionary<Type, Collection> Collections = new();

    /// <summary>Check that a released record is not released again while it is free (costs a scan).</summary>
    public static bool StrictCheck { get; set; } = true;

    public static T Acquire<T>() where T : class, IReference, new()
    {
        var c = Get(typeof(T));
        c.UsingCount++;
        c.AcquireCount++;
        if (c.Free.Count > 0) return (T)c.Free.Pop();
        c.AddCount++;
        return new T();
    }

    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var c = Get(reference.GetType());
        if (StrictCheck && c.Free.Contains(reference))
            throw new InvalidOperationException($"{reference.GetType().FullName} was released twice");
        reference.Clear();
        c.ReleaseCount++;
        c.UsingCount--;
        c.Free.Push(reference);
    }

    /// <summary>Records of this type that were acquired and not yet released.</summary>
    public static int UsingCount<T>() => Collections.TryGetValue(typeof(T), out var c) ? c.UsingCount : 0;

    /// <summary>Records of this type waiting in the pool.</summary>
    public static int FreeCount<T>() => Collections.TryGetValue(typeof(T), out var c) ? c.Free.Count : 0;

    /// <summary>How many records of this type were ever created.</summary>
    public static int CreatedCount<T>() => Collections.TryGetValue(typeof(T), out var c) ? c.AddCount : 0;

    public static void ClearAll() => Collections.Clear();

    private static Collection Get(Type t)
    {
        if (!Collections.TryGetValue(t, out var c))
        {
            c = new Collection();
            Collections.Add(t, c);
        }
        return c;
    }
}
