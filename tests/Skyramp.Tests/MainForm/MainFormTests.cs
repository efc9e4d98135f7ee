/*
 * Drives the real main form through the fixture, which boots the whole game and swaps the car
 * unlock system for a fake. A test sets saved data or the fake's fields, opens the form or steps
 * the host so that change events arrive, and then reads the state of the panels. Animations and
 * countdowns run on host time, so waits are chosen just before or just after a known duration.
 * Clicks go through screen positions, which means a button must have finished sliding in before it
 * is pressed.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.MainFormTests;

public class MainFormTests
{
    /// <summary>Sets the bonus level high enough that its price is above what the engine and boost cost.</summary>
    private static (int cheap, int dear) MakeBonusDear(MainFormFixture f)
    {
        // Boost is set to the engine's level so that one price covers both, and bonus sits five
        // levels higher. The step lets the panels hear of the new levels before any prices or
        // offers are checked.
        f.Data.BonusLevel = f.Data.EngineLevel + 5;
        f.Data.BoostLevel = f.Data.EngineLevel;
        f.T.Step();
        int cheap = PropertyUpgradePanel.GetUpgradePrice(f.Data.EngineLevel);
        int dear = PropertyUpgradePanel.GetUpgradePrice(f.Data.BonusLevel);
        Assert.True(dear > cheap);
        return (cheap, dear);
    }

    [Fact]
    public void AdOffer_GoesOnlyToAPanelThePlayerCannotPay()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        var (cheap, dear) = MakeBonusDear(f);

        // Engine and boost payable, bonus not: bonus is the offer, every time.
        f.SetCoins(cheap);
        // The choice is random among the panels that can't be paid. With one candidate it has to
        // win every time, and ten rounds would expose a draw that included the others.
        for (int i = 0; i < 10; i++)
        {
            form.RefreshAdUpgradePanel();
            Assert.Same(f.Panel(form, PlayerProperty.Bonus), form.AdOfferedPanel);
        }

        // All payable: no offer.
        f.SetCoins(dear);
        // The balance is compared with each price separately, so enough for the dear upgrade is
        // enough for each of the three.
        form.RefreshAdUpgradePanel();
        Assert.Null(form.AdOfferedPanel);
        Assert.All(form.allUpgradePanels, p => Assert.Equal(PropertyUpgradePanel.PanelStyle.Normal, p.CurrentPanelStyle));

        // None payable: exactly one offer, picked at random among the three.
        f.SetCoins(0);
        // With an even pick among three panels, the chance of missing one in 60 draws is 3 *
        // (2/3)^60, less than one in ten billion.
        var seen = new HashSet<PlayerProperty>();
        for (int i = 0; i < 60; i++)
        {
            form.RefreshAdUpgradePanel();
            Assert.Single(form.allUpgradePanels, p => p.CurrentPanelStyle == PropertyUpgradePanel.PanelStyle.Ad);
            seen.Add(form.AdOfferedPanel!.playerProperty);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void AnUpgrade_ReChoosesTheOffer()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        var (cheap, _) = MakeBonusDear(f);
        // The balance is exactly one cheap upgrade, so buying the engine level brings it to 0 and
        // no panel can be paid afterwards.
        f.SetCoins(cheap);
        form.RefreshAdUpgradePanel();
        Assert.Same(f.Panel(form, PlayerProperty.Bonus), form.AdOfferedPanel);
        // Buying the engine level leaves too little for the boost, so the offer may now move there.
        f.Panel(form, PlayerProperty.Engine).TryUpgradeProperty();
        // RefreshAdUpgradePanel isn't called after the purchase: the steps let the change events
        // arrive, and the form chooses again by itself.
        f.T.Step(2);
        var offered = form.AdOfferedPanel!;
        Assert.False(offered.CanUpgradeByCoin);
        Assert.All(form.allUpgradePanels, p => Assert.False(p.CanUpgradeByCoin));
    }

    [Fact]
    public void TutorialObjects_AreHiddenOnMapOne_AndShownElsewhere()
    {
        using var f = new MainFormFixture();
        Assert.Equal(1, f.Data.CurrentMapLevel);
        var form = f.Open();
        Assert.NotEmpty(form.inactiveObjectsInTutorialLevel);
        Assert.All(form.inactiveObjectsInTutorialLevel, o => Assert.False(o.ActiveSelf));
        f.Close();

        // The unlocked maximum is raised first, so map 2 is already open when it becomes current.
        // The form is closed and reopened because this test checks the objects as they stand after
        // opening.
        f.Data.UnlockedMaxMapLevel = 2;
        f.Data.CurrentMapLevel = 2;
        form = f.Open();
        Assert.All(form.inactiveObjectsInTutorialLevel, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void LuckyBoxButton_IsGrayBelowTheDrawCost_AndFollowsTheSheepCoins()
    {
        using var f = new MainFormFixture();
        // Takes the shipped settings and replaces only the draw cost with 100, so the coin amounts
        // below don't depend on the shipped value. The text is then read through the same reader
        // as a real settings asset.
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Game", SettingUtility.GameSettingPath);
        var json = File.ReadAllText(path);
        json = System.Text.RegularExpressions.Regex.Replace(json, "\"luckyBoxDrawOnceSheepCoinCost\":\\s*\\d+", "\"luckyBoxDrawOnceSheepCoinCost\": 100");
        SettingUtility.Set(SettingAsset.Read<GameSetting>(Encoding.UTF8.GetBytes(json), SettingUtility.GameSettingPath));
        // A pattern that matched nothing would leave the text unchanged without an error; this
        // catches it before the coin checks mislead.
        Assert.Equal(100, SettingUtility.GameSetting!.LuckyBoxDrawOnceSheepCoinCost);
        // The comparisons below need a gray material that isn't null, so one is made if start-up
        // left none.
        UIUtility.grayMaterial ??= new UIMaterial(UIShader.Gray, "UIGray");

        // 99 is one short of the cost and grays the button. One more coin makes exactly 100, which
        // is enough, so the limit itself counts as payable.
        f.Data.IncreaseSheepCoin(99);
        f.T.Step();
        var form = f.Open();
        var image = form.luckyBoxButton!.targetGraphic!;
        Assert.Same(UIUtility.grayMaterial, image.material);
        f.Data.IncreaseSheepCoin(1);
        f.T.Step();
        // Null means that no special material is set and the image draws in its normal colors.
        Assert.Null(image.material);
        f.Data.IncreaseSheepCoin(-1);
        f.T.Step();
        Assert.Same(UIUtility.grayMaterial, image.material);
        // Gray, but still a button: a press opens nothing yet and nothing complains.
        Assert.True(form.luckyBoxButton.Interactable);
    }

    /// <summary>
    /// The hours are those within a day: 86400 + 3661 seconds shows 01:01:01, with the whole day
    /// dropped. Fractions are cut, so 59.9 shows 59, and negative times show as zero.
    /// </summary>
    [Theory]
    [InlineData(3600 + 2 * 60 + 5, "01:02:05")]
    [InlineData(86400 + 3600 + 60 + 1, "01:01:01")]
    [InlineData(0, "00:00:00")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(-5, "00:00:00")]
    [InlineData(23 * 3600 + 59 * 60 + 59, "23:59:59")]
    public void Countdown_ShowsHoursMinutesSecondsOfATimeSpan(double seconds, string text)
    {
        Assert.Equal(text, ChangeCarPanel.FormatRemainedTime(seconds));
    }

    [Fact]
    public void ChangeCarPanel_ShowsTheWaitingCarAndCountsDownEverySecond()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        var panel = form.allStaticElements.OfType<ChangeCarPanel>().Single();
        Assert.True(panel.changeCarOnlyObject!.ActiveSelf);
        Assert.False(panel.changeCarWithNewCarUnlockObject!.ActiveSelf);
        f.Close();

        f.Unlock.Waiting = true;
        // Takes the last car of the table, an id that is sure to resolve when the panel looks it
        // up.
        f.Unlock.NextCarId = Table.CarTable.valueList[^1].Id;
        // 3725 = 3600 + 2 * 60 + 5, which is shown as 01:02:05.
        f.Unlock.Remained = 3725;
        form = f.Open();
        // Closed forms are destroyed: the reopened form is a new object tree.
        panel = form.allStaticElements.OfType<ChangeCarPanel>().Single();
        Assert.False(panel.changeCarOnlyObject!.ActiveSelf);
        Assert.True(panel.changeCarWithNewCarUnlockObject!.ActiveSelf);
        f.T.Step();
        Assert.Equal("01:02:05", panel.newCarUnlockTimerText!.Value);
        f.Unlock.Remained = 3724;
        // The remaining time has already changed, but the text is renewed once a second and half a
        // second isn't enough. The next 0.6 brings the total to 1.1 and passes the tick.
        f.T.StepSeconds(0.5f);
        Assert.Equal("01:02:05", panel.newCarUnlockTimerText.Value);
        f.T.StepSeconds(0.6f);
        Assert.Equal("01:02:04", panel.newCarUnlockTimerText.Value);

        // The car unlocks: the panel goes back to the plain variant.
        f.Unlock.Waiting = false;
        GameFramework.Event.Fire(null, OnNewCarUnlockedEventArgs.Create(f.Unlock.NextCarId));
        f.T.Step();
        Assert.True(panel.changeCarOnlyObject.ActiveSelf);
    }

    [Fact]
    public void ChangeCarPanel_FadesTheWaitingCarsPictureIn_KeepsItForTheNextOpen_AndGivesItBackWithoutAWaitingCar()
    {
        // Works on a private copy of the assets, since the test adds a picture to them. The random
        // suffix keeps parallel or aborted runs from sharing a folder.
        var content = Path.Combine(Path.GetTempPath(), "skyramp-main-car-" + Guid.NewGuid().ToString("N"));
        CopyDir(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(content, "Assets"));
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes the folder it reads from.
            using var f = new MainFormFixture(o => o.ContentRoot = content);
            var car = Table.CarTable.valueList[^1];
            var picture = Path.Combine(content, "Assets", "Game", "UI", "Sprites", "Car", car.Icon + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
            // An existing sprite serves as the car's picture. It must be in place before the form
            // opens, because opening starts the load.
            File.Copy(Path.Combine(content, "Assets", "Game", "UI", "Sprites", "Main", "Car.png"), picture, overwrite: true);
            f.Unlock.Waiting = true;
            f.Unlock.NextCarId = car.Id;
            f.Unlock.Remained = 60;
            var panel = f.Open().allStaticElements.OfType<ChangeCarPanel>().Single();
            // The image stays fully transparent until its picture has arrived, so an empty frame
            // never shows.
            Assert.Equal(0f, panel.newCarImage!.Color.A);
            f.T.RunUntil(() => panel.LoadedCarSprite != null, 30, "car picture");
            Assert.Same(panel.LoadedCarSprite, panel.newCarImage.sprite);
            // Long enough for the fade to finish; alpha is then compared to two decimals.
            f.T.StepSeconds(0.35f);
            Assert.Equal(1f, panel.newCarImage.Color.A, 2);
            var sprite = panel.LoadedCarSprite;
            f.Close();
            // Reopened for the same car: the kept picture shows at once, not read again.
            Assert.Same(panel, f.Open().allStaticElements.OfType<ChangeCarPanel>().Single());
            // The same sprite instance is still held after closing and reopening, and full alpha
            // below shows that no second fade has started.
            Assert.Same(sprite, panel.LoadedCarSprite);
            Assert.Same(sprite, panel.newCarImage.sprite);
            Assert.Equal(1f, panel.newCarImage.Color.A, 2);
            f.Close();
            // Without a waiting car, the next opening must let go of the kept sprite and clear the
            // image too, so the image doesn't point at a picture that was given back.
            f.Unlock.Waiting = false;
            f.Open();
            Assert.Null(panel.LoadedCarSprite);
            Assert.Null(panel.newCarImage.sprite);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// Copies a folder tree recursively. The target folder is created first because File.Copy
    /// doesn't create it, and a file that already exists there makes the copy throw.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void ChangeCarPanel_WaitingCarMissingFromTheTable_Throws()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        var panel = form.allStaticElements.OfType<ChangeCarPanel>().Single();
        // Changed only after the form is open, so that the failing lookup happens in the direct
        // Refresh call below and its exception reaches the assertion.
        f.Unlock.Waiting = true;
        f.Unlock.NextCarId = 999;
        var e = Assert.Throws<GameLogicException>(panel.Refresh);
        Assert.Equal("CarTable no key : 999", e.Message);
    }

    [Fact]
    public void Groups_SlideInOnOpen_OutForASheep_BackAfter_AndOutBeforeClosing()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        (Transform, Transform, Transform)[] Groups(MainForm form) => new[]
        {
            (form.leftTopPanelTransform!, form.leftTopPanelInsidePoint!, form.leftTopPanelOutsidePoint!),
            (form.leftBottomPanelTransform!, form.leftBottomPanelInsidePoint!, form.leftBottomPanelOutsidePoint!),
            (form.rightPanelTransform!, form.rightPanelInsidePoint!, form.rightPanelOutsidePoint!),
            (form.bottomPanelTransform!, form.bottomPanelInsidePoint!, form.bottomPanelOutsidePoint!),
        };
        // Kept in a variable that AllAt captures. Assigning it again after the reopening makes the
        // same check look at the new form's groups.
        var groups = Groups(form);
        // Half a unit of tolerance absorbs rounding at the end of a slide.
        void AllAt(bool inside)
        {
            foreach (var (g, i, o) in groups) Assert.True(Vector3.Distance(g.Position, (inside ? i : o).Position) < 0.5f, $"{g.Name} {(inside ? "in" : "out")}");
        }
        // Opened this frame: the groups start outside (off screen) and are moving in.
        foreach (var (g, i, o) in groups) Assert.True(Vector3.Distance(g.Position, o.Position) < Vector3.Distance(i.Position, o.Position) * 0.2f, g.Name);
        // Just over the length of the slide, so the groups have come to rest.
        f.T.StepSeconds(1.05f);
        AllAt(inside: true);

        // True means that a sheep has taken the focus and sends the groups out; false below brings
        // them back.
        GameFramework.Event.Fire(null, OnFocusSheepStatusChangedEventArgs.Create(true));
        f.T.StepSeconds(1.1f);
        AllAt(inside: false);
        GameFramework.Event.Fire(null, OnFocusSheepStatusChangedEventArgs.Create(false));
        f.T.StepSeconds(1.1f);
        AllAt(inside: true);

        form.CloseWithAnimation();
        // Halfway through the slide the form must still be open. It closes only once the groups
        // are out, which the further 0.6 seconds covers.
        f.T.StepSeconds(0.5f);
        Assert.True(UIUtility.IsFormOpened(FormType.MainForm));
        f.T.StepSeconds(0.6f);
        Assert.False(UIUtility.IsFormOpened(FormType.MainForm));

        // Reopened: in again.
        form = f.Open();
        groups = Groups(form);
        f.T.StepSeconds(1.05f);
        AllAt(inside: true);
    }

    [Fact]
    public void SettingButton_FansTheTogglesOut_AndTheyFlipTheSavedSwitches()
    {
        using var f = new MainFormFixture();
        var form = f.Open();
        // Click positions are taken from where a button is at that moment, so the slide-in has to
        // be over first.
        f.T.StepSeconds(1.1f);
        var setting = form.allStaticElements.OfType<SettingButton>().Single();
        var sound = setting.soundButton!;
        var vibrate = setting.vibrateButton!;
        // Folded means that the toggles are transparent and sit exactly on the setting button,
        // from where they fan out.
        Assert.False(setting.IsExpand);
        Assert.Equal(0f, sound.RootCanvasGroup!.Alpha);
        Assert.Equal(setting.settingButton!.Transform.Position, sound.Transform.Position);
        Assert.True(sound.activeImage!.Enabled && !sound.deactiveImage!.Enabled);

        UITestKit.Click(f.T, MainFormFixture.ScreenCenter(setting.settingButton.RectTransform));
        f.T.StepSeconds(0.6f);
        Assert.True(setting.IsExpand);
        Assert.Equal(1f, sound.RootCanvasGroup.Alpha, 2);
        Assert.True(Vector3.Distance(sound.Transform.Position, setting.soundButtonOutPoint!.Position) < 0.5f);
        Assert.True(Vector3.Distance(vibrate.Transform.Position, setting.vibrateButtonOutPoint!.Position) < 0.5f);

        // The centers are worked out at the time of the click, after the fan-out, so the presses
        // land on the toggles and not on the setting button.
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter((RectTransform)sound.Transform));
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter((RectTransform)vibrate.Transform));
        f.T.Step();
        Assert.False(f.Data.IsSoundEnabled);
        Assert.False(f.Data.IsVibrationEnabled);
        Assert.True(!sound.activeImage.Enabled && sound.deactiveImage.Enabled);
        Assert.True(!vibrate.activeImage!.Enabled && vibrate.deactiveImage!.Enabled);
        // A second press turns sound back on, which shows that the toggle flips the saved switch
        // and doesn't just clear it.
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter((RectTransform)sound.Transform));
        f.T.Step();
        Assert.True(f.Data.IsSoundEnabled);
        Assert.True(sound.activeImage.Enabled);

        UITestKit.Click(f.T, MainFormFixture.ScreenCenter(setting.settingButton.RectTransform));
        f.T.StepSeconds(0.6f);
        Assert.False(setting.IsExpand);
        Assert.Equal(0f, sound.RootCanvasGroup.Alpha, 2);
        Assert.True(Vector3.Distance(sound.Transform.Position, setting.settingButton.Transform.Position) < 0.5f);

        // Every opening starts folded.
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter(setting.settingButton.RectTransform));
        // Closes while the fan is opening, so the unfolded state would carry over if opening
        // didn't reset it.
        f.Close();
        setting = f.Open().allStaticElements.OfType<SettingButton>().Single();
        Assert.False(setting.IsExpand);
        Assert.Equal(0f, setting.soundButton!.RootCanvasGroup!.Alpha);
    }

    [Fact]
    public void ButtonsOfFormsThatDoNotExistYet_DoNothingAlarming()
    {
        using var f = new MainFormFixture();
        // Map 2 is used because the find-sheep button has to be visible to be pressed.
        f.Data.UnlockedMaxMapLevel = 2;
        f.Data.CurrentMapLevel = 2;
        var form = f.Open();
        f.T.StepSeconds(1.1f);
        // Start-up may already have logged errors, so the count is taken here and compared after
        // the click, instead of expecting none.
        int errors = Log.Recent().Count(l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("EXCEPTION", StringComparison.OrdinalIgnoreCase));
        // (The maps and cars buttons open their lists: Choice.MainFormChoiceButtonTests.)
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter(form.findSheepButton!.RectTransform));
        f.T.Step(5);
        Assert.Equal(errors, Log.Recent().Count(l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("EXCEPTION", StringComparison.OrdinalIgnoreCase)));
        Assert.True(UIUtility.IsFormOpened(FormType.MainForm));
        // Loads still fail at this point, so the press finds no ad and shows none.
        Assert.Equal(0, f.AdsShown);

        // With an ad ready the find-sheep button lights up and shows it; watched, it is reported.
        f.SetAdsAvailable(true);
        // Gives the button time to notice that an ad is ready before it is pressed.
        f.T.StepSeconds(1.1f);
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter(form.findSheepButton.RectTransform));
        Assert.Equal(1, f.AdsShown);
        // The report is looked for only after the ad has been watched to its end, and it must name
        // the find-sheep button as the place that showed it.
        Skyramp.Tests.Ads.AdKit.WatchToEnd(f.T);
        Assert.Contains(Skyramp.Tests.Ads.AdKit.Events(), e => e.GetProperty("event").GetString() == ReportEventName.CloseRewardAd
            && e.GetProperty("params").GetProperty("RwType").GetString() == RewardAdLocate.FindSheep);

        // The lucky box button opens its form.
        UITestKit.Click(f.T, MainFormFixture.ScreenCenter(form.luckyBoxButton!.RectTransform));
        // Opening takes some frames, so the test waits for the form instead of checking right
        // after the click.
        f.T.RunUntil(() => UIUtility.IsFormOpened(FormType.LuckyBoxForm), 30, "LuckyBoxForm open");
    }
}
