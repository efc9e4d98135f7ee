/*
 * Tests the shipped tables and settings against rules of balance and consistency, so a change to
 * the design data that breaks progression fails here. The constructor fills the static tables and
 * the static GameSetting before each test, and Dispose clears the setting again. Two helpers turn
 * table values into a jump distance and a speed gain. The last test rebuilds the data in memory
 * and compares it with the committed files.
 */
using Skyramp.Content;
using Skyramp.Game;
using Table;

namespace Skyramp.Tests.Data;

/// <summary>The design data the game ships with: complete, consistent, and tuned the way the game needs.</summary>
public class ShippedDataTests : IDisposable
{
    public ShippedDataTests()
    {
        DataFixture.ParseShippedTables();
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Game", SettingUtility.GameSettingPath);
        // NitrogenSpeedGain reads NitrogenDefaultTime from this static setting, so it has to be in
        // place before a test runs.
        SettingUtility.Set(SettingAsset.Read<GameSetting>(File.ReadAllBytes(path), SettingUtility.GameSettingPath));
    }

    public void Dispose() => SettingUtility.Set(null);

    [Fact]
    public void Cars_OneOwnedThreeOnTheTimerTheRestInTheLuckyBox()
    {
        // The groups add up to the minimum of 8: the first car, exactly 3 outside the lucky box
        // and at least 4 in it. Their order numbers must differ, so the lucky box order has no
        // ties.
        var cars = CarTable.valueList;
        Assert.True(cars.Count >= 8);
        Assert.Equal(1, cars[0].Id);
        Assert.False(cars[0].AvaliableInLuckyBox);
        Assert.Equal(3, cars.Skip(1).Count(c => !c.AvaliableInLuckyBox));
        var lucky = cars.Where(c => c.AvaliableInLuckyBox).Select(c => c.OrderInLuckyBox).ToList();
        Assert.True(lucky.Count >= 4);
        Assert.Equal(lucky.Count, lucky.Distinct().Count());
        Assert.All(cars, c => Assert.True(c.Name.Length > 0 && c.Icon.Length > 0 && c.Speed > 0 && c.Weight > 0, c.Entity));
        TableUtility.CalculateCarSpeedAndWeightPercent(cars[0].Speed, cars[0].Weight, out float speed, out float weight);
        Assert.InRange(speed, 0.1f, 1f);
        Assert.InRange(weight, 0.1f, 1f);
    }

    [Fact]
    public void Maps_AreLevelsOneToTen_WithTheirScenesAndSheep()
    {
        var levels = LevelTable.valueList;
        Assert.True(levels.Count >= 10);
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            Assert.Equal((i + 1, "Map" + (i + 1)), (l.Id, l.Scene));
            // 31 is the most a level can hold, because the save counts a level's sheep from bits 0
            // to 30 of one int.
            Assert.InRange(l.SheepCount, 1, 31);
            Assert.True(l.NitrogenLevelOffset >= 0);
            if (i > 0) Assert.True(l.MapLength > levels[i - 1].MapLength, "maps grow longer");
        }
    }

    /// <summary>Flat-ground flight distance of a launch at 20 m/s forward and 8 m/s up plus the engine's boost.</summary>
    private static float FlightDistance(int engineLevel)
    {
        // Time in the air is 2 * up / g. With no addition that is 16 / 9.81 = 1.63 s, or about
        // 32.6 m at 20 m/s. The 2 m asked for per early upgrade thus needs about 0.49 m/s more
        // upward speed.
        float up = 8 + TableUtility.GetEngineLevelUpVelocityAddition(engineLevel);
        return 20f * (2f * up / 9.81f);
    }

    /// <summary>Speed (m/s) a full nitrogen burn adds: thrust times burn time.</summary>
    private static float NitrogenSpeedGain(int boostLevel)
    {
        TableUtility.GetBoostLevelNitrogenTimeAndAccelerationForce(boostLevel, out float time, out float force);
        // Force times seconds is a speed only if the force is taken per unit of mass, as an
        // acceleration.
        return force * (SettingUtility.GameSetting!.NitrogenDefaultTime + time);
    }

    [Fact]
    public void EngineAndBoost_HaveThirtyPlusLevels_AndEarlyUpgradesVisiblyLengthenTheJump()
    {
        Assert.True(EngineLevelTable.valueList.Count >= 30);
        Assert.True(BoostLevelTable.valueList.Count >= 30);
        for (int level = 1; level <= 5; level++)
        {
            Assert.True(FlightDistance(level + 1) - FlightDistance(level) >= 2f, $"engine {level} -> {level + 1} adds under 2 m");
            Assert.True(NitrogenSpeedGain(level + 1) >= 1.05f * NitrogenSpeedGain(level), $"boost {level} -> {level + 1} adds under 5 %");
        }

        // Runs 20 levels past the table to cover the values used beyond its last row. Engine boost
        // and thrust may stay level there, but burn time must grow with each level.
        for (int level = 2; level <= EngineLevelTable.valueList.Count + 20; level++)
        {
            Assert.True(TableUtility.GetEngineLevelUpVelocityAddition(level) >= TableUtility.GetEngineLevelUpVelocityAddition(level - 1), $"engine {level}");
            TableUtility.GetBoostLevelNitrogenTimeAndAccelerationForce(level - 1, out float t0, out float f0);
            TableUtility.GetBoostLevelNitrogenTimeAndAccelerationForce(level, out float t1, out float f1);
            Assert.True(t1 > t0 && f1 >= f0, $"boost {level}");
        }
        for (int id = 1; id <= EngineLevelTable.valueList.Count; id++)
        {
            // Ids must run from 1 without gaps, so that row id - 1 holds level id.
            Assert.Equal(id, EngineLevelTable.valueList[id - 1].Id);
            Assert.True(EngineLevelTable.valueList[id - 1].MotorTorqueAddition >= (id == 1 ? 0 : EngineLevelTable.valueList[id - 2].MotorTorqueAddition));
        }
    }

    [Fact]
    public void UpgradePrices_RiseSmoothly_IntoTheFormulaBeyondTheTable()
    {
        var rows = UpgradePriceTable.valueList;
        Assert.InRange(rows[0].CoinPrice, 50, 300); // the first upgrade is within one early run's coins
        int n = rows.Count;
        for (int level = 2; level <= n + 10; level++)
        {
            // The cast avoids integer division, which would turn a step such as 100 to 125 into 1
            // instead of 1.25.
            double ratio = (double)TableUtility.GetUpgradePrice(level) / TableUtility.GetUpgradePrice(level - 1);
            Assert.InRange(ratio, 1.01, 1.25);
        }
        // Level n is the last table row and n + 1 the first price from the formula, so a jump
        // where the two meet shows here. The range is tighter than for other steps.
        double join = (double)TableUtility.GetUpgradePrice(n + 1) / TableUtility.GetUpgradePrice(n);
        Assert.InRange(join, 1.02, 1.07); // about the formula's own 3.9 % per level
    }

    [Fact]
    public void CommittedTablesAndSettings_AreWhatTheContentToolWritesNow()
    {
        // Reads the repository's files, not the copies beside the test binaries, since the
        // committed ones are what can go stale.
        var game = Path.Combine(DataFixture.RepoRoot(), "Assets", "Game");
        foreach (var (name, bytes) in DataTables.Build())
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(game, "Table", name + ".bytes"))), $"Table/{name}.bytes is stale: run the content tool");
        foreach (var (path, text) in DataSettings.Build())
            Assert.True(text == File.ReadAllText(Path.Combine(game, path)), $"{path} is stale: run the content tool");
    }
}
