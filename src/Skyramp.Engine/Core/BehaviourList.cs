namespace Skyramp.Engine;

internal enum BehaviourPhase
{
    Fixed,
    Update,
    Late,
}

/// <summary>
/// Running behaviours sorted by execution order, stable within an order. Removal during a pass blanks the
/// slot and compacts after the pass; additions during a pass wait for the next pass.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> items = new();
    private readonly List<Behaviour> pendingAdds = new();
    private int iterating;
    private int holes;

    public int Count => items.Count - holes + pendingAdds.Count;

    public void Add(Behaviour b)
    {
        if (iterating > 0) pendingAdds.Add(b);
        else Insert(b);
    }

    public void Remove(Behaviour b)
    {
        int pa = pendingAdds.IndexOf(b);
        if (pa >= 0)
        {
            pendingAdds.RemoveAt(pa);
            return;
        }
        int idx = items.IndexOf(b);
        if (idx < 0) return;
        if (iterating > 0)
        {
            items[idx] = null;
            holes++;
        }
        else items.RemoveAt(idx);
    }

    private void Insert(Behaviour b)
    {
        // Binary search for the first slot with a larger order: keeps insertion order among equals.
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = items[mid];
            if (m == null || m.executionOrder <= b.executionOrder) lo = mid + 1;
            else hi = mid;
        }
        items.Insert(lo, b);
    }

    public void Run(BehaviourPhase phase)
    {
        iterating++;
        try
        {
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b == null || !b.isRunning) continue;
                long since = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
                try
                {
                    switch (phase)
                    {
                        case BehaviourPhase.Fixed: b.FixedUpdate(); break;
                        case BehaviourPhase.Update: b.Update(); break;
                        default: b.LateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{b.GetType().Name}.{phase} on '{b.Name}'");
                }
                if (AllocationProfile.Enabled) AllocationProfile.RecordBehaviour(b, phase, since);
            }
        }
        finally
        {
            iterating--;
        }
        if (iterating == 0)
        {
            if (holes > 0)
            {
                items.RemoveAll(static x => x == null);
                holes = 0;
            }
            if (pendingAdds.Count > 0)
            {
                for (int i = 0; i < pendingAdds.Count; i++) Insert(pendingAdds[i]);
                pendingAdds.Clear();
            }
        }
    }
}
