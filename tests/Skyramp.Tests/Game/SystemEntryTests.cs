/*
 * Pins down when the system registry applies additions and removals. AddSystem calls OnAdd at once
 * but leaves the system waiting until the end of an update, and a removed system stays in the map
 * until an update as well. Each test therefore queues its changes, steps the host, and compares a
 * journal of callbacks with the expected order. The registry is reached through static calls but
 * lives on a component, so Start must run before any of them.
 */
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Game;

public class SystemEntryTests
{
    /// <summary>
    /// Writes each callback to a journal that several systems can share, so a single list shows the
    /// order of calls across all of them.
    /// </summary>
    private sealed class TestSystem(int id, List<string> journal, string name) : SystemBase
    {
        /// <summary>
        /// Runs inside OnUpdate after the journal entry, so a hook that throws or removes a system
        /// still leaves its own update on record.
        /// </summary>
        public Action? OnTick;
        public override int ID => id;
        public override void OnAdd() => journal.Add($"{name}.add");
        public override void OnUpdate(float dt)
        {
            journal.Add($"{name}.update");
            OnTick?.Invoke();
        }
        public override void OnRemove()
        {
            base.OnRemove();
            journal.Add($"{name}.remove");
        }
    }

    /// <summary>
    /// Creates the host before the object that carries the registry. The caller owns the host and
    /// must dispose it, which also ends the registry.
    /// </summary>
    private static (TestHost host, SystemEntry entry) Start()
    {
        var t = new TestHost();
        var entry = new GameObject("entry").AddComponent<SystemEntry>();
        return (t, entry);
    }

    [Fact]
    public void AddedSystem_IsFoundAtOnce_JoinsAtTheEndOfTheNextUpdate_AndIsUpdatedFromTheOneAfter()
    {
        var (t, _) = Start();
        // A deconstructed tuple element can't be declared with using, so a second variable takes
        // over the disposal.
        using var _t = t;
        var j = new List<string>();
        var s = new TestSystem(4, j, "s");
        SystemEntry.AddSystem(s);
        Assert.Equal(new[] { "s.add" }, j);
        Assert.Same(s, SystemEntry.GetSystem(4));
        Assert.True(SystemEntry.ContainSystem(4));
        // The system joins after this frame's update pass has gone by, so its first OnUpdate comes
        // with the second step.
        t.Step();
        Assert.Equal(new[] { "s.add" }, j);
        t.Step();
        Assert.Equal(new[] { "s.add", "s.update" }, j);
    }

    [Fact]
    public void ASecondSystemUnderATakenId_IsRemovedAgain_SoItsSubscriptionsEnd()
    {
        var (t, _) = Start();
        using var _t = t;
        var j = new List<string>();
        var first = new TestSystem(5, j, "first");
        SystemEntry.AddSystem(first);
        t.Step();
        // OnAdd runs before the id is checked, so the rejected system needs a matching OnRemove to
        // undo what it set up. The filter below drops the updates of the first system, which say
        // nothing about this.
        SystemEntry.AddSystem(new TestSystem(5, j, "second"));
        t.Step();
        Assert.Equal(new[] { "first.add", "second.add", "second.remove" }, j.Where(e => e != "first.update"));
        Assert.Same(first, SystemEntry.GetSystem(5));
    }

    [Fact]
    public void RemovingASystemThatIsOnlyWaitingToBeAdded_DoesNothing()
    {
        var (t, _) = Start();
        using var _t = t;
        var j = new List<string>();
        SystemEntry.AddSystem(new TestSystem(7, j, "s"));
        // Removal looks only at registered systems. Id 7 is still waiting, so the call has no
        // effect and the system joins and updates as usual.
        SystemEntry.RemoveSystem(7);
        t.Step(2);
        Assert.Equal(new[] { "s.add", "s.update" }, j);
        SystemEntry.RemoveSystem(6); // no system ever has this id
    }

    [Fact]
    public void RemovalDuringTheUpdatePass_SkipsTheRemovedSystemInThatPass()
    {
        var (t, _) = Start();
        using var _t = t;
        var j = new List<string>();
        var a = new TestSystem(1, j, "a");
        var b = new TestSystem(2, j, "b");
        SystemEntry.AddSystem(a);
        SystemEntry.AddSystem(b);
        t.Step();
        // Both systems are registered by now; clearing leaves only the entries of the pass under
        // test.
        j.Clear();
        // System a is updated before b, so the removal lands while b's turn is still to come. The
        // journal must then hold b.remove and no b.update.
        a.OnTick = () => SystemEntry.RemoveSystem(2);
        t.Step();
        Assert.Equal(new[] { "a.update", "b.remove" }, j);
        Assert.Null(SystemEntry.GetSystem(2));
    }

    [Fact]
    public void RemoveAndAddTheSameIds_InOneFrame_LeavesExactlyTheNewSystems()
    {
        var (t, _) = Start();
        using var _t = t;
        var j = new List<string>();
        var old4 = new TestSystem(4, j, "old4");
        var old7 = new TestSystem(7, j, "old7");
        SystemEntry.AddSystem(old4);
        SystemEntry.AddSystem(old7);
        t.Step();
        SystemEntry.RemoveSystem(4);
        SystemEntry.RemoveSystem(7);
        var new4 = new TestSystem(4, j, "new4");
        var new7 = new TestSystem(7, j, "new7");
        SystemEntry.AddSystem(new4);
        SystemEntry.AddSystem(new7);
        Assert.Same(old4, SystemEntry.GetSystem(4)); // still in the map until the update
        // This update has to take the old systems out before it lets the new ones in. In the other
        // order new4 and new7 would find their ids taken and be dropped as duplicates.
        t.Step();
        Assert.Same(new4, SystemEntry.GetSystem(4));
        Assert.Same(new7, SystemEntry.GetSystem(7));
        Assert.Equal(2, SystemEntry.RegisteredSystems().Count);
    }

    [Fact]
    public void ThrowingUpdate_SkipsTheRestOfThePass_AndTheNextFrameStartsAgain()
    {
        var (t, _) = Start();
        using var _t = t;
        var j = new List<string>();
        var a = new TestSystem(1, j, "a");
        var b = new TestSystem(2, j, "b");
        SystemEntry.AddSystem(a);
        SystemEntry.AddSystem(b);
        t.Step();
        j.Clear();
        bool fail = true;
        // Throws on the first tick only, so the second step can show a full pass.
        a.OnTick = () => { if (fail) { fail = false; throw new InvalidOperationException("x"); } };
        var c = new TestSystem(3, j, "c");
        SystemEntry.AddSystem(c);
        // The exception leaves the update before b's turn and before waiting systems are let in,
        // so c stays in the queue.
        t.Step();
        Assert.Equal(new[] { "c.add", "a.update" }, j);
        Assert.Same(c, SystemEntry.GetSystem(3)); // still waiting to join
        // A full pass again: a and b are updated, then c joins at the end, too late for an update
        // of its own.
        t.Step();
        Assert.Equal(new[] { "c.add", "a.update", "a.update", "b.update" }, j);
    }

    [Fact]
    public void Shutdown_TellsRegisteredAndWaitingSystemsOnce()
    {
        // No using here, because disposing the host is the step under test and happens in the
        // middle of the body.
        var (t, entry) = Start();
        var j = new List<string>();
        SystemEntry.AddSystem(new TestSystem(1, j, "registered"));
        t.Step();
        var removed = new TestSystem(2, j, "removed");
        SystemEntry.AddSystem(removed);
        t.Step();
        // Leaves this system marked for removal with no update to finish it, so shutdown meets all
        // three states: registered, removed and waiting. The removed one must not be told during
        // shutdown.
        SystemEntry.RemoveSystem(2);
        SystemEntry.AddSystem(new TestSystem(3, j, "waiting"));
        j.Clear();
        t.Dispose();
        Assert.Equal(new[] { "registered.remove", "waiting.remove" }, j);
        Assert.Null(SystemEntry.GetSystem(1)); // the registry is gone with its object
        _ = entry;
    }

    [Fact]
    public void TypedGet_ChecksTheClass()
    {
        var (t, _) = Start();
        using var _t = t;
        // Puts a system of another class under the sound system's id. The typed getter answers
        // null for it instead of failing on a cast, while the lookup by id still finds it.
        SystemEntry.AddSystem(new TestSystem(SystemID.SoundSystem, new List<string>(), "fake"));
        Assert.Null(SoundSystem.Get());
        Assert.NotNull(SystemEntry.GetSystem(SystemID.SoundSystem));
    }
}
