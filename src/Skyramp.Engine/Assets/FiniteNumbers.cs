namespace Skyramp.Engine;

/// <summary>
/// The numbers content may hold where they reach the physics engine and the renderer: positions,
/// rotations, scales, colours and mesh data are finite and within <see cref="Limit"/>. A NaN or a
/// coordinate of 1e30 would make the physics step abort or the renderer draw nothing, far from the file.
/// </summary>
public static class FiniteNumbers
{
    /// <summary>The largest magnitude of a coordinate or component (a thousand kilometres).</summary>
    public const float Limit = 1e6f;

    public static bool InRange(float value) => float.IsFinite(value) && MathF.Abs(value) <= Limit;

    /// <summary>Null when <paramref name="value"/> is usable, else why not.</summary>
    public static string? Fault(float value) =>
        float.IsNaN(value) ? "NaN is not a usable number"
        : float.IsInfinity(value) ? "an infinite value is not usable here"
        : MathF.Abs(value) > Limit ? $"{value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is beyond the limit of {Limit:0e0}"
        : null;
}
