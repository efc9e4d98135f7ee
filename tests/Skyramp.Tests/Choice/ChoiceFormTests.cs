/*
 * Tests the map and car lists as a player uses them: open a form on the full game, click or drag
 * its rows, then check the saved data, the car on the ramp or the loaded scene. The lists keep row
 * objects only for their visible window and reuse them while scrolling, so tests read the rows
 * again after the list moves or reopens. Further classes cover the main form's buttons that open
 * the lists, the map picture in the evaluation form, and keyboard focus that scrolls the list.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Game;
using Skyramp.Tests.Ads;
using Table;

namespace Skyramp.Tests.Choice;

public class ChoiceFormTests
{
    /// <summary>
    /// Walks the linked list of visible items from the top, so index 0 is the topmost row on screen
    /// and not always the first map. The result is a snapshot: after a scroll the same objects can
    /// show other maps.
    /// </summary>
    private static List<LevelPanel> Rows(ChooseLevelForm form)
    {
        var rows = new List<LevelPanel>();
        for (var n = form.listEnhancement!.VisibleItems.First; n != null; n = n.Next) rows.Add((LevelPanel)n.Value);
        return rows;
    }

    private static List<CarPanel> Rows(ChooseCarForm form)
    {
        var rows = new List<CarPanel>();
        for (var n = form.carListEnhancement!.VisibleItems.First; n != null; n = n.Next) rows.Add((CarPanel)n.Value);
        return rows;
    }

    /// <summary>
    /// Row i shows map i + 2 under the caption LEVEL i + 1, since the first map is left out.
    /// Starting on map 3 leaves maps 2 and 3 open and map 4 locked, which gives rows 0 to 2 both
    /// states to check.
    /// </summary>
    [Fact]
    public void MapList_ShowsEveryMapAfterTheFirst_WithPictureTallyAndLock_ThenThePlaceholder()
    {
        using var f = new ChoiceFixture(devMap: 3);
        // The first argument is the sheep's index and the second the map, so both calls add to map
        // 2's tally.
        f.Data.RecordSheepGot(0, 2);
        f.Data.RecordSheepGot(2, 2);
        var form = f.Open<ChooseLevelForm>(FormType.ChooseLevelForm);
        var list = form.listEnhancement!;
        int maps = LevelTable.valueList.Count;
        // Leaving out the first map removes one row and the placeholder adds one, so the count
        // equals the number of maps.
        Assert.Equal(maps, list.ItemCount);

        var rows = Rows(form);
        Assert.True(rows.Count < maps, "only the rows in the window exist");
        var first = rows[0];
        Assert.Equal("LEVEL 1", first.levelNameText!.Value);
        Assert.Equal(2, first.CurrentLevelValue!.Id);
        Assert.NotNull(first.mapImage!.sprite);
        Assert.Equal("Assets/Game/UI/Sprites/Map/Map2.png", first.mapImage.sprite!.TexturePath);
        Assert.True(first.goButton!.GameObject.ActiveSelf);
        Assert.False(first.lockObject!.ActiveSelf);
        // Sheep 0 and 2 of map 2 are found: two white icons, the rest dim.
        var tally = first.ShownSheepIcons;
        Assert.Equal(LevelTable.valueDic[2].SheepCount, tally.Count);
        Assert.Equal(2, tally.Count(i => i.iconImage!.Color == Color.White));
        Assert.Equal("LEVEL 2", rows[1].levelNameText!.Value);
        Assert.True(rows[1].goButton!.GameObject.ActiveSelf);
        Assert.False(rows[2].goButton!.GameObject.ActiveSelf); // map 4 is still locked
        Assert.True(rows[2].lockObject!.ActiveSelf);

        // Dragged to the end: the last row is the placeholder; dragged back: the first rows again, with their pictures.
        for (int i = 0; i < 6; i++) f.DragList(list, 300);
        Assert.True(list.ScrollOffset > 500, $"scroll offset {list.ScrollOffset}, start {list.CurrentItemStartIndex}, shown {list.VisibleItems.Count}");
        var last = Rows(form)[^1];
        // Start index plus visible count minus one is the index of the bottom row; it must be the
        // final item, or the drags stopped short.
        Assert.Equal(maps - 1, list.CurrentItemStartIndex + list.VisibleItems.Count - 1);
        Assert.Null(last.CurrentLevelValue);
        Assert.Equal("LEVEL " + maps, last.levelNameText!.Value);
        Assert.True(last.comingSoonObject!.ActiveSelf);
        Assert.False(last.mapRootObject!.ActiveSelf);
        for (int i = 0; i < 6; i++) f.DragList(list, -300);
        // Read again because the row objects were reused on the way down and back.
        rows = Rows(form);
        Assert.Equal(0, list.CurrentItemStartIndex);
        Assert.Equal(2, rows[0].CurrentLevelValue!.Id);
        Assert.Equal("Assets/Game/UI/Sprites/Map/Map2.png", rows[0].mapImage!.sprite!.TexturePath);
        // A reused row must show its picture fully opaque again, not keep a faded state from its
        // time off screen.
        Assert.Equal(1f, rows[0].mapImage!.Alpha);
        // Bounds the pool: all that scrolling may have created at most one row more than is shown
        // now.
        Assert.True(list.CreatedCount <= rows.Count + 1, $"{list.CreatedCount} rows created for {rows.Count} shown");
    }

    [Fact]
    public void MapList_Go_LoadsThatMap()
    {
        // Starts on map 3 so that map 2, the top row, is open and differs from the map already
        // loaded.
        using var f = new ChoiceFixture(devMap: 3);
        var form = f.Open<ChooseLevelForm>(FormType.ChooseLevelForm);
        f.Click(Rows(form)[0].goButton!);
        f.T.RunUntil(() => !UIUtility.IsFormOpened(FormType.ChooseLevelForm), 60, "map list closed");
        // The level changes as soon as the list closes, before the scene has loaded, hence the
        // separate wait for Map2.
        Assert.Equal(2, f.Data.CurrentMapLevel);
        f.T.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready && f.Game.CurrentLoadedSceneName == "Map2", 3000, "map 2 ready");
        Assert.Equal("Map2", Map.Current!.GameObject.Name);
    }

    [Fact]
    public void CarList_HidesLuckyBoxCarsUntilWon_AndGoPutsTheCarOnTheRamp()
    {
        using var f = new ChoiceFixture();
        f.Data.UnlockCar(2);
        var form = f.Open<ChooseCarForm>(FormType.ChooseCarForm);
        // The expected cars come from the table in table order, so the comparison checks the order
        // of the list as well as its content.
        var plain = CarTable.valueList.Where(c => !c.AvaliableInLuckyBox).Select(c => c.Id).ToArray();
        Assert.Equal(plain, form.shownCarValues.Select(c => c.Id).ToArray());
        var rows = Rows(form);
        Assert.Equal("Buggy", rows[0].carNameText!.Value);
        Assert.True(rows[1].goButton!.GameObject.ActiveSelf);   // car 2: owned
        Assert.False(rows[2].goButton!.GameObject.ActiveSelf);  // car 3: locked, TRY instead
        Assert.True(rows[2].tryButton!.GameObject.ActiveSelf);
        // The bars must equal the helper's output for the same car, so the test holds when the
        // table's numbers change.
        TableUtility.CalculateCarSpeedAndWeightPercent(rows[1].CurrentCarValue!.Speed, rows[1].CurrentCarValue!.Weight, out float speed, out float weight);
        Assert.Equal(speed, rows[1].speedImage!.FillAmount);
        Assert.Equal(weight, rows[1].weightImage!.FillAmount);

        Assert.Equal(1, f.CarOnRamp());
        f.Click(rows[1].goButton!);
        f.T.RunUntil(() => f.CarOnRamp() == 2 && CommonUtility.CurrentGameStatus() == GameStatus.Ready, 600, "car 2 on the ramp");
        Assert.Equal(2, f.Data.CurrentCarId);
        Assert.False(UIUtility.IsFormOpened(FormType.ChooseCarForm));

        // A lucky-box car joins the list once it is won.
        var boxCar = CarTable.valueList.First(c => c.AvaliableInLuckyBox);
        // Unlocked before the form is opened again, because the check is on the list built by that
        // opening.
        f.Data.UnlockCar(boxCar.Id);
        form = f.Open<ChooseCarForm>(FormType.ChooseCarForm);
        Assert.Contains(boxCar, form.shownCarValues);
        Assert.Equal(plain.Length + 1, form.shownCarValues.Count);
    }

    [Fact]
    public void CarList_Try_IsGrayWithoutAnAd_AndLendsTheCarForOneRunAfterOne()
    {
        // The fixture's ad loads fail until AdsAvailable is called, which gives the first half of
        // this test its state without an ad.
        using var f = new ChoiceFixture();
        var form = f.Open<ChooseCarForm>(FormType.ChooseCarForm);
        var locked = Rows(form).First(r => r.tryButton!.GameObject.ActiveSelf);
        // The shipped ad system has no ad ready here: TRY is grayed and does nothing.
        Assert.False(AdvertisementSystem.Get()!.CanShowReward());
        Assert.False(locked.tryButton!.Interactable);
        Assert.NotNull(locked.tryButton.targetGraphic!.material);
        f.Click(locked.tryButton);
        Assert.True(UIUtility.IsFormOpened(FormType.ChooseCarForm));
        UIUtility.CloseForm(FormType.ChooseCarForm);
        f.T.Step();

        f.AdsAvailable();
        form = f.Open<ChooseCarForm>(FormType.ChooseCarForm);
        // The earlier row belonged to the closed form's list, so the locked car is looked up
        // again.
        locked = Rows(form).First(r => r.tryButton!.GameObject.ActiveSelf);
        int carId = locked.CurrentCarValue!.Id;
        // Leaves the row time to notice the ready ad and light its button.
        f.T.StepSeconds(0.6f);
        Assert.True(locked.tryButton!.Interactable);

        // Skipped at once: no reward, nothing lent, the list stays.
        f.Click(locked.tryButton);
        // Confirms that the click really put an ad on screen; otherwise skipping it would prove
        // nothing.
        Assert.Equal(1, f.AdsShown);
        AdKit.Skip(f.T);
        f.T.Step(5);
        Assert.True(UIUtility.IsFormOpened(FormType.ChooseCarForm));
        Assert.Equal(1, f.CarOnRamp());

        // Watched to the end: the car is lent and the reward reported under its placement.
        AdKit.WaitRewardReady(f.T);
        f.T.StepSeconds(0.6f);
        f.Click(locked.tryButton);
        AdKit.WatchToEnd(f.T);
        f.T.RunUntil(() => f.CarOnRamp() == carId && CommonUtility.CurrentGameStatus() == GameStatus.Ready, 600, "tried car on the ramp");
        Assert.False(UIUtility.IsFormOpened(FormType.ChooseCarForm));
        // Matches both the event name and the placement, so a reward reported for another car or
        // button does not count.
        Assert.Contains(AdKit.Events(), e => e.GetProperty("event").GetString() == ReportEventName.CloseRewardAd
            && e.GetProperty("params").GetProperty("RwType").GetString() == RewardAdLocate.TryCarLocateName(carId));
        Assert.Equal(1, f.Data.CurrentCarId); // lent, not owned
        Assert.False(f.Data.IsCarUnlocked(carId));

        // One run with it: the next run starts with the player's own car again.
        f.Fire(Skyramp.Game.OnTouchDownEventArgs.Create());
        // The borrowed car must really start a run, since it is the end of that run that gives it
        // back.
        Assert.Equal(GameStatus.CarEngineStarted, CommonUtility.CurrentGameStatus());
        CommonUtility.SkipGame();
        f.T.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready && f.CarOnRamp() == 1, 3000, "own car back");
    }

    [Fact]
    public void CarList_AMissingPicture_ShowsTheStandIn()
    {
        using var f = new ChoiceFixture();
        var form = f.Open<ChooseCarForm>(FormType.ChooseCarForm);
        foreach (var row in Rows(form))
        {
            bool exists = AssetDatabase.Exists(AssetPathUtility.GetSpritePath("Car/" + row.CurrentCarValue!.Icon));
            Assert.Equal(!exists, row.missingPictureObject!.ActiveSelf);
            Assert.Equal(exists, row.carImage!.sprite != null);
        }
    }
}

public class MainFormChoiceButtonTests
{
    [Fact]
    public void TheMainFormsCarsAndMapsButtons_OpenTheLists()
    {
        using var f = new ChoiceFixture(devMap: 2);
        var main = UIUtility.GetForm<MainForm>(FormType.MainForm)!;
        f.T.Step(90); // the slide-in
        var cars = main.GetComponentInChildren<ChangeCarPanel>()!;
        f.Click(cars.changeCarButton1!);
        f.T.RunUntil(() => UIUtility.IsFormOpened(FormType.ChooseCarForm), 60, "car list");
        // A touch in the Ready state can start the engine, so this checks that clicking the button
        // did not also start the run.
        Assert.Equal(GameStatus.Ready, CommonUtility.CurrentGameStatus());
        f.T.Step(30); // the pop-in
        f.Click(UIUtility.GetForm<ChooseCarForm>(FormType.ChooseCarForm)!.closeButton!);
        Assert.False(UIUtility.IsFormOpened(FormType.ChooseCarForm));
        f.Click(main.changeLevelButton!);
        f.T.RunUntil(() => UIUtility.IsFormOpened(FormType.ChooseLevelForm), 60, "map list");
    }
}

public class UnlockPanelPictureTests
{
    [Fact]
    public void TheEvaluationsUnlockPanel_ShowsTheMapsPicture()
    {
        using var f = new ChoiceFixture();
        f.Open<CoinCountForm>(FormType.CoinCountForm);
        // The picture follows nextMapId, here 2, together with the unlocked flag. The completion
        // callback is empty because the test ends before its result matters.
        var form = f.Open<EvaluationForm>(FormType.EvaluationForm, new EvaluationForm.OpenParameter
        {
            coinGainCount = 10, jumpDistance = 130f, reachEnd = true, nextMapUnlocked = true, nextMapId = 2,
            onEvaluationComplete = (_, _) => { },
        });
        f.T.RunUntil(() => form.CollectOptionsShown, 900, "collect options");
        f.T.Step(30);
        Assert.True(form.unlockNextMapRootTransform!.GameObject.ActiveSelf);
        Assert.Equal("Assets/Game/UI/Sprites/Map/Map2.png", form.nextMapIconImage!.sprite!.TexturePath);
    }
}

public class ListFocusTests
{
    [Fact]
    public void TheArrowKeys_WalkDownTheMapList_AndTheListFollowsTheFocus()
    {
        using var f = new ChoiceFixture();
        // Opens every map, so each row down to the last has a GO button that can take the focus.
        f.Data.UnlockedMaxMapLevel = LevelTable.valueList.Count;
        var form = f.Open<ChooseLevelForm>(FormType.ChooseLevelForm);
        var list = form.listEnhancement!;
        // Rows count from 0 and the placeholder is the last, so ten maps would give rows 0 to 9
        // with map 10 on row 8. Adding 2 to the row turns it back into the map id.
        int lastMap = LevelTable.valueList.Count - 2; // the row of the last map (the placeholder has no GO)
        LevelPanel? focusedRow = null;
        // The limit of 20 presses ends the loop when the focus gets stuck, leaving the assertions
        // below to fail.
        for (int i = 0; i < 20 && focusedRow?.CurrentLevelValue?.Id != lastMap + 2; i++)
        {
            // Press and release each get their own frames, so each pass is a separate key press
            // and not one long hold.
            f.T.Input.PressKey(Key.Down);
            f.T.Step(2);
            f.T.Input.ReleaseKey(Key.Down);
            f.T.Step(2);
            var focus = EventSystem.Current!.FocusedControl;
            focusedRow = focus?.GetComponentInParent<LevelPanel>();
        }
        Assert.NotNull(focusedRow);
        Assert.Equal(lastMap + 2, focusedRow!.CurrentLevelValue!.Id);
        Assert.Same(focusedRow.goButton, EventSystem.Current!.FocusedControl);
        Assert.True(list.ScrollOffset > 0);
        // The focused row is whole inside the window.
        float top = list.padding.top + list.Pitch * lastMap;
        // A row is whole when its top is not above the window and its bottom not below it. With an
        // offset of 1000, a window 600 high and rows of 200, the top may lie from 1000 to 1400.
        Assert.InRange(top, list.ScrollOffset, list.ScrollOffset + list.scrollViewRoot!.Size.Y - list.itemSize.Y);
    }
}
