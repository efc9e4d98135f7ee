namespace Skyramp.Engine;

/// <summary>
/// Runs posted continuations on the frame thread, at the task point of the frame. Continuations posted
/// while the queue runs wait for the next frame, so a loop of awaits cannot stall a frame.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback, object?)> queue = new();
    private List<(SendOrPostCallback, object?)> running = new();

    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) d(state);
        else throw new InvalidOperationException("Send from another thread is not supported; post instead");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call.</summary>
    public void RunPending()
    {
        lock (gate) (queue, running) = (running, queue);
        for (int i = 0; i < running.Count; i++)
        {
            var (d, s) = running[i];
            try { d(s); }
            catch (Exception e) { Log.Exception(e, "task continuation"); }
        }
        running.Clear();
    }
}
