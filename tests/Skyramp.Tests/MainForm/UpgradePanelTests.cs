/*
 * Plays the upgrade cards of the main form through a fixture that opens and closes the form, sets
 * coins and ad availability and feeds pointer input. Most tests set the coin count, have the
 * styles chosen again, press or click a card, and then compare the saved level and the coins with
 * the values read before. The order counts: the coins are set before RefreshAdUpgradePanel or
 * SetPanelStyle, because the styles are worked out there, and raw pointer input is followed by a
 * step before its result is read. Prices are checked apart from the form's look, against the table
 * and the formula that takes over beyond it.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.MainFormTests;

public class UpgradePanelTests
{
    /// <summary>
    /// The wobble is one sequence object that outlives a closing. Closing only clears ShakeSequence
    /// and sets shakeRoot upright, and the next opening hands out the same object once the delay
    /// has passed again.
    /// </summary>
    [Fact]
    public void Wobble_StartsAfterItsDelay_StopsOnClosing_AndTheSameWobbleRestartsAtTheNextOpening()
    {
        using var f = new MainFormFixture();
        var panel = f.Panel(f.Open(), PlayerProperty.Engine);
        Assert.Null(panel.ShakeSequence);
        // The extra half second puts the check inside the wobble, where the root is tilted; at the
        // very end of the delay it could still stand upright.
        f.T.StepSeconds(panel.shakeDelay + 0.5f);
        var wobble = panel.ShakeSequence;
        Assert.NotNull(wobble);
        Assert.NotEqual(Quaternion.Identity, panel.shakeRoot!.LocalRotation);
        f.Close();
        Assert.Null(panel.ShakeSequence);
        Assert.Equal(Quaternion.Identity, panel.shakeRoot.LocalRotation);
        // Another second with the form closed shows that the sequence really stopped; one still
        // running would tilt the root again after the single reset.
        f.T.StepSeconds(1f);
        Assert.Equal(Quaternion.Identity, panel.shakeRoot.LocalRotation);

        Assert.Same(panel, f.Panel(f.Open(), PlayerProperty.Engine));
        // The delay counts anew from this opening: half of it must still give null, and the other
        // half plus 0.5 s must give the running wobble.
        f.T.StepSeconds(panel.shakeDelay / 2);
        Assert.Null(panel.ShakeSequence);
        f.T.StepSeconds(panel.shakeDelay / 2 + 0.5f);
        Assert.Same(wobble, panel.ShakeSequence);
        Assert.True(wobble!.IsActive && wobble.IsPlaying);
        Assert.NotEqual(Quaternion.Identity, panel.shakeRoot.LocalRotation);
    }

    /// <summary>
    /// The formula is not a straight line: from level 0 to 1 the price rises by 68, while from 0 to
    /// 10 it rises by 816, not by 680.
    /// </summary>
    [Theory]
    [InlineData(0, 1756)]
    [InlineData(1, 1824)]
    [InlineData(10, 2572)]
    public void PriceBeyondTheTable_FollowsTheFormula(int level, int price)
    {
        using var t = new TestHost();
        // Takes the level's row out of the table, so the expected number can only come from the
        // formula.
        Table.UpgradePriceTable.valueDic.Remove(level);
        Assert.Equal(price, TableUtility.UpgradePriceFormula(level));
    }

    [Fact]
    public void Prices_ComeFromTheTable_AndGoOnBeyondIt()
    {
        using var f = new MainFormFixture();
        foreach (var row in Table.UpgradePriceTable.valueList)
            Assert.Equal(row.CoinPrice, PropertyUpgradePanel.GetUpgradePrice(row.Id));
        // The largest Id marks the end of the table, whatever order the rows are in. The level
        // after it has no row, so GetUpgradePrice must fall through to the formula.
        int last = Table.UpgradePriceTable.valueList.Max(r => r.Id);
        Assert.Equal(TableUtility.UpgradePriceFormula(last + 1), PropertyUpgradePanel.GetUpgradePrice(last + 1));
        // Level 0 gives 1756, the same number the formula gives for 0 in the theory above.
        Assert.Equal(1756, PropertyUpgradePanel.GetUpgradePrice(0));
    }

    [Fact]
    public void PressOnAPayablePanel_ReleasedElsewhere_Upgrades_AndShowsEverySign()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        var engine = f.Panel(form, PlayerProperty.Engine);
        int price = PropertyUpgradePanel.GetUpgradePrice(f.Data.EngineLevel);
        // Five coins over the price make the charge visible: exactly 5 must be left after the
        // upgrade, which also leaves too little for a further one on any card.
        f.SetCoins(price + 5);
        form.RefreshAdUpgradePanel();
        f.T.StepSeconds(1.5f);
        Assert.True(engine.IsActiveStatus);
        int level = f.Data.EngineLevel;

        var centre = MainFormFixture.ScreenCenter((RectTransform)engine.Transform);
        f.T.Input.PressPointer(centre);
        f.T.Step();
        Assert.True(engine.IsPressing);
        Assert.Equal(engine.scaleWhenPointerDown, engine.iconTransform!.LocalScale.X, 3);
        Assert.Equal(engine.angleIncreaseWhenPointerDown, engine.iconTransform.LocalEulerAngles.Z, 1);
        Assert.Same(engine.highlightBgSprite, engine.bgImage!.sprite);
        // Pressing changes only the look (scale, turn and background). The level must stay as it
        // was until the pointer is let go.
        Assert.Equal(level, f.Data.EngineLevel);

        // Slide far off the card and let go: the release anywhere still upgrades.
        f.T.Input.MovePointer(new Vector2(20, 20));
        f.T.Step();
        f.T.Input.ReleasePointer();
        f.T.Step();
        Assert.False(engine.IsPressing);
        Assert.Equal(level + 1, f.Data.EngineLevel);
        Assert.Equal(5, f.Data.CoinCount);
        Assert.Equal(1f, engine.iconTransform.LocalScale.X, 3);
        Assert.NotSame(engine.highlightBgSprite, engine.bgImage.sprite);
        Assert.Equal(1, engine.upgradeFx!.PlayCount);
        Assert.Equal($"LEVEL {level + 1}", engine.levelText!.Value);
        Assert.True(engine.levelUpText!.Color.A > 0.5f, "the level-up text shows");
        // This height is the baseline for the text's flight: after 0.5 s it must be more than 50
        // units higher, and after 1.1 s in total it must be transparent and resting at the top
        // point.
        float startY = engine.levelUpText.Transform.Position.Y;
        f.T.StepSeconds(0.5f);
        Assert.True(engine.levelUpText.Transform.Position.Y > startY + 50, "the level-up text rises");
        f.T.StepSeconds(0.6f);
        Assert.Equal(0f, engine.levelUpText.Color.A, 2);
        Assert.Equal(engine.levelUpTextTopPoint!.Position.Y, engine.levelUpText.Transform.Position.Y, 1);
        // After the upgrade the player cannot pay any more: the offer is re-chosen and the cards go gray and still.
        Assert.All(form.allUpgradePanels, p => Assert.False(p.CanUpgradeByCoin));
    }

    [Fact]
    public void SecondPressDuringAPress_IsIgnored_AndOnlyOneUpgradeHappens()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        var boost = f.Panel(form, PlayerProperty.Boost);
        int level = f.Data.BoostLevel;
        int price = PropertyUpgradePanel.GetUpgradePrice(level);
        // Enough coins for three upgrades at this price and three at the next. A second upgrade
        // would be affordable, so a rise of just one level proves that the second press was
        // dropped and not refused for lack of money.
        f.SetCoins(price * 3 + PropertyUpgradePanel.GetUpgradePrice(level + 1) * 3);
        form.RefreshAdUpgradePanel();
        f.T.Step();
        var trigger = boost.GetComponent<EventTrigger>()!;
        f.T.Input.PressPointer(MainFormFixture.ScreenCenter((RectTransform)boost.Transform));
        f.T.Step();
        Assert.True(boost.IsPressing);
        // A second finger on the card while the first is still down.
        boost.iconTransform!.LocalScale = new Vector3(0.5f);
        // The handler is called directly because the simulated pointer is already down. The scale
        // of 0.5 set by hand is the probe: a press that was acted on would put the icon back to
        // its pressed scale.
        trigger.OnPointerDown(new PointerEventData());
        Assert.Equal(0.5f, boost.iconTransform.LocalScale.X, 3);
        f.T.Input.ReleasePointer();
        // Three steps leave time for a wrongly accepted second upgrade to show before the level is
        // read.
        f.T.Step(3);
        Assert.Equal(level + 1, f.Data.BoostLevel);
    }

    [Fact]
    public void UnpayablePanel_IsGrayAndStill_AndAPressDoesNothing()
    {
        using var f = new MainFormFixture();
        // The gray material is shared static state and is made only if none exists yet. Were it
        // null, the Assert.Same below would compare null with null and pass without proving that
        // anything is gray.
        UIUtility.grayMaterial ??= new UIMaterial(UIShader.Gray, "UIGray");
        var form = f.Open();
        var bonus = f.Panel(form, PlayerProperty.Bonus);
        int price = PropertyUpgradePanel.GetUpgradePrice(f.Data.BonusLevel);

        // Exactly the price: usable. One coin less: gray at the next style refresh.
        f.SetCoins(price);
        // Coins equal to the price are enough, so the comparison is "at least" and not "more
        // than". A null material on each graphic is the normal look.
        bonus.SetPanelStyle(PropertyUpgradePanel.PanelStyle.Normal);
        Assert.True(bonus.IsActiveStatus);
        Assert.All(bonus.allGraphics, g => Assert.Null(g.material));
        f.SetCoins(price - 1);
        // CanUpgradeByCoin follows the coin count at once, before the style is set again;
        // IsActiveStatus and the materials are read only after SetPanelStyle.
        Assert.False(bonus.CanUpgradeByCoin);
        bonus.SetPanelStyle(PropertyUpgradePanel.PanelStyle.Normal);
        Assert.False(bonus.IsActiveStatus);
        Assert.All(bonus.allGraphics, g => Assert.Same(UIUtility.grayMaterial, g.material));
        // Out of the wobble, the content still draws below the level-up text and the effect.
        Assert.True(bonus.contentRoot!.GetSiblingIndex() < bonus.levelUpText!.Transform.GetSiblingIndex());
        Assert.True(bonus.contentRoot.GetSiblingIndex() < bonus.upgradeFx!.Transform.GetSiblingIndex());

        // The wobble runs, but the gray content no longer hangs under it.
        f.T.StepSeconds(1.2f);
        Assert.NotNull(bonus.ShakeSequence);
        Assert.NotEqual(Quaternion.Identity, bonus.shakeRoot!.LocalRotation);
        // Rotation is the world rotation, so identity here means that no tilted parent stands
        // above the content. A local rotation would be identity even under the wobbling root.
        Assert.Equal(Quaternion.Identity, bonus.contentRoot!.Rotation);

        int level = f.Data.BonusLevel;
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter((RectTransform)bonus.Transform));
        Assert.False(bonus.IsPressing);
        Assert.Equal(level, f.Data.BonusLevel);
        Assert.Equal(price - 1, f.Data.CoinCount);
    }

    /// <summary>
    /// Paying is decided on release, not on press. The card is pressed while the player holds
    /// exactly the price, one coin goes, and letting go must then neither raise the level nor take
    /// coins.
    /// </summary>
    [Fact]
    public void CoinsThatFallBelowThePriceDuringAPress_MakeTheReleaseDoNothing()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        var engine = f.Panel(form, PlayerProperty.Engine);
        int price = PropertyUpgradePanel.GetUpgradePrice(f.Data.EngineLevel);
        f.SetCoins(price);
        form.RefreshAdUpgradePanel();
        f.T.Step();
        int level = f.Data.EngineLevel;
        f.T.Input.PressPointer(MainFormFixture.ScreenCenter((RectTransform)engine.Transform));
        f.T.Step();
        Assert.True(engine.IsPressing);
        f.Data.IncreaseCoin(-1);
        f.T.Step();
        f.T.Input.ReleasePointer();
        f.T.Step();
        Assert.Equal(level, f.Data.EngineLevel);
        Assert.Equal(price - 1, f.Data.CoinCount);
    }

    [Fact]
    public void AdStyle_FollowsTheAdAvailabilityWithinASecond_AndUpgradesForFreeAfterTheAd()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        f.SetCoins(0);
        var engine = f.Panel(form, PlayerProperty.Engine);
        // The style is forced by hand, so the test does not depend on which card the form would
        // pick for the ad offer.
        engine.SetPanelStyle(PropertyUpgradePanel.PanelStyle.Ad);
        Assert.True(engine.upgradeByAdElementsRootObject!.ActiveSelf);
        Assert.False(engine.upgradeByCoinElementsRootObject!.ActiveSelf);
        f.T.Step(2);
        Assert.False(engine.IsActiveStatus);

        f.SetAdsAvailable(true);
        // One second plus a small margin. Nothing here calls SetPanelStyle or a refresh, so the
        // card has to notice the new availability by itself.
        f.T.StepSeconds(1.05f);
        Assert.True(engine.CurrentPanelStyle == PropertyUpgradePanel.PanelStyle.Ad, "still ad");
        Assert.True(engine.IsActiveStatus);

        // Skipped: nothing. Watched to the end: one level, reported, for no coins.
        int level = f.Data.EngineLevel;
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter((RectTransform)engine.Transform));
        Skyramp.Tests.Ads.AdKit.Skip(f.T);
        // Both values are compared as one pair: an ad was shown, yet the level is unchanged
        // because it was skipped.
        Assert.Equal((1, level), (f.AdsShown, f.Data.EngineLevel));

        f.SetAdsAvailable(true);
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter((RectTransform)engine.Transform));
        Skyramp.Tests.Ads.AdKit.WatchToEnd(f.T);
        Assert.Equal((2, level + 1), (f.AdsShown, f.Data.EngineLevel));
        Assert.Equal(0, f.Data.CoinCount);
        // One matching event is enough. TryGetProperty passes over events without an RwType, while
        // GetProperty throws on an event that has no "params" at all.
        Assert.Contains(Skyramp.Tests.Ads.AdKit.Events(), e => e.GetProperty("params").TryGetProperty("RwType", out var p) && p.GetString() == RewardAdLocate.PropertyUpgrade);

        // With the ads gone the form still names a card for the ad offer after four seconds, but
        // that card must be inactive.
        f.SetAdsAvailable(false);
        f.T.StepSeconds(4f);
        var panel = form.AdOfferedPanel;
        Assert.NotNull(panel);
        Assert.False(panel!.IsActiveStatus);
    }

    /// <summary>
    /// The reward does not depend on the open form. The ad starts, the form closes while the ad is
    /// on screen, and watching it to the end must still raise the saved level by one.
    /// </summary>
    [Fact]
    public void ARewardThatArrivesAfterTheFormClosed_StillRaisesTheLevel()
    {
        using var f = new MainFormFixture();
        f.SetAdsAvailable(true);
        var form = f.Open();
        var engine = f.Panel(form, PlayerProperty.Engine);
        engine.SetPanelStyle(PropertyUpgradePanel.PanelStyle.Ad);
        engine.TryUpgradeProperty();
        f.T.Step();
        Assert.True(Skyramp.Tests.Ads.AdKit.Screen.AdShown);
        // Read while the ad is showing and before the form closes, so the later rise can only come
        // from the reward.
        int level = f.Data.EngineLevel;
        f.Close();
        f.T.Step(2);
        Skyramp.Tests.Ads.AdKit.WatchToEnd(f.T);
        Assert.Equal(level + 1, f.Data.EngineLevel);
    }

    /// <summary>
    /// Numbers cast from outside the enums must throw and not fall back to some default look or
    /// price. ParamName ties the first exception to the style argument, so one raised deeper down
    /// would not pass.
    /// </summary>
    [Fact]
    public void BadStyleOrProperty_Throws()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        var engine = f.Panel(form, PlayerProperty.Engine);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => engine.SetPanelStyle((PropertyUpgradePanel.PanelStyle)7));
        Assert.Equal("style", e.ParamName);
        // Overwritten last, because RefreshLevelAndUpgradePrice throws on this card from here on.
        engine.playerProperty = (PlayerProperty)9;
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.RefreshLevelAndUpgradePrice());
    }
}
