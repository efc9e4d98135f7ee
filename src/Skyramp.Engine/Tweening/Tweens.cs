using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// Creates and runs tweens. Every tween made here plays at once and is advanced once per frame at the
/// tween point (after the behaviours' updates and the task continuations).
/// </summary>
public static partial class Tweens
{
    private static readonly List<Tween> Active = new();
    private static readonly List<Tween> Added = new();
    private static bool updating;

    /// <summary>Tweens running on their own (sequence children are not counted).</summary>
    public static int ActiveCount => Active.Count + Added.Count;

    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
        updating = true;
        try
        {
            int frame = Time.FrameCount;
            for (int i = 0; i < Active.Count; i++)
            {
                var t = Active[i];
                // A tween made in this frame shows its start (configured by then) and advances from the next frame on.
                if (t.createdFrame == frame)
                {
                    if (!t.HasStarted) t.Goto(0f);
                    continue;
                }
                t.Advance(t.IsUnscaled ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            updating = false;
        }
        Active.RemoveAll(static t =>
        {
            if (t.IsActive) return false;
            t.listed = false;
            return true;
        });
        if (Added.Count > 0)
        {
            Active.AddRange(Added);
            Added.Clear();
        }
    }

    internal static void Reset()
    {
        foreach (var t in Active) t.listed = false;
        foreach (var t in Added) t.listed = false;
        Active.Clear();
        Added.Clear();
    }

    /// <summary>Starts running a tween made outside these factories.</summary>
    public static T Play<T>(T tween) where T : Tween
    {
        if (tween.parent != null) throw new InvalidOperationException("a sequence child is run by its sequence");
        if (tween.listed) return tween;
        tween.listed = true;
        (updating ? Added : Active).Add(tween);
        return tween;
    }

    /// <summary>Takes a tween out of the running list (it joins a sequence).</summary>
    internal static void Adopt(Tween t)
    {
        if (!Active.Remove(t)) Added.Remove(t);
        t.listed = false;
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < Active.Count; i++) n += KillIfTarget(Active[i], target, complete);
        for (int i = 0; i < Added.Count; i++) n += KillIfTarget(Added[i], target, complete);
        return n;
    }

    private static int KillIfTarget(Tween t, object target, bool complete)
    {
        if (!t.IsActive || !ReferenceEquals(t.Target, target)) return 0;
        t.Kill(complete);
        return 1;
    }

    public static void KillAll()
    {
        foreach (var t in Active.ToArray()) t.Kill();
        foreach (var t in Added.ToArray()) t.Kill();
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in Active)
            if (t.IsActive && (ReferenceEquals(t.Target, target) || t is Sequence s && s.Contains(target))) return true;
        foreach (var t in Added)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    // ---- factories ----

    public static Sequence Sequence() => Play(new Sequence());

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Play(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Play(new ValueTween<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Play(new ValueTween<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Play(new ValueTween<Color>(getter, setter, end, duration,
            static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Play(new ValueTween<Quaternion>(getter, setter, end, duration, static (a, b, t) => Quaternion.Slerp(a, b, t)));

    /// <summary>Counts a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static ValueTween<float> Number(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        var t = To(() => v, x => { v = x; onValue(x); }, to, duration);
        t.From(from);
        return t;
    }

    /// <summary>A wait of <paramref name="seconds"/> as a tween (for sequences and awaiting).</summary>
    public static FunctionTween Interval(float seconds) => Play(new FunctionTween(seconds, static _ => { }));

    /// <summary>
    /// The offset of a punch at progress p: an oscillation of <paramref name="vibrato"/> swings that decays
    /// to zero; <paramref name="elasticity"/> (0..1) scales the swings back past the start.
    /// </summary>
    public static float PunchWave(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        float wave = MathF.Sin(p * MathF.PI * Math.Max(1, vibrato));
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return wave * (1f - p);
    }
}
