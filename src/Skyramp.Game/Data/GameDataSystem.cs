using System.Numerics;
using System.Text;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Owns the player's save data: loads it when added, counts play time, and writes it every 60 seconds,
/// when the app loses the focus and when removed. Other parts read and change player data only here;
/// changes reach the disk at the next save.
/// </summary>
public partial class GameDataSystem : SystemBase
{
    /// <summary>Bytes at the start of the save file that are scrambled with the device id.</summary>
    public const int EncryptionLength = 10;

    /// <summary>Seconds between automatic saves.</summary>
    public const float AutoSaveInterval = 60;

    public const string SaveFileName = "save.config";

    private readonly byte[] encryptionBytes;
    private readonly string saveFilePath;
    private readonly Action<bool> focusHandler;
    private bool needSave;
    private float autoSaveTimer;
    private float updateTotalPlayTimeTimer;
    private PersistenceData persistenceData = new();

    public GameDataSystem()
    {
        encryptionBytes = Encoding.UTF8.GetBytes(DeviceInfo.UniqueIdentifier);
        saveFilePath = Path.Combine(Application.PersistentDataPath, SaveFileName);
        focusHandler = OnApplicationFocus;
        UnsavedAtExit = null;
    }

    public override int ID => SystemID.GameDataSystem;

    public static GameDataSystem? Get() => SystemEntry.Get<GameDataSystem>(SystemID.GameDataSystem);

    /// <summary>Full path of "save.config" in the data folder.</summary>
    public string SaveFilePath => saveFilePath;

    /// <summary>The record itself, for tests and tools; the game goes through the properties.</summary>
    internal PersistenceData Data => persistenceData;

    public override void OnAdd()
    {
        LoadData();
        double now = CommonUtility.UtcNow;
        persistenceData.gameLaunchTimes++;
        if (persistenceData.gameLaunchTimes == 1) persistenceData.firstLaunchGameUtcTimestamp = now;
        if (persistenceData.unlockedCarIds.Count == 0) persistenceData.unlockedCarIds.Add(1);
        if (persistenceData.lastLeaveGameUtcTime < 0) persistenceData.lastLeaveGameUtcTime = now;
        if (persistenceData.lastCarUnlockedUtcTime < 0) persistenceData.lastCarUnlockedUtcTime = now;
        autoSaveTimer = AutoSaveInterval;
        Application.FocusChanged += focusHandler;
    }

    public override void OnRemove()
    {
        base.OnRemove();
        Application.FocusChanged -= focusHandler;
        // Quitting is leaving too: a closed desktop window gives no focus loss first, and offline earnings count from here.
        persistenceData.lastLeaveGameUtcTime = CommonUtility.UtcNow;
        SaveDataImmediate();
    }

    public override void OnUpdate(float deltaTime)
    {
        // A stall counts at most one second, for play time and for the auto-save countdown alike.
        float elapsed = Math.Min(deltaTime, 1f);
        updateTotalPlayTimeTimer += elapsed;
        if (updateTotalPlayTimeTimer >= 1f)
        {
            updateTotalPlayTimeTimer -= 1f;
            persistenceData.totalGameTime++;
        }
        autoSaveTimer -= elapsed;
        if (autoSaveTimer <= 0)
        {
            autoSaveTimer = AutoSaveInterval;
            needSave = true;
        }
        if (needSave)
        {
            needSave = false;
            SaveDataImmediate();
        }
        else RetryFailedSave(elapsed);
    }

    private void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        persistenceData.lastLeaveGameUtcTime = CommonUtility.UtcNow;
        SaveDataImmediate();
    }

    // ---- read-only values

    public uint TotalGameTime => persistenceData.totalGameTime;
    public uint GameLaunchTimes => persistenceData.gameLaunchTimes;
    public double FirstLaunchGameUtcTimestamp => persistenceData.firstLaunchGameUtcTimestamp;
    public double LastLeaveGameUtcTime => persistenceData.lastLeaveGameUtcTime;
    public double LastCarUnlockedUtcTime => persistenceData.lastCarUnlockedUtcTime;
    public int SingleGamePlayedCount => persistenceData.singleGamePlayedCount;
    public int CoinCount => persistenceData.coin;
    public int SheepCoinCount => persistenceData.sheepCoin;
    public int SheepCoinMaxCountInHistory => persistenceData.sheepCoinMaxCountInHistory;

    /// <summary>A new list of the unlocked car ids; changing it changes nothing.</summary>
    public List<int> UnlockedCarIds => new(persistenceData.unlockedCarIds);

    // ---- values with rules

    /// <summary>The map level of the next run; capped at the number of maps and never above the unlocked maximum.</summary>
    public int CurrentMapLevel
    {
        get => persistenceData.currentMapLevel;
        set
        {
            int count = Table.LevelTable.valueList.Count;
            if (count > 0 && value > count) value = count;
            if (value > persistenceData.unlockedMaxMapLevel)
                throw new GameLogicException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "设置当前关卡{0}比最高解锁地图等级高{1}", value, persistenceData.unlockedMaxMapLevel));
            persistenceData.currentMapLevel = value;
        }
    }

    /// <summary>The highest map unlocked; it only grows.</summary>
    public int UnlockedMaxMapLevel
    {
        get => persistenceData.unlockedMaxMapLevel;
        set
        {
            if (value <= persistenceData.unlockedMaxMapLevel) return;
            persistenceData.unlockedMaxMapLevel = value;
            ReportFirstTimeUnlockMap(value);
        }
    }

    public int EngineLevel
    {
        get => persistenceData.engineLevel;
        set => RaiseLevel(ref persistenceData.engineLevel, value, PlayerProperty.Engine);
    }

    public int BoostLevel
    {
        get => persistenceData.boostLevel;
        set => RaiseLevel(ref persistenceData.boostLevel, value, PlayerProperty.Boost);
    }

    public int BonusLevel
    {
        get => persistenceData.bonusLevel;
        set => RaiseLevel(ref persistenceData.bonusLevel, value, PlayerProperty.Bonus);
    }

    private void RaiseLevel(ref int level, int value, PlayerProperty property)
    {
        if (value <= level) return;
        level = value;
        GameFramework.Event.Fire(this, OnPlayerPropertyUpgradeEventArgs.Create(property, value));
    }

    public int CurrentCarId
    {
        get => persistenceData.currentCarId;
        set => persistenceData.currentCarId = value;
    }

    public float HighestJumpDistance
    {
        get => persistenceData.highestJumpDistance;
        set => persistenceData.highestJumpDistance = value;
    }

    public bool IsAppEvaluationFormOpened
    {
        get => persistenceData.isAppEvaluationFormOpend;
        set => persistenceData.isAppEvaluationFormOpend = value;
    }

    public bool IsSoundEnabled
    {
        get => persistenceData.isSoundEnabled;
        set
        {
            if (persistenceData.isSoundEnabled == value) return;
            persistenceData.isSoundEnabled = value;
            GameFramework.Event.Fire(this, OnSoundStatusChangedEventArgs.Create(value));
        }
    }

    public bool IsVibrationEnabled
    {
        get => persistenceData.isVibrationEnabled;
        set
        {
            if (persistenceData.isVibrationEnabled == value) return;
            persistenceData.isVibrationEnabled = value;
            GameFramework.Event.Fire(this, OnVibrateStatusChangedEventArgs.Create(value));
        }
    }

    // ---- operations

    /// <summary>Adds coins (negative to spend); the balance never goes below 0 nor wraps past the largest int.</summary>
    public void IncreaseCoin(int delta)
    {
        persistenceData.coin = SaturatingAdd(persistenceData.coin, delta);
        GameFramework.Event.Fire(this, OnCoinCountChangedEventArgs.Create(persistenceData.coin));
    }

    public void IncreaseSheepCoin(int delta)
    {
        persistenceData.sheepCoin = SaturatingAdd(persistenceData.sheepCoin, delta);
        if (persistenceData.sheepCoin > persistenceData.sheepCoinMaxCountInHistory)
            persistenceData.sheepCoinMaxCountInHistory = persistenceData.sheepCoin;
        GameFramework.Event.Fire(this, OnSheepCoinCountChangedEventArgs.Create(persistenceData.sheepCoin));
    }

    private static int SaturatingAdd(int balance, int delta) => Math.Max(0, Coins.Add(balance, delta));

    public void TryUpdateHighestJumpDistance(float distance)
    {
        if (distance > persistenceData.highestJumpDistance) persistenceData.highestJumpDistance = distance;
    }

    public bool IsCarUnlocked(int carId) => persistenceData.unlockedCarIds.Contains(carId);

    public void UnlockCar(int carId)
    {
        if (persistenceData.unlockedCarIds.Contains(carId))
            throw new GameLogicException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "车辆已经解锁: {0}", carId));
        persistenceData.unlockedCarIds.Add(carId);
        persistenceData.lastCarUnlockedUtcTime = CommonUtility.UtcNow;
        GameFramework.Event.Fire(this, OnNewCarUnlockedEventArgs.Create(carId));
    }

    public bool IsPanoramaCameraPlayed(int levelId) => persistenceData.panoramaCameraPlayedLevelIds.Contains(levelId);

    public void RecordPanoramaCameraPlayed(int levelId)
    {
        if (!persistenceData.panoramaCameraPlayedLevelIds.Contains(levelId)) persistenceData.panoramaCameraPlayedLevelIds.Add(levelId);
    }

    public void IncreaseSingleGamePlayedCount() => persistenceData.singleGamePlayedCount++;

    /// <summary>Sheep ids are bit positions of the level's mask (taken mod 32).</summary>
    public bool IsSheepGot(int sheepId, int levelId) =>
        persistenceData.levelSheepGotRecord.TryGetValue(levelId, out int mask) && (mask & SheepBit(sheepId)) != 0;

    public void RecordSheepGot(int sheepId, int levelId)
    {
        persistenceData.levelSheepGotRecord.TryGetValue(levelId, out int mask);
        persistenceData.levelSheepGotRecord[levelId] = mask | SheepBit(sheepId);
    }

    /// <summary>Collected sheep of a level: the set bits among bits 0 to 30 of its mask.</summary>
    public int SheepGotCountInLevel(int levelId) =>
        persistenceData.levelSheepGotRecord.TryGetValue(levelId, out int mask) ? BitOperations.PopCount((uint)mask & 0x7FFF_FFFFu) : 0;

    private static int SheepBit(int sheepId) => 1 << (sheepId & 31);

    public bool IsLuckyBoxDrew(int boxIndex) => persistenceData.drewLuckyBoxIds.Contains(boxIndex);

    public void RecordLuckyBoxDrew(int boxIndex) => persistenceData.drewLuckyBoxIds.Add(boxIndex);

    /// <summary>Asks for a save at the next update and restarts the auto-save countdown.</summary>
    public void SaveData()
    {
        needSave = true;
        autoSaveTimer = AutoSaveInterval;
    }

    private void ReportFirstTimeUnlockMap(int level)
    {
        Log.Info($"data: map {level} unlocked for the first time (engine {EngineLevel}, boost {BoostLevel}, bonus {BonusLevel})");
        ReportEventSystem.Get()?.ReportFirstTimeUnlockMap(level, EngineLevel, BoostLevel, BonusLevel);
    }
}
