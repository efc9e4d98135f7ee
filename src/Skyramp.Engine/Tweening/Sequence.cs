namespace Skyramp.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> with the last appended one, <see cref="Insert"/> at a time. The sequence drives its
/// children; they are not run on their own.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> children = new();
    private readonly List<(float at, Action callback)> callbacks = new();
    private float lastAppendStart;
    private float position = -1f; // where the timeline was at the last application, within one loop

    public Sequence()
    {
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween t)
    {
        lastAppendStart = Duration;
        return Insert(Duration, t);
    }

    public Sequence Join(Tween t) => Insert(lastAppendStart, t);

    public Sequence Insert(float at, Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.parent != null) throw new InvalidOperationException("a tween belongs to one sequence");
        Tweens.Adopt(t);
        t.parent = this;
        children.Add((at, t));
        Duration = MathF.Max(Duration, at + t.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastAppendStart = Duration;
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        callbacks.Add((at, callback));
        Duration = MathF.Max(Duration, at);
        return this;
    }

    protected override void Apply(float eased, float linear, int loop)
    {
        float time = eased * Duration;
        bool backwards = time < position;
        if (backwards)
        {
            // Going back: children that now lie ahead return to their start, latest first.
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var (at, t) = children[i];
                if (at > time) t.Rewind();
            }
            if (LoopType != LoopType.Yoyo)
            {
                // A restart loop wrapped: finish the end of the last loop, then the start of this one.
                FireCallbacks(position, Duration);
                FireCallbacks(-1f, time);
            }
        }
        else
        {
            FireCallbacks(position, time);
        }
        for (int i = 0; i < children.Count; i++)
        {
            var (at, t) = children[i];
            if (time >= at) t.Goto(time - at);
        }
        position = time;
    }

    private void FireCallbacks(float from, float to)
    {
        for (int i = 0; i < callbacks.Count; i++)
        {
            var (at, cb) = callbacks[i];
            if (at > from && at <= to + 1e-4f)
            {
                try { cb(); }
                catch (Exception e) { Log.Exception(e, "sequence callback"); }
            }
        }
    }

    protected override void OnRestart()
    {
        position = -1f;
        for (int i = 0; i < children.Count; i++) children[i].tween.ResetToStart();
    }

    internal bool Contains(object target)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i].tween;
            if (ReferenceEquals(t.Target, target)) return true;
            if (t is Sequence s && s.Contains(target)) return true;
        }
        return false;
    }
}
