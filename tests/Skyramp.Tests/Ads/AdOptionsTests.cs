/*
 * Checks how ad options are read and what a shown ad costs. The option tests go through
 * CommandLine and the settings reader without a game, comparing merged values or the exact error
 * text; the last test boots a game and measures memory while an ad is up.
 */
using Skyramp;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Ads;

public class AdOptionsTests
{
    [Fact]
    public void AdsOption_OverridesTheSettings_ValueByValue()
    {
        // Three keys are given, one after a space, and must win over the settings. The load and
        // rewarded times are left out, so they must come through from the settings unchanged.
        var o = CommandLine.Parse(new[] { "--ads", "fail-load=0.5, fail-show=0.2,seed=7" });
        var setting = new AdvertisementSetting().LocalNetwork;
        var merged = o.Host.Ads!.Over(setting);
        Assert.Equal((0.5f, 0.2f, 7), (merged.FailLoadChance!.Value, merged.FailShowChance!.Value, merged.Seed!.Value));
        Assert.Equal((setting.LoadSeconds, setting.RewardedSeconds), (merged.LoadSeconds, merged.RewardedSeconds));
    }

    [Theory]
    [InlineData("fail-load=2", "fail-load needs a chance from 0 to 1, not '2'")]
    [InlineData("fail-load=-0.1", "fail-load needs a chance from 0 to 1")]
    [InlineData("load=soon", "load needs a number, not 'soon'")]
    [InlineData("rewarded=-1", "rewarded needs seconds from 0")]
    [InlineData("colour=red", "unknown key 'colour'")]
    [InlineData("fail-load", "'fail-load' is not key=value")]
    [InlineData("seed=1.5", "seed needs a whole number")]
    public void ABadAdsOption_IsNamedInOneLine(string value, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--ads", value }));
        // Only the start is compared, so a row may leave out the end of its message.
        Assert.StartsWith("option --ads: " + message, e.Message);
    }

    [Fact]
    public void ABadValueInTheSettingsAsset_NamesTheFileAndTheField()
    {
        // 1.5 lies outside the range from 0 to 1, and the message must lead to the asset and its
        // field.
        var text = "{\"localFailShowChance\": 1.5}";
        var e = Assert.Throws<SettingFormatException>(() => SettingAsset.Read<AdvertisementSetting>(System.Text.Encoding.UTF8.GetBytes(text), SettingUtility.AdvertisementSettingPath));
        Assert.Equal("Setting/AdvertisementSetting.asset: field 'localFailShowChance': needs a chance from 0 to 1", e.Message);
    }

    [Fact]
    public void AShownAd_AllocatesNothingPerFrame()
    {
        // The long countdown keeps the ad from finishing while its frames are measured.
        using var t = new TestHost(boot: true, o => o.Ads = LocalAdOptions.Parse("load=0.1,rewarded=30"));
        AdKit.Boot(t);
        t.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready, 3000, "the ready screen");
        t.StepSeconds(3);
        // The first 60 frames let one-time allocations pass; the result is the mean number of
        // bytes per frame over the next 120, on this thread only.
        long Measure()
        {
            t.Step(60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(120);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        }
        AdKit.WaitRewardReady(t);
        AdKit.Ads.ShowReward(null);
        t.Step(2);
        Assert.True(AdKit.Screen.AdShown);
        Assert.Equal(0, Measure());
        AdKit.Skip(t);
    }
}
