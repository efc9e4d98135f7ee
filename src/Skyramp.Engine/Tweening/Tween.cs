namespace Skyramp.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous one ended.</summary>
    Incremental,
}

/// <summary>
/// A change of something over time. The value at any moment is a function of the time since the tween
/// started, so a tween gives the same values whatever the frame rate. Tweens start playing in the frame
/// they are created (at time 0) and advance at the tween point of every later frame, in scaled time unless
/// <see cref="SetUpdate"/> asks for unscaled time.
/// </summary>
public abstract class Tween
{
    private Action? onStart, onUpdate, onComplete, onKill, onStepComplete;
    private TaskCompletionSource? completion;
    private AnimationCurve? curve;
    private int lastLoop = -1;
    private TweenWait? wait;
    internal int createdFrame;
    internal Sequence? parent;
    /// <summary>In the runner's list (set and cleared by <see cref="Tweens"/> only).</summary>
    internal bool listed;

    public object? Target { get; private set; }

    /// <summary>Seconds of one loop (not counting the delay).</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsUnscaled { get; private set; }

    /// <summary>False once killed or, for a tween on its own, once complete.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool HasStarted { get; private set; }

    /// <summary>Seconds since the tween started, counting the delay.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    protected Tween()
    {
        createdFrame = Time.FrameCount;
    }

    // ---- configuration (chainable) ----

    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetEase(AnimationCurve customCurve) { Ease = Ease.Custom; curve = customCurve; return this; }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>With <paramref name="unscaledTime"/> the tween ignores the time scale.</summary>
    public Tween SetUpdate(bool unscaledTime) { IsUnscaled = unscaledTime; return this; }

    public Tween OnStart(Action a) { onStart += a; return this; }
    public Tween OnUpdate(Action a) { onUpdate += a; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnKill(Action a) { onKill += a; return this; }
    public Tween OnStepComplete(Action a) { onStepComplete += a; return this; }

    // ---- control ----

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0 && !IsComplete) Goto(TotalDuration, true);
        IsActive = false;
        IsPlaying = false;
        Invoke(onKill, "OnKill");
        completion?.TrySetResult();
    }

    /// <summary>Jumps to the end.</summary>
    public void Complete()
    {
        if (!IsActive || Loops < 0) return;
        Goto(TotalDuration, true);
    }

    /// <summary>Goes to an absolute time (delay included) and applies the value there.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        Elapsed = MathF.Max(0f, time);
        Evaluate(Elapsed);
        if (andPlay && IsActive && !IsComplete) IsPlaying = true;
    }

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        if (!IsActive || IsComplete) return Task.CompletedTask;
        completion ??= new TaskCompletionSource();
        return completion.Task;
    }

    /// <summary>A frame-routine wait for the end of the tween (completion or kill); one per tween, reused.</summary>
    public CustomYieldInstruction WaitForCompletion() => wait ??= new TweenWait(this);

    /// <summary>
    /// Plays the tween again from its start, with its configuration and callbacks kept, as if made in this frame:
    /// the owner of a tween that plays over and over builds it once and restarts it, which allocates nothing.
    /// Values read at the start (a move's start position) are read again. Works on a running, complete or killed
    /// tween; a sequence child is restarted by its sequence.
    /// </summary>
    public void Restart()
    {
        if (parent != null) throw new InvalidOperationException("a sequence child is restarted by its sequence");
        ResetToStart();
        createdFrame = Time.FrameCount;
        if (!listed) Tweens.Play(this);
    }

    /// <summary>Back to the state of a tween just made (not started, active, playing).</summary>
    internal void ResetToStart()
    {
        Elapsed = 0f;
        IsComplete = false;
        HasStarted = false;
        IsActive = true;
        IsPlaying = true;
        lastLoop = -1;
        // A finished completion cannot be reset; a later AsTask makes a new one.
        if (completion != null && completion.Task.IsCompleted) completion = null;
        OnRestart();
    }

    /// <summary>Resets what a subclass keeps between applications (a sequence its timeline and children).</summary>
    protected virtual void OnRestart() { }

    private sealed class TweenWait(Tween tween) : CustomYieldInstruction
    {
        public override bool KeepWaiting => tween.IsActive && !tween.IsComplete;
    }

    // ---- running ----

    internal void Advance(float deltaTime)
    {
        if (!IsActive || !IsPlaying || IsComplete) return;
        Elapsed += deltaTime;
        Evaluate(Elapsed);
    }

    /// <summary>Puts the tween back to its state before it started (for sequences going back in time).</summary>
    internal void Rewind()
    {
        if (!HasStarted) return;
        Elapsed = 0f;
        IsComplete = false;
        lastLoop = -1;
        ApplyProgress(0f, 0);
    }

    private void Evaluate(float time)
    {
        if (!IsActive) return;
        if (time < Delay)
        {
            if (HasStarted && !IsComplete) ApplyProgress(0f, 0);
            return;
        }
        if (!HasStarted)
        {
            HasStarted = true;
            Startup();
            Invoke(onStart, "OnStart");
            if (!IsActive) return;
        }
        float t = time - Delay;
        bool done = Loops >= 0 && t >= Duration * Loops - 1e-4f;
        int loop;
        float local;
        if (done)
        {
            loop = Loops - 1;
            local = Duration;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            local = 0f;
        }
        else
        {
            loop = (int)(t / Duration);
            local = t - loop * Duration;
        }
        if (lastLoop >= 0 && loop > lastLoop)
        {
            for (int i = lastLoop; i < loop; i++) Invoke(onStepComplete, "OnStepComplete");
        }
        lastLoop = loop;
        float p = Duration <= 0f ? 1f : Math.Clamp(local / Duration, 0f, 1f);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        ApplyProgress(p, loop);
        Invoke(onUpdate, "OnUpdate");
        if (done && !IsComplete)
        {
            IsComplete = true;
            Invoke(onStepComplete, "OnStepComplete");
            Invoke(onComplete, "OnComplete");
            if (parent == null)
            {
                IsActive = false;
                IsPlaying = false;
                completion?.TrySetResult();
            }
        }
    }

    private void ApplyProgress(float p, int loop) => Apply(Easing.Evaluate(Ease, p, curve), p, loop);

    /// <summary>Reads what the tween starts from; called once, when the delay has passed.</summary>
    protected virtual void Startup() { }

    /// <summary>Applies the eased progress (<paramref name="eased"/>) of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, float linear, int loop);

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"tween {what} callback"); }
    }
}
