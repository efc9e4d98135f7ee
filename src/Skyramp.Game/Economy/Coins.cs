namespace Skyramp.Game;

/// <summary>Coin arithmetic that saturates at the int range instead of wrapping to a negative sum.</summary>
public static class Coins
{
    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>A float sum cast to int; NaN counts as nothing.</summary>
    public static int Saturate(float value) =>
        float.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;

    public static int Add(int a, int b) => Saturate((long)a + b);

    public static int Multiply(int a, int b) => Saturate((long)a * b);
}
