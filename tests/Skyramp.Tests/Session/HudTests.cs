/*
 * Checks the in-run HUD, the coin counter and the loading form by opening each in a session and
 * stepping through its animations. Stunt and drift texts go through the
 * GainCoinInfoShowController, which keeps one current text of each kind, and the tests hold on to
 * a text object to see whether it is reused, replaced or put away. The waits are chosen just
 * before and just after a text should change, so altering an animation time means altering them
 * too.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

public class HudTests
{
    [Fact]
    public void StuntTexts_ThreeFrontFlips_OneTextCountingItsMultiple_ThenItLeaves()
    {
        using var f = new SessionFixture();
        var form = f.Open<InGameForm>(FormType.InGameForm);
        var d = form.GainCoinInfoShowController!;
        d.ShowNormalGainCoinEvent(GainCoinEvent.FrontFlip, 200);
        var text = d.CurrentNormalGainCoinText!;
        Assert.Equal("FRONT FLIP", text.titleText!.Value);
        Assert.Equal("200", text.coinCountText!.Value);
        f.T.StepSeconds(0.6f);
        Assert.Equal(d.topCenterPoint!.Position, text.RootRectTransform.Position);
        // A repeat of the current stunt raises the multiple on the same text and does not add up
        // the coins: it reads 200 X3, not 600.
        d.ShowNormalGainCoinEvent(GainCoinEvent.FrontFlip, 200);
        d.ShowNormalGainCoinEvent(GainCoinEvent.FrontFlip, 200);
        Assert.Same(text, d.CurrentNormalGainCoinText);
        Assert.Equal("200 X3", text.coinCountText.Value);
        // Re-entered from where it stood, it rests the full time again, then leaves and returns to the pool.
        f.T.StepSeconds(0.4f + 1.4f);
        Assert.Same(text, d.CurrentNormalGainCoinText);
        // The waits fit 0.4 s to enter, 1.5 s at rest and 0.4 s to leave. After 1.8 s the text is
        // still current, and after another 0.6 s it has gone.
        f.T.StepSeconds(0.1f + 0.4f + 0.1f);
        Assert.Null(d.CurrentNormalGainCoinText);
        Assert.False(text.GameObject.ActiveSelf);
    }

    [Fact]
    public void StuntTexts_AnotherStunt_SendsTheFirstUpAtOnce()
    {
        using var f = new SessionFixture();
        var d = f.Open<InGameForm>(FormType.InGameForm).GainCoinInfoShowController!;
        d.ShowNormalGainCoinEvent(GainCoinEvent.FrontFlip, 200);
        var front = d.CurrentNormalGainCoinText!;
        f.T.StepSeconds(0.5f);
        // The new stunt becomes current at once while the old text is still on screen, so both are
        // active for a moment.
        d.ShowNormalGainCoinEvent(GainCoinEvent.BackFlip, 300);
        var back = d.CurrentNormalGainCoinText!;
        Assert.NotSame(front, back);
        Assert.Equal(GainCoinEvent.BackFlip, back.CurrentGainCoinEvent);
        // Taken right after the replacement, so any later rise belongs to the leaving animation.
        float y0 = front.RootRectTransform.Position.Y;
        f.T.StepSeconds(0.2f);
        Assert.True(front.RootRectTransform.Position.Y > y0, "the replaced text should move up");
        f.T.StepSeconds(0.3f);
        Assert.False(front.GameObject.ActiveSelf);
        Assert.True(back.GameObject.ActiveSelf);
    }

    [Fact]
    public void StuntTexts_Drift_IsRefused_AndAnUnnamedEventIsNamedInTheError()
    {
        using var f = new SessionFixture();
        var d = f.Open<InGameForm>(FormType.InGameForm).GainCoinInfoShowController!;
        // Drift has its own method and its own current text. The message is compared in full, so
        // changing it in the game code breaks this test.
        var e = Assert.Throws<GameLogicException>(() => d.ShowNormalGainCoinEvent(GainCoinEvent.Drift, 1));
        Assert.Equal("该方法不支持漂移金币获得显示", e.Message);
        // Without its entry in the list the event has no display name, and the lookup throws
        // instead of returning a blank.
        d.gainCoinEvenInfos.RemoveAll(i => i.gainCoinEvent == GainCoinEvent.JumpSpeed);
        e = Assert.Throws<GameLogicException>(() => d.GetEventName(GainCoinEvent.JumpSpeed));
        Assert.Equal("没有设置事件 JumpSpeed 的显示名称", e.Message);
    }

    [Fact]
    public void DriftText_StaysWhileTheDriftGoesOn_LeavesTextShowDurationAfterTheLastReport()
    {
        using var f = new SessionFixture();
        var d = f.Open<InGameForm>(FormType.InGameForm).GainCoinInfoShowController!;
        d.ShowDriftGainCoinEventText(12.9f);
        var text = d.CurrentDriftGainCoinText!;
        // The distance is cut to whole metres, not rounded: 12.9 shows 12.
        Assert.Equal("12", text.coinCountText!.Value);
        Assert.Equal("DRIFT", text.titleText!.Value);
        // The reports go on for 3 s, twice as long as a text stays without them, so it survives
        // only if each report restarts the wait. The last one is 13 + 2.9 = 15.9, shown as 15.
        for (int i = 0; i < 30; i++)
        {
            f.T.StepSeconds(0.1f);
            d.ShowDriftGainCoinEventText(13f + i * 0.1f);
        }
        Assert.Same(text, d.CurrentDriftGainCoinText);
        Assert.Equal("15", text.coinCountText.Value);
        Assert.Equal(d.bottomCenterPoint!.Position, text.RootRectTransform.Position);
        // 1.4 s after the last report the text is still current, and at 1.6 s it is not. The
        // leaving animation then needs the further 0.5 s.
        f.T.StepSeconds(1.4f);
        Assert.Same(text, d.CurrentDriftGainCoinText);
        f.T.StepSeconds(0.2f);
        Assert.Null(d.CurrentDriftGainCoinText);
        f.T.StepSeconds(0.5f);
        Assert.False(text.GameObject.ActiveSelf);
    }

    [Fact]
    public void Meters_OpenAtZero_NeedleTargetsClampToTheRange()
    {
        using var f = new SessionFixture();
        var form = f.Open<InGameForm>(FormType.InGameForm);
        Assert.Equal("0m", form.jumpDistanceText!.Value);
        Assert.Equal(1f, form.nitrogenAmountImage!.FillAmount);
        float mid = (form.speedMeterPointerMinAngle + form.speedMeterPointerMaxAngle) / 2;
        // 160 gives the middle angle, and values past either end of the scale stop at the end
        // angle, as 500 does.
        Assert.Equal(mid, form.NeedleAngleFor(160), 3);
        Assert.Equal(form.speedMeterPointerMaxAngle, form.NeedleAngleFor(500), 3);
        Assert.Equal(form.speedMeterPointerMinAngle, form.NeedleAngleFor(0), 3);
        Assert.Equal("7.0m", NumberText.Metres1(7f));
        Assert.Equal("12.3m", NumberText.Metres1(12.34f));
    }

    [Fact]
    public void SkipButton_HiddenWhenTheEvaluationOpens()
    {
        using var f = new SessionFixture();
        var form = f.Open<InGameForm>(FormType.InGameForm);
        Assert.True(form.skipButton!.GameObject.ActiveSelf);
        // The event is fired by hand and no evaluation form is opened, so the button reacts to the
        // event alone.
        GameFramework.Event.Fire(this, OnFormOpenedEventArgs.Create(null, FormType.EvaluationForm));
        f.T.Step();
        Assert.False(form.skipButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void CoinBurst_TwentyFiveCoins_TenImagesThenTheCoinsOnce()
    {
        using var f = new SessionFixture();
        var counter = f.Open<CoinCountForm>(FormType.CoinCountForm);
        int before = f.Data.CoinCount;
        int done = 0;
        counter.BurstCoinAndGain(25, counter.Transform.Position, () => done++);
        f.T.StepSeconds(0.3f);
        // The number of flying images is not the number of coins: 25 coins are shown by 10 images,
        // and the balance does not move while they fly.
        Assert.Equal(10, counter.burstCoinAnimator!.InFlightCount);
        Assert.Equal(before, f.Data.CoinCount);
        f.T.StepSeconds(0.7f);
        Assert.Equal(before + 25, f.Data.CoinCount);
        // The callback comes once for the whole burst, not once per image.
        Assert.Equal(1, done);
        Assert.Equal(NumberText.Int(before + 25), counter.coinCountText!.Value);
    }

    [Fact]
    public void LoadingForm_CountsToThePercent_Clamped()
    {
        using var f = new SessionFixture();
        var form = f.Open<LoadingForm>(FormType.LoadingForm);
        form.UpdateLoadingProgress(0.5f);
        f.T.StepSeconds(0.15f);
        Assert.Equal("50%", form.progressText!.Value);
        // 1.7 is held at 100 percent.
        form.UpdateLoadingProgress(1.7f);
        f.T.StepSeconds(0.15f);
        Assert.Equal(100, form.CurrentProgress);
        UIUtility.CloseForm(FormType.LoadingForm);
        f.T.Step();
        // The closed form is still referenced here, which shows that closing sets its progress
        // back to 0 for the next opening.
        Assert.Equal(0, form.CurrentProgress);
    }
}
