using System.Runtime.CompilerServices;

namespace Skyramp.Engine;

/// <summary>
/// Awaitable waits that resume on the frame loop: next frame, frames, scaled or real seconds, a condition.
/// Each completes at the task point of the frame in which it is due, after the behaviours' updates.
/// </summary>
public static class GameTask
{
    private sealed class Wait
    {
        // Continuations run inline on the frame thread: awaits resume there through the frame context, and
        // combinators such as WhenAll complete without a trip through the thread pool.
        public readonly TaskCompletionSource Source = new();
        public int FramesLeft;
        public double Until;
        public bool Realtime;
        public bool Timed;
        public Func<bool>? Condition;
        public CancellationToken Token;
    }

    private static readonly List<Wait> Waits = new();
    private static readonly List<Wait> Due = new();

    /// <summary>Completes in the next frame.</summary>
    public static Task NextFrame(CancellationToken token = default) => Frames(1, token);

    /// <summary>Completes after the given number of frames (at least one).</summary>
    public static Task Frames(int frames, CancellationToken token = default)
    {
        var w = new Wait { FramesLeft = Math.Max(1, frames), Token = token };
        Waits.Add(w);
        return w.Source.Task;
    }

    /// <summary>Completes when the scaled clock (or the real one, with <paramref name="realtime"/>) has advanced by <paramref name="seconds"/>.</summary>
    public static Task Delay(float seconds, bool realtime = false, CancellationToken token = default)
    {
        var w = new Wait
        {
            Timed = true,
            Realtime = realtime,
            Until = (realtime ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble) + seconds,
            FramesLeft = 1,
            Token = token,
        };
        Waits.Add(w);
        return w.Source.Task;
    }

    /// <summary>Completes in the first frame (checked once per frame, from the next frame on) in which the condition holds.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken token = default)
    {
        var w = new Wait { Condition = condition, FramesLeft = 1, Token = token };
        Waits.Add(w);
        return w.Source.Task;
    }

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    /// <summary>Runs a task fire-and-forget: a failure is written to the log and affects nothing else.</summary>
    public static void Forget(this Task task, [CallerMemberName] string caller = "")
    {
        if (task.IsCompleted)
        {
            Report(task, caller);
            return;
        }
        task.ContinueWith(static (t, c) => Report(t, (string)c!), caller, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Runs a task the game cannot go on without (start-up, loading a run): a failure enters the error state
    /// (<see cref="FatalError"/>) naming the damaged file, instead of leaving the game waiting for ever.
    /// </summary>
    public static void ForgetCritical(this Task task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            ReportCritical(task, what);
            return;
        }
        task.ContinueWith(static (t, w) => ReportCritical(t, (string)w!), what, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void ReportCritical(Task t, string what)
    {
        if (t.IsFaulted) FatalError.Raise(t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception, what);
        else if (t.IsCanceled) FatalError.Raise(what, "was cancelled");
    }

    private static void Report(Task t, string caller)
    {
        if (t.IsFaulted)
        {
            var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            Log.Exception(e, $"unobserved task exception in {caller}");
        }
    }

    internal static int PendingWaits => Waits.Count;

    /// <summary>Completes the waits that are due; called once per frame by the host.</summary>
    internal static void Tick()
    {
        for (int i = 0; i < Waits.Count; i++)
        {
            var w = Waits[i];
            if (w.Token.IsCancellationRequested)
            {
                Due.Add(w);
                continue;
            }
            if (w.FramesLeft > 0 && --w.FramesLeft > 0) continue;
            if (w.Timed && (w.Realtime ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble) < w.Until - 1e-9) continue;
            if (w.Condition != null)
            {
                bool ok;
                try { ok = w.Condition(); }
                catch (Exception e)
                {
                    w.Condition = null;
                    Waits.RemoveAt(i--);
                    w.Source.TrySetException(e);
                    continue;
                }
                if (!ok) continue;
            }
            Due.Add(w);
        }
        if (Due.Count == 0) return;
        for (int i = 0; i < Due.Count; i++)
        {
            var w = Due[i];
            Waits.Remove(w);
            if (w.Token.IsCancellationRequested) w.Source.TrySetCanceled(w.Token);
            else w.Source.TrySetResult();
        }
        Due.Clear();
    }

    internal static void Reset()
    {
        Waits.Clear();
        Due.Clear();
    }
}
