namespace Skyramp.Content;

/// <summary>
/// The shipped design data: cars, maps, engine and boost levels and upgrade prices. The curves are chosen
/// so that the first upgrades each add a few metres to the jump and later ones add less, and so that the
/// price table runs into the price formula used beyond it without a step.
/// </summary>
internal static class DataDesign
{
    public sealed record Car(int Id, string Name, float Speed, float Weight, bool InLuckyBox, int OrderInLuckyBox)
    {
        /// <summary>Entity asset ("Cars/" + it), sprite ("Car/" + it) and car setting name.</summary>
        public string Entity => "Car" + Id.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public sealed record Level(int Id, float MapLength, int NitrogenLevelOffset, int SheepCount)
    {
        public string Scene => "Map" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public string Icon => Scene;
    }

    // Car 1 is owned from the start; cars 2 to 4 unlock one after another on the timer; the rest come
    // from the lucky box in OrderInLuckyBox order. Speed is the shown rating a player picks a car by: the
    // sports car jumps shorter than the rally car before it (it barely tumbles and stops at walls the
    // rally car clears), so it is rated below it.
    public static readonly Car[] Cars =
    {
        new(1, "Buggy", 5.0f, 4.0f, false, 0),
        new(2, "Hatchback", 6.0f, 5.0f, false, 0),
        new(3, "Pickup", 6.5f, 7.0f, false, 0),
        new(4, "Muscle", 8.0f, 6.0f, false, 0),
        new(5, "Rally", 8.5f, 5.5f, true, 1),
        new(6, "Monster Truck", 7.0f, 9.5f, true, 2),
        new(7, "Sports", 8.0f, 5.0f, true, 3),
        new(8, "Bus", 5.5f, 10.0f, true, 4),
    };

    // Maps grow longer; the later ones give a little extra nitrogen so their longer tracks stay reachable.
    // Each map is taller than the one before, so a level-1 car already lands farther on it; each length
    // sits beyond where the car usually rests with the upgrades a player has on arriving, so the end area
    // takes a few lucky runs at first and more as the upgrades grow. Map 1 sits at the edge of a level-1
    // car's reach (100 to 117 m), so a good tumble or the first upgrades take it. A run counts only if the car
    // rests on the 30 m end area: a car that flies past it misses, which is why some lengths sit closer
    // together than their neighbours (measured with the career simulator; the README has the table).
    public static readonly Level[] Levels =
    {
        new(1, 105, 0, 3),
        new(2, 150, 0, 3),
        new(3, 250, 0, 4),
        new(4, 330, 1, 4),
        new(5, 430, 1, 5),
        new(6, 485, 2, 5),
        new(7, 520, 2, 6),
        new(8, 535, 3, 6),
        new(9, 675, 3, 7),
        new(10, 770, 4, 8),
        new(11, 810, 5, 8),
        new(12, 850, 5, 9),
    };

    /// <summary>Engine and boost levels in the tables; far more than a player reaches.</summary>
    public const int PropertyLevels = 100;

    /// <summary>Upgrade prices in the table; the formula takes over from the next level.</summary>
    public const int PriceLevels = 40;

    /// <summary>Upward speed (m/s) added at the jump: 2 at level 1, about +0.55 per early level, towards 20.</summary>
    public static float EngineUpVelocity(int level) => Round2(2f + 18f * (1f - MathF.Exp(-(level - 1) / 30f)));

    /// <summary>Throttle torque added to the car's own: +37 at level 2, towards +1500.</summary>
    public static float EngineMotorTorque(int level) => MathF.Round(1500f * (1f - MathF.Exp(-(level - 1) / 40f)));

    /// <summary>Nitrogen thrust (m/s², independent of mass): 10 at level 1, towards 18.</summary>
    public static float BoostForce(int level) => Round2(10f + 8f * (1f - MathF.Exp(-(level - 1) / 50f)));

    /// <summary>Nitrogen seconds added to the default time: +0.08 at level 2, 0.67 at 10, 1.83 at 30, 4.0 at 100.</summary>
    public static float BoostTime(int level) => Round2(3.5f * (1f - MathF.Exp(-(level - 1) / 50f)) + 0.01f * (level - 1));

    /// <summary>
    /// Price of the upgrade from <paramref name="level"/>: 100 coins at level 1, its growth rate falling
    /// steadily to the formula's 3.82 % per level at the end of the table, where it meets the formula.
    /// </summary>
    public static int Price(int level)
    {
        const double end = PriceLevels + 1;
        const double rate = 0.0382;
        double lnEnd = Math.Log(Math.Exp(rate * end) * 1755.7);
        // ln p(L) = ln F(end) - integral from L to end of (rate + k (end - x)) dx, with p(1) = 100.
        double k = (lnEnd - Math.Log(100) - rate * (end - 1)) * 2 / ((end - 1) * (end - 1));
        double d = end - level;
        double p = Math.Exp(lnEnd - rate * d - k * d * d / 2);
        double step = p < 1000 ? 10 : 50;
        return (int)(Math.Round(p / step, MidpointRounding.ToEven) * step);
    }

    private static float Round2(float v) => MathF.Round(v * 100f) / 100f;
}
