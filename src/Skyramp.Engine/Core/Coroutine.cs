using System.Collections;

namespace Skyramp.Engine;

/// <summary>Handle of a running frame routine; can itself be yielded to wait for the routine's end.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> stack = new(2);
    private object? waiting;
    private double waitUntil;   // for timed waits: the clock value (scaled or unscaled) to reach
    private int waitFrames;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        stack.Push(root);
    }

    public Behaviour Owner { get; }
    internal IEnumerator Root { get; private set; }
    public bool IsDone { get; private set; }

    /// <summary>In the world's list of routines (a finished routine stays there until the next pass of routines).</summary>
    internal bool Listed { get; set; }

    /// <summary>Runs <paramref name="root"/> in this ended handle, as a routine just made.</summary>
    internal void Restart(IEnumerator root)
    {
        stack.Clear();
        stack.Push(root);
        Root = root;
        waiting = null;
        waitUntil = 0;
        waitFrames = 0;
        IsDone = false;
    }

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
        waiting = null;
    }

    /// <summary>Advances the routine if its current wait is over. Returns false when it has ended.</summary>
    internal bool Step(World world)
    {
        if (IsDone) return false;
        if (waiting != null && KeepWaiting()) return true;
        waiting = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Coroutine on '{Owner.Name}'");
                Finish();
                Owner.ForgetCoroutine(this);
                return false;
            }
            if (IsDone) return false; // stopped from inside
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    waiting = NextFrame.Instance;
                    waitFrames = 1;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    waitUntil = Time.TimeAsDouble + w.Seconds;
                    waiting = w;
                    if (w.Seconds <= 0) { waiting = NextFrame.Instance; waitFrames = 1; }
                    return true;
                case WaitForSecondsRealtime w:
                    waitUntil = Time.UnscaledTimeAsDouble + w.Seconds;
                    waiting = w;
                    return true;
                case WaitForFrames f:
                    waitFrames = Math.Max(1, f.Frames);
                    waiting = f;
                    return true;
                default:
                    waiting = y;
                    if (!KeepWaiting()) { waiting = null; continue; }
                    return true;
            }
        }
        Finish();
        Owner.ForgetCoroutine(this);
        return false;
    }

    private bool KeepWaiting()
    {
        switch (waiting)
        {
            case NextFrame:
            case WaitForFrames:
                return --waitFrames > 0;
            case WaitForSeconds:
                return Time.TimeAsDouble < waitUntil - 1e-9;
            case WaitForSecondsRealtime:
                return Time.UnscaledTimeAsDouble < waitUntil - 1e-9;
            case Coroutine other:
                return !other.IsDone;
            case CustomYieldInstruction c:
                return c.KeepWaiting;
            case Task t:
                return !t.IsCompleted;
            default:
                return false;
        }
    }

    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of unscaled (real) time; virtual in headless runs.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of frames (at least one).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>A wait whose end is decided by a property that the routine runner polls once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}
