/*
 * Pins down how an EntityLogic manages its components: adds and removes are requested at any time
 * but take effect in the list at a flush during the frame. World shows entities through a
 * ServiceFixture and steps frames; Probe components write each hook call to World's shared log, so
 * a test can compare the exact calls of one frame. A newly added component needs one frame to be
 * attached before a second frame updates it, which is why many tests run a frame before they
 * assert anything.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Assets;

public class EntityComponentTests
{
    /// <summary>An entity logic shown from the probe effect asset (whose root has no logic of its own).</summary>
    public class TestLogic : EntityLogic
    {
        public bool wantsPhysics;
        /// <summary>
        /// Sets the inherited flag by which a logic asks for physics steps itself, independent of
        /// what its components need.
        /// </summary>
        public bool SelfFixed { set => selfNeedFixedUpdate = value; }
    }

    /// <summary>
    /// Turns component support off, so AddComponent on this logic has no effect.
    /// </summary>
    public sealed class NoComponentsLogic : EntityLogic
    {
        public override bool NeedEntityComponent => false;
    }

    /// <summary>A component whose id, priority and needs are set by the test, and which writes its calls to a log.</summary>
    public class Probe(int id, List<string> log, string name, int priority = 100, bool late = false, bool physics = false) : EntityComponentBase
    {
        public Action<Probe>? onUpdate;
        public int attaches;
        public int detaches;
        public override int ID => id;
        public override int Priority => priority;
        public override bool NeedLateUpdate => late;
        public override bool NeedFixedUpdate => physics;
        public EntityLogic? Owner => ownerEntity;

        public override void OnComponentAttach() { base.OnComponentAttach(); attaches++; }
        public override void OnComponentDetach() { base.OnComponentDetach(); detaches++; }
        /// <summary>
        /// The name is logged before the callback runs, so a probe that removes itself or hides its
        /// entity still appears in that frame's log.
        /// </summary>
        public override void OnEntityUpdate(float e, float r) { log.Add(name); onUpdate?.Invoke(this); }
        public override void OnEntityLateUpdate(float e, float r) => log.Add("late " + name);
        public override void OnEntityFixedUpdate(float e, float r) => log.Add("fixed " + name);
    }

    public sealed class OtherLogicComponent : SpecificEntityComponentBase<NoComponentsLogic>
    {
        public override int ID => 99;
    }

    /// <summary>
    /// Pooled event arguments: Clear resets the payload, and the event test reads force afterwards
    /// to see that the release took place.
    /// </summary>
    public sealed class HitEventArgs : ComponentInnerEventArgs
    {
        public override int Id => EntityComponentInnerEventId.OnCollide;
        public float force;
        public override void Clear() => force = 0;
    }

    private sealed class World : IDisposable
    {
        public readonly ServiceFixture F = new();
        public readonly List<string> Log = new();

        /// <summary>
        /// Each shown entity gets its own id, so one test can have several alive.
        /// </summary>
        private int nextId = 100;

        public T Show<T>() where T : EntityLogic
        {
            int id = nextId++;
            // The probe effect has no logic: the service adds the one asked for.
            F.Entities.ShowEntity(id, typeof(T), AssetPathUtility.GetEntityAssetPath(ServiceFixture.ProbeFx), EntityGroupName.Fx, 1, null);
            // The entity may not exist yet when ShowEntity returns, so frames are stepped until
            // the service has it; looking it up earlier could give null.
            F.RunUntil(() => F.Entities.HasEntity(id), 10);
            return (T)F.Entities.GetEntity(id)!.Logic;
        }

        /// <summary>Runs one frame and returns the component hooks it called, in order.</summary>
        public string[] Frame()
        {
            // Clearing first drops calls logged by earlier steps, and the returned array is a copy
            // that the next Frame call cannot change.
            Log.Clear();
            F.Step();
            return Log.ToArray();
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Literal numbers are compared, so renumbering a constant fails here even though code using
    /// the names still compiles. NextFreeId is one above the highest id next to it: 30 after 29,
    /// and 2 after 1.
    /// </summary>
    [Fact]
    public void Ids_FollowTheTable()
    {
        Assert.Equal((1, 10, 20, 22, 29, 30), (EntityComponentID.CameraFocus, EntityComponentID.CarVelocityLimit, EntityComponentID.CarPartsReset,
            EntityComponentID.CarHighSpeedAudioPlayer, EntityComponentID.CarDestroyerTriggerHandler, EntityComponentID.NextFreeId));
        Assert.Equal((1, 2), (EntityComponentInnerEventId.OnCollide, EntityComponentInnerEventId.NextFreeId));
        Assert.Equal((100, 110, 120), (EntityComponentPriority.Common, EntityComponentPriority.CarVelocityLimit, EntityComponentPriority.CarPartsReset));
    }

    [Fact]
    public void Components_RunInPriorityOrder_AndAComponentAddedDuringAnUpdateStartsInTheNextFrame()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        var late = new Probe(3, w.Log, "c120", priority: 120);
        var added = new Probe(4, w.Log, "added");
        var a = new Probe(1, w.Log, "a110", priority: 110);
        a.onUpdate = p =>
        {
            // The handler runs in every frame; without this guard its second run would add id 4
            // again, which throws.
            if (logic.ContainComponent(4)) return;
            logic.AddComponent(added);
            Assert.Same(added, logic.GetComponent(4)); // found at once
        };
        // Added as 120, 110, 100, the reverse of the expected order, so the result must come from
        // sorting and not from insertion.
        logic.AddComponent(late);
        logic.AddComponent(a);
        logic.AddComponent(new Probe(2, w.Log, "b100"));
        Assert.Empty(w.Frame()); // attached at this frame's flush, updated from the next
        Assert.Equal(new[] { "b100", "a110", "c120" }, w.Frame());
        // "added" has the default priority 100, the same as "b100", and runs after it: equal
        // priorities keep the order in which they were added. It was added during the previous
        // frame, whose log does not show it.
        Assert.Equal(new[] { "b100", "added", "a110", "c120" }, w.Frame());
        Assert.Equal(1, added.attaches);
    }

    [Fact]
    public void ComponentRemovingItself_IsNotUpdatedAgain_AndLeavesTheListAtTheEndOfThatFrame()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        var self = new Probe(1, w.Log, "self") { onUpdate = p => p.RemoveSelf() };
        logic.AddComponent(self);
        logic.AddComponent(new Probe(2, w.Log, "other", priority: 200));
        w.Frame();
        // The removal does not disturb the running pass: "other" is still updated after "self"
        // asked to leave. The flush that follows detaches it and clears its owner.
        Assert.Equal(new[] { "self", "other" }, w.Frame());
        Assert.DoesNotContain(self, logic.SortedComponents);
        Assert.False(self.Available);
        Assert.Null(self.Owner);
        Assert.Equal(1, self.detaches);
        Assert.Equal(new[] { "other" }, w.Frame());
        // With no owner left there is nothing to be removed from, so a second call is an error and
        // not a silent no-op.
        Assert.Throws<InvalidOperationException>(() => self.RemoveSelf());
    }

    [Fact]
    public void AddThenRemoveBeforeTheFlush_IsNeverListed_AndDetachIsNotCalled()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        var c = new Probe(1, w.Log, "c");
        logic.AddComponent(c);
        logic.RemoveComponent(1);
        Assert.False(logic.ContainComponent(1));
        w.Frame();
        // Two frames are needed: the first holds the flush that would have listed the component,
        // the second is the earliest that could have updated it.
        Assert.Empty(w.Frame());
        Assert.Empty(logic.SortedComponents);
        // The attach hook ran although the component was never listed, so attach and detach calls
        // need not pair up when an add is withdrawn before the flush.
        Assert.Equal((1, 0), (c.attaches, c.detaches));
        Assert.Same(logic, c.Owner); // a dropped pending attach keeps its owner
    }

    [Fact]
    public void RemovedComponent_IsContainedUntilTheFlush_ButNotFound()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        logic.AddComponent(new Probe(1, w.Log, "c"));
        w.Frame();
        logic.RemoveComponent(1);
        // The two lookups differ while a removal is pending: ContainComponent still counts the
        // component, GetComponent already hides it.
        Assert.True(logic.ContainComponent(1));
        Assert.Null(logic.GetComponent(1));
        logic.RemoveComponent(1); // already pending: ignored
        w.Frame();
        Assert.False(logic.ContainComponent(1));
    }

    [Fact]
    public void SameIdTwice_IsRejectedBeforeAnythingChanges_ButRemoveThenAddInOneFrameReplaces()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        var first = new Probe(1, w.Log, "first");
        logic.AddComponent(first);
        var twin = new Probe(1, w.Log, "twin");
        // Checked twice, because the id can clash with a component still waiting for the flush, as
        // here, or with one already listed, as after the frame below. A refused component must be
        // left untouched: no owner and no attach call.
        Assert.Throws<ArgumentException>(() => logic.AddComponent(twin));
        Assert.Null(twin.Owner);
        w.Frame();
        Assert.Throws<ArgumentException>(() => logic.AddComponent(twin));
        Assert.Equal(0, twin.attaches);

        logic.RemoveComponent(1);
        // The same id is accepted now because its holder is already marked for removal;
        // GetComponent returns the newcomer at once, before the flush swaps them.
        logic.AddComponent(twin);
        Assert.Same(twin, logic.GetComponent(1));
        w.Frame();
        Assert.Equal(new[] { "twin" }, w.Frame());
        Assert.Same(twin, logic.GetComponent(1));
    }

    [Fact]
    public void QueueMembership_ChangesAtTheFlush_AndJoinsAfterTheEntitiesAlreadyQueued()
    {
        using var w = new World();
        var one = w.Show<TestLogic>();
        var two = w.Show<TestLogic>();
        // This reference is read again after later frames, so the test relies on the property
        // giving a live view of the queue.
        var queue = w.F.Entities.FixedUpdateEntities;

        two.AddComponent(new Probe(1, w.Log, "two", physics: true));
        Assert.Empty(queue);
        w.Frame();
        one.AddComponent(new Probe(1, w.Log, "one", physics: true, late: true));
        w.Frame();
        // "one" was shown first but asked for physics second, so the order is that of joining the
        // queue and not of showing the entity.
        Assert.Equal(new[] { two.Entity!, one.Entity! }, queue);
        Assert.Equal(new[] { one.Entity! }, w.F.Entities.LateUpdateEntities);
        Assert.True(one.IsFixedUpdating && one.IsLateUpdating);

        // Physics steps come before the frame update; the late pass after it.
        var frame = w.Frame();
        // Just the two ends of the log are compared, which leaves open how many physics steps the
        // frame ran.
        Assert.Equal("fixed two", frame[0]);
        Assert.Equal("late one", frame[^1]);

        two.RemoveComponent(1);
        Assert.Equal(2, queue.Count); // not before the flush
        w.Frame();
        Assert.Equal(new[] { one.Entity! }, queue);
        Assert.False(two.IsFixedUpdating);

        // A logic that wants physics steps itself stays queued without components.
        var three = w.Show<TestLogic>();
        // Adding and then removing component 5 makes the flush work out the membership again each
        // time; the logic's own flag must keep the entity queued even with no component left.
        three.SelfFixed = true;
        three.AddComponent(new Probe(5, w.Log, "x"));
        w.Frame();
        three.RemoveComponent(5);
        w.Frame();
        Assert.Contains(three.Entity, queue);
    }

    [Fact]
    public void HideFromInsideAnUpdate_StopsThePassAtOnce_AndClearsTheComponents()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        var after = new Probe(2, w.Log, "after", priority: 200, physics: true);
        var hider = new Probe(1, w.Log, "hider") { onUpdate = p => EntityUtility.HideEntity(p.Owner!.Entity!) };
        var pending = new Probe(3, w.Log, "pending");
        logic.AddComponent(hider);
        logic.AddComponent(after);
        w.Frame();
        Assert.Single(w.F.Entities.FixedUpdateEntities);
        // The frame above merely attached the components, so hider has not been updated yet when
        // this handler takes over.
        hider.onUpdate = p =>
        {
            p.Owner!.AddComponent(pending);
            EntityUtility.HideEntity(p.Owner!.Entity!);
        };
        var frame = w.Frame();
        // The physics step comes first, then hider runs and hides the entity. "after", with
        // priority 200, would be next, but the pass has ended.
        Assert.Equal(new[] { "fixed after", "hider" }, frame);
        Assert.False(logic.Available);
        Assert.False(logic.GameObject.ActiveSelf);
        Assert.Empty(logic.SortedComponents);
        // pending was added just before the hide and never listed, yet it is detached too. This
        // differs from RemoveComponent on a waiting component, which makes no detach call.
        Assert.Equal((1, 1, 1), (hider.detaches, after.detaches, pending.detaches));
        Assert.Empty(w.F.Entities.FixedUpdateEntities);
        Assert.Empty(w.Frame());

        // Hidden: components are not taken.
        logic.AddComponent(new Probe(4, w.Log, "late"));
        Assert.False(logic.ContainComponent(4));
    }

    [Fact]
    public void ShutdownHide_KeepsTheComponentsAttached_ButLeavesBothQueues()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        var c = new Probe(1, w.Log, "c", late: true, physics: true);
        logic.AddComponent(c);
        w.Frame();
        // Shows that the entity was queued, so the empty queues below prove that it left.
        Assert.Single(w.F.Entities.LateUpdateEntities);
        ((EntityLogicBase)logic).OnHide(true, null);
        // After an ordinary hide the component would be detached and the list empty; with true as
        // the first argument both are kept, and just the queues are left.
        Assert.True(c.Available);
        Assert.Same(logic, c.Owner);
        Assert.Single(logic.SortedComponents);
        Assert.Empty(w.F.Entities.LateUpdateEntities);
        Assert.Empty(w.F.Entities.FixedUpdateEntities);
        Assert.False(logic.IsLateUpdating || logic.IsFixedUpdating);
    }

    [Fact]
    public void EntityWithoutComponents_IgnoresThem()
    {
        using var w = new World();
        var logic = w.Show<NoComponentsLogic>();
        var c = new Probe(1, w.Log, "c");
        // The add is ignored without an exception, and the attach hook does not run.
        logic.AddComponent(c);
        w.Frame();
        Assert.Null(logic.GetComponent(1));
        Assert.False(logic.ContainComponent(1));
        Assert.Equal(0, c.attaches);
        Assert.Empty(w.Frame());
    }

    [Fact]
    public void SpecificComponent_CastsItsOwnerOnce_AndAnOwnerOfAnotherClassIsAnError()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        var c = new OtherLogicComponent();
        Assert.Null(c.SpecificEntity);
        logic.AddComponent(c);
        // Attaching to an owner of the wrong class succeeds; the error comes when SpecificEntity
        // is read. Before the attach the same property gives null.
        Assert.Throws<InvalidCastException>(() => c.SpecificEntity);
    }

    [Fact]
    public void InnerEvents_ReachEveryHandlerAtOnceInOrder_RejectTwins_AndGoAtTheHide()
    {
        using var w = new World();
        var logic = w.Show<TestLogic>();
        var got = new List<string>();
        EventHandler<GameEventArgs> first = (_, e) => got.Add("first " + ((HitEventArgs)e).force);
        EventHandler<GameEventArgs> second = (_, e) => got.Add("second " + ((HitEventArgs)e).force);
        logic.SubscribeComponentInnerEvent(EntityComponentInnerEventId.OnCollide, first);
        logic.SubscribeComponentInnerEvent(EntityComponentInnerEventId.OnCollide, second);
        // The same handler may not be registered twice for one id. ThrowsAny also accepts
        // exception types derived from InvalidOperationException.
        Assert.ThrowsAny<InvalidOperationException>(() => logic.SubscribeComponentInnerEvent(EntityComponentInnerEventId.OnCollide, first));

        var hit = ReferencePool.Acquire<HitEventArgs>();
        hit.force = 3;
        logic.FireComponentInnerEvent(this, hit);
        Assert.Equal(new[] { "first 3", "second 3" }, got);
        // Firing hands the arguments back to the pool once the handlers are done, so a handler or
        // caller must not keep them. The handlers saw 3; a read after the call gives 0.
        Assert.Equal(0, hit.force); // released to the pool, cleared

        var nobody = ReferencePool.Acquire<HitEventArgs>();
        logic.UnSubscribeComponentInnerEvent(EntityComponentInnerEventId.OnCollide, first);
        // The second handler is still subscribed here, so the empty list below shows that the hide
        // dropped it.
        EntityUtility.HideEntity(logic.Entity!);
        got.Clear();
        logic.FireComponentInnerEvent(this, nobody);
        Assert.Empty(got);
    }
}
