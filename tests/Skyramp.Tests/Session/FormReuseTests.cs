/*
 * Opens the same forms repeatedly in one session, leaves each open in an altered state and
 * compares the next open with fresh values. One test follows the evaluation form from an unlocking
 * run into a plain one; the other cycles the three run forms and counts the handlers on the sheep
 * coin event. An animated or delayed close must be finished before the next open, so both tests
 * wait for it.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

/// <summary>
/// A closed form is kept and opened again: the second open must look like the first, whatever the last one
/// ended with (a panel shown, a button hidden, a text written, handlers subscribed).
/// </summary>
public class FormReuseTests
{
    /// <summary>
    /// Only the completion's occurrence matters here, so its two arguments are dropped. With no
    /// bonus, the shown reward equals the coins passed in.
    /// </summary>
    private static EvaluationForm.OpenParameter Parameter(bool reachEnd, bool unlocked, int coins, Action onDone) => new()
    {
        coinGainCount = coins,
        bonusCoinGainCount = 0,
        jumpDistance = 12.34f,
        highestJumpDistance = 8f,
        reachEnd = reachEnd,
        nextMapUnlocked = unlocked,
        nextMapId = 2,
        onEvaluationComplete = (_, _) => onDone(),
    };

    [Fact]
    public void Evaluation_AfterAnUnlockingRun_OpensAgainWithThePlainCollectOnly()
    {
        using var f = new SessionFixture();
        f.Open<CoinCountForm>(FormType.CoinCountForm);
        int done = 0;
        // Both opens raise the same counter: 1 after the first collect, 2 after the second.
        var first = f.Open<EvaluationForm>(FormType.EvaluationForm, Parameter(reachEnd: true, unlocked: true, coins: 300, () => done++));
        f.T.RunUntil(() => first.CollectOptionsShown, 600, "first collect options");
        Assert.True(first.unlockNextMapRootTransform!.GameObject.ActiveSelf);
        // Kept to compare with the second open, which must not add icons to those already there.
        int sheepIcons = first.GetComponentInChildren<SheepCoinDisplay>()!.ShownSheepIcons.Count;
        Assert.True(first.TryCollectPlainly());
        f.T.RunUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.EvaluationForm), 60, "closed");
        Assert.Equal(1, done);

        var again = f.Open<EvaluationForm>(FormType.EvaluationForm, Parameter(reachEnd: false, unlocked: false, coins: 40, () => done++));
        // Without the same instance the checks below would only describe a new form and prove
        // nothing about reuse.
        Assert.Same(first, again);
        // The opening state, not the last run's end.
        Assert.Equal("0", again.jumpDistanceText!.Value);
        Assert.Equal("0", again.rewardCoinCountText!.Value);
        Assert.Equal("40", again.gainCoinButtonCoinCountText!.Value);
        Assert.False(again.unlockNextMapRootTransform!.GameObject.ActiveSelf);
        Assert.False(again.gainCoinButton!.GameObject.ActiveSelf);
        Assert.Equal(0f, again.watchAdButton!.Transform.LocalScale.X);
        Assert.Equal(0f, again.mapProgress!.progressImage!.FillAmount);
        Assert.False(again.CollectOptionsShown);
        Assert.Equal(sheepIcons, again.GetComponentInChildren<SheepCoinDisplay>()!.ShownSheepIcons.Count);

        f.T.RunUntil(() => again.CollectOptionsShown, 600, "second collect options");
        Assert.Equal("40", again.rewardCoinCountText.Value);
        Assert.True(again.gainCoinButton.GameObject.ActiveSelf);
        Assert.False(again.gotoNextMapButton!.GameObject.ActiveSelf);
        Assert.False(again.unlockNextMapRootTransform.GameObject.ActiveSelf);
        Assert.True(again.TryCollectPlainly());
        f.T.RunUntil(() => done == 2, 120, "second collect");
    }

    [Fact]
    public void RunForms_OpenedAgain_ShowTheHint_TheSkipButton_AndSubscribeOnce()
    {
        using var f = new SessionFixture();
        // The first pass sets the baseline; the second and third open forms that an earlier pass
        // changed and closed.
        for (int open = 0; open < 3; open++)
        {
            var control = f.Open<ControlForm>(FormType.ControlForm);
            var hud = f.Open<InGameForm>(FormType.InGameForm);
            var main = f.Open<MainForm>(FormType.MainForm);
            Assert.True((control.hintRoot ?? control.hintText!.GameObject).ActiveSelf);
            Assert.True(hud.skipButton!.GameObject.ActiveSelf);
            Assert.Equal("0m", hud.jumpDistanceText!.Value);
            // Each open subscribes once: the close took the last open's handlers away.
            Assert.Equal(1, GameFramework.Event.Count(GameEventID.OnSheepCoinCountChanged) - CoinCounterHandlers());
            // Lets the main form finish sliding in before the pass closes it with its animation.
            f.T.StepSeconds(1.2f);
            Assert.False(main.IsSliding);

            // What the last open ends with: the hint hidden by the touch, the skip button hidden by the evaluation.
            (control.hintRoot ?? control.hintText!.GameObject).SetActive(false);
            hud.skipButton.GameObject.SetActive(false);
            hud.jumpDistanceText.Value = "99.9m";
            UIUtility.CloseForm(FormType.ControlForm);
            UIUtility.CloseForm(FormType.InGameForm);
            main.CloseWithAnimation();
            f.T.RunUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.MainForm), 120, "main form closed");
            // A handler that survived the close would show here as 1, and as 2 after the next
            // open.
            Assert.Equal(0, GameFramework.Event.Count(GameEventID.OnSheepCoinCountChanged) - CoinCounterHandlers());
        }
    }

    /// <summary>
    /// The coin counter form has its own handler on the same event; subtracting it leaves those of
    /// the forms under test.
    /// </summary>
    private static int CoinCounterHandlers() => UIUtility.IsFormOpened(FormType.CoinCountForm) ? 1 : 0;
}
