/*
 * Tests when ads load, when they may be shown and what they report back. AdLoaderTests drives a
 * loader alone with a hand-made clock; AdvertisementSystemTests boots a game on a TestHost, whose
 * local ad network is set through options or by changing its failure chances midway. Most of those
 * tests wait for an ad through AdKit, show it, then watch or skip it and compare the callbacks.
 */
using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.Ads;

public class AdLoaderTests
{
    [Fact]
    public void BackOff_DoublesPerFailure_AndASuccessBringsItBackToTwoSeconds()
    {
        var requests = new List<(float at, int retry)>();
        float now = 0;
        var loader = new AdLoader("test", retry => requests.Add((now, retry)));
        // Advances the clock and the loader together in steps of 0.02 s, 50 to the second, so the
        // times noted in requests match what the loader has counted.
        void RunFor(float seconds)
        {
            for (int i = 0; i < seconds * 50; i++)
            {
                now += 0.02f;
                loader.Update(0.02f);
            }
        }

        loader.TryLoad();
        for (int failure = 1; failure <= 3; failure++)
        {
            // 40 s outlasts the waits of 2, 4 and 8 s met in this loop, so each request has gone
            // out before its failure is reported.
            RunFor(40);
            loader.OnLoadFailure();
            loader.TryLoad();
        }
        // Three failures double the first wait of 2 s three times: 4, 8, 16.
        Assert.Equal(16f, loader.NextLoadCountDown);
        RunFor(20);
        loader.OnLoadSuccess();
        loader.TryLoad();
        Assert.Equal(2f, loader.NextLoadCountDown);

        // The number passed along is the count of failures so far. No time runs after the last
        // TryLoad, so the success adds no fifth request.
        Assert.Equal(new[] { 0, 1, 2, 3 }, requests.Select(r => r.retry));
        // Each request comes one back-off after its TryLoad (2, 4, 8, 16 s), to the frame.
        var waits = requests.Select((r, i) => r.at - (i == 0 ? 0 : 40f * i)).ToArray();
        // TryLoad was called at 0, 40, 80 and 120 s and the requests came at about 2, 44, 88 and
        // 136 s; taking off 40 s per round leaves the waits. The 0.05 s of slack covers the step
        // size and rounding.
        Assert.All(waits.Zip(new[] { 2f, 4f, 8f, 16f }), w => Assert.InRange(w.First, w.Second, w.Second + 0.05f));
    }

    [Theory]
    [InlineData(3, "Car03")]
    [InlineData(7, "Car07")]
    [InlineData(12, "Car12")]
    [InlineData(123, "Car123")]
    public void TryCarPlacement_HasAtLeastTwoDigits(int id, string name) => Assert.Equal(name, RewardAdLocate.TryCarLocateName(id));
}

public class AdvertisementSystemTests
{
    [Fact]
    public void LoadsThatKeepFailing_AreRetriedWithGrowingWaits_AndTheLogShowsThem()
    {
        // Every load fails, and with no delay, so the back-off alone sets the times.
        using var t = new TestHost(boot: true, o => o.Ads = LocalAdOptions.Parse("fail-load=1,load=0"));
        AdKit.Boot(t);
        t.StepSeconds(40);
        // The 13 skips the length of "next load in ", leaving just the wait, such as "4 s".
        var waits = Log.Recent().Where(l => l.Contains("ads: rewarded ad failed", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("next load in ", StringComparison.Ordinal) + 13)..]).ToList();
        // Requests at 2, 6, 14 and 30 s, each failing at once.
        Assert.Equal(new[] { "4 s", "8 s", "16 s", "32 s" }, waits);
        // The request after the 32 s wait would come at about 62 s, outside the 40 s run, so four
        // failures are expected.
        Assert.False(AdKit.Ads.CanShowReward());
        Assert.Equal(4, AdKit.Network.Units.Single(u => u.Format == AdFormat.Rewarded).LoadFailures);
    }

    [Fact]
    public void Interstitial_WaitsForThreeRunsAndTheCoolDown_AndARewardRestartsTheCoolDown()
    {
        using var t = new TestHost(boot: true, AdKit.Quick);
        AdKit.Boot(t);
        var data = GameDataSystem.Get()!;
        var ads = AdKit.Ads;
        AdKit.WaitInterstitialReady(t);
        data.IncreaseSingleGamePlayedCount();
        data.IncreaseSingleGamePlayedCount();
        // The 61 s get the cool-down out of the way, so only the missing third run can hold the ad
        // back.
        t.StepSeconds(61);
        Assert.False(ads.CanShowInterstitial()); // two runs
        data.IncreaseSingleGamePlayedCount();
        Assert.True(ads.CanShowInterstitial());

        int completed = 0;
        ads.ShowInterstitial(() => completed++);
        AdKit.WatchToEnd(t);
        Assert.Equal((1, 1), (completed, ads.InterstitialAdPlayedCount));
        AdKit.WaitInterstitialReady(t);
        // No more runs are counted from here on, so the cool-down is all that is tested: 50 s is
        // too short, 61 s is enough.
        t.StepSeconds(50);
        Assert.False(ads.CanShowInterstitial()); // cool-down
        t.StepSeconds(11);
        Assert.True(ads.CanShowInterstitial());

        // A reward restarts the cool-down.
        AdKit.WaitRewardReady(t);
        bool? rewarded = null;
        ads.ShowReward(r => rewarded = r);
        AdKit.WatchToEnd(t);
        Assert.True(rewarded);
        // The interstitial was allowed just before the reward, so the refusal now comes from the
        // rewarded ad.
        Assert.False(ads.CanShowInterstitial());
        t.StepSeconds(61);
        Assert.True(ads.CanShowInterstitial());
    }

    [Fact]
    public async Task ARewardedAdReportsOnce_TrueAtTheCountdownsEnd_FalseWhenSkippedOrNotDisplayed()
    {
        using var t = new TestHost(boot: true, AdKit.Quick);
        AdKit.Boot(t);
        var ads = AdKit.Ads;
        var calls = new List<bool>();
        UIUtility.HideBlackMask(0);

        // Watched: the reward comes at the end of the countdown, while the ad is still up.
        AdKit.WaitRewardReady(t);
        ads.ShowReward(calls.Add);
        t.Step();
        Assert.True(AdKit.Screen.AdShown);
        Assert.True(BlackBlock());
        t.RunUntil(() => calls.Count == 1, 120, "the reward");
        Assert.True(AdKit.Screen.AdShown);
        // Closing after the reward must not report again, so the list still holds a single true.
        AdKit.PressClose(t);
        Assert.Equal(new[] { true }, calls);

        // Skipped at once: false, once, and the block is released.
        AdKit.WaitRewardReady(t);
        ads.ShowReward(calls.Add);
        AdKit.Skip(t);
        // The extra time gives a second, late report the chance to show up.
        t.StepSeconds(2);
        Assert.Equal(new[] { true, false }, calls);
        Assert.False(BlackBlock());

        // A display that fails: false, the block released and the next load pushed back.
        AdKit.WaitRewardReady(t);
        // From here every display fails, though the ad has loaded.
        AdKit.Network.FailShowChance = 1;
        ads.ShowReward(calls.Add);
        t.Step(2);
        Assert.Equal(new[] { true, false, false }, calls);
        Assert.False(BlackBlock());
        Assert.False(AdKit.Screen.AdShown);
        // A failed display counts like a failed load: one retry, and a wait of 4 s instead of 2.
        // The wait is compared to one decimal because it may already have begun to run down.
        Assert.Equal(1, ads.RewardAdLoader.RetryTimes);
        Assert.Equal(4f, ads.RewardAdLoader.NextLoadCountDown, 1);

        // No ad ready: nothing shown and the callback dropped.
        AdKit.Network.FailLoadChance = 1;
        t.StepSeconds(1);
        Assert.False(ads.CanShowReward());
        ads.ShowReward(calls.Add);
        t.StepSeconds(2);
        Assert.Equal(3, calls.Count);
        // Unlike the callback form, the task always answers: it is already complete and holds
        // false.
        var noAd = ads.ShowRewardAsync();
        Assert.True(noAd.IsCompletedSuccessfully);
        Assert.False(await noAd);
    }

    /// <summary>
    /// Tells whether the black form's blocking object is active; the form has to exist, so the game
    /// must be booted.
    /// </summary>
    private static bool BlackBlock() => UIUtility.GetForm<BlackForm>(FormType.BlackForm)!.blockObject!.ActiveSelf;

    [Fact]
    public void WhileAnAdIsUp_TouchesAndSpaceReachNothingBehindIt()
    {
        using var t = new TestHost(boot: true, AdKit.Quick);
        AdKit.Boot(t);
        t.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready, 3000, "the ready screen");
        AdKit.WaitRewardReady(t);
        bool rewarded = false;
        Assert.True(AdvertisementSystem.ShowRewardFor(null, () => rewarded = true));
        t.Step();
        Assert.True(AdKit.Screen.AdShown);

        // A key and then a pointer press are sent while the ad is up, with frames after each for
        // the game to react. The status must still be Ready.
        t.Input.PressKey(Key.Space);
        t.Step(5);
        t.Input.PressPointer(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.8f));
        t.Step(5);
        Assert.Equal(GameStatus.Ready, CommonUtility.CurrentGameStatus());
        // Both inputs are let go first, so that the click on the skip button is a fresh press.
        t.Input.ReleaseAll();
        AdKit.Skip(t);
        Assert.False(rewarded);
    }

    [Theory]
    [InlineData("Car07")]
    [InlineData(null)]
    public void TheSharedRewardedPath_PaysOnceAndReportsOnlyAPlacedReward(string? placement)
    {
        using var t = new TestHost(boot: true, AdKit.Quick);
        AdKit.Boot(t);
        AdKit.WaitRewardReady(t);
        var ends = new List<bool>();
        int paid = 0;
        Assert.True(AdvertisementSystem.ShowRewardFor(placement, () => paid++, ends.Add));
        AdKit.WatchToEnd(t);
        Assert.Equal(1, paid);
        Assert.Equal(new[] { true }, ends);
        // The analytics file shows what was reported: Car07 gives one event carrying that name,
        // while no placement gives none, although the reward was paid in both cases.
        var rewards = AdKit.Events().Where(e => e.GetProperty("event").GetString() == ReportEventName.CloseRewardAd).ToList();
        Assert.Equal(placement == null ? 0 : 1, rewards.Count);
        if (placement != null) Assert.Equal(placement, rewards[0].GetProperty("params").GetProperty("RwType").GetString());

        // With no ad ready the path starts nothing and says so.
        AdKit.Network.FailLoadChance = 1;
        t.StepSeconds(5);
        // The refusal comes back as false, and the payment count stays at 1.
        Assert.False(AdvertisementSystem.ShowRewardFor(placement, () => paid++, ends.Add));
        Assert.Equal(1, paid);
    }

    [Fact]
    public void DevelopmentRun_CompletesEveryAdAtOnce()
    {
        using var t = new TestHost(boot: true, o =>
        {
            o.Dev = true;
            // No ad can load here, so whatever completes below does so without the network.
            o.Ads = LocalAdOptions.Parse("fail-load=1");
        });
        AdKit.Boot(t);
        var ads = AdKit.Ads;
        Assert.True(ads.CanShowReward());
        bool? rewarded = null;
        ads.ShowReward(r => rewarded = r);
        // Checked without stepping a frame: the callback must have run inside ShowReward.
        Assert.True(rewarded);
        Assert.True(ads.ShowRewardAsync().IsCompletedSuccessfully);

        var data = GameDataSystem.Get()!;
        // Three runs and 61 s satisfy the usual conditions for an interstitial, so neither can be
        // what decides the result.
        for (int i = 0; i < 3; i++) data.IncreaseSingleGamePlayedCount();
        t.StepSeconds(61);
        int done = 0;
        ads.ShowInterstitial(() => done++);
        Assert.Equal((1, 1), (done, ads.InterstitialAdPlayedCount));
        // No unit counts a show, although both kinds of ad reported completion.
        Assert.Equal(0, AdKit.Network.Units.Sum(u => u.Shows));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void OnAnIPhone_TheAdIsSilent_AndTheSoundComesBackOnlyWhenSwitchedOn(bool soundOn, float after)
    {
        using var t = new TestHost(boot: true, o =>
        {
            AdKit.Quick(o);
            o.Platform = RuntimePlatform.IPhonePlayer;
        });
        AdKit.Boot(t);
        GameDataSystem.Get()!.IsSoundEnabled = soundOn;
        AdKit.WaitRewardReady(t);
        // Starting from full volume in both cases makes the 0 during the ad the ad's doing.
        // Afterwards the saved sound setting decides: 1 when on, still 0 when off.
        AudioListener.Volume = 1;
        AdKit.Ads.ShowReward(null);
        t.Step();
        Assert.Equal(0f, AudioListener.Volume);
        AdKit.Skip(t);
        Assert.Equal(after, AudioListener.Volume);
    }
}
