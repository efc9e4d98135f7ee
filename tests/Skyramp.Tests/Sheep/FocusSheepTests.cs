/*
 * Checks how the session points the player to a sheep not yet collected on map 2. FocusNotGetSheep
 * cuts the camera to that sheep, holds, blends back and leaves a marker that ends with a hit or
 * after several evaluations. The first class calls the system directly through the Focus fixture,
 * which logs the focus events; the second reaches it by the main form's button and a reward ad.
 * Collected sheep have to be recorded before the session is ready, as they decide which sheep is
 * chosen.
 */
using Sheep;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Sheep;

/// <summary>The find-sheep focus in the session on map 2: which sheep, the camera sequence, the marker's lifetime.</summary>
public class FocusSheepTests
{
    private sealed class Focus : IDisposable
    {
        public readonly SessionFixture F = new(devMap: 2);
        public readonly List<bool> Events = new();
        private readonly EventHandler<GameEventArgs> onFocus;

        /// <summary>
        /// Ids given here are saved as collected before the wait for Ready. With Focus(0), sheep 0
        /// is skipped and sheep 1 becomes the target.
        /// </summary>
        public Focus(params int[] collected)
        {
            foreach (int id in collected) F.Data.RecordSheepGot(id, 2);
            onFocus = (_, e) => { if (e is OnFocusSheepStatusChangedEventArgs f) Events.Add(f.isFocus); };
            GameFramework.Event.Subscribe(GameEventID.OnFocusSheepStatusChanged, onFocus);
            // Status and form are awaited together, as the form opens on its own schedule and the
            // tests read its label and button.
            T.RunUntil(() => F.Game.CurrentGameStatus == GameStatus.Ready && UIUtility.IsFormOpened(FormType.MainForm), 60 * 30, "ready");
        }

        public TestHost T => F.T;
        public FocusSheepSystem System => FocusSheepSystem.Get()!;
        public Map Map => Map.Current!;
        public MapCamera Camera => MapCamera.Current!;

        /// <summary>
        /// Only the event is fired; the session itself doesn't evaluate a run. This lets a test
        /// count evaluations for the marker without playing them.
        /// </summary>
        public void Evaluate() => F.Fire(OnGameStatusChangedEventArgs.Create(GameStatus.Evaluating));

        public void Dispose()
        {
            GameFramework.Event.Unsubscribe(GameEventID.OnFocusSheepStatusChanged, onFocus);
            F.Dispose();
        }
    }

    [Fact]
    public void Focus_CutsToTheFirstUncollectedSheep_HoldsAndBlendsBack_RestoringCameraAndControls()
    {
        using var f = new Focus(0);
        var brain = f.Camera.MainCameraBrain!;
        // Style and time are copied besides the reference to the blend. If the focus changed the
        // blend object in place and didn't restore it, the reference would still match, but these
        // values wouldn't.
        var style = brain.DefaultBlend.Style;
        float time = brain.DefaultBlend.Time;
        int customBlends = brain.CustomBlends.Count;
        var shots = f.Camera.CameraSwitchTriggerConfigs;
        var priorities = shots.Select(s => s.virtualCamera!.Priority).ToList();
        Assert.Contains(MapCamera.HighestVirtualCameraPriority, priorities);
        var live = brain.ActiveVirtualCamera;
        var blend = brain.DefaultBlend;
        int rest = f.Map.Sheeps[1].FocusVirtualCamera!.Priority;
        Assert.True(rest < MapCamera.LowestVirtualCameraPriority, "a focus camera at rest stands below every shot");

        // The second request arrives while the first is being served, and a third follows during
        // the hold. The event log checked below must still show one start and one end.
        f.System.FocusNotGetSheep();
        f.System.FocusNotGetSheep();
        f.T.Step(3);
        var sheep = f.Map.Sheeps[1];
        Assert.Same(sheep, f.System.FocusingSheep);
        Assert.True(f.System.InFocusAnimation);
        Assert.Equal(FocusSheepSystem.FocusCameraPriority, sheep.FocusVirtualCamera!.Priority);
        Assert.Same(sheep.FocusVirtualCamera, brain.ActiveVirtualCamera);
        // Being live after three frames without a blend in progress is what makes the way in a
        // cut, in contrast to the way back.
        Assert.False(brain.IsBlending);
        Assert.True(sheep.FocusFxRootObject!.ActiveSelf);
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.ControlForm));
        f.System.FocusNotGetSheep();

        // Steps just past the hold, so the way back has begun but not finished: the old camera is
        // live again while the blend still runs.
        f.T.StepSeconds(sheep.FocusDuration + 0.1f);
        Assert.Same(live, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending, "the way back blends");
        f.T.StepSeconds(sheep.BackToMainCameraDuration + 0.2f);

        Assert.Equal(new[] { true, false }, f.Events);
        Assert.False(f.System.InFocusAnimation);
        Assert.Equal(priorities, shots.Select(s => s.virtualCamera!.Priority).ToList());
        Assert.Equal(rest, sheep.FocusVirtualCamera.Priority);
        Assert.Same(blend, brain.DefaultBlend);
        Assert.Equal(style, brain.DefaultBlend.Style);
        Assert.Equal(time, brain.DefaultBlend.Time);
        Assert.Equal(customBlends, brain.CustomBlends.Count);
        // The control form was closed for the sequence, and opening it again takes some frames, so
        // it is awaited instead of asserted at once.
        f.T.RunUntil(() => UIUtility.IsFormOpened(FormType.ControlForm), 60, "control form back");
        Assert.True(sheep.FocusFxRootObject.ActiveSelf, "the marker stays");

        // The marker lasts the run it was pointed out in and the next two: the third evaluation hides it.
        f.Evaluate();
        f.Evaluate();
        Assert.True(sheep.FocusFxRootObject.ActiveSelf);
        f.Evaluate();
        Assert.False(sheep.FocusFxRootObject.ActiveSelf);
    }

    [Fact]
    public void AllSheepCollected_NoFocusNoEvent_ButtonSaysAllFound()
    {
        // The three ids cover all the sheep of the map, so no target is left.
        using var f = new Focus(0, 1, 2);
        Assert.All(f.Map.Sheeps, s => Assert.False(s.MoveRoot!.GameObject.ActiveSelf));
        var form = UIUtility.GetForm<MainForm>(FormType.MainForm)!;
        Assert.Equal(MainForm.AllSheepFoundText, form.findSheepLabelText!.Value);
        Assert.False(form.findSheepButton!.Interactable);
        Assert.False(form.findSheepAdBadge!.ActiveSelf);

        // The button is disabled in this state, so the system is called directly to show that it
        // refuses by itself as well.
        f.System.FocusNotGetSheep();
        f.T.Step(30);
        Assert.Empty(f.Events);
        Assert.False(f.System.InFocusAnimation);
        Assert.Null(f.System.FocusingSheep);
        Assert.True(UIUtility.IsFormOpened(FormType.ControlForm));
    }

    [Fact]
    public void HittingTheMarkedSheep_HidesTheMarkerAtOnce_PaysOneCoinForTwoHits()
    {
        using var f = new Focus();
        var form = UIUtility.GetForm<MainForm>(FormType.MainForm)!;
        Assert.Equal(MainForm.FindSheepText, form.findSheepLabelText!.Value);
        f.System.FocusNotGetSheep();
        f.T.StepSeconds(5f);
        var sheep = f.Map.Sheeps[0];
        // The target is still set five seconds after the request; it isn't dropped when the camera
        // returns.
        Assert.Same(sheep, f.System.FocusingSheep);
        int coins = f.F.Data.SheepCoinCount;

        var car = f.F.Game.LocalPlayerCar!.Rigidbody!;
        // Both hits land before the next step, so the first must mark the sheep as collected at
        // once. Otherwise the second would pay again and the count would rise by 2.
        sheep.OnCarCollision(car);
        sheep.OnCarCollision(car);
        f.T.Step();
        Assert.Equal(coins + 1, f.F.Data.SheepCoinCount);
        Assert.True(f.F.Data.IsSheepGot(0, 2));
        Assert.False(sheep.FocusFxRootObject!.ActiveSelf);
        Assert.Null(f.System.FocusingSheep);
        // Three evaluations would have ended the marker. After a hit they must find nothing left
        // to do.
        for (int i = 0; i < 3; i++) f.Evaluate();
        Assert.Null(f.System.FocusingSheep);

        // The next request points at the next sheep.
        f.Events.Clear();
        f.System.FocusNotGetSheep();
        f.T.Step(2);
        Assert.Same(f.Map.Sheeps[1], f.System.FocusingSheep);
    }
}

/// <summary>The find-sheep button on the main form through the game's own ad system and its local ad network.</summary>
public class FindSheepButtonTests
{
    [Fact]
    public void WatchedToTheEnd_FocusesTheFirstUncollectedSheep_AndReportsTheReward()
    {
        using var f = new Skyramp.Tests.Choice.ChoiceFixture(devMap: 2);
        var form = UIUtility.GetForm<MainForm>(FormType.MainForm)!;
        f.T.RunUntil(() => !form.IsSliding, 120, "main form in place");
        Assert.Equal(MainForm.FindSheepText, form.findSheepLabelText!.Value);

        // Skipped: no reward, no focus.
        f.AdsAvailable();
        f.T.StepSeconds(1.1f);
        f.Click(form.findSheepButton!);
        Skyramp.Tests.Ads.AdKit.Skip(f.T);
        f.T.Step(5);
        Assert.False(FocusSheepSystem.Get()!.InFocusAnimation);

        // The skipped ad is used up, so the second click has to wait until another reward ad is
        // ready.
        Skyramp.Tests.Ads.AdKit.WaitRewardReady(f.T);
        f.T.StepSeconds(1.1f);
        f.Click(form.findSheepButton!);
        Skyramp.Tests.Ads.AdKit.WatchToEnd(f.T);
        f.T.Step(2);
        Assert.True(FocusSheepSystem.Get()!.InFocusAnimation);
        // No sheep is recorded as collected here, so the first one of the map is the target.
        Assert.Same(Map.Current!.Sheeps[0], FocusSheepSystem.Get()!.FocusingSheep);
        // Event name and placement are both matched, so the closing of a reward ad shown elsewhere
        // wouldn't satisfy the check.
        Assert.Contains(Skyramp.Tests.Ads.AdKit.Events(), e => e.GetProperty("event").GetString() == ReportEventName.CloseRewardAd
            && e.GetProperty("params").GetProperty("RwType").GetString() == RewardAdLocate.FindSheep);
    }
}
