/*
 * Holds one instance per concrete procedure type and passes the frame loop's calls to the current
 * one. Initialize registers the instances, StartProcedure enters the first and ChangeProcedure
 * moves on from there, both through Get and Enter. GameFramework calls Update ahead of the event
 * pool's delivery, and Shutdown stops further updates.
 */
namespace Skyramp.Framework;

/// <summary>
/// The procedure state machine: a fixed set of procedures created at start-up, one of them current.
/// A change leaves the current procedure and enters the next at once, in the caller's frame.
/// </summary>
public sealed class ProcedureManager
{
    private readonly Dictionary<Type, ProcedureBase> procedures = new();
    private bool shutDown;

    public ProcedureBase? CurrentProcedure { get; private set; }

    /// <summary>Seconds since the current procedure was entered (scaled).</summary>
    public float CurrentProcedureTime { get; private set; }

    public void Initialize(params ProcedureBase[] all)
    {
        foreach (var p in all)
        {
            if (!procedures.TryAdd(p.GetType(), p)) throw new InvalidOperationException($"procedure {p.GetType().Name} is given twice");
        }
        // A second pass, so an OnInit can already find the other procedures through GetProcedure.
        foreach (var p in all) p.OnInit(this);
    }

    public bool HasProcedure<T>() where T : ProcedureBase => procedures.ContainsKey(typeof(T));

    public T? GetProcedure<T>() where T : ProcedureBase => procedures.TryGetValue(typeof(T), out var p) ? (T)p : null;

    public void StartProcedure<T>() where T : ProcedureBase
    {
        if (CurrentProcedure != null) throw new InvalidOperationException("the state machine is already running");
        Enter(Get(typeof(T)));
    }

    public void ChangeProcedure<T>() where T : ProcedureBase
    {
        if (CurrentProcedure == null) throw new InvalidOperationException("the state machine has not started");
        // Looked up before OnLeave, so an unregistered type throws while the current procedure is
        // still entered.
        var next = Get(typeof(T));
        CurrentProcedure.OnLeave(this, false);
        Enter(next);
    }

    private void Enter(ProcedureBase p)
    {
        // Set before OnEnter, which may itself call ChangeProcedure.
        CurrentProcedure = p;
        CurrentProcedureTime = 0;
        p.OnEnter(this);
    }

    private ProcedureBase Get(Type t) =>
        procedures.TryGetValue(t, out var p) ? p : throw new InvalidOperationException($"procedure {t.Name} is not registered");

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        var p = CurrentProcedure;
        if (p == null || shutDown) return;
        // At 2.0 with a step of 0.5, OnUpdate sees 2.5; a procedure it changes to starts at 0 and
        // is first updated on the next call.
        CurrentProcedureTime += elapseSeconds;
        p.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    public void Shutdown()
    {
        if (shutDown) return;
        // Set first, so a Shutdown call made from OnLeave or OnDestroy returns at once.
        shutDown = true;
        CurrentProcedure?.OnLeave(this, true);
        foreach (var p in procedures.Values) p.OnDestroy(this);
    }
}
