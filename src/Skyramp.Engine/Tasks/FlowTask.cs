using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Skyramp.Engine;

/// <summary>
/// What the game's own async methods on the frame thread return (the run's flow: restart, evaluation, forms,
/// the car shown): like a <see cref="Task"/>, but its method's state lives in a box kept by the method's type
/// and used again by its next call, so a flow played run after run allocates nothing once each of its methods
/// has run. Awaited once (or forgotten through <see cref="GameTask.Forget(FlowTask, string)"/>): a second
/// await of the same task throws. An awaiting method resumes when the task completes, inline on the frame
/// thread like an awaited task's continuation. The execution context does not flow (the game keeps no
/// async-local state). <see cref="AsTask"/> gives a real task for combinators and tests.
/// </summary>
[AsyncMethodBuilder(typeof(FlowTaskMethodBuilder))]
public readonly struct FlowTask
{
    internal readonly FlowTask<FlowVoid> inner;

    internal FlowTask(FlowTask<FlowVoid> inner) => this.inner = inner;

    /// <summary>A task completed already.</summary>
    public static FlowTask Completed => default;

    public bool IsCompleted => inner.IsCompleted;

    public Awaiter GetAwaiter() => new(inner.GetAwaiter());

    /// <summary>The flow as a task (allocates): awaits it, so the flow itself is not awaited again.</summary>
    public async Task AsTask() => await this;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FlowTask<FlowVoid>.Awaiter inner;

        internal Awaiter(FlowTask<FlowVoid>.Awaiter inner) => this.inner = inner;

        public bool IsCompleted => inner.IsCompleted;

        public void GetResult() => inner.GetResult();

        public void OnCompleted(Action continuation) => inner.UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) => inner.UnsafeOnCompleted(continuation);
    }
}

/// <summary>The result of a <see cref="FlowTask"/> that has none.</summary>
public readonly struct FlowVoid;

/// <summary>A <see cref="FlowTask"/> with a result.</summary>
[AsyncMethodBuilder(typeof(FlowTaskMethodBuilder<>))]
public readonly struct FlowTask<T>
{
    private readonly FlowSource<T>? source;
    private readonly int token;
    private readonly T? result;
    private readonly ExceptionDispatchInfo? error;

    internal FlowTask(FlowSource<T> source, int token)
    {
        this.source = source;
        this.token = token;
        result = default;
        error = null;
    }

    /// <summary>A task completed already with <paramref name="result"/>.</summary>
    public FlowTask(T result)
    {
        source = null;
        token = 0;
        this.result = result;
        error = null;
    }

    internal FlowTask(Exception error)
    {
        source = null;
        token = 0;
        result = default;
        this.error = ExceptionDispatchInfo.Capture(error);
    }

    public bool IsCompleted => source == null || source.IsCompleted(token);

    public Awaiter GetAwaiter() => new(this);

    /// <summary>The flow as a task (allocates): awaits it, so the flow itself is not awaited again.</summary>
    public async Task<T> AsTask() => await this;

    /// <summary>The result once completed; throws the method's exception; releases the box (once only).</summary>
    internal T Take()
    {
        if (source != null) return source.GetResult(token);
        error?.Throw();
        return result!;
    }

    /// <summary>What a forgotten task is watched through: the box and the call it belongs to.</summary>
    internal IFlowWatch? Watch(out int callToken)
    {
        callToken = token;
        return source;
    }

    /// <summary>The exception the method ended with, or null; takes the task (it is not awaited after this).</summary>
    internal Exception? TakeError()
    {
        try
        {
            Take();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FlowTask<T> task;

        internal Awaiter(FlowTask<T> task) => this.task = task;

        public bool IsCompleted => task.IsCompleted;

        public T GetResult() => task.Take();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            if (task.source == null) continuation();
            else task.source.OnCompleted(continuation, task.token);
        }
    }
}

/// <summary>A forgotten flow task as the task point watches it.</summary>
internal interface IFlowWatch
{
    bool IsCompleted(int token);

    /// <summary>The exception the call ended with, or null; releases the box.</summary>
    Exception? TakeError(int token);
}

/// <summary>
/// The state of one call of a flow method (or of a completion set by hand), used again after its result has
/// been taken: <see cref="Version"/> tells the calls apart, so a task of an earlier call cannot read a later one.
/// Frame thread only.
/// </summary>
public abstract class FlowSource<T> : IFlowWatch
{
    private static readonly SendOrPostCallback RunContinuation = static state => ((Action)state!)();

    private int version;
    private bool done;
    private T? result;
    private ExceptionDispatchInfo? error;
    private Action? continuation;
    private SynchronizationContext? context;

    /// <summary>
    /// The awaiting method resumes through the frame context (at its next task point) instead of inline: a
    /// completion set by a service's callback, like a task completion source made to run its continuations
    /// asynchronously.
    /// </summary>
    protected bool ResumeThroughContext { get; init; }

    internal int Version => version;

    bool IFlowWatch.IsCompleted(int token) => IsCompleted(token);

    internal bool IsCompleted(int token)
    {
        Check(token);
        return done;
    }

    internal void OnCompleted(Action next, int token)
    {
        Check(token);
        if (continuation != null) throw new InvalidOperationException("a flow task is awaited once only");
        if (done)
        {
            next();
            return;
        }
        context = SynchronizationContext.Current;
        continuation = next;
    }

    internal T GetResult(int token)
    {
        Check(token);
        if (!done) throw new InvalidOperationException("a flow task's result was asked for before it completed");
        var e = error;
        var r = result;
        version++;
        done = false;
        result = default;
        error = null;
        continuation = null;
        context = null;
        Release();
        e?.Throw();
        return r!;
    }

    Exception? IFlowWatch.TakeError(int token)
    {
        try
        {
            GetResult(token);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    internal void Complete(T value, Exception? failure)
    {
        if (done) throw new InvalidOperationException("a flow task completed twice");
        result = value;
        error = failure == null ? null : ExceptionDispatchInfo.Capture(failure);
        done = true;
        var next = continuation;
        if (next == null) return;
        continuation = null;
        var ctx = context;
        context = null;
        // Like an awaited task: inline when completed on the awaiting method's context, else posted to it.
        if (ctx != null && (ResumeThroughContext || ctx != SynchronizationContext.Current)) ctx.Post(RunContinuation, next);
        else next();
    }

    private void Check(int token)
    {
        if (token != version) throw new InvalidOperationException("a flow task was used again after its result had been taken");
    }

    /// <summary>Gives the source back to its pool; its fields are cleared already.</summary>
    protected abstract void Release();
}

/// <summary>The box of one flow method's state machine, kept per method type.</summary>
internal sealed class FlowBox<TStateMachine, T> : FlowSource<T> where TStateMachine : IAsyncStateMachine
{
    // Frame thread only, like the flows themselves; locked all the same, as a helper thread's stray await would
    // otherwise corrupt it silently.
    private static readonly Stack<FlowBox<TStateMachine, T>> Pool = new();

    public TStateMachine? StateMachine;
    public readonly Action MoveNextAction;

    private FlowBox() => MoveNextAction = MoveNext;

    public static FlowBox<TStateMachine, T> Rent()
    {
        lock (Pool) return Pool.Count > 0 ? Pool.Pop() : new FlowBox<TStateMachine, T>();
    }

    private void MoveNext() => StateMachine!.MoveNext();

    protected override void Release()
    {
        StateMachine = default;
        lock (Pool) Pool.Push(this);
    }
}

/// <summary>Builds the <see cref="FlowTask{T}"/> of an async method (used by the compiler).</summary>
public struct FlowTaskMethodBuilder<T>
{
    private FlowSource<T>? box;
    private T? result;
    private Exception? error;

    public static FlowTaskMethodBuilder<T> Create() => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult(T value)
    {
        if (box != null) box.Complete(value, null);
        else result = value;
    }

    public void SetException(Exception exception)
    {
        if (box != null) box.Complete(default!, exception);
        else error = exception;
    }

    public FlowTask<T> Task => box != null ? new FlowTask<T>(box, box.Version) : error != null ? new FlowTask<T>(error) : new FlowTask<T>(result!);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(Box(ref stateMachine).MoveNextAction);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(Box(ref stateMachine).MoveNextAction);

    private FlowBox<TStateMachine, T> Box<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (box is FlowBox<TStateMachine, T> kept) return kept;
        var b = FlowBox<TStateMachine, T>.Rent();
        // Set before the copy: the box's copy of the state machine holds this builder, and must know its box.
        box = b;
        b.StateMachine = stateMachine;
        return b;
    }
}

/// <summary>Builds the <see cref="FlowTask"/> of an async method (used by the compiler).</summary>
public struct FlowTaskMethodBuilder
{
    private FlowTaskMethodBuilder<FlowVoid> inner;

    public static FlowTaskMethodBuilder Create() => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult() => inner.SetResult(default);

    public void SetException(Exception exception) => inner.SetException(exception);

    public FlowTask Task => new(inner.Task);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine => inner.AwaitOnCompleted(ref awaiter, ref stateMachine);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine => inner.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine);
}

/// <summary>
/// A flow task completed by hand (a service's callback), pooled like the boxes: <see cref="Rent"/> one, hand out
/// <see cref="Task"/>, then <see cref="SetResult"/> or <see cref="SetException"/> once. The awaiting method
/// resumes at the next task point, not inside the callback.
/// </summary>
public sealed class FlowCompletion<T> : FlowSource<T>
{
    private static readonly Stack<FlowCompletion<T>> Pool = new();

    private FlowCompletion() => ResumeThroughContext = true;

    public static FlowCompletion<T> Rent()
    {
        lock (Pool) return Pool.Count > 0 ? Pool.Pop() : new FlowCompletion<T>();
    }

    public FlowTask<T> Task => new(this, Version);

    public void SetResult(T value) => Complete(value, null);

    public void SetException(Exception exception) => Complete(default!, exception);

    protected override void Release()
    {
        lock (Pool) Pool.Push(this);
    }
}
