/*
 * Checks how event records travel: acquired from the static ReferencePool, queued by
 * EventPool.Fire, delivered to the handlers of their Id at the next Update, then cleared and
 * released. Ping and Pong are minimal records with Ids 1 and 2. Using and created counts from the
 * ReferencePool show whether a record found its way back.
 */
using Skyramp.Framework;

namespace Skyramp.Tests.Framework;

public class EventAndReferencePoolTests
{
    private sealed class Ping : GameEventArgs
    {
        /// <summary>
        /// Static, so it outlives a test; compare it with a value read beforehand.
        /// </summary>
        public static int Cleared;
        public object? Payload;
        public override int Id => 1;
        public override void Clear()
        {
            Cleared++;
            Payload = null;
        }
    }

    private sealed class Pong : GameEventArgs
    {
        public override int Id => 2;
        public override void Clear() { }
    }

    /// <summary>
    /// The pool is shared by the whole process, and emptying it before each test lets the counts
    /// start from zero.
    /// </summary>
    public EventAndReferencePoolTests() => ReferencePool.ClearAll();

    [Fact]
    public void ReferencePool_ReusesReleasedRecords_AndRefusesADoubleRelease()
    {
        var a = ReferencePool.Acquire<Ping>();
        Assert.Equal(1, ReferencePool.UsingCount<Ping>());
        ReferencePool.Release(a);
        Assert.Equal(0, ReferencePool.UsingCount<Ping>());
        Assert.Same(a, ReferencePool.Acquire<Ping>());
        Assert.Equal(1, ReferencePool.CreatedCount<Ping>());
        ReferencePool.Release(a);
        // A second release must fail, or one record could later be handed to two users at once.
        Assert.Throws<InvalidOperationException>(() => ReferencePool.Release(a));
    }

    [Fact]
    public void Fire_DeliversAtTheNextUpdate_InSubscriptionOrder_ThenReleasesTheRecord()
    {
        var pool = new EventPool();
        var got = new List<string>();
        object? seenPayload = null;
        // The payload is copied during delivery because Clear wipes it from the record soon after.
        pool.Subscribe(1, (s, e) => { got.Add("first"); seenPayload = ((Ping)e).Payload; });
        pool.Subscribe(1, (s, e) => got.Add("second"));
        pool.Subscribe(2, (s, e) => got.Add("pong"));
        var rec = ReferencePool.Acquire<Ping>();
        rec.Payload = "data";
        int cleared = Ping.Cleared;
        pool.Fire(this, rec);
        Assert.Empty(got);
        pool.Update();
        Assert.Equal(new[] { "first", "second" }, got);
        Assert.Equal("data", seenPayload);
        Assert.Equal(cleared + 1, Ping.Cleared);
        // The test still holds the record after its release, which is how it can see that it was
        // cleared.
        Assert.Null(rec.Payload);
        Assert.Equal(0, ReferencePool.UsingCount<Ping>());
    }

    [Fact]
    public void EventsFiredDuringDelivery_WaitForTheNextUpdate_AndAThrowingHandlerStopsNobody()
    {
        var pool = new EventPool();
        var got = new List<string>();
        pool.Subscribe(1, (s, e) =>
        {
            got.Add("ping");
            // Fired before the throw, so one handler tests both rules: Pong has to wait for the
            // next Update, and ping2 must still be called.
            pool.Fire(null, ReferencePool.Acquire<Pong>());
            throw new InvalidOperationException("handler failed");
        });
        pool.Subscribe(1, (s, e) => got.Add("ping2"));
        pool.Subscribe(2, (s, e) => got.Add("pong"));
        pool.Fire(null, ReferencePool.Acquire<Ping>());
        pool.Update();
        Assert.Equal(new[] { "ping", "ping2" }, got);
        pool.Update();
        Assert.Equal(new[] { "ping", "ping2", "pong" }, got);
    }

    [Fact]
    public void UnsubscribingDuringDelivery_TakesEffectFromTheNextRecord()
    {
        var pool = new EventPool();
        int second = 0;
        EventHandler<GameEventArgs> h2 = (s, e) => second++;
        // Runs for both records. On the second one h2 is already gone, so Unsubscribe throws, as
        // the last assertion shows, and the pool has to carry on as with another failing handler.
        pool.Subscribe(1, (s, e) => pool.Unsubscribe(1, h2));
        pool.Subscribe(1, h2);
        pool.Fire(null, ReferencePool.Acquire<Ping>());
        pool.Fire(null, ReferencePool.Acquire<Ping>());
        pool.Update();
        // h2 still receives the first record, whose delivery had begun when it was removed, but
        // not the second, although both go out in the same Update.
        Assert.Equal(1, second);
        Assert.False(pool.Check(1, h2));
        Assert.Throws<InvalidOperationException>(() => pool.Unsubscribe(1, h2));
    }

    [Fact]
    public void Firing_AnIdNobodyListensTo_JustReleasesTheRecord()
    {
        var pool = new EventPool();
        pool.Fire(null, ReferencePool.Acquire<Pong>());
        pool.Update();
        // Without a handler the record must still be released, or it would count as in use for
        // good.
        Assert.Equal(0, ReferencePool.UsingCount<Pong>());
    }
}
