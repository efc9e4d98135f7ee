/*
 * Checks the coins offered to a player who comes back after time away, from the bare formula up to
 * the payout. Three tests take the same path: drop the focus, move the fixture's clock, restore
 * the focus, then step frames and look for the form. The clock has to move between the two focus
 * calls, because the absence is measured on it and not in stepped frames. A click on a form button
 * then pays, and the coin count in the save data tells how much.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Ads;

namespace Skyramp.Tests.Choice;

public class OfflineEarningTests
{
    /// <summary>
    /// The 300 passed with each case is the shortest absence that pays, in seconds: 299 gives
    /// nothing, 300 counts as five minutes. The result is rounded to whole coins, so 120 * 37.315 =
    /// 4477.8 becomes 4478.
    /// </summary>
    [Theory]
    [InlineData(299, 1, 0)]          // below the threshold
    [InlineData(300, 1, 114)]        // 22.75 a minute for 5 minutes: 113.75
    [InlineData(3 * 3600, 1, 273)]   // capped at 12 minutes
    [InlineData(3 * 3600, 10, 4478)] // 120 minutes at 37.315
    [InlineData(30 * 3600, 121, 317039)]
    [InlineData(-3600, 5, 0)]        // a clock moved back
    [InlineData(10 * 3600, 2000, 0)] // a level where the formula turns negative pays nothing
    public void Amount(double awaySeconds, int bonusLevel, int expected) =>
        Assert.Equal(expected, OfflineEarningSystem.Amount(awaySeconds, bonusLevel, 300));

    /// <summary>
    /// Looks the form up afresh on each call and gives null while none is open, so the waits can
    /// poll it.
    /// </summary>
    private static OfflineEarningForm? OpenForm() => UIUtility.GetForm<OfflineEarningForm>(FormType.OfflineEarningForm);

    [Fact]
    public void AFirstLaunchOffersNothing_AndComingBackAfterThreeHoursOffersTheCappedAmount()
    {
        using var f = new ChoiceFixture();
        Assert.NotNull(OfflineEarningSystem.Get());
        f.T.Step(30);
        Assert.Null(OpenForm());

        // Away for three hours (the save records the focus loss).
        Application.SetFocus(false);
        f.Now = f.Now.AddHours(3);
        Application.SetFocus(true);
        f.T.RunUntil(() => OpenForm() != null, 120, "offline form");
        var form = OpenForm()!;
        // Three hours are cut to the level 1 cap of 12 minutes: 12 * 22.75 = 273.
        Assert.Equal(273, form.Parameter!.earningCoinCount);
        Assert.Equal("273", form.normalGainCoinCountText!.Value);
        Assert.InRange(form.watchAdEarningMultiplier, 3, 5);
        Assert.Equal((273 * form.watchAdEarningMultiplier).ToString(System.Globalization.CultureInfo.InvariantCulture), form.watchAdCoinCountText!.Value);
        Assert.Equal("x" + form.watchAdEarningMultiplier, form.watchAdMultiplierLabelText!.Value);
        // No ad is ready in this build: the multiplied offer is grayed; collecting pays the plain amount.
        Assert.False(form.watchAdButton!.Interactable);
        int coins = f.Data.CoinCount;
        f.T.Step(30);
        f.Click(form.normalGainButton!);
        // Waits for the exact sum, so paying too much fails here just as paying nothing does.
        f.T.RunUntil(() => f.Data.CoinCount == coins + 273, 240, "coins paid");
        Assert.Null(OpenForm());

        // Twice away within five minutes: nothing either time; a clock set back: nothing.
        foreach (double minutes in new[] { 4.0, 4.9, -120.0 })
        {
            // Each pass is an absence of its own. 4.0 and 4.9 minutes are both under the threshold
            // but add up to 8.9, so an offer here would mean that short absences are summed.
            Application.SetFocus(false);
            f.Now = f.Now.AddMinutes(minutes);
            Application.SetFocus(true);
            f.T.Step(30);
            Assert.Null(OpenForm());
        }
    }

    [Fact]
    public void TheRewardedAd_MultipliesTheAmount_AndASkippedOneLeavesTheOffer()
    {
        using var f = new ChoiceFixture();
        f.AdsAvailable();
        Application.SetFocus(false);
        f.Now = f.Now.AddMinutes(10);
        Application.SetFocus(true);
        f.T.RunUntil(() => OpenForm() != null, 120, "offline form");
        var form = OpenForm()!;
        // Both numbers are read before the click, because the form is gone once the coins are
        // paid.
        int amount = form.Parameter!.earningCoinCount, multiplied = amount * form.watchAdEarningMultiplier;
        // Ten minutes is 600 seconds, below the 12-minute cap of level 1, so the amount still
        // depends on the time away.
        Assert.Equal(OfflineEarningSystem.Amount(600, f.Data.BonusLevel, 300), amount);
        f.T.Step(30);
        Assert.True(form.watchAdButton!.Interactable);
        f.Click(form.watchAdButton);
        AdKit.Skip(f.T);
        f.T.Step(5);
        Assert.NotNull(OpenForm()); // a skipped ad leaves the offer
        Assert.True(form.normalGainButton!.Interactable);
        int coins = f.Data.CoinCount;
        // The button is clicked again only after the next ad is ready.
        AdKit.WaitRewardReady(f.T);
        f.T.Step(5);
        f.Click(form.watchAdButton);
        AdKit.WatchToEnd(f.T);
        f.T.RunUntil(() => f.Data.CoinCount == coins + multiplied, 240, "multiplied coins paid");
        Assert.Null(OpenForm());
    }

    [Fact]
    public void TwoQueuedOffers_ShowOneAfterTheOther()
    {
        using var f = new ChoiceFixture();
        UIUtility.OpenFormInQueue(FormType.OfflineEarningForm, new OfflineEarningForm.OpenParameter { earningCoinCount = 500 });
        UIUtility.OpenFormInQueue(FormType.OfflineEarningForm, new OfflineEarningForm.OpenParameter { earningCoinCount = 700 });
        int coins = f.Data.CoinCount;
        foreach (int amount in new[] { 500, 700 })
        {
            // Both offers use the same form type, so the wait goes by the amount to tell the
            // second from the first.
            f.T.RunUntil(() => OpenForm()?.Parameter?.earningCoinCount == amount, 120, "offer of " + amount);
            f.T.Step(30);
            f.Click(OpenForm()!.normalGainButton!);
            // The expected total grows with each payout: 500 above the start, then 1200.
            coins += amount;
            f.T.RunUntil(() => f.Data.CoinCount == coins, 240, amount + " paid");
        }
        f.T.Step(30);
        Assert.Null(OpenForm());
    }

    [Fact]
    public void ComingBackDuringARun_OffersAtTheNextReadyScreen()
    {
        using var f = new ChoiceFixture();
        f.Fire(OnTouchDown());
        Assert.Equal(GameStatus.CarEngineStarted, CommonUtility.CurrentGameStatus());
        Application.SetFocus(false);
        // An hour is far over the threshold, so only the running game can hold the form back.
        f.Now = f.Now.AddHours(1);
        Application.SetFocus(true);
        f.T.Step(30);
        Assert.Null(OpenForm());
        CommonUtility.SkipGame(); // back to the ramp
        f.T.RunUntil(() => OpenForm() != null, 3000, "offline form after the run");
        Assert.Equal(GameStatus.Ready, CommonUtility.CurrentGameStatus());
    }

    [Fact]
    public void QuittingCountsAsLeaving_SoARestartTenMinutesLaterOffers()
    {
        string dir = Path.Combine(Path.GetTempPath(), "skyramp-tests", "offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new ChoiceFixture(dataDir: dir))
            {
                // The focus never drops here, so the leave time can only come from the shutdown at
                // the end of this block. Had it stayed at the launch, the second start would see 5
                // hours 10 minutes and offer the capped amount, not that for 600 seconds.
                first.Now = first.Now.AddHours(5); // played for five hours, then the window is closed
            }
            using var second = new ChoiceFixture(dataDir: dir, now: ChoiceFixture.Start.AddHours(5).AddMinutes(10));
            second.T.RunUntil(() => OpenForm() != null, 120, "offline form after the restart");
            Assert.Equal(OfflineEarningSystem.Amount(600, second.Data.BonusLevel, 300), OpenForm()!.Parameter!.earningCoinCount);
        }
        finally
        {
            // The second fixture is disposed when the try block ends, before this runs, so its
            // last writes are deleted too.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static GameEventArgs OnTouchDown() => OnTouchDownEventArgs.Create();
}
