using System.Runtime.CompilerServices;

namespace Skyramp.Engine;

/// <summary>
/// Awaitable waits that resume on the frame loop: next frame, frames, scaled or real seconds, a condition.
/// Each completes at the task point of the frame in which it is due, after the behaviours' updates.
/// </summary>
public static class GameTask
{
    /// <summary>
    /// One pending wait. Frame and time waits resume an awaiting method directly (its continuation, posted to
    /// the frame context like any other), so a loop of them allocates nothing; a condition completes a task.
    /// </summary>
    private struct Wait
    {
        public Action? Continuation;
        public TaskCompletionSource? Source;
        public int FramesLeft;
        public double Until;
        public bool Unscaled;
        public bool Timed;
        public Func<bool>? Condition;
        public CancellationToken Token;
    }

    private static readonly List<Wait> Waits = new();
    private static readonly List<Wait> Due = new();
    private static readonly SendOrPostCallback RunContinuation = static state => ((Action)state!)();

    /// <summary>Completes in the next frame.</summary>
    public static GameAwaitable NextFrame(CancellationToken token = default) => new(1, token);

    /// <summary>Completes after the given number of frames (at least one).</summary>
    public static GameAwaitable Frames(int frames, CancellationToken token = default) => new(Math.Max(1, frames), token);

    internal static void AddWait(Action continuation, int frames, CancellationToken token, bool timed, double until, bool unscaled) =>
        Waits.Add(new Wait { Continuation = continuation, FramesLeft = frames, Token = token, Timed = timed, Until = until, Unscaled = unscaled });

    /// <summary>
    /// Completes when the scaled clock (or the unscaled one, with <paramref name="unscaled"/>: the host's clock without the time scale, so a pause does not stop it; headless it is the virtual clock too) has advanced by
    /// <paramref name="seconds"/>, checked from the next frame on. Awaiting it allocates nothing.
    /// </summary>
    public static GameAwaitable Delay(float seconds, bool unscaled = false, CancellationToken token = default) =>
        new(1, token, timed: true, (unscaled ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble) + seconds, unscaled);

    /// <summary>Completes in the first frame (checked once per frame, from the next frame on) in which the condition holds.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken token = default)
    {
        var w = new Wait { Source = new TaskCompletionSource(), Condition = condition, FramesLeft = 1, Token = token };
        Waits.Add(w);
        return w.Source.Task;
    }

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    /// <summary>
    /// A task run fire-and-forget, watched by <see cref="Tick"/> (a list of them, not a continuation per task,
    /// so forgetting a task allocates nothing): its failure is reported at the first task point after it ends.
    /// </summary>
    private struct Forgotten
    {
        public Task? Task;
        public IFlowWatch? Flow;
        public int FlowToken;
        public string What;
        public bool Critical;

        public readonly bool IsCompleted => Task?.IsCompleted ?? Flow!.IsCompleted(FlowToken);
    }

    private static readonly List<Forgotten> Watched = new();

    /// <summary>Runs a task fire-and-forget: a failure is written to the log and affects nothing else.</summary>
    public static void Forget(this Task task, [CallerMemberName] string caller = "")
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) Report(Failure(task), caller);
        else Watched.Add(new Forgotten { Task = task, What = caller });
    }

    /// <summary>The same for a flow task (watched without allocating).</summary>
    public static void Forget(this FlowTask task, [CallerMemberName] string caller = "") => Watch(task.inner, caller, false);

    /// <inheritdoc cref="ForgetCritical(Task, string)"/>
    public static void ForgetCritical(this FlowTask task, string what) => Watch(task.inner, what, true);

    private static void Watch<T>(FlowTask<T> task, string what, bool critical)
    {
        if (task.IsCompleted)
        {
            var error = task.TakeError();
            // As with a task: a cancelled flow is no failure to log, but a critical one cannot go on.
            bool cancelled = error is OperationCanceledException;
            if (critical) ReportCritical(cancelled ? null : error, cancelled, what);
            else if (!cancelled) Report(error, what);
        }
        else Watched.Add(new Forgotten { Flow = task.Watch(out int token), FlowToken = token, What = what, Critical = critical });
    }

    /// <summary>
    /// Runs a task the game cannot go on without (start-up, loading a run): a failure enters the error state
    /// (<see cref="FatalError"/>) naming the damaged file, instead of leaving the game waiting for ever.
    /// </summary>
    public static void ForgetCritical(this Task task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) ReportCritical(Failure(task), task.IsCanceled, what);
        else Watched.Add(new Forgotten { Task = task, What = what, Critical = true });
    }

    private static readonly List<Forgotten> Ended = new();

    /// <summary>Reports the watched tasks that have ended, in the order they were forgotten.</summary>
    private static void ReportEnded()
    {
        var watched = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Watched);
        int kept = 0;
        for (int i = 0; i < watched.Length; i++)
        {
            if (watched[i].IsCompleted) Ended.Add(watched[i]);
            else watched[kept++] = watched[i];
        }
        Watched.RemoveRange(kept, Watched.Count - kept);
        // Reported once the list is settled: a report may forget another task.
        for (int i = 0; i < Ended.Count; i++)
        {
            var f = Ended[i];
            var error = f.Task != null ? Failure(f.Task) : f.Flow!.TakeError(f.FlowToken);
            bool cancelled = f.Task?.IsCanceled ?? error is OperationCanceledException;
            if (f.Critical) ReportCritical(cancelled ? null : error, cancelled, f.What);
            else if (!cancelled) Report(error, f.What);
        }
        Ended.Clear();
    }

    /// <summary>The exception a faulted task ended with (the only one, or all of them), else null.</summary>
    private static Exception? Failure(Task t) =>
        t.IsFaulted ? t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception : null;

    private static void ReportCritical(Exception? error, bool cancelled, string what)
    {
        if (error != null) FatalError.Raise(error, what);
        else if (cancelled) FatalError.Raise(what, "was cancelled");
    }

    private static void Report(Exception? error, string caller)
    {
        if (error != null) Log.Exception(error, $"unobserved task exception in {caller}");
    }

    internal static int PendingWaits => Waits.Count;

    /// <summary>Completes the waits that are due, in the order they were made; called once per frame by the host.</summary>
    internal static void Tick()
    {
        if (Watched.Count > 0) ReportEnded();
        var waits = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Waits);
        int kept = 0;
        for (int i = 0; i < waits.Length; i++)
        {
            ref var w = ref waits[i];
            bool due = w.Token.IsCancellationRequested;
            if (!due && (w.FramesLeft <= 0 || --w.FramesLeft <= 0))
            {
                due = !w.Timed || (w.Unscaled ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble) >= w.Until - 1e-9;
                if (due && w.Condition != null)
                {
                    try { due = w.Condition(); }
                    catch (Exception e)
                    {
                        w.Source?.TrySetException(e);
                        continue;
                    }
                }
            }
            if (due) Due.Add(w);
            else waits[kept++] = w;
        }
        Waits.RemoveRange(kept, Waits.Count - kept);
        if (Due.Count == 0) return;
        var context = SynchronizationContext.Current;
        for (int i = 0; i < Due.Count; i++)
        {
            var w = Due[i];
            if (w.Continuation != null)
            {
                // Resumed through the frame context, like a completed task's continuation, in the same order.
                if (context != null) context.Post(RunContinuation, w.Continuation);
                else w.Continuation();
            }
            else if (w.Token.IsCancellationRequested) w.Source!.TrySetCanceled(w.Token);
            else w.Source!.TrySetResult();
        }
        Due.Clear();
    }

    internal static void Reset()
    {
        Watched.Clear();
        Ended.Clear();
        Waits.Clear();
        Due.Clear();
    }
}

/// <summary>
/// What <see cref="GameTask.NextFrame"/>, <see cref="GameTask.Frames"/> and <see cref="GameTask.Delay"/> return:
/// awaiting it allocates nothing. A cancelled wait resumes at the next task point and throws there.
/// </summary>
public readonly struct GameAwaitable
{
    private readonly int frames;
    private readonly CancellationToken token;
    private readonly bool timed;
    private readonly double until;
    private readonly bool unscaled;

    internal GameAwaitable(int frames, CancellationToken token, bool timed = false, double until = 0, bool unscaled = false)
    {
        this.frames = frames;
        this.token = token;
        this.timed = timed;
        this.until = until;
        this.unscaled = unscaled;
    }

    public Awaiter GetAwaiter() => new(this);

    /// <summary>The wait as a task (allocates), for combinators such as <see cref="GameTask.WhenAll(Task[])"/>.</summary>
    public async Task AsTask() => await this;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly GameAwaitable wait;

        internal Awaiter(GameAwaitable wait) => this.wait = wait;

        public bool IsCompleted => false;

        public void GetResult() => wait.token.ThrowIfCancellationRequested();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) =>
            GameTask.AddWait(continuation, wait.frames, wait.token, wait.timed, wait.until, wait.unscaled);
    }
}
