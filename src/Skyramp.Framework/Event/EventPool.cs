namespace Skyramp.Framework;

/// <summary>
/// Queued events: <see cref="Fire"/> puts a record in the queue, <see cref="Update"/> delivers the queue to
/// the handlers subscribed to each record's id at that moment, in subscription order, then releases each
/// record to the <see cref="ReferencePool"/>. Records fired during delivery wait for the next update.
/// </summary>
public sealed class EventPool
{
    private readonly struct Pending(object? sender, GameEventArgs args)
    {
        public readonly object? Sender = sender;
        public readonly GameEventArgs Args = args;
    }

    private readonly Dictionary<int, List<EventHandler<GameEventArgs>>> handlers = new();
    // Each delivery walks a copy of the handlers taken when it starts, in a buffer kept here (one per nesting
    // depth, a delivery may fire another at once): handlers may then subscribe and unsubscribe in place while a
    // walk is under way, and neither costs a new list.
    private readonly List<List<EventHandler<GameEventArgs>>> walkBuffers = new();
    private int walkDepth;
    private List<Pending> queue = new();
    private List<Pending> delivered = new();

    public int QueuedCount => queue.Count;

    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryGetValue(id, out var list))
        {
            list = new List<EventHandler<GameEventArgs>>();
            handlers.Add(id, list);
        }
        else if (list.Contains(handler))
        {
            throw new InvalidOperationException($"event {id}: this handler is already subscribed");
        }
        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryGetValue(id, out var list) || !list.Contains(handler))
            throw new InvalidOperationException($"event {id}: this handler is not subscribed");
        list.Remove(handler);
    }

    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        handlers.TryGetValue(id, out var list) && list.Contains(handler);

    public int Count(int id) => handlers.TryGetValue(id, out var list) ? list.Count : 0;

    /// <summary>Queues the record; it is delivered at the next <see cref="Update"/>.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        queue.Add(new Pending(sender, e));
    }

    /// <summary>Delivers at once, then releases the record (for framework-internal notifications).</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e);
    }

    public void Update()
    {
        if (queue.Count == 0) return;
        (queue, delivered) = (delivered, queue);
        for (int i = 0; i < delivered.Count; i++) Deliver(delivered[i].Sender, delivered[i].Args);
        delivered.Clear();
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        int id = e.Id;
        try
        {
            if (handlers.TryGetValue(id, out var subscribed) && subscribed.Count > 0)
            {
                if (walkDepth == walkBuffers.Count) walkBuffers.Add(new List<EventHandler<GameEventArgs>>());
                var list = walkBuffers[walkDepth++];
                list.AddRange(subscribed);
                try
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        long since = Skyramp.Engine.AllocationProfile.Enabled ? Skyramp.Engine.AllocationProfile.Now : 0;
                        var handler = list[i];
                        try { handler(sender, e); }
                        catch (Exception ex) { Skyramp.Engine.Log.Exception(ex, $"handler of event {id}"); }
                        if (Skyramp.Engine.AllocationProfile.Enabled)
                            Skyramp.Engine.AllocationProfile.RecordOf(handler.Target?.GetType() ?? handler.Method.DeclaringType ?? typeof(object), e.GetType(), since);
                    }
                }
                finally
                {
                    list.Clear();
                    walkDepth--;
                }
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    /// <summary>Drops queued records (released) and every subscription.</summary>
    public void Shutdown()
    {
        foreach (var p in queue) ReferencePool.Release(p.Args);
        queue.Clear();
        handlers.Clear();
    }
}
