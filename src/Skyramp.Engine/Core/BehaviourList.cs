using System.Collections.Concurrent;
using System.Reflection;

namespace Skyramp.Engine;

internal enum BehaviourPhase
{
    Fixed,
    Update,
    Late,
}

/// <summary>
/// Running behaviours, one list per phase, each holding only the behaviours whose type overrides that phase's
/// method (most components, renderers and texts among them, override none, and a map has thousands). Each list
/// is sorted by execution order, stable within an order, so a phase runs its behaviours in the same order as
/// one list of all of them would. Removal during a pass blanks the slot and compacts after the pass; additions
/// during a pass wait for the next pass.
/// </summary>
internal sealed class BehaviourList
{
    private readonly PhaseList fixedList = new(BehaviourPhase.Fixed);
    private readonly PhaseList updateList = new(BehaviourPhase.Update);
    private readonly PhaseList lateList = new(BehaviourPhase.Late);

    /// <summary>Running behaviours, whichever phases they take part in.</summary>
    public int Count { get; private set; }

    public void Add(Behaviour b)
    {
        var phases = PhasesOf(b.GetType());
        if ((phases & Phases.Fixed) != 0) fixedList.Add(b);
        if ((phases & Phases.Update) != 0) updateList.Add(b);
        if ((phases & Phases.Late) != 0) lateList.Add(b);
        Count++;
    }

    public void Remove(Behaviour b)
    {
        var phases = PhasesOf(b.GetType());
        bool found = false;
        if ((phases & Phases.Fixed) != 0) found |= fixedList.Remove(b);
        if ((phases & Phases.Update) != 0) found |= updateList.Remove(b);
        if ((phases & Phases.Late) != 0) found |= lateList.Remove(b);
        if (found || phases == Phases.None) Count--;
    }

    public void Run(BehaviourPhase phase)
    {
        switch (phase)
        {
            case BehaviourPhase.Fixed: fixedList.Run(); break;
            case BehaviourPhase.Update: updateList.Run(); break;
            default: lateList.Run(); break;
        }
    }

    [Flags]
    private enum Phases : byte
    {
        None = 0,
        Fixed = 1,
        Update = 2,
        Late = 4,
    }

    private static readonly ConcurrentDictionary<Type, Phases> PhaseCache = new();

    private static Phases PhasesOf(Type type) => PhaseCache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.FixedUpdate)) ? Phases.Fixed : Phases.None)
        | (Overrides(t, nameof(Behaviour.Update)) ? Phases.Update : Phases.None)
        | (Overrides(t, nameof(Behaviour.LateUpdate)) ? Phases.Late : Phases.None));

    /// <summary>True when a class between <paramref name="type"/> and <see cref="Behaviour"/> overrides the hook <paramref name="name"/>.</summary>
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
            }
        }
        return false;
    }

    private sealed class PhaseList(BehaviourPhase phase)
    {
        private readonly List<Behaviour?> items = new();
        private readonly List<Behaviour> pendingAdds = new();
        private int iterating;
        private int holes;

        public void Add(Behaviour b)
        {
            if (iterating > 0) pendingAdds.Add(b);
            else Insert(b);
        }

        public bool Remove(Behaviour b)
        {
            int pa = pendingAdds.IndexOf(b);
            if (pa >= 0)
            {
                pendingAdds.RemoveAt(pa);
                return true;
            }
            int idx = items.IndexOf(b);
            if (idx < 0) return false;
            if (iterating > 0)
            {
                items[idx] = null;
                holes++;
            }
            else items.RemoveAt(idx);
            return true;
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

        public void Run()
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
}
