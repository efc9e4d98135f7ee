/*
 * Runs a single frame over behaviours with different hooks and compares the journal they write
 * with the expected order of fixed, normal and late updates. One behaviour creates another during
 * its update, to show that the newcomer still gets its late update in that frame. The running
 * count is checked around the same frame.
 */
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

/// <summary>Behaviours run only the hooks their type overrides, in execution order, whatever mix of hooks they have.</summary>
public class BehaviourPhaseTests
{
    /// <summary>
    /// Shared by all the behaviours here and static, so it outlives a test's world and must be
    /// cleared before use.
    /// </summary>
    private static readonly List<string> Journal = new();

    private class UpdateOnly : MonoBehaviour
    {
        public Action? OnUpdate;
        protected internal override void Update()
        {
            Journal.Add(Name + ".Update");
            OnUpdate?.Invoke();
        }
    }

    /// <summary>Inherits its update from a base class and adds a late update.</summary>
    private sealed class InheritedUpdateAndLate : UpdateOnly
    {
        protected internal override void LateUpdate() => Journal.Add(Name + ".Late");
    }

    /// <summary>
    /// The negative order puts this type ahead of those with no attribute: "e" is created after "b"
    /// but its late update comes first.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class EarlyFixedAndLate : MonoBehaviour
    {
        protected internal override void FixedUpdate() => Journal.Add(Name + ".Fixed");
        protected internal override void LateUpdate() => Journal.Add(Name + ".Late");
    }

    private sealed class LateOnly : MonoBehaviour
    {
        protected internal override void LateUpdate() => Journal.Add(Name + ".Late");
    }

    private sealed class NoHooks : MonoBehaviour
    {
    }

    [Fact]
    public void EachPhase_RunsTheTypesThatOverrideIt_InExecutionOrder_AndANewcomerJoinsTheLatePhaseOfItsFrame()
    {
        using var t = new TestHost();
        Journal.Clear();
        var a = new GameObject("a").AddComponent<UpdateOnly>();
        new GameObject("b").AddComponent<InheritedUpdateAndLate>();
        new GameObject("e").AddComponent<EarlyFixedAndLate>();
        var quiet = new GameObject("q").AddComponent<NoHooks>();
        // Taken with a, b, e and q present, so that the newcomer "n" accounts for the one more
        // expected after the frame.
        int before = t.World.RunningBehaviourCount;
        a.OnUpdate = () =>
        {
            if (a.OnUpdate == null) return;
            // Clears the hook so that the newcomer is created only once.
            a.OnUpdate = null;
            new GameObject("n").AddComponent<LateOnly>();
        };
        // A frame of 0.02 s is long enough for one fixed step here, which is why "e.Fixed" appears
        // exactly once.
        t.Host.RunFrame(0.02f);
        Assert.Equal(new[] { "e.Fixed", "a.Update", "b.Update", "e.Late", "b.Late", "n.Late" }, Journal);

        // A behaviour without hooks still counts as running until it is disabled.
        Assert.Equal(before + 1, t.World.RunningBehaviourCount);
        quiet.Enabled = false;
        Assert.Equal(before, t.World.RunningBehaviourCount);
    }
}
