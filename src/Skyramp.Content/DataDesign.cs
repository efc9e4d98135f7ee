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
    // from the lucky box in OrderInLuckyBox order. Speed is the shown rating a player picks a car by, set
    // from how far each car jumps once upgraded and held through the flight: the monster truck comes first
    // from the box and outjumps the rally car there (the rally car, first from the box before, made one
    // step so large that five maps fell within a few runs of each other); the sports car jumps shorter
    // than the rally car (it barely tumbles and stops at walls the rally car clears).
    public static readonly Car[] Cars =
    {
        new(1, "Buggy", 5.0f, 4.0f, false, 0),
        new(2, "Hatchback", 6.0f, 5.0f, false, 0),
        new(3, "Pickup", 6.5f, 7.0f, false, 0),
        new(4, "Muscle", 8.0f, 6.0f, false, 0),
        new(5, "Rally", 8.5f, 5.5f, true, 2),
        new(6, "Monster Truck", 9.0f, 9.5f, true, 1),
        new(7, "Sports", 8.0f, 5.0f, true, 3),
        new(8, "Bus", 5.5f, 10.0f, true, 4),
    };

    // Maps grow longer; the later ones give a little extra nitrogen so their longer tracks stay reachable.
    // Each map is taller than the one before, so a car already lands farther on it. A run counts only if
    // the car rests on the 30 m end area, so each length sits where the car's reach arrives some runs after
    // the map opens: map 1 just beyond a level-1 car's reach (100 to 117 m), so the first two upgrades take
    // it; the middle maps far apart, where a new car and the upgrades add most; the last ones close
    // together, where the upgrades add little and the reach levels off near 900 m (measured with the
    // career simulator; the README has the table).
    public static readonly Level[] Levels =
    {
        new(1, 113, 0, 3),
        new(2, 145, 0, 3),
        new(3, 185, 0, 4),
        new(4, 240, 1, 4),
        new(5, 320, 1, 5),
        new(6, 420, 2, 5),
        new(7, 675, 2, 6),
        new(8, 755, 3, 6),
        new(9, 782, 3, 7),
        new(10, 815, 4, 8),
        new(11, 900, 5, 8),
        new(12, 950, 5, 9),
    };

    /// <summary>Engine and boost levels in the tables; far more than a player reaches.</summary>
    public const int PropertyLevels = 100;

    /// <summary>Upgrade prices in the table; the formula takes over from the next level.</summary>
    public const int PriceLevels = 40;

    /// <summary>
    /// Upward speed (m/s) added at the jump: 2 at level 1, +1.2 at level 2 and +3.1 by level 4 (the first
    /// upgrades each add several metres, more than a tumble's spread), then about +0.5 per level, towards 20.
    /// </summary>
    public static float EngineUpVelocity(int level) => Round2(2f + 2.5f * (1f - MathF.Exp(-(level - 1) / 3f)) + 15.5f * (1f - MathF.Exp(-(level - 1) / 30f)));

    /// <summary>Throttle torque added to the car's own: +37 at level 2, towards +1500.</summary>
    public static float EngineMotorTorque(int level) => MathF.Round(1500f * (1f - MathF.Exp(-(level - 1) / 40f)));

    /// <summary>Nitrogen thrust (m/s², independent of mass): 10 at level 1, towards 18.</summary>
    public static float BoostForce(int level) => Round2(10f + 8f * (1f - MathF.Exp(-(level - 1) / 50f)));

    /// <summary>Nitrogen seconds added to the default time: +0.08 at level 2, 0.67 at 10, 1.83 at 30, 4.0 at 100.</summary>
    public static float BoostTime(int level) => Round2(3.5f * (1f - MathF.Exp(-(level - 1) / 50f)) + 0.01f * (level - 1));

    /// <summary>Price of the first upgrade of each card, coins.</summary>
    public const int FirstPrice = 60;

    /// <summary>
    /// Price of the upgrade from <paramref name="level"/>: <see cref="FirstPrice"/> coins at level 1 (about
    /// two early runs' pay), its growth rate falling
    /// steadily to the formula's 3.82 % per level at the end of the table, where it meets the formula.
    /// </summary>
    public static int Price(int level)
    {
        const double end = PriceLevels + 1;
        const double rate = 0.0382;
        double lnEnd = Math.Log(Math.Exp(rate * end) * 1755.7);
        // ln p(L) = ln F(end) - integral from L to end of (rate + k (end - x)) dx, with p(1) = FirstPrice.
        double k = (lnEnd - Math.Log(FirstPrice) - rate * (end - 1)) * 2 / ((end - 1) * (end - 1));
        double d = end - level;
        double p = Math.Exp(lnEnd - rate * d - k * d * d / 2);
        double step = p < 200 ? 5 : p < 1000 ? 10 : 50;
        return (int)(Math.Round(p / step, MidpointRounding.ToEven) * step);
    }

    private static float Round2(float v) => MathF.Round(v * 100f) / 100f;
}
