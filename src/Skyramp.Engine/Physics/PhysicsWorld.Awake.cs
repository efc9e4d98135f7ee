using Jitter2.Dynamics;

namespace Skyramp.Engine;

public sealed partial class PhysicsWorld
{
    // The per-step walks of the bodies (pre-step, write-back) visit only the bodies that can have anything to
    // do: the solver's active bodies, kinematic bodies, the bodies touched since the last step (forces, targets,
    // velocities, teleports, rebuilds, wakes and sleeps, a wheel pushing what it stands on) and, for one more
    // pre-step, the bodies that were awake in the last one. A body asleep and untouched has nothing to do: its
    // pose and its recorded pre-step velocities already are what a visit would write. Both walks keep the
    // order of the body list, so the simulation sees the same calls as from a walk over every body.

    /// <summary>The bodies the next pre-step visits besides the solver's active ones, kept from the last one.</summary>
    private readonly List<Rigidbody> keptAwake = new();
    private readonly List<Rigidbody> touchedBodies = new();
    private readonly List<Rigidbody> visitBodies = new();
    private int visitStamp;

    private static readonly Comparison<Rigidbody> ByListOrder = (a, b) => a.listOrder.CompareTo(b.listOrder);

    /// <summary>Number of bodies the last pre-step visited (for tests and the debug view).</summary>
    internal int PreStepVisits { get; private set; }

    /// <summary>Number of bodies the last write-back visited.</summary>
    internal int WriteBackVisits { get; private set; }

    /// <summary>The body changed outside the solver: the next pre-step and write-back visit it.</summary>
    internal void Touch(Rigidbody rb)
    {
        if (rb.touched || rb.world != this) return;
        rb.touched = true;
        touchedBodies.Add(rb);
    }

    private void AddVisit(Rigidbody rb)
    {
        if (rb.visitStamp == visitStamp || rb.body == null || rb.world != this) return;
        rb.visitStamp = visitStamp;
        visitBodies.Add(rb);
    }

    private void AddActiveBodies()
    {
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is Rigidbody rb && rb.body == active[i]) AddVisit(rb);
    }

    /// <summary>The pre-step's bodies, in body-list order; the ones asleep and untouched are dropped from the kept list.</summary>
    private List<Rigidbody> GatherPreStepBodies()
    {
        visitStamp++;
        visitBodies.Clear();
        for (int i = 0; i < keptAwake.Count; i++) AddVisit(keptAwake[i]);
        for (int i = 0; i < touchedBodies.Count; i++) AddVisit(touchedBodies[i]);
        AddActiveBodies();
        if (visitBodies.Count > 1) visitBodies.Sort(ByListOrder);
        keptAwake.Clear();
        for (int i = 0; i < visitBodies.Count; i++)
        {
            var rb = visitBodies[i];
            bool idle = !rb.touched && !rb.body!.IsActive && rb.body.MotionType == MotionType.Dynamic;
            if (!idle) keptAwake.Add(rb);
        }
        for (int i = 0; i < touchedBodies.Count; i++) touchedBodies[i].touched = false;
        touchedBodies.Clear();
        PreStepVisits = visitBodies.Count;
        return visitBodies;
    }

    /// <summary>The write-back's bodies, in body-list order: the pre-step's, and the ones the step woke.</summary>
    private List<Rigidbody> GatherWriteBackBodies()
    {
        // The pre-step's list is still marked with the current stamp: only the newly woken are added.
        AddActiveBodies();
        if (visitBodies.Count > 1) visitBodies.Sort(ByListOrder);
        WriteBackVisits = visitBodies.Count;
        return visitBodies;
    }
}
