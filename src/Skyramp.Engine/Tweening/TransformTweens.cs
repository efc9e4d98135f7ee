using System.Numerics;

namespace Skyramp.Engine;

/// <summary>Tweens of a transform; each has the transform as its target (for kill by target).</summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// A move of <paramref name="t"/> to <paramref name="to"/> kept in <paramref name="kept"/>: made at the first
    /// call, restarted towards the new end at the next (from wherever the transform is then), so a move that plays
    /// over and over allocates once. One kept move belongs to one transform; its duration is the first call's.
    /// </summary>
    public static ValueTween<Vector3> ReplayMove(this Transform t, ref ValueTween<Vector3>? kept, Vector3 to, float duration) =>
        Replayed(kept, to) ?? (kept = (ValueTween<Vector3>)t.TweenMove(to, duration));

    /// <summary>The same for a move in the parent's space (<see cref="TweenLocalMove"/>).</summary>
    public static ValueTween<Vector3> ReplayLocalMove(this Transform t, ref ValueTween<Vector3>? kept, Vector3 to, float duration) =>
        Replayed(kept, to) ?? (kept = (ValueTween<Vector3>)t.TweenLocalMove(to, duration));

    /// <summary>The same for a scale (<see cref="TweenScale(Transform, Vector3, float)"/>).</summary>
    public static ValueTween<Vector3> ReplayScale(this Transform t, ref ValueTween<Vector3>? kept, Vector3 to, float duration) =>
        Replayed(kept, to) ?? (kept = (ValueTween<Vector3>)t.TweenScale(to, duration));

    /// <summary>
    /// A kept tween restarted towards a new end, from the value its target has now; null when none is kept yet.
    /// (The tween is made by another method: a lambda made here would cost its closure at every call.)
    /// </summary>
    internal static ValueTween<T>? Replayed<T>(ValueTween<T>? kept, T to) where T : struct
    {
        if (kept == null) return null;
        kept.ChangeEnd(to);
        kept.Restart();
        return kept;
    }

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Rotates to world Euler angles in degrees (shortest way).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.To(() => t.Rotation, v => t.Rotation = v, MathX.Euler(eulerDegrees), duration).SetTarget(t);

    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, MathX.Euler(eulerDegrees), duration).SetTarget(t);

    /// <summary>Punches the local scale by <paramref name="punch"/> and springs back to where it was.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, duration, vibrato, elasticity, () => t.LocalScale, (start, k) => t.LocalScale = start + punch * k);

    /// <summary>Punches the local position by <paramref name="punch"/> and springs back.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, duration, vibrato, elasticity, () => t.LocalPosition, (start, k) => t.LocalPosition = start + punch * k);

    /// <summary>Punches the local rotation by Euler degrees and springs back.</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, duration, vibrato, elasticity, () => t.LocalRotation, (start, k) => t.LocalRotation = start * MathX.Euler(punchDegrees * k));

    /// <summary>A punch: reads the start when it begins, then writes start plus the decaying wave's factor.</summary>
    public static Tween Punch<T>(object target, float duration, int vibrato, float elasticity, Func<T> read, Action<T, float> write)
    {
        T start = default!;
        return Tweens.Play(new FunctionTween(duration, p => write(start, Tweens.PunchWave(p, vibrato, elasticity)), () => start = read()))
            .SetEase(Ease.Linear).SetTarget(target);
    }

    /// <summary>
    /// Moves along cubic Bezier segments at constant speed. <paramref name="points"/> holds, for each
    /// segment, two control points and the segment's end: [c1, c2, end, c1, c2, end, ...]; the first segment
    /// starts where the transform is when the tween starts. The points are read at each start, so a restarted
    /// path tween follows what its owner wrote into the same array meanwhile (without allocating).
    /// </summary>
    public static Tween TweenPath(this Transform t, Vector3[] points, float duration, bool local = false)
    {
        if (points.Length == 0 || points.Length % 3 != 0)
            throw new ArgumentException("a cubic path needs two control points and an end per segment", nameof(points));
        var path = new BezierPath(points.Length);
        return Tweens.Play(new FunctionTween(duration,
                p =>
                {
                    var pos = path.Evaluate(p);
                    if (local) t.LocalPosition = pos;
                    else t.Position = pos;
                },
                () => path.Rebuild(local ? t.LocalPosition : t.Position, points)))
            .SetTarget(t);
    }
}

/// <summary>Cubic Bezier segments sampled by arc length so a path tween moves at constant speed.</summary>
public sealed class BezierPath
{
    private const int SamplesPerSegment = 24;
    private readonly Vector3[] nodes; // start, then (c1, c2, end) per segment
    private readonly float[] lengths; // cumulative arc length at each sample

    public BezierPath(Vector3 start, IReadOnlyList<Vector3> controlsAndEnds) : this(controlsAndEnds.Count) => Rebuild(start, controlsAndEnds);

    /// <summary>A path of <paramref name="controlsAndEnds"/> / 3 segments, at the origin until <see cref="Rebuild"/>.</summary>
    internal BezierPath(int controlsAndEnds)
    {
        nodes = new Vector3[controlsAndEnds + 1];
        lengths = new float[controlsAndEnds / 3 * SamplesPerSegment + 1];
    }

    /// <summary>Takes a new start and new points (as many as before) and measures the path again, in place.</summary>
    internal void Rebuild(Vector3 start, IReadOnlyList<Vector3> controlsAndEnds)
    {
        if (controlsAndEnds.Count != nodes.Length - 1) throw new ArgumentException("a path keeps its number of points", nameof(controlsAndEnds));
        nodes[0] = start;
        for (int i = 0; i < controlsAndEnds.Count; i++) nodes[i + 1] = controlsAndEnds[i];
        lengths[0] = 0f;
        var prev = start;
        for (int i = 1; i < lengths.Length; i++)
        {
            var p = Raw((float)i / (lengths.Length - 1));
            lengths[i] = lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    public int SegmentCount => (nodes.Length - 1) / 3;
    public float Length => lengths[^1];

    /// <summary>The point at fraction <paramref name="p"/> of the path's length.</summary>
    public Vector3 Evaluate(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        float target = p * Length;
        int lo = 0, hi = lengths.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] < target) lo = mid + 1;
            else hi = mid;
        }
        if (lo == 0) return nodes[0];
        float l0 = lengths[lo - 1], l1 = lengths[lo];
        float f = l1 > l0 ? (target - l0) / (l1 - l0) : 0f;
        float u = (lo - 1 + f) / (lengths.Length - 1);
        return Raw(u);
    }

    /// <summary>The point at curve parameter u in [0, 1] over all segments (not constant speed).</summary>
    private Vector3 Raw(float u)
    {
        int segments = SegmentCount;
        float s = u * segments;
        int i = Math.Min((int)s, segments - 1);
        float t = s - i;
        var p0 = nodes[i * 3];
        var c1 = nodes[i * 3 + 1];
        var c2 = nodes[i * 3 + 2];
        var p1 = nodes[i * 3 + 3];
        float it = 1f - t;
        return it * it * it * p0 + 3f * it * it * t * c1 + 3f * it * t * t * c2 + t * t * t * p1;
    }
}
