namespace Skyramp.Engine;

/// <summary>Tweens a value of type T between a start (read at start-up, or given) and an end.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerpUnclamped;
    private T start = default!;
    private T end;
    private bool hasFrom;
    private T from = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerpUnclamped)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerpUnclamped = lerpUnclamped;
        Duration = MathF.Max(0f, duration);
    }

    public T StartValue => start;
    public T EndValue => end;

    /// <summary>Gives the tween a new end (for a tween that is restarted towards a place that may have moved).</summary>
    public ValueTween<T> ChangeEnd(T value)
    {
        end = value;
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value.</summary>
    public ValueTween<T> From(T value)
    {
        hasFrom = true;
        from = value;
        return this;
    }

    protected override void Startup() => start = hasFrom ? from : getter();

    protected override void Apply(float eased, float linear, int loop)
    {
        float k = LoopType == LoopType.Incremental ? loop + eased : eased;
        setter(lerpUnclamped(start, end, k));
    }
}

/// <summary>A tween whose value is a function of its progress (punches, paths, custom motion).</summary>
public sealed class FunctionTween : Tween
{
    private readonly Action? startup;
    private readonly Action<float> apply;

    /// <summary><paramref name="apply"/> gets the eased progress (0 at the start, 1 at the end).</summary>
    public FunctionTween(float duration, Action<float> apply, Action? startup = null)
    {
        Duration = MathF.Max(0f, duration);
        this.apply = apply;
        this.startup = startup;
    }

    protected override void Startup() => startup?.Invoke();

    protected override void Apply(float eased, float linear, int loop) => apply(eased);
}
