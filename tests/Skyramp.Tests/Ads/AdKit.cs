using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.Ads;

/// <summary>
/// The shipped ad system and its local network, driven the way a player meets them: wait for an ad to load,
/// watch it to the end, skip it, or close it, pressing the ad screen's own buttons.
/// </summary>
internal static class AdKit
{
    /// <summary>Quick ads for tests: loads answer in 0.1 s, a rewarded countdown of 1 s, an interstitial one of 1 s.</summary>
    public static void Quick(HostOptions o) => o.Ads = LocalAdOptions.Parse("load=0.1,rewarded=1,interstitial=1");

    public static AdvertisementSystem Ads => AdvertisementSystem.Get() ?? throw new InvalidOperationException("no advertisement system");
    public static LocalAdNetwork Network => (LocalAdNetwork)Ads.Network;
    public static AdScreen Screen => AdScreen.Current ?? throw new InvalidOperationException("no ad screen");

    /// <summary>Boots the game to its game procedure.</summary>
    public static void Boot(TestHost t) => t.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame && AdvertisementSystem.Get() != null, 900, "ProcedureGame");

    public static void WaitRewardReady(TestHost t, int maxFrames = 3000) => t.RunUntil(() => Ads.CanShowReward(), maxFrames, "a rewarded ad ready");

    public static void WaitInterstitialReady(TestHost t) => t.RunUntil(() => Network.IsInterstitialReady(SettingUtility.AdvertisementSetting!.InterstitialKey), 3000, "an interstitial loaded");

    /// <summary>Presses the ad screen's close (or skip) button with the pointer.</summary>
    public static void PressClose(TestHost t)
    {
        t.Step();
        Assert.True(Screen.CloseShown, "the close button is shown");
        UITestKit.Click(t, UITestKit.ScreenCenter(Screen.closeButton!.RectTransform));
    }

    /// <summary>Watches the ad on screen to the end of its countdown and closes it.</summary>
    public static void WatchToEnd(TestHost t)
    {
        t.RunUntil(() => Screen.AdShown, 10, "the ad on screen");
        t.RunUntil(() => Network.Showing!.CountdownDone, 600, "the countdown's end");
        PressClose(t);
        Assert.False(Screen.AdShown);
    }

    /// <summary>Skips the rewarded ad on screen at once.</summary>
    public static void Skip(TestHost t)
    {
        t.RunUntil(() => Screen.AdShown, 10, "the ad on screen");
        PressClose(t);
        Assert.False(Screen.AdShown);
    }

    /// <summary>Lines of an analytics file, parsed.</summary>
    public static List<System.Text.Json.JsonElement> Events(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new();

    public static List<System.Text.Json.JsonElement> Events() => Events(AnalyticsServices.Attribution.File.FilePath);
}
