namespace Skyramp.Framework;

/// <summary>
/// A framework service with a place in the frame: updated after the procedure and the event pool, in
/// priority order (lower first).
/// </summary>
public abstract class FrameworkModule
{
    public virtual int Priority => 0;
    public virtual void Update(float elapseSeconds, float realElapseSeconds) { }
    public virtual void FixedUpdate(float fixedSeconds) { }
    public virtual void LateUpdate(float elapseSeconds) { }
    public virtual void Shutdown() { }
}

/// <summary>
/// The application framework of one running game: the procedure state machine, the event pool and the
/// services (resource, scene, entity, form). Reset by <see cref="Initialize"/> for each host.
/// </summary>
public static class GameFramework
{
    private static readonly List<FrameworkModule> Modules = new();

    public static EventPool Event { get; private set; } = new();
    public static ProcedureManager Procedure { get; private set; } = new();

    /// <summary>Forgets every module and subscription; the next host starts clean.</summary>
    public static void Initialize()
    {
        foreach (var m in Modules) m.Shutdown();
        Modules.Clear();
        Event = new EventPool();
        Procedure = new ProcedureManager();
        ReferencePool.ClearAll();
    }

    public static T AddModule<T>(T module) where T : FrameworkModule
    {
        if (GetModule<T>() != null) throw new InvalidOperationException($"module {typeof(T).Name} is already added");
        int i = 0;
        while (i < Modules.Count && Modules[i].Priority <= module.Priority) i++;
        Modules.Insert(i, module);
        return module;
    }

    public static T? GetModule<T>() where T : class
    {
        for (int i = 0; i < Modules.Count; i++)
            if (Modules[i] is T t) return t;
        return null;
    }

    internal static void Update(float elapse, float realElapse)
    {
        bool profile = Skyramp.Engine.AllocationProfile.Enabled;
        long since = profile ? Skyramp.Engine.AllocationProfile.Now : 0;
        Procedure.Update(elapse, realElapse);
        if (profile) { Skyramp.Engine.AllocationProfile.Record("procedure update", since); since = Skyramp.Engine.AllocationProfile.Now; }
        Event.Update();
        for (int i = 0; i < Modules.Count; i++)
        {
            if (profile) since = Skyramp.Engine.AllocationProfile.Now;
            Modules[i].Update(elapse, realElapse);
            if (profile) Skyramp.Engine.AllocationProfile.RecordOf(Modules[i].GetType(), typeof(FrameworkModule), since);
        }
    }

    internal static void FixedUpdate(float step)
    {
        for (int i = 0; i < Modules.Count; i++) Modules[i].FixedUpdate(step);
    }

    internal static void LateUpdate(float elapse)
    {
        for (int i = 0; i < Modules.Count; i++) Modules[i].LateUpdate(elapse);
    }

    internal static void Shutdown()
    {
        Procedure.Shutdown();
        for (int i = Modules.Count - 1; i >= 0; i--)
        {
            try { Modules[i].Shutdown(); }
            catch (Exception e) { Skyramp.Engine.Log.Exception(e, $"shutdown of {Modules[i].GetType().Name}"); }
        }
        Modules.Clear();
        Event.Shutdown();
        // Nothing of a finished game stays reachable through the static facade (its procedure and its car).
        Event = new EventPool();
        Procedure = new ProcedureManager();
    }
}
