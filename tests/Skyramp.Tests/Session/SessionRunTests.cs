/*
 * Plays whole sessions on a headless host and checks how the game status moves from Loading
 * through Ready, CarEngineStarted and CarJumpOut to Evaluating and back to Loading. Each test
 * builds a Run, which boots a SessionFixture and then logs status changes and car stops from the
 * event bus. Tests step the host until a status is reached and then fire touches or triggers;
 * order matters, since a touch counts only in Ready and a launch needs the touch first. The
 * end-of-map tests share EndTheRunOnTheEndArea, while the last test leaves the driving to
 * AutoPlayed.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

/// <summary>The session's status rules on the shipped maps and cars, played by hand-fired events or the built-in player.</summary>
public class SessionRunTests
{
    private sealed class Run : IDisposable
    {
        public readonly SessionFixture F;
        /// <summary>
        /// Holds changes in the order they were fired, so a test can count how often a status was
        /// entered, which the current status alone can't tell.
        /// </summary>
        public readonly List<GameStatus> Statuses = new();
        public int Stops;
        private readonly EventHandler<GameEventArgs> onStatus, onStopped;

        public Run(int? devMap = null)
        {
            // The fixture runs the start-up to the game procedure before the handlers are
            // subscribed, so status changes fired during the boot are not in the log.
            F = new SessionFixture(devMap: devMap);
            onStatus = (_, e) => { if (e is OnGameStatusChangedEventArgs s) Statuses.Add(s.gameStatus); };
            onStopped = (_, e) => { if (e is OnCarStoppedEventArgs) Stops++; };
            GameFramework.Event.Subscribe(GameEventID.OnGameStatusChanged, onStatus);
            GameFramework.Event.Subscribe(GameEventID.OnCarStopped, onStopped);
        }

        public TestHost T => F.T;
        public ProcedureGame Game => F.Game;
        public GameStatus Status => Game.CurrentGameStatus;

        /// <summary>
        /// Polls the current status, not the log, so a status entered and left between two checks
        /// goes unnoticed. The default limit of 3600 frames is one minute at 60 frames a second.
        /// </summary>
        public void Until(GameStatus status, int maxFrames = 60 * 60) => T.RunUntil(() => Status == status, maxFrames, status.ToString());

        /// <summary>
        /// Fire steps one frame after the event, so the effect of a touch can be asserted on the
        /// next statement.
        /// </summary>
        public void Touch() => F.Fire(OnTouchDownEventArgs.Create());

        /// <summary>
        /// Builds a new trigger object on each call. When a test repeats a type, the repeat must
        /// therefore be ignored because of the run's state, not because the same object was entered
        /// twice.
        /// </summary>
        public void Trigger(GameTriggerType type)
        {
            var go = new GameObject("Trigger " + type);
            var trigger = go.AddComponent<GameTrigger>();
            trigger.triggerType = type;
            F.Fire(OnGameTriggerEnterEventArgs.Create(trigger));
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Touch_IgnoredWhileLoading_FirstTouchInReadyStartsTheRunOnce()
    {
        using var r = new Run();
        Assert.Equal(GameStatus.Loading, r.Status);
        r.Touch();
        Assert.Equal(GameStatus.Loading, r.Status);
        r.Until(GameStatus.Ready);
        Assert.True(UIUtility.IsFormOpened(FormType.ControlForm));
        Assert.True(UIUtility.IsFormOpened(FormType.CoinCountForm));
        Assert.NotNull(r.Game.LocalPlayerCar);
        Assert.Equal("Map1", r.Game.CurrentLoadedSceneName);
        // The first touch leaves Ready, so the second arrives in CarEngineStarted. The single log
        // entry checked below shows that it didn't start the engine again.
        r.Touch();
        r.Touch();
        r.T.Step(3);
        Assert.Equal(GameStatus.CarEngineStarted, r.Status);
        Assert.Single(r.Statuses, s => s == GameStatus.CarEngineStarted);
        r.T.RunUntil(() => UIUtility.IsFormOpened(FormType.InGameForm), 60, "InGameForm");
        Assert.True(r.Game.LocalPlayerCar!.ContainComponent(EntityComponentID.CarStickOnRoad));
    }

    /// <summary>
    /// Goes through the host's pointer input instead of a fired touch event, so the path from the
    /// screen to the car is covered as well.
    /// </summary>
    [Fact]
    public void Pointer_PressOnTheOpenScreen_StartsTheRun_ReleaseReachesTheCar()
    {
        using var r = new Run();
        r.Until(GameStatus.Ready);
        // A form that doesn't exist yet counts as sliding: null ?? true gives true, the negation
        // gives false, and the wait goes on. The press is made only once the form is there and at
        // rest.
        r.T.RunUntil(() => !(UIUtility.GetForm<MainForm>(FormType.MainForm)?.IsSliding ?? true), 120, "main form in place");
        r.T.Input.PressPointer(new System.Numerics.Vector2(270, 470));
        r.T.Step(3);
        Assert.Equal(GameStatus.CarEngineStarted, r.Status);
        var controller = r.Game.LocalPlayerCar!.GetComponent<CarController>(EntityComponentID.CarController)!;
        // The same press that started the run is also counted by the car, so the count is 1 here
        // and returns to 0 on release.
        Assert.Equal(1, controller.TouchCount);
        r.T.Input.ReleasePointer();
        r.T.Step(3);
        Assert.Equal(0, controller.TouchCount);
    }

    [Fact]
    public void Skip_DoesNothingInReady_RestartsOnTheRampWithoutReloadingTheScene()
    {
        using var r = new Run();
        r.Until(GameStatus.Ready);
        // Kept to compare by reference after the restart: the same Map object means that the scene
        // was not loaded again.
        var map = Map.Current;
        var firstCar = r.Game.LocalPlayerCar;
        r.Game.Skip();
        r.T.Step(5);
        Assert.Equal(GameStatus.Ready, r.Status);
        r.Touch();
        // The touch has moved the run to CarEngineStarted, so this second Skip takes effect and
        // sends the session back to Loading.
        r.Game.Skip();
        r.T.RunUntil(() => r.Status == GameStatus.Loading, 120, "restart");
        r.Until(GameStatus.Ready);
        Assert.Same(map, Map.Current);
        Assert.Equal("Map1", r.Game.CurrentLoadedSceneName);
        Assert.NotNull(r.Game.LocalPlayerCar);
        Assert.False(r.Game.LocalPlayerCar!.ContainComponent(EntityComponentID.CarStickOnRoad));
        // A skipped run never reaches the evaluation, so it must not count as played.
        Assert.Equal(0, r.F.Data.SingleGamePlayedCount);
        _ = firstCar;
    }

    [Fact]
    public void Triggers_RepeatsIgnored_DestroySelfDestructs_EvaluatesOneSecondLater_Once()
    {
        using var r = new Run();
        r.Until(GameStatus.Ready);
        r.Touch();
        // Baseline for the repeats below: ignoring a trigger must be silent, without an error in
        // the log.
        int errors = Log.ErrorCount;
        r.Trigger(GameTriggerType.EnableNitrogen);
        r.Trigger(GameTriggerType.EnableNitrogen);
        r.Trigger(GameTriggerType.StartAcceleration);
        // Taken between the two StartAcceleration triggers. Finding the same instance afterwards
        // proves that the repeat didn't rebuild the end checker.
        var checker = SystemEntry.GetSystem(SystemID.CheckGameEndSystem);
        r.Trigger(GameTriggerType.StartAcceleration);
        Assert.Equal(errors, Log.ErrorCount);
        Assert.Same(checker, SystemEntry.GetSystem(SystemID.CheckGameEndSystem));
        Assert.Single(r.Statuses, s => s == GameStatus.CarJumpOut);
        Assert.Equal(GameStatus.CarJumpOut, r.Status);
        Assert.True(SystemEntry.ContainSystem(SystemID.CheckGameEndSystem));
        Assert.True(SystemEntry.ContainSystem(SystemID.InGameCoinGainSystem));
        var car = r.Game.LocalPlayerCar!;
        Assert.False(car.ContainComponent(EntityComponentID.CarEngine));
        Assert.True(car.ContainComponent(EntityComponentID.CarJumpDistanceMeter));

        // Read before the trigger is fired, because Trigger itself steps a frame that belongs to
        // the measured wait.
        double start = Time.TimeAsDouble;
        r.Trigger(GameTriggerType.Destroy);
        Assert.True(car.ContainComponent(EntityComponentID.CarSelfDestruction));
        r.T.Step();
        Assert.False(SystemEntry.ContainSystem(SystemID.CheckGameEndSystem));
        // Comes while the self-destruction is already counting down. It must not lead to a second
        // stop, which the count of Stops checks further down.
        r.Trigger(GameTriggerType.Destroy);
        r.T.RunUntil(() => r.Stops > 0, 120, "OnCarStopped");
        double waited = Time.TimeAsDouble - start;
        // The wait may not be shorter than one second and may overrun by four frames, so at 60
        // frames a second the limit is about 1.067 s.
        Assert.InRange(waited, 1.0, 1.0 + 4 / 60.0);
        r.T.Step();
        Assert.Equal(GameStatus.Evaluating, r.Status);
        // Leaves three more seconds for a late second stop to show up before the stop and the
        // played run are counted.
        r.T.StepSeconds(3f);
        Assert.Equal(1, r.Stops);
        Assert.Equal(1, r.F.Data.SingleGamePlayedCount);

        // A car stopping again during the evaluation is ignored.
        r.F.Fire(OnCarStoppedEventArgs.Create());
        r.T.StepSeconds(1f);
        Assert.Equal(1, r.F.Data.SingleGamePlayedCount);
        Assert.Single(r.Statuses, s => s == GameStatus.Evaluating);
        // Skip has no effect during the evaluation either, so the run can only be left through the
        // form.
        r.Game.Skip();
        r.T.Step(3);
        Assert.Equal(GameStatus.Evaluating, r.Status);
    }

    /// <summary>
    /// No StartAcceleration is fired, so the car never jumps out. The run must still be evaluated
    /// and collected, with zero coins and zero distance, and lead back to Ready.
    /// </summary>
    [Fact]
    public void DestroyBeforeTheLaunch_EvaluatesWithNoCoins()
    {
        using var r = new Run();
        RunResult? result = null;
        Action<RunResult> onRun = x => result = x;
        // RunCollected is static and outlives this session, so the handler has to come off in the
        // finally block even when an assertion fails.
        ProcedureGame.RunCollected += onRun;
        try
        {
            r.Until(GameStatus.Ready);
            r.Touch();
            r.Trigger(GameTriggerType.Destroy);
            r.Until(GameStatus.Evaluating, 200);
            var form = UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm);
            // Looks the form up again on each check, since it may not exist yet: a null form
            // compares as null == true, which is false, and the wait continues.
            r.T.RunUntil(() => UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)?.CollectOptionsShown == true, 600, "collect options");
            Assert.True(UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)!.TryCollectPlainly());
            r.T.RunUntil(() => result != null, 300, "collected");
            Assert.Equal(0, result!.Coins);
            Assert.Equal(0f, result.JumpDistance);
            r.Until(GameStatus.Ready);
            _ = form;
        }
        finally
        {
            ProcedureGame.RunCollected -= onRun;
        }
    }

    /// <summary>Launches, then sets the car down over the end area and lets the run end there.</summary>
    private static void EndTheRunOnTheEndArea(Run r)
    {
        r.Until(GameStatus.Ready);
        r.Touch();
        r.Trigger(GameTriggerType.StartAcceleration);
        var colliders = new List<Collider>();
        World.Current!.FindObjectsOfType(colliders);
        // The end layer is searched for a solid collider, as a trigger volume wouldn't hold the
        // car up.
        var pad = colliders.First(c => c.GameObject.Layer == GameLayer.End && !c.IsTrigger);
        var b = pad.Bounds;
        var car = r.Game.LocalPlayerCar!;
        // Centred over the pad and 1.2 above its top: with the top at height 10, the car is placed
        // at 11.2.
        var at = new System.Numerics.Vector3(b.Center.X, b.Max.Y + 1.2f, b.Center.Z);
        car.CachedTransform.Position = at;
        // Transform and rigidbody get the same position so that scene and physics agree, and the
        // velocity is cleared so that the launch speed doesn't carry the car off the pad.
        car.Rigidbody!.Position = at;
        car.Rigidbody.Velocity = System.Numerics.Vector3.Zero;
        // Half a second for the car to come down on the pad before the stop is reported.
        r.T.Step(30);
        r.F.Fire(OnCarStoppedEventArgs.Create());
        r.T.RunUntil(() => UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)?.CollectOptionsShown == true, 60 * 8, "collect options");
    }

    [Fact]
    public void EndOfTheHighestMap_UnlocksTheNext_AdvancesAfterTheForm_AndReloadsTheScene()
    {
        using var r = new Run();
        RunResult? result = null;
        Action<RunResult> onRun = x => result = x;
        ProcedureGame.RunCollected += onRun;
        try
        {
            EndTheRunOnTheEndArea(r);
            // The unlock is stored as soon as the run is evaluated, while the current level stays
            // at 1 until the result has been collected and the session restarts.
            Assert.Equal(2, r.F.Data.UnlockedMaxMapLevel);
            Assert.Equal(1, r.F.Data.CurrentMapLevel);
            var form = UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)!;
            Assert.True(form.openParameter!.reachEnd);
            Assert.True(form.openParameter.nextMapUnlocked);
            Assert.Equal(2, form.openParameter.nextMapId);
            Assert.True(form.unlockNextMapRootTransform!.GameObject.ActiveSelf);
            var map1 = Map.Current;
            Assert.True(form.TryCollectPlainly());
            r.T.RunUntil(() => result != null, 120, "collected");
            Assert.True(result!.NextMapUnlocked);
            // The level advances on the way back to Loading, so it is read only after this wait.
            r.T.RunUntil(() => r.Status == GameStatus.Loading, 240, "restart");
            Assert.Equal(2, r.F.Data.CurrentMapLevel);
            r.Until(GameStatus.Ready);
            Assert.Equal("Map2", r.Game.CurrentLoadedSceneName);
            Assert.NotSame(map1, Map.Current);
            // Nothing of the finished run may carry over: the end flag and the coin system are
            // gone when the new map is ready.
            Assert.Null(r.Game.EndFlagEntity);
            Assert.False(SystemEntry.ContainSystem(SystemID.InGameCoinGainSystem));
        }
        finally
        {
            ProcedureGame.RunCollected -= onRun;
        }
    }

    [Fact]
    public void EndOfAnEarlierMap_UnlocksNothing_CollectingPlainlyRestartsInPlace()
    {
        using var r = new Run(devMap: 3);
        r.Until(GameStatus.Ready);
        Assert.Equal(3, r.F.Data.UnlockedMaxMapLevel);
        // Writing the level changes only the saved data; ChangeLevel then makes the session load
        // map 1.
        r.F.Data.CurrentMapLevel = 1;
        r.Game.ChangeLevel();
        // Without this wait, the helper's own wait for Ready would be met at once by the old map's
        // Ready, and the touch would go to the wrong map.
        r.T.RunUntil(() => r.Status == GameStatus.Loading, 120, "level change");
        EndTheRunOnTheEndArea(r);
        Assert.Equal("Map1", r.Game.CurrentLoadedSceneName);
        var form = UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)!;
        Assert.True(form.openParameter!.reachEnd);
        Assert.False(form.openParameter.nextMapUnlocked);
        // The button to the next map shows although nothing was unlocked now, since map 2 lies
        // below the unlocked maximum of 3. Collecting plainly must still stay on map 1.
        Assert.True(form.gotoNextMapButton!.GameObject.ActiveSelf);
        var map = Map.Current;
        Assert.True(form.TryCollectPlainly());
        r.T.RunUntil(() => r.Status == GameStatus.Loading, 240, "restart");
        r.Until(GameStatus.Ready);
        Assert.Equal(3, r.F.Data.UnlockedMaxMapLevel);
        Assert.Equal(1, r.F.Data.CurrentMapLevel);
        Assert.Same(map, Map.Current);
    }

    [Fact]
    public void EndOfTheLastMap_UnlocksNothing_AndTheRunGoesOn()
    {
        int last = Skyramp.Content.DataDesign.Levels.Length; // the shipped level table's last map
        using var r = new Run(devMap: last);
        // Ties the level number to the loaded table: if the table had more rows, this map wouldn't
        // be the last one and the test would prove nothing.
        Assert.Equal(last, Table.LevelTable.valueList.Count);
        EndTheRunOnTheEndArea(r);
        var form = UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)!;
        Assert.True(form.openParameter!.reachEnd);
        Assert.False(form.openParameter.nextMapUnlocked);
        // The maximum must stay at the last map and not move on to a level that has no table row.
        Assert.Equal(last, r.F.Data.UnlockedMaxMapLevel);
        Assert.True(form.TryCollectPlainly());
        r.T.RunUntil(() => r.Status == GameStatus.Loading, 240, "restart");
        r.Until(GameStatus.Ready);
        Assert.Equal(last, r.F.Data.CurrentMapLevel);
    }

    [Fact]
    public void AutoplayedRuns_PayWhatTheyReport_AndTheSameMapRestartsInPlace()
    {
        using var r = new Run();
        // Declared after the session and therefore disposed before it, as using declarations are
        // released in reverse order.
        using var auto = new AutoPlayed();
        var results = auto.Results;
        int coins = r.F.Data.CoinCount;
        r.T.RunUntil(() => results.Count == 1, 60 * 90, "first run");
        var first = results[0];
        Assert.True(first.JumpDistance > 0, RunReport.Line(first));
        Assert.True(first.Coins > 0, RunReport.Line(first));
        r.Until(GameStatus.Ready);
        // The balance grows by Paid, the sum the report says was paid out, and not by the Coins
        // gained in the run.
        Assert.Equal(coins + first.Paid, r.F.Data.CoinCount);
        var map = Map.Current;
        string scene = r.Game.CurrentLoadedSceneName!;
        r.T.RunUntil(() => results.Count == 2, 60 * 90, "second run");
        r.Until(GameStatus.Ready);
        // A run that reaches the end may move on to another map, so the restart in place is
        // asserted only when neither run got there.
        if (!first.ReachEnd && !results[1].ReachEnd)
        {
            Assert.Same(map, Map.Current);
            Assert.Equal(scene, r.Game.CurrentLoadedSceneName);
        }
        Assert.Equal(coins + first.Paid + results[1].Paid, r.F.Data.CoinCount);
        Assert.Equal(2, r.F.Data.SingleGamePlayedCount);
    }
}
