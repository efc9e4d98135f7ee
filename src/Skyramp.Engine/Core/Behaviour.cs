using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyramp.Engine;

/// <summary>
/// A component with a per-frame life: Awake once, OnEnable/OnDisable as it becomes active and inactive,
/// Start before its first update, Update/FixedUpdate/LateUpdate while active and enabled, OnDestroy last.
/// Physics messages (trigger and collision) reach every enabled behaviour on the collider's object and on
/// its rigid body's object.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, int> OrderCache = new();

    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool isRunning; // enabled and active in hierarchy: registered with the world
    internal int executionOrder;
    internal List<Coroutine>? coroutines;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshRunning();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => isRunning;

    internal override void OnAttached()
    {
        executionOrder = OrderCache.GetOrAdd(GetType(), static t => t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0);
        if (GameObject.ActiveInHierarchy) EnsureAwake();
        RefreshRunning();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) EnsureAwake();
        else StopAllCoroutines();
        RefreshRunning();
    }

    private void EnsureAwake()
    {
        if (awoken) return;
        awoken = true;
        try { Awake(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.Awake on '{Name}'"); }
    }

    private void RefreshRunning()
    {
        if (IsDestroyed) return;
        bool shouldRun = enabled && !IsDestroyed && GameObject.ActiveInHierarchy && awoken;
        if (shouldRun == isRunning) return;
        isRunning = shouldRun;
        var world = GameObject.World;
        if (shouldRun)
        {
            world.Register(this);
            try { OnEnable(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnEnable on '{Name}'"); }
        }
        else
        {
            world.Unregister(this);
            try { OnDisable(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDisable on '{Name}'"); }
        }
    }

    internal override void DetachFromWorld()
    {
        if (isRunning)
        {
            isRunning = false;
            GameObject.World.Unregister(this);
            try { OnDisable(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDisable on '{Name}'"); }
        }
        StopAllCoroutines();
        if (awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDestroy on '{Name}'"); }
        }
    }

    internal void RunStart()
    {
        started = true;
        Start();
    }

    // ---- hooks ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // ---- frame routines ----

    /// <summary>
    /// Starts a frame routine on this behaviour. It advances once per frame after the behaviours' updates
    /// and stops when the object becomes inactive or is destroyed. Yield null (next frame),
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForFrames"/>,
    /// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, a nested enumerator, another <see cref="Coroutine"/>,
    /// or any <see cref="CustomYieldInstruction"/>.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Start(new Coroutine(this, routine));
    }

    /// <summary>
    /// The same, run in <paramref name="kept"/> when it holds an ended routine of this behaviour that the world has
    /// let go of (a routine started over and over then costs no new handle); else in a new handle, put in
    /// <paramref name="kept"/>. The handle belongs to the caller alone: whoever else held it sees the new routine.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, ref Coroutine? kept)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (kept is { IsDone: true, Listed: false } k && k.Owner == this) k.Restart(routine);
        else kept = new Coroutine(this, routine);
        return Start(kept);
    }

    private Coroutine Start(Coroutine co)
    {
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"Coroutine could not be started on inactive object '{Name}'");
            co.Finish();
            return co;
        }
        (coroutines ??= new List<Coroutine>()).Add(co);
        GameObject.World.Coroutines.Add(co);
        co.Listed = true;
        // Like the usual engines, the routine runs up to its first yield at once.
        co.Step(GameObject.World);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
        coroutines?.Remove(routine);
    }

    /// <summary>Stops the routine that was started from this enumerator, if it is still running.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null || coroutines == null) return;
        for (int i = coroutines.Count - 1; i >= 0; i--)
        {
            if (coroutines[i].Root == routine)
            {
                coroutines[i].Finish();
                coroutines.RemoveAt(i);
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (coroutines == null) return;
        for (int i = 0; i < coroutines.Count; i++) coroutines[i].Finish();
        coroutines.Clear();
    }

    internal void ForgetCoroutine(Coroutine co) => coroutines?.Remove(co);
}

/// <summary>A behaviour with nothing of its own; a handy base for scripts and holders of routines.</summary>
public class MonoBehaviour : Behaviour
{
}
