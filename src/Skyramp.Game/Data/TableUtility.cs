using Table;

namespace Skyramp.Game;

/// <summary>Values derived from the tables that more than one caller needs.</summary>
public static class TableUtility
{
    /// <summary>Seconds of nitrogen added per boost level beyond the boost table.</summary>
    public const float BoostTimePerLevelBeyondTable = 0.1f;

    private static float? maxCarSpeed;
    private static float? maxCarWeight;

    /// <summary>Upward speed (m/s) given at the jump for an engine level; beyond the table it changes by the setting per level.</summary>
    public static float GetEngineLevelUpVelocityAddition(int engineLevel)
    {
        if (EngineLevelTable.valueDic.TryGetValue(engineLevel, out var row)) return row.UpVelocityAddition;
        var list = EngineLevelTable.valueList;
        if (list.Count == 0) throw new GameLogicException($"{EngineLevelTable.FileName} has no rows");
        var last = list[^1];
        float decrease = SettingUtility.GameSetting?.EngineUpVelocityDecrease ?? new GameSetting().EngineUpVelocityDecrease;
        return last.UpVelocityAddition - decrease * (float)(engineLevel - list.Count);
    }

    /// <summary>Nitrogen seconds added to the default time, and the thrust acceleration, for a boost level.</summary>
    public static void GetBoostLevelNitrogenTimeAndAccelerationForce(int boostLevel, out float nitrogenTimeAddition, out float accelerationForce)
    {
        if (BoostLevelTable.valueDic.TryGetValue(boostLevel, out var row))
        {
            nitrogenTimeAddition = row.NitrogenTimeAddtion;
            accelerationForce = row.NitrogenAccelerationForce;
            return;
        }
        var list = BoostLevelTable.valueList;
        if (list.Count == 0) throw new GameLogicException($"{BoostLevelTable.FileName} has no rows");
        var last = list[^1];
        accelerationForce = last.NitrogenAccelerationForce;
        nitrogenTimeAddition = last.NitrogenTimeAddtion + (boostLevel - list.Count) * BoostTimePerLevelBeyondTable;
    }

    /// <summary>Coins that the upgrade from <paramref name="level"/> costs: the table's price, else e^(0.0382 level) x 1755.7.</summary>
    public static int GetUpgradePrice(int level)
    {
        if (UpgradePriceTable.valueDic.TryGetValue(level, out var row)) return row.CoinPrice;
        return UpgradePriceFormula(level);
    }

    /// <summary>The price formula beyond the table, in single precision, rounded half to even; saturates at int.MaxValue.</summary>
    public static int UpgradePriceFormula(int level)
    {
        float price = MathF.Exp(level * 0.0382f) * 1755.7f;
        float rounded = MathF.Round(price, MidpointRounding.ToEven);
        return rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
    }

    /// <summary>
    /// The highest upgrade level a save may hold: the first level whose price reaches the largest coin
    /// balance (about 367 with the formula). Levels beyond it could never be paid for, and bonus levels
    /// beyond it would multiply a run's coins past what a balance holds.
    /// </summary>
    public static int MaxPropertyLevel
    {
        get
        {
            for (int level = 1; level < 100_000; level++)
                if (GetUpgradePrice(level) == int.MaxValue) return level;
            return 100_000;
        }
    }

    /// <summary>A car's speed and weight ratings as fractions of the largest in the car table (1 for the strongest).</summary>
    public static void CalculateCarSpeedAndWeightPercent(float speed, float weight, out float speedPercent, out float weightPercent)
    {
        if (maxCarSpeed == null || maxCarWeight == null)
        {
            var list = CarTable.valueList;
            for (int i = 0; i < list.Count; i++)
            {
                var row = list[i];
                if (maxCarSpeed == null || row.Speed > maxCarSpeed) maxCarSpeed = row.Speed;
                if (maxCarWeight == null || row.Weight > maxCarWeight) maxCarWeight = row.Weight;
            }
        }
        if (maxCarSpeed == null) throw new GameLogicException("无法确认最大的车辆速度");
        if (maxCarWeight == null) throw new GameLogicException("无法确认最大的车辆重量");
        speedPercent = speed / maxCarSpeed.Value;
        weightPercent = weight / maxCarWeight.Value;
    }

    /// <summary>Forgets the cached maxima (tests that parse other car tables).</summary>
    internal static void ResetCache()
    {
        maxCarSpeed = null;
        maxCarWeight = null;
    }
}
