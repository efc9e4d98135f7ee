namespace Skyramp.Game;

/// <summary>
/// A pool of reusable objects: the last released is the first handed out again. Objects never leave it
/// except through <see cref="Dispose"/>.
/// </summary>
public sealed class SimpleObjectPool<T> where T : class
{
    private readonly List<T> freeObjectList = new();
    private readonly HashSet<T> obtainedObjectSet = new(ReferenceEqualityComparer.Instance);
    private readonly Func<T> onInstantiate;
    private readonly Action<T>? onGet;
    private readonly Action<T>? onRelease;
    private readonly Action<T>? onDispose;

    public SimpleObjectPool(Func<T> onInstantiate, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDispose = null)
    {
        this.onInstantiate = onInstantiate ?? throw new ArgumentNullException(nameof(onInstantiate));
        this.onGet = onGet;
        this.onRelease = onRelease;
        this.onDispose = onDispose;
    }

    public int FreeCount => freeObjectList.Count;
    public int ObtainedCount => obtainedObjectSet.Count;

    /// <summary>Makes objects until <paramref name="count"/> are free (each made, then released), so later spawns make none.</summary>
    public void Prewarm(int count)
    {
        while (freeObjectList.Count < count)
        {
            var o = onInstantiate();
            onRelease?.Invoke(o);
            freeObjectList.Add(o);
        }
    }

    public T Spawn()
    {
        T o;
        if (freeObjectList.Count > 0)
        {
            o = freeObjectList[^1];
            freeObjectList.RemoveAt(freeObjectList.Count - 1);
            obtainedObjectSet.Add(o);
            onGet?.Invoke(o);
        }
        else
        {
            o = onInstantiate();
            onGet?.Invoke(o);
            obtainedObjectSet.Add(o);
        }
        return o;
    }

    /// <summary>Takes an object back. An object that is not handed out is ignored, so it is never handed out twice.</summary>
    public void Release(T o)
    {
        if (!obtainedObjectSet.Contains(o)) return;
        onRelease?.Invoke(o);
        obtainedObjectSet.Remove(o);
        freeObjectList.Add(o);
    }

    public void ReleaseAllObtainedObjects()
    {
        foreach (var o in obtainedObjectSet)
        {
            onRelease?.Invoke(o);
            freeObjectList.Add(o);
        }
        obtainedObjectSet.Clear();
    }

    public void Dispose()
    {
        if (onDispose != null)
        {
            foreach (var o in freeObjectList) onDispose(o);
            foreach (var o in obtainedObjectSet) onDispose(o);
        }
        freeObjectList.Clear();
        obtainedObjectSet.Clear();
    }
}
