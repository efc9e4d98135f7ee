/*
 * Checks how settings assets are read: fields absent from the JSON keep the values set at
 * construction, and a bad file is reported by file and field name. Most tests parse a short JSON
 * text through DataFixture.Setting; the last two load the shipped assets through a running host.
 * GameRandom and Application.Platform are static, so tests seed the one before drawing and put the
 * other back afterwards.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Data;

public class SettingTests
{
    [Fact]
    public void MissingFields_KeepTheirConstructionValues_AndReadOnlyPropertiesShowTheAsset()
    {
        var s = DataFixture.Setting<GameSetting>("{ \"gameEndMaxCarSpeed\": 0.5, \"collisionCoinRewards\": [7] }");
        Assert.Equal(0.5f, s.GameEndMaxCarSpeed);
        Assert.Equal(300, s.BackFlipGainCoinCount);
        Assert.Equal(43200, s.UnlockNewCarIntervalSeconds);
        GameRandom.Reset(3);
        // With a single reward in the list every draw must be 7; one of the default values would
        // show that the list was merged and not replaced.
        for (int i = 0; i < 50; i++) Assert.Equal(7, s.GetRandomCollisionCoinReward());

        var car = DataFixture.Setting<CarSetting>("{ \"windTorqueForce\": [1, 2, 3] }");
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), car.WindTorqueForce);
        Assert.Equal(new System.Numerics.Vector3(-500, 0, 0), car.WindTorqueForceWhenNitrogenEnable);
    }

    [Fact]
    public void DefaultCoinRewards_DrawFiveTenAndFifteen()
    {
        var s = new GameSetting();
        // The fixed seed makes the 200 draws repeatable, so the test cannot fail by chance when
        // one of the three values is missed.
        GameRandom.Reset(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(s.GetRandomCollisionCoinReward());
        Assert.Equal(new[] { 5, 10, 15 }, seen.Order());
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios-r", "ios-i")]
    [InlineData(RuntimePlatform.Android, "and-r", "and-i")]
    [InlineData(RuntimePlatform.Desktop, "and-r", "and-i")]
    public void AdUnitKeys_AreTheIosOnesOnlyOnAnIPhone(RuntimePlatform platform, string reward, string interstitial)
    {
        // The keys are picked when the property is read, not in Create, as the platform changes
        // only after this call. Desktop shares the Android keys.
        var ad = AdvertisementSetting.Create("k", "and-i", "and-r", "and-b", "ios-i", "ios-r", "ios-b");
        var before = Application.Platform;
        try
        {
            Application.Platform = platform;
            Assert.Equal((reward, interstitial, "k"), (ad.RewardKey, ad.InterstitialKey, ad.Key));
        }
        finally
        {
            Application.Platform = before;
        }
    }

    /// <summary>
    /// A wrong type, a misspelt name, an empty or null list and a fraction for a whole number are
    /// each blamed on their field. "(file)" stands in when no field can be named, as with JSON cut
    /// short or a bare null.
    /// </summary>
    [Theory]
    [InlineData("{ \"gameEndMaxCarSpeed\": \"fast\" }", "gameEndMaxCarSpeed")]
    [InlineData("{ \"gameEndMaxCarSped\": 1 }", "gameEndMaxCarSped")]
    [InlineData("{ \"collisionCoinRewards\": [] }", "collisionCoinRewards")]
    [InlineData("{ \"collisionCoinRewards\": null }", "collisionCoinRewards")]
    [InlineData("{ \"evaluationWatchAdCoinMaxMultiple\": 2 }", "evaluationWatchAdCoinMaxMultiple")]
    [InlineData("{ \"frontFlipGainCoinCount\": 1.5 }", "frontFlipGainCoinCount")]
    [InlineData("{ \"gameEndMaxCarSpeed\": 1,", "(file)")]
    [InlineData("null", "(file)")]
    public void MalformedSettingsAsset_NamesTheFileAndTheField(string json, string field)
    {
        var e = Assert.Throws<SettingFormatException>(() => DataFixture.Setting<GameSetting>(json));
        Assert.Equal(("Setting/Test.asset", field), (e.File, e.Field));
        Assert.StartsWith($"Setting/Test.asset: field '{field}': ", e.Message);
    }

    [Fact]
    public void CarSetting_WithAVectorOfTwo_NamesTheField()
    {
        var e = Assert.Throws<SettingFormatException>(() => DataFixture.Setting<CarSetting>("{ \"windTorqueForce\": [1, 2] }"));
        Assert.Equal("windTorqueForce", e.Field);
    }

    [Fact]
    public void Launch_LoadsTheShippedSettings()
    {
        using var t = new DataFixture(boot: true);
        t.Host.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
        Assert.NotNull(SettingUtility.GameSetting);
        Assert.NotNull(SettingUtility.ReportSetting);
        Assert.NotNull(SettingUtility.GraphicSetting);
        Assert.Equal("local-rewarded", SettingUtility.AdvertisementSetting!.RewardKey);
        Assert.Equal(0f, SettingUtility.GameSetting!.EngineUpVelocityDecrease);
    }

    [Fact]
    public void CarSettings_LoadForEveryCarOfTheTable()
    {
        using var t = new DataFixture();
        foreach (var car in Table.CarTable.valueList)
        {
            CarSetting? got = null;
            // The local function stores the result while the host is stepped until the task ends.
            // RunUntil does not await it, so a failed load shows only in the success check below,
            // labelled with the car.
            async Task Load() => got = await SettingUtility.LoadCarSettingAsync(car.Entity);
            var task = Load();
            t.Host.RunUntil(() => task.IsCompleted, 10, car.Entity);
            Assert.True(task.IsCompletedSuccessfully, car.Entity);
            Assert.True(got!.Throttle > 0);
            Assert.True(got.DropPartMaxCountByCollide >= got.DropPartMinCountByCollide);
        }
    }
}
