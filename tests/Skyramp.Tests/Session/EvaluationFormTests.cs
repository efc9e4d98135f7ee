/*
 * Opens the evaluation form in a real session, steps game time through its animation and checks
 * texts, buttons, paid coins and reported events. Parameter supplies the run's outcome and records
 * each completion as a (next map, ad watched) pair, which the tests read to see how the form
 * ended. Tests that look at the offered buttons first step past the opening sequence, about 3.45
 * seconds long in the step-by-step test. Payment is measured against the coin count read just
 * before collecting, so the starting balance does not matter.
 */
using Skyramp.Engine;
using Skyramp.Game;

using Skyramp.Tests.UI;

namespace Skyramp.Tests.Session;

public class EvaluationFormTests
{
    /// <summary>
    /// The two coin counts are paid together: the defaults 120 and 30 make 150. The previous best
    /// is 8 m, below the default jump of 12.34 m. The callback only appends to the list, so a
    /// completion reported twice shows up as a second entry.
    /// </summary>
    private static EvaluationForm.OpenParameter Parameter(List<(bool, bool)> completions, bool reachEnd = false, bool unlocked = false,
        float jump = 12.34f, int coins = 120) => new()
    {
        coinGainCount = coins,
        bonusCoinGainCount = 30,
        jumpDistance = jump,
        highestJumpDistance = 8f,
        reachEnd = reachEnd,
        nextMapUnlocked = unlocked,
        nextMapId = 2,
        onEvaluationComplete = (next, ad) => completions.Add((next, ad)),
    };

    [Fact]
    public void Sequence_SlidesIn_CountsUp_FillsTheBar_ThenOffersCollect()
    {
        using var f = new SessionFixture();
        f.Open<CoinCountForm>(FormType.CoinCountForm);
        var done = new List<(bool, bool)>();
        // A jump well inside the map's progress bar (which starts a little before its first mark).
        var form = f.Open<EvaluationForm>(FormType.EvaluationForm, Parameter(done, jump: 52.34f));
        Assert.Equal("0", form.jumpDistanceText!.Value);
        Assert.Equal("8.0m", form.highestJumpDistanceText!.Value);
        Assert.Equal("150", form.gainCoinButtonCoinCountText!.Value);
        Assert.Equal(NumberText.Int(150 * form.watchAdMultiple), form.watchAdButtonCoinCountText!.Value);
        Assert.Equal(0f, form.watchAdButton!.Transform.LocalScale.X);
        Assert.False(form.gainCoinButton!.GameObject.ActiveSelf);
        Assert.NotEqual(0f, form.windowRoot!.AnchoredPosition.Y);

        // The steps follow the sequence stage by stage: 0.35 s for the slide, then 0.55 s each for
        // the distance, the coins and the bonus. At 2.0 s the collect options must still be
        // hidden.
        f.T.StepSeconds(0.35f);
        Assert.Equal(0f, form.windowRoot.AnchoredPosition.Y, 2);
        f.T.StepSeconds(0.55f);
        Assert.Equal("52.3m", form.jumpDistanceText.Value);
        f.T.StepSeconds(0.55f);
        Assert.Equal("120", form.rewardCoinCountText!.Value);
        f.T.StepSeconds(0.55f);
        Assert.Equal("30", form.bonusCoinCountText!.Value);
        Assert.False(form.CollectOptionsShown);
        // Another 1.45 s brings the total to 3.45 s, when the options are shown and the ad button
        // has grown to full scale.
        f.T.StepSeconds(0.55f + 0.55f + 0.35f);
        Assert.True(form.CollectOptionsShown);
        Assert.Equal(1f, form.watchAdButton.Transform.LocalScale.X, 2);
        Assert.True(form.gainCoinButton.GameObject.ActiveSelf);
        Assert.False(form.gotoNextMapButton!.GameObject.ActiveSelf);
        Assert.False(form.unlockNextMapRootTransform!.GameObject.ActiveSelf);
        Assert.True(form.mapProgress!.progressImage!.FillAmount > 0);

        int before = f.Data.CoinCount;
        Assert.True(form.TryCollectPlainly());
        f.T.Step();
        Assert.False(UIUtility.IsFormOpened(FormType.EvaluationForm));
        // The form is gone after one frame, while the completion comes later, within the second
        // stepped next.
        Assert.Empty(done);
        f.T.StepSeconds(1f);
        Assert.Equal(before + 150, f.Data.CoinCount);
        Assert.Equal(new[] { (false, false) }, done);
    }

    /// <summary>
    /// The third row pays on 1,000,000,030 coins: a multiple of 3 would give 3,000,000,090, above
    /// int.MaxValue (2,147,483,647).
    /// </summary>
    [Theory]
    [InlineData(true, 120)]
    [InlineData(false, 120)]
    [InlineData(false, 1_000_000_000)] // the multiple of a huge run saturates instead of wrapping negative
    public void WatchAd_AddsTheMultipleOnceAndReportsTheAd_WithOrWithoutTheCoinCounter(bool coinCounter, int coins)
    {
        using var f = new SessionFixture(Ads.AdKit.Quick);
        if (coinCounter) f.Open<CoinCountForm>(FormType.CoinCountForm);
        else UIUtility.CloseForm(FormType.CoinCountForm);
        var done = new List<(bool, bool)>();
        var form = f.Open<EvaluationForm>(FormType.EvaluationForm, Parameter(done, coins: coins));
        UIUtility.HideBlackMask(0);
        f.T.StepSeconds(3.5f);
        Ads.AdKit.WaitRewardReady(f.T);
        f.T.StepSeconds(1.1f);
        Assert.True(form.watchAdButton!.Interactable);
        int before = f.Data.CoinCount;
        int multiple = form.watchAdMultiple;
        UITestKit.Click(f.T, UITestKit.ScreenCenter(form.watchAdButton.RectTransform));
        Ads.AdKit.WatchToEnd(f.T);
        f.T.StepSeconds(1.5f);
        // Both steps go through Coins, which caps the result as the form's payout must; 30 is the
        // bonus set by Parameter.
        Assert.Equal(Coins.Add(before, Coins.Multiply(multiple, coins + 30)), f.Data.CoinCount);
        Assert.Equal(new[] { (false, true) }, done);
        // Single fails on a missing event as well as on a second one.
        var reward = Ads.AdKit.Events().Single(e => e.GetProperty("event").GetString() == ReportEventName.CloseRewardAd);
        Assert.Equal(RewardAdLocate.EvaluationMultiple, reward.GetProperty("params").GetProperty("RwType").GetString());
    }

    [Fact]
    public void WatchAd_SkippedEarly_PaysNothingAndLeavesTheButtonsUsable()
    {
        using var f = new SessionFixture(Ads.AdKit.Quick);
        f.Open<CoinCountForm>(FormType.CoinCountForm);
        var done = new List<(bool, bool)>();
        var form = f.Open<EvaluationForm>(FormType.EvaluationForm, Parameter(done));
        UIUtility.HideBlackMask(0);
        f.T.StepSeconds(3.5f);
        Ads.AdKit.WaitRewardReady(f.T);
        int before = f.Data.CoinCount;
        UITestKit.Click(f.T, UITestKit.ScreenCenter(form.watchAdButton!.RectTransform));
        // The click locks the plain collect as well; the skip must unlock it again.
        Assert.False(form.gainCoinButton!.Interactable);
        Ads.AdKit.Skip(f.T);
        f.T.StepSeconds(2);
        Assert.Equal(before, f.Data.CoinCount);
        Assert.Empty(done);
        Assert.True(UIUtility.IsFormOpened(FormType.EvaluationForm));
        Assert.True(form.gainCoinButton.Interactable);
        Assert.DoesNotContain(Ads.AdKit.Events(), e => e.GetProperty("event").GetString() == ReportEventName.CloseRewardAd);
    }

    [Fact]
    public void EndReached_NewMap_OffersOnlyTheUnlockPanel_WhichPaysAtOnceAndGoesOn()
    {
        using var f = new SessionFixture();
        f.Open<CoinCountForm>(FormType.CoinCountForm);
        var done = new List<(bool, bool)>();
        var form = f.Open<EvaluationForm>(FormType.EvaluationForm, Parameter(done, reachEnd: true, unlocked: true));
        f.T.StepSeconds(3.5f);
        Assert.True(form.unlockNextMapRootTransform!.GameObject.ActiveSelf);
        Assert.False(form.gainCoinButton!.GameObject.ActiveSelf);
        int before = f.Data.CoinCount;
        Assert.True(form.TryCollectPlainly());
        // No frame is stepped after the call, so the unlock panel must pay and report completion
        // within it, with true for the next map.
        Assert.Equal(before + 150, f.Data.CoinCount);
        Assert.Equal(new[] { (true, false) }, done);
    }

    [Fact]
    public void EndReached_KnownMap_OffersCollectAndNextMap()
    {
        using var f = new SessionFixture();
        f.Open<CoinCountForm>(FormType.CoinCountForm);
        var form = f.Open<EvaluationForm>(FormType.EvaluationForm, Parameter(new(), reachEnd: true));
        // The 0.3 s beyond the usual 3.5 s lets the next-map button finish growing before its
        // scale is checked.
        f.T.StepSeconds(3.8f);
        Assert.True(form.gainCoinButton!.GameObject.ActiveSelf);
        Assert.True(form.gotoNextMapButton!.GameObject.ActiveSelf);
        Assert.Equal(1f, form.gotoNextMapButton.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void MapProgress_MarksFollowTheMapLength_AndZeroLeavesTheBarEmpty()
    {
        using var f = new SessionFixture();
        f.Open<CoinCountForm>(FormType.CoinCountForm);
        var form = f.Open<EvaluationForm>(FormType.EvaluationForm, Parameter(new(), jump: 0));
        var marks = form.mapProgress!.distanceSegmentTexts.Select(t => t.Value).ToArray();
        float length = Table.LevelTable.valueDic[f.Data.CurrentMapLevel].MapLength;
        // The step is rounded once and then multiplied, so the marks stay evenly spaced: a length
        // of 512 gives 102.4, rounded to 102, and marks 102 to 510 instead of ending on 512.
        int a = (int)MathF.Round(length / 5, MidpointRounding.ToEven);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => (a * i).ToString()).ToArray(), marks);
        f.T.StepSeconds(3.5f);
        Assert.Equal("0.0m", form.jumpDistanceText!.Value);
        Assert.Equal(0f, form.mapProgress.progressImage!.FillAmount);
        // The fill follows the marks: at the first mark it stands at the first mark's fill amount.
        Assert.Equal(form.mapProgress.firstSegmentProgressImageFillAmount, form.mapProgress.FillFor(length / 5), 3);
        Assert.Equal(form.mapProgress.lastSegmentProgressImageFillAmount, form.mapProgress.FillFor(length), 3);
    }

    [Fact]
    public void AdMultiple_DrawnFromTheWholeRange()
    {
        using var f = new SessionFixture();
        var setting = SettingUtility.GameSetting!;
        var seen = new HashSet<int>();
        // Set equality demands both that no draw leaves the range and that each value turns up in
        // 200 draws. The upper bound is included: a range of 3 to 5 would need 3, 4 and 5.
        for (int i = 0; i < 200; i++) seen.Add(EvaluationForm.DrawWatchAdMultiple(setting));
        Assert.Equal(Enumerable.Range(setting.EvaluationWatchAdCoinMinMultiple,
            setting.EvaluationWatchAdCoinMaxMultiple - setting.EvaluationWatchAdCoinMinMultiple + 1).ToHashSet(), seen);
    }

    [Fact]
    public void Open_WithoutParameter_FailsWithTheMessage()
    {
        using var f = new SessionFixture();
        // The count may already be above zero, so only its growth is tested.
        int errors = Log.ErrorCount;
        UIUtility.OpenForm(FormType.EvaluationForm);
        f.T.Step(5);
        Assert.True(Log.ErrorCount > errors);
        Assert.Contains(Log.Recent(), l => l.Contains("open form EvaluationForm with incorrect parameter", StringComparison.Ordinal));
    }
}
