using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The procedure the program stays in after start-up: it owns one run at a time (load, ready, drive,
/// launch, rest, evaluation, restart) and serves car changes, car trials, level changes and skipping.
/// </summary>
public partial class ProcedureGame : ProcedureBase
{
    public const string CarEntityGroup = "Car";
    public const string FxEntityGroup = "Fx";
    public const string EndFlagEntityAsset = "EndFlag";
    public const int StartEngineSoundId = 18;
    public const float BlackMaskDuration = 0.3f;

    private const int DefaultLayerMask = 1;
    // What the error state names when a step of the run fails without naming a file.
    private const string RunFlow = "the run (loading the map and the car)";
    private const int EndLayerMask = 8192;

    private GameStatus currentGameStatus = GameStatus.Unknown;
    private string? currentLoadedSceneName;
    private Entity? endFlagEntity;
    /// <summary>
    /// The three delegates are built once in the constructor, so OnEnter and OnLeave hand the event
    /// pool the same instances.
    /// </summary>
    private readonly EventHandler<GameEventArgs> onGameTriggerEnter;
    private readonly EventHandler<GameEventArgs> onCarStopped;
    private readonly EventHandler<GameEventArgs> onPlayerTouchDown;

    public ProcedureGame()
    {
        onGameTriggerEnter = OnGameTriggerEnter;
        onCarStopped = OnCarStopped;
        onPlayerTouchDown = OnPlayerTouchDown;
        onEvaluationComplete = OnEvaluationComplete;
    }

    /// <summary>The player's car of the current run, or null while none is loaded.</summary>
    public CarEntity? LocalPlayerCar { get; protected set; }

    /// <summary>The scene name of the loaded map, or null before the first load.</summary>
    public string? CurrentLoadedSceneName => currentLoadedSceneName;

    /// <summary>The end flag shown at the evaluation, or null.</summary>
    public Entity? EndFlagEntity => endFlagEntity;

    /// <summary>The run's phase; every change of value fires <see cref="GameEventID.OnGameStatusChanged"/>.</summary>
    public GameStatus CurrentGameStatus
    {
        get => currentGameStatus;
        set
        {
            if (currentGameStatus == value) return;
            // The field is written before the event fires, so a handler that reads
            // CurrentGameStatus already sees the new value. Setting the same value again fires
            // nothing.
            currentGameStatus = value;
            GameFramework.Event.Fire(this, OnGameStatusChangedEventArgs.Create(value));
        }
    }

    /// <summary>Told when an evaluated run has been collected (after its coins were paid), with its results.</summary>
    public static event Action<RunResult>? RunCollected;

    protected override void OnEnter(ProcedureManager owner)
    {
        base.OnEnter(owner);
        CurrentGameStatus = GameStatus.Loading;
        if (!SystemEntry.ContainSystem(SystemID.FocusSheepSystem)) SystemEntry.AddSystem(new FocusSheepSystem());
        SystemEntry.AddSystem(new SpeedLineSystem());
        LoadAsync().ForgetCritical(RunFlow);
        GameFramework.Event.Subscribe(GameEventID.OnGameTriggerEnter, onGameTriggerEnter);
        GameFramework.Event.Subscribe(GameEventID.OnCarStopped, onCarStopped);
        GameFramework.Event.Subscribe(GameEventID.OnTouchDown, onPlayerTouchDown);
    }

    protected override void OnLeave(ProcedureManager owner, bool isShutdown)
    {
        base.OnLeave(owner, isShutdown);
        GameFramework.Event.Unsubscribe(GameEventID.OnGameTriggerEnter, onGameTriggerEnter);
        GameFramework.Event.Unsubscribe(GameEventID.OnCarStopped, onCarStopped);
        GameFramework.Event.Unsubscribe(GameEventID.OnTouchDown, onPlayerTouchDown);
        // At shutdown the registry removes every system itself (and may be gone already).
        if (!isShutdown) SystemEntry.RemoveSystem(SystemID.SpeedLineSystem);
    }

    /// <summary>Where later work adds the system that follows the first load (offline earnings).</summary>
    partial void AfterFirstLoad();

    // ---- requests from the forms ----

    /// <summary>Reloads the player car: with <paramref name="carId"/> as override, else the saved current car.</summary>
    public virtual void ChangeCar(int? carId = null) => ChangeCarAsync(carId).ForgetCritical(RunFlow);

    /// <summary>Restarts on the current map level, reloading its scene.</summary>
    public virtual void ChangeLevel() => RestartAsync(true).ForgetCritical(RunFlow);

    /// <summary>Skips the rest of the run: self-destruct in flight, restart on the ramp, nothing otherwise.</summary>
    public virtual void Skip()
    {
        if (currentGameStatus == GameStatus.CarJumpOut) SelfDestructionAndEvaluationAsync().ForgetCritical(RunFlow);
        else if (currentGameStatus == GameStatus.CarEngineStarted) RestartAsync(false).ForgetCritical(RunFlow);
    }

    /// <summary>Starts the run again from the ramp without an evaluation (the pause menu's restart).</summary>
    public virtual void RestartRun()
    {
        if (currentGameStatus is GameStatus.CarEngineStarted or GameStatus.CarJumpOut) RestartAsync(false).Forget();
    }

    // ---- loading ----

    private async FlowTask LoadAsync()
    {
        if (!DevStart.Apply(GameDataSystem.Get()))
        {
            Application.Quit();
            return;
        }
        UIUtility.ShowBlackMask(0);
        await LoadSceneAsync();
        var map = Map.Current ?? throw new GameLogicException("current map is null");
        var start = map.StartPoint ?? throw new GameLogicException("map " + map.Name + "'s start point is null");
        await LoadPlayerCarAsync(start.Position, start.Rotation, null);
        var mapCamera = MapCamera.Current ?? throw new GameLogicException("map " + map.Name + " not set up map camera");
        mapCamera.SetTargetCar(LocalPlayerCar);
        await UIUtility.OpenFormAsync(FormType.CoinCountForm);
        UIUtility.HideBlackMask(BlackMaskDuration);
        await mapCamera.StartMapCameraFunctionAsync();
        await OpenReadyFormsAsync();
        AfterFirstLoad();
        CurrentGameStatus = GameStatus.Ready;
        CheckUnlockNewCar();
    }

    private async FlowTask LoadSceneAsync()
    {
        var loading = await UIUtility.OpenFormAsync<LoadingForm>(FormType.LoadingForm);
        loading?.UpdateLoadingProgress(0);
        await UIUtility.HideBlackMaskAsync(BlackMaskDuration);
        if (!string.IsNullOrEmpty(currentLoadedSceneName))
        {
            await SceneUtility.UnloadSceneAsync(currentLoadedSceneName);
            currentLoadedSceneName = null;
        }
        int level = GameDataSystem.Get()?.CurrentMapLevel ?? 1;
        if (!LevelTable.valueDic.TryGetValue(level, out var row))
            throw new GameLogicException(string.Format("{0} no key: {1}", "LevelTable", level));
        float lastProgress = -1;
        await SceneUtility.LoadSceneAsync(row.Scene, p =>
        {
            if (p == lastProgress) return;
            lastProgress = p;
            UIUtility.GetForm<LoadingForm>(FormType.LoadingForm)?.UpdateLoadingProgress(p);
        });
        currentLoadedSceneName = row.Scene;
        await UIUtility.ShowBlackMaskAsync(BlackMaskDuration);
        UIUtility.CloseForm(FormType.LoadingForm);
        // A scene that loads but lacks what a run needs is a damaged map file, and is reported as one.
        if (Map.Current?.StartPoint == null || MapCamera.Current == null)
            throw new AssetLoadException(AssetPathUtility.GetSceneAssetPath(row.Scene), "holds no Map with a start point and a map camera");
    }

    /// <summary>
    /// Shows the player car and attaches its load set. False when a later car load was asked for while this
    /// one ran: the car shown here goes back at once, so back-to-back requests leave only the last car.
    /// </summary>
    private async FlowTask<bool> LoadPlayerCarAsync(Vector3 position, Quaternion rotation, int? overrideCarId)
    {
        var data = GameDataSystem.Get();
        if (data == null) return false;
        int request = ++carLoadRequest;
        int carId = overrideCarId ?? data.CurrentCarId;
        if (!CarTable.valueDic.TryGetValue(carId, out var row))
            throw new GameLogicException(string.Format("{0} no key: {1}", "CarTable", carId));
        var entity = await EntityUtility.ShowEntityAsync(CarEntityAsset(row.Entity), CarEntityGroup);
        if (request != carLoadRequest)
        {
            EntityUtility.HideEntity(entity);
            return false;
        }
        if (entity.Logic is not CarEntity car) throw new GameLogicException("load car entity not correct");
        LocalPlayerCar = car;
        car.CachedTransform.Position = position;
        car.CachedTransform.Rotation = rotation;
        if (car.Rigidbody != null)
        {
            car.Rigidbody.Position = position;
            car.Rigidbody.Rotation = rotation;
        }
        CarLoadout.EquipOnLoad(car, carId);
        return true;
    }

    private readonly Dictionary<string, string> carEntityAssets = new(StringComparer.Ordinal);

    /// <summary>The car's entity asset under "Cars/", built once per car.</summary>
    private string CarEntityAsset(string entity)
    {
        if (!carEntityAssets.TryGetValue(entity, out var asset)) carEntityAssets[entity] = asset = "Cars/" + entity;
        return asset;
    }

    /// <summary>Counts car loads; a load that is no longer the latest gives its car back.</summary>
    private int carLoadRequest;

    private async FlowTask OpenReadyFormsAsync()
    {
        if (!UIUtility.IsFormOpenedOrOpening(FormType.MainForm)) await RequireFormAsync(FormType.MainForm);
        if (!UIUtility.IsFormOpenedOrOpening(FormType.ControlForm)) await RequireFormAsync(FormType.ControlForm);
    }

    /// <summary>Opens a form a run cannot be played without; one that fails to open is a damaged file and ends the game.</summary>
    private static async FlowTask RequireFormAsync(int formType)
    {
        if (await UIUtility.OpenFormAsync(formType) != null || UISystem.Get() == null) return;
        UIConfig.GetUiAssetNameAndDepth(formType, out var name, out _);
        throw new AssetLoadException(AssetPathUtility.GetFormAssetPath(name), UISystem.Get()?.OpenFailure(formType) ?? "could not be opened");
    }

    /// <summary>The form has a builder or a form file (forms of later work are skipped until they exist).</summary>
    private static bool FormAvailable(int formType)
    {
        if (!UIConfig.GetUiAssetNameAndDepth(formType, out var name, out _)) return false;
        var path = AssetPathUtility.GetFormAssetPath(name);
        // Comparing with true turns the null of an unregistered FormManager into false, so the
        // asset file alone then decides.
        return GameFramework.GetModule<FormManager>()?.CodeForms.Has(path) == true || AssetDatabase.Exists(path);
    }

    /// <summary>
    /// Closes only MainForm; ControlForm stays open for the drive until EvaluationAsync closes it.
    /// </summary>
    private static void CloseReadyForms() => UIUtility.GetForm<MainForm>(FormType.MainForm)?.CloseWithAnimation();

    private static void CheckUnlockNewCar() => UnlockCarSystem.Get()?.CheckUnlockNewCar();

    // ---- the run ----

    private void OnPlayerTouchDown(object? sender, GameEventArgs e)
    {
        if (currentGameStatus != GameStatus.Ready) return;
        CurrentGameStatus = GameStatus.CarEngineStarted;
        runStartTime = Time.TimeAsDouble;
        RunStatsRecorder.Begin();
        ReplayRecorder.Begin(LocalPlayerCar);
        CloseReadyForms();
        UIUtility.OpenForm(FormType.InGameForm);
        if (FormAvailable(FormType.SheepCoinGetForm)) UIUtility.OpenForm(FormType.SheepCoinGetForm);
        VibrationSystem.Get()?.StrongVibrate();
        SoundUtility.PlaySound(StartEngineSoundId);
        if (GameDataSystem.Get() is { } data)
            ReportEventSystem.Get()?.ReportStart(data.CurrentMapLevel, data.EngineLevel, data.BoostLevel, data.BonusLevel);
        if (LocalPlayerCar != null) CarLoadout.EquipForDriving(LocalPlayerCar);
    }

    private void OnGameTriggerEnter(object? sender, GameEventArgs e)
    {
        if (currentGameStatus == GameStatus.Loading) return;
        if (e is not OnGameTriggerEnterEventArgs args || args.gameTrigger == null) return;
        switch (args.gameTrigger.TriggerType)
        {
            case GameTriggerType.Destroy:
                SelfDestructionAndEvaluationAsync().ForgetCritical(RunFlow);
                break;
            case GameTriggerType.StartAcceleration:
                // One launch per run: a second kicker trigger finds the flight set-up in place and is ignored.
                if (currentGameStatus == GameStatus.CarJumpOut || currentGameStatus == GameStatus.Evaluating) return;
                CurrentGameStatus = GameStatus.CarJumpOut;
                if (LocalPlayerCar != null) CarLoadout.EquipForFlight(LocalPlayerCar);
                SystemEntry.AddSystem(checkGameEndSystem);
                SystemEntry.AddSystem(coinGainSystem);
                break;
            case GameTriggerType.EnableNitrogen:
                var car = LocalPlayerCar;
                if (car != null && !car.ContainComponent(EntityComponentID.CarNitrogenController)) CarLoadout.EquipNitrogen(car);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(e), args.gameTrigger.TriggerType, "unknown game trigger type");
        }
    }

    private async FlowTask SelfDestructionAndEvaluationAsync()
    {
        var car = LocalPlayerCar;
        if (car != null && car.ContainComponent(EntityComponentID.CarSelfDestruction)) return;
        SystemEntry.RemoveSystem(SystemID.CheckGameEndSystem);
        car?.AddComponent(new CarSelfDestruction());
        int run = runSerial;
        await GameTask.Delay(1f);
        // A restart meanwhile began a fresh run: this stop belonged to the old one.
        if (run != runSerial) return;
        GameFramework.Event.Fire(this, OnCarStoppedEventArgs.Create());
    }

    // Each run's coins; kept across runs (with its list of gains), added again at each launch.
    private readonly InGameCoinGainSystem coinGainSystem = new();
    // Each run's watch for the car coming to rest; kept the same way.
    private readonly CheckGameEndSystem checkGameEndSystem = new();

    // Bumped at every restart, so a delayed step of one run can tell that a new run began.
    private int runSerial;
    private bool restarting;
    private bool reloadRequestedDuringRestart;

    private void OnCarStopped(object? sender, GameEventArgs e)
    {
        if (e is not OnCarStoppedEventArgs) return;
        if (currentGameStatus == GameStatus.Evaluating) return;
        EvaluationAsync(true).ForgetCritical(RunFlow);
    }

    private double runStartTime;

    private async FlowTask EvaluationAsync(bool checkIsReachEnd)
    {
        CurrentGameStatus = GameStatus.Evaluating;
        double runSeconds = Time.TimeAsDouble - runStartTime;
        var data = GameDataSystem.Get();
        data?.IncreaseSingleGamePlayedCount();
        UIUtility.CloseForm(FormType.ControlForm);
        var car = LocalPlayerCar;
        car?.RemoveComponent(EntityComponentID.CarNitrogenController);
        int carId = data?.CurrentCarId ?? 0;

        var flag = await EntityUtility.ShowEntityAsync(EndFlagEntityAsset, FxEntityGroup);
        endFlagEntity = flag;
        car = LocalPlayerCar;
        if (car != null) flag.Handle.Transform.Position = EndFlagPosition(car.CachedTransform.Position);

        float jumpDistance = car?.GetComponent<CarJumpDistanceMeter>(EntityComponentID.CarJumpDistanceMeter)?.JumpDistance ?? 0f;
        bool reachEnd = checkIsReachEnd && CheckPlayerIsReachEnd();
        int mapId = data?.CurrentMapLevel ?? 1;
        bool unlockNewMap = false;
        if (reachEnd && data != null)
        {
            // The last map has no next map to unlock: announcing one would send the form after a map that
            // does not exist and leave the run waiting for ever.
            unlockNewMap = mapId >= data.UnlockedMaxMapLevel && LevelTable.valueDic.ContainsKey(mapId + 1);
            if (unlockNewMap) data.UnlockedMaxMapLevel = data.UnlockedMaxMapLevel + 1;
        }

        await GameTask.Delay(2f, unscaled: true);

        var setting = SettingUtility.GameSetting ?? new GameSetting();
        int gained = InGameCoinGainSystem.Get()?.CurrentInGameCoinGain ?? 0;
        int coin = RunReward(setting.EvaluationCoinMultiplier, gained);
        int bonus = RunBonus(data?.BonusLevel ?? 0, coin);
        var gains = InGameCoinGainSystem.Get()?.Gains ?? Array.Empty<CoinGain>();
        ReplayRecorder.Current?.Stop(gains);

        evaluationCompleted = evaluationGoToNextMap = evaluationRewardAdPlayed = false;
        var parameter = evaluationParameter;
        parameter.coinGainCount = coin;
        parameter.bonusCoinGainCount = bonus;
        parameter.jumpDistance = jumpDistance;
        parameter.highestJumpDistance = data?.HighestJumpDistance ?? 0f;
        parameter.reachEnd = reachEnd;
        parameter.nextMapUnlocked = unlockNewMap;
        parameter.nextMapId = mapId + 1;
        // The form copies the lines when it opens: one list serves every run.
        parameter.coinLines = CoinBreakdown.Build(gains, coin, bonus, evaluationLines);
        parameter.onEvaluationComplete = onEvaluationComplete;
        UIUtility.OpenForm(FormType.EvaluationForm, parameter);
        data?.TryUpdateHighestJumpDistance(jumpDistance);
        if (data != null) ReportEventSystem.Get()?.ReportGameEvaluation(data.CurrentMapLevel, data.UnlockedMaxMapLevel, data.HighestJumpDistance);

        while (!evaluationCompleted) await GameTask.NextFrame();
        bool clickGoToNextMap = evaluationGoToNextMap, rewardAdPlayed = evaluationRewardAdPlayed;

        var stats = RunStatsRecorder.Current;
        stats?.Stop();
        RunCollected?.Invoke(new RunResult(mapId, carId, jumpDistance, coin, bonus, reachEnd, unlockNewMap,
            stats?.FrontFlips ?? 0, stats?.BackFlips ?? 0, stats?.BarrelRolls ?? 0, stats?.DriftDistance ?? 0f, runSeconds,
            rewardAdPlayed, clickGoToNextMap));

        await GameTask.Delay(1f);
        if (data != null && (unlockNewMap || clickGoToNextMap)) data.CurrentMapLevel = data.CurrentMapLevel + 1;
        if (!rewardAdPlayed) await ShowInterstitialIfAnyAsync();
        RestartAsync(unlockNewMap || clickGoToNextMap).ForgetCritical(RunFlow);
    }

    // The evaluation form's parameter and its answer, kept across runs (one evaluation at a time).
    private readonly EvaluationForm.OpenParameter evaluationParameter = new();
    private readonly List<CoinLine> evaluationLines = new();
    private readonly EvaluationComplete onEvaluationComplete;
    private bool evaluationCompleted, evaluationGoToNextMap, evaluationRewardAdPlayed;

    private void OnEvaluationComplete(bool goToNextMap, bool rewardAdPlayed)
    {
        evaluationCompleted = true;
        evaluationGoToNextMap = goToNextMap;
        evaluationRewardAdPlayed = rewardAdPlayed;
    }

    /// <summary>The interstitial between runs, when the ad system allows one now.</summary>
    private static async FlowTask ShowInterstitialIfAnyAsync()
    {
        var ads = AdvertisementSystem.Get();
        if (ads != null && ads.CanShowInterstitial()) await ads.ShowInterstitialAsync();
    }

    /// <summary>The run's coins: the multiplier times the coins gained, rounded half to even; saturates at the int range.</summary>
    public static int RunReward(float evaluationCoinMultiplier, int inGameCoinGain) =>
        Coins.Saturate(MathF.Round(evaluationCoinMultiplier * inGameCoinGain, MidpointRounding.ToEven));

    /// <summary>The bonus on top: a tenth of the bonus level times the reward, rounded half to even; saturates at the int range.</summary>
    public static int RunBonus(int bonusLevel, int coin) =>
        Coins.Saturate(MathF.Round(bonusLevel / 10f * coin, MidpointRounding.ToEven));


    /// <summary>Beside the car on static ground: the first hit below without a rigid body, else the point itself.</summary>
    public static Vector3 EndFlagPosition(Vector3 carPosition)
    {
        float offset = (SettingUtility.GameSetting ?? new GameSetting()).EndFlagXOffsetDistance;
        var p = carPosition + Vector3.UnitX * offset;
        var origin = p + Vector3.UnitY * 10f;
        // Nearest first into a kept buffer; only a column of hits that fills it is asked for in full.
        int n = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, FlagHits, 1000f, DefaultLayerMask);
        var hits = n < FlagHits.Length ? FlagHits.AsSpan(0, n) : Physics.RaycastAll(origin, -Vector3.UnitY, 1000f, DefaultLayerMask);
        var at = p;
        for (int i = 0; i < hits.Length; i++)
        {
            if (hits[i].Collider == null || hits[i].Rigidbody != null) continue;
            at = hits[i].Point;
            break;
        }
        // The buffer keeps no colliders alive until the next flag.
        Array.Clear(FlagHits, 0, n);
        return at;
    }

    private static readonly RaycastHit[] FlagHits = new RaycastHit[32];

    /// <summary>A wheel of the car stands over the end area (front wheels first, then rear).</summary>
    public bool CheckPlayerIsReachEnd()
    {
        var car = LocalPlayerCar;
        if (car == null) return false;
        // One wheel is enough, and the rear wheels are tested only if no front wheel finds the end
        // area within 100 below it.
        return RaycastCheckEndObject(car.FrontWheelColliders) || RaycastCheckEndObject(car.RearWheelColliders);

        static bool RaycastCheckEndObject(WheelCollider[] wheels)
        {
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                if (w == null) continue;
                if (Physics.Raycast(w.Transform.Position, -Vector3.UnitY, 100f, EndLayerMask)) return true;
            }
            return false;
        }
    }

    // ---- restart and car change ----

    private async FlowTask RestartAsync(bool reloadScene)
    {
        // One restart at a time: one asked for meanwhile (two level changes in one frame) is remembered and
        // runs afterwards only if the map it asks for is not the one just loaded.
        if (restarting)
        {
            reloadRequestedDuringRestart |= reloadScene;
            return;
        }
        restarting = true;
        reloadRequestedDuringRestart = false;
        try { await RestartCoreAsync(reloadScene); }
        finally { restarting = false; }
        if (reloadRequestedDuringRestart && !CurrentMapLoaded())
        {
            reloadRequestedDuringRestart = false;
            await RestartAsync(true);
        }
    }

    private bool CurrentMapLoaded()
    {
        int level = GameDataSystem.Get()?.CurrentMapLevel ?? 1;
        return LevelTable.valueDic.TryGetValue(level, out var row) && row.Scene == currentLoadedSceneName;
    }

    private async FlowTask RestartCoreAsync(bool reloadScene)
    {
        runSerial++;
        await UIUtility.ShowBlackMaskAsync(BlackMaskDuration);
        if (endFlagEntity != null)
        {
            EntityUtility.HideEntity(endFlagEntity);
            endFlagEntity = null;
        }
        CurrentGameStatus = GameStatus.Loading;
        SystemEntry.RemoveSystem(SystemID.CheckGameEndSystem);
        SystemEntry.RemoveSystem(SystemID.InGameCoinGainSystem);
        UIUtility.CloseForm(FormType.EvaluationForm);
        UIUtility.CloseForm(FormType.InGameForm);
        UIUtility.CloseForm(FormType.SheepCoinGetForm);
        UIUtility.CloseForm(FormType.MainForm);
        SystemEntry.RemoveSystem(SystemID.LocalPlayerLoadSystem);
        var map = Map.Current;
        map?.ResetMapObjects();
        if (MapCamera.Current != null) await MapCamera.Current.ResetAsync();
        HideCar();
        if (reloadScene)
        {
            await LoadSceneAsync();
            map = Map.Current;
        }
        await GameTask.NextFrame();
        if (map == null) throw new GameLogicException("current map is null");
        var start = map.StartPoint ?? throw new GameLogicException("map " + map.Name + "'s start point is null");
        await LoadPlayerCarAsync(start.Position, start.Rotation, null);
        var mapCamera = MapCamera.Current ?? throw new GameLogicException("map " + map.Name + " not set up map camera");
        mapCamera.SetTargetCar(LocalPlayerCar);
        await GameTask.Delay(0.5f, unscaled: true);
        UIUtility.HideBlackMask(BlackMaskDuration);
        await mapCamera.StartMapCameraFunctionAsync();
        await OpenReadyFormsAsync();
        var data = GameDataSystem.Get();
        var setting = SettingUtility.GameSetting;
        if (data != null && setting != null && !data.IsAppEvaluationFormOpened && data.CurrentMapLevel == setting.AppEvaluationFormOpenInLevel)
            if (FormAvailable(FormType.AppEvaluationForm)) UIUtility.OpenFormInQueue(FormType.AppEvaluationForm);
        CurrentGameStatus = GameStatus.Ready;
        CheckUnlockNewCar();
    }

    private async FlowTask ChangeCarAsync(int? carId)
    {
        CurrentGameStatus = GameStatus.Loading;
        HideCar();
        var map = Map.Current ?? throw new GameLogicException("current map is null");
        map.ResetMapObjects();
        var start = map.StartPoint ?? throw new GameLogicException("map " + map.Name + "'s start point is null");
        if (!await LoadPlayerCarAsync(start.Position, start.Rotation, carId)) return;
        var mapCamera = MapCamera.Current ?? throw new GameLogicException("map " + map.Name + " not set up map camera");
        mapCamera.SetTargetCar(LocalPlayerCar);
        CurrentGameStatus = GameStatus.Ready;
    }

    private void HideCar()
    {
        var car = LocalPlayerCar;
        if (car == null) return;
        // A pooled car shows again for a moment where it was hidden: hide it at the origin, which touches
        // nothing of the map, not in the wreck's place among the crates put back there.
        car.CachedTransform.Position = Vector3.Zero;
        if (car.Rigidbody != null) car.Rigidbody.Position = Vector3.Zero;
        if (car.Entity != null) EntityUtility.HideEntity(car.Entity);
        LocalPlayerCar = null;
    }
}

/// <summary>The results of one evaluated run, as the evaluation computed them.</summary>
public sealed record RunResult(int Map, int Car, float JumpDistance, int Coins, int Bonus, bool ReachEnd, bool NextMapUnlocked,
    int FrontFlips, int BackFlips, int BarrelRolls, float DriftDistance, double Seconds, bool RewardAdPlayed, bool ClickGoToNextMap)
{
    /// <summary>Coins paid into the save data when collected plainly.</summary>
    public int Paid => Skyramp.Game.Coins.Add(Coins, Bonus);
}
