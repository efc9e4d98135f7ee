/*
 * Evaluates a value over time from keys with slopes. The constructor and the Keys setter both copy
 * and sort their input, because Evaluate scans for the segment around a time and relies on
 * ascending order. The factory methods choose tangents that make the same cubic formula yield a
 * line, an ease or a constant.
 */
namespace Skyramp.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: time, value and the slopes on each side.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A curve of cubic Hermite segments between keys sorted by time. Before the first key and after the last
/// it holds the end value.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        // Array.Sort is not stable, so keys sharing a time may end up in either order.
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Keyframe[] Keys
    {
        // Returns a copy: editing its elements changes nothing until the array is assigned back.
        get => (Keyframe[])keys.Clone();
        set
        {
            keys = (Keyframe[])value.Clone();
            Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    public int Length => keys.Length;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        // Both inner tangents equal the chord's slope, which makes the cubic a straight line; (0,
        // 0) to (2, 10) gives 5.
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        // Zero tangents flatten both ends: from 0 to 1 over one second, time 0.25 gives 0.15625.
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        // The end checks above guarantee a key at or after time, so the scan stops inside the
        // array.
        int hi = 1;
        while (k[hi].Time < time) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        // An infinite tangent makes a step: the segment holds its left value, even exactly at the
        // right key's time unless that key is the last.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1;
        float h10 = t3 - 2 * t2 + t;
        float h01 = -2 * t3 + 3 * t2;
        float h11 = t3 - t2;
        // Tangents are slopes per unit of time while t runs from 0 to 1, hence the factor dt.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
