/*
 * Holds the tuning numbers and store identifiers for the whole game, read from one JSON asset.
 * SettingAsset.Read fills the private fields, refuses null references and then calls Check, which
 * compares values that depend on each other; a fault becomes a SettingFormatException naming the
 * file and field. Once it passes, SettingUtility keeps the record, and game code reads it through
 * getters that return the fields unchanged. The collision coin list has no getter of its own and
 * is reached through a method that draws one amount.
 */
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Global gameplay tuning ("Setting/GameSetting.asset"); read-only after start-up.</summary>
public sealed class GameSetting : ICheckedSetting
{
    /// <summary>
    /// The serialized names are these private field names, not the property names below, so a
    /// rename here must be matched in the asset.
    /// </summary>
    [SerializeField] private float rigidbodyDepenetrationVelocity = 1;
    [SerializeField] private float gameEndMaxCarSpeed = 1;
    [SerializeField] private float gameEndMaxCarAngularSpeed = 1;
    [SerializeField] private float gameEndDelaySecondsWhenConditionSatisfied = 2;
    [SerializeField] private float gameEndMaxSecondsAfterLaunch = 0;
    [SerializeField] private float nitrogenDefaultTime = 1;
    [SerializeField] private float nitrogenConsumeMinTime = 0.1f;
    [SerializeField] private int nitrogenLevelToEnableScreenBlur = 5;
    [SerializeField] private float engineUpVelocityDecrease = 1;
    [SerializeField] private int frontFlipGainCoinCount = 200;
    [SerializeField] private int backFlipGainCoinCount = 300;
    [SerializeField] private int barrelRollGainCoinCount = 100;
    /// <summary>
    /// Lower end of a pair with the maximum below. Check accepts equal ends, so 3 and 3 is a valid
    /// way to fix the multiple.
    /// </summary>
    [SerializeField] private int evaluationWatchAdCoinMinMultiple = 3;
    [SerializeField] private int evaluationWatchAdCoinMaxMultiple = 5;
    [SerializeField] private float evaluationCoinMultiplier = 1;
    /// <summary>
    /// In seconds: 43200 is 12 hours (12 * 3600). Check accepts 0 but no negative value.
    /// </summary>
    [SerializeField] private int unlockNewCarIntervalSeconds = 43200;
    /// <summary>
    /// Paired with the maximum below under the same rule as the evaluation multiples: the minimum
    /// may equal it but not exceed it.
    /// </summary>
    [SerializeField] private int offlineEarningMinRewardMultiplier = 3;
    [SerializeField] private int offlineEarningMaxRewardMultiplier = 5;
    /// <summary>
    /// In seconds, so 300 is five minutes.
    /// </summary>
    [SerializeField] private int offlineEarningActiveLeastLeaveGameSeconds = 300;
    /// <summary>
    /// The draw picks a position in the list, not a distinct value: 5, 10, 15 gives each amount one
    /// chance in three, while 5, 5, 15 would give 5 two in three. The list must hold at least one
    /// entry.
    /// </summary>
    [SerializeField] private List<int> collisionCoinRewards = new() { 5, 10, 15 };
    [SerializeField] private float endFlagXOffsetDistance = 5;
    [SerializeField] private float nitrogenJettingVibrateInterval = 0.15f;
    /// <summary>
    /// Must stay strictly below the maximum on the next line; Check refuses a pair of equal speeds.
    /// </summary>
    [SerializeField] private float collisionSoundMinVelocity = 1;
    [SerializeField] private float collisionSoundMaxVelocity = 8;
    [SerializeField] private float highSpeedSoundEnableMinVelocity = 13;
    [SerializeField] private float carCollisionEnableDelay = 1;
    [SerializeField] private int appEvaluationFormOpenInLevel = 3;
    [SerializeField] private string desktopStorePageUrl = "https://skyramp.example/store";
    [SerializeField] private string androidApplicationId = "com.skyramp.game";
    [SerializeField] private string iosStoreHost = "itunes.apple.com";
    [SerializeField] private long iosAppStoreId = 0;
    [SerializeField] private int focusSheepFxPersistenceRound = 3;
    [SerializeField] private int luckyBoxDrawOnceSheepCoinCost = 4;
    [SerializeField] private int luckyBoxSheepCoinRewardCountByWatchAd = 10;

    public float RigidbodyDepenetrationVelocity => rigidbodyDepenetrationVelocity;
    public float GameEndMaxCarSpeed => gameEndMaxCarSpeed;
    public float GameEndMaxCarAngularSpeed => gameEndMaxCarAngularSpeed;
    public float GameEndDelaySecondsWhenConditionSatisfied => gameEndDelaySecondsWhenConditionSatisfied;

    /// <summary>
    /// Game seconds a run may go on after the launch before the car blows up where it is and the run ends
    /// once the wreck stands still; 0 for no limit.
    /// </summary>
    public float GameEndMaxSecondsAfterLaunch => gameEndMaxSecondsAfterLaunch;
    public float NitrogenDefaultTime => nitrogenDefaultTime;
    public float NitrogenConsumeMinTime => nitrogenConsumeMinTime;
    public int NitrogenLevelToEnableScreenBlur => nitrogenLevelToEnableScreenBlur;
    public float EngineUpVelocityDecrease => engineUpVelocityDecrease;
    public int FrontFlipGainCoinCount => frontFlipGainCoinCount;
    public int BackFlipGainCoinCount => backFlipGainCoinCount;
    public int BarrelRollGainCoinCount => barrelRollGainCoinCount;
    public int EvaluationWatchAdCoinMinMultiple => evaluationWatchAdCoinMinMultiple;
    public int EvaluationWatchAdCoinMaxMultiple => evaluationWatchAdCoinMaxMultiple;
    public float EvaluationCoinMultiplier => evaluationCoinMultiplier;
    public int UnlockNewCarIntervalSeconds => unlockNewCarIntervalSeconds;
    public int OfflineEarningMinRewardMultiplier => offlineEarningMinRewardMultiplier;
    public int OfflineEarningMaxRewardMultiplier => offlineEarningMaxRewardMultiplier;
    public int OfflineEarningActiveLeastLeaveGameSeconds => offlineEarningActiveLeastLeaveGameSeconds;
    public float EndFlagXOffsetDistance => endFlagXOffsetDistance;
    public float NitrogenJettingVibrateInterval => nitrogenJettingVibrateInterval;
    public float CollisionSoundMinVelocity => collisionSoundMinVelocity;
    public float CollisionSoundMaxVelocity => collisionSoundMaxVelocity;
    public float HighSpeedSoundEnableMinVelocity => highSpeedSoundEnableMinVelocity;
    public float CarCollisionEnableDelay => carCollisionEnableDelay;
    public int AppEvaluationFormOpenInLevel => appEvaluationFormOpenInLevel;

    /// <summary>The store page a high rating opens on the desktop (a placeholder until the game is listed).</summary>
    public string DesktopStorePageUrl => desktopStorePageUrl;
    public string AndroidApplicationId => androidApplicationId;
    public string IosStoreHost => iosStoreHost;
    public long IosAppStoreId => iosAppStoreId;
    public int FocusSheepFxPersistenceRound => focusSheepFxPersistenceRound;
    public int LuckyBoxDrawOnceSheepCoinCost => luckyBoxDrawOnceSheepCoinCost;
    public int LuckyBoxSheepCoinRewardCountByWatchAd => luckyBoxSheepCoinRewardCountByWatchAd;

    /// <summary>One of the coin amounts of a coin-bearing obstacle, drawn uniformly.</summary>
    public int GetRandomCollisionCoinReward() => collisionCoinRewards[GameRandom.Range(0, collisionCoinRewards.Count)];

    (string field, string fault)? ICheckedSetting.Check()
    {
        // Reading Count is possible here because SettingAsset.Read has already refused a null
        // list. An empty list has to be stopped at load, since GetRandomCollisionCoinReward would
        // have no element to return during play.
        if (collisionCoinRewards.Count == 0) return (nameof(collisionCoinRewards), "needs at least one coin amount");
        // The fault names the maximum field although either end may be the wrong one. With a
        // minimum of 5 and a maximum of 3 the text reads "3 is below the minimum 5".
        if (evaluationWatchAdCoinMinMultiple > evaluationWatchAdCoinMaxMultiple)
            return (nameof(evaluationWatchAdCoinMaxMultiple), $"{evaluationWatchAdCoinMaxMultiple} is below the minimum {evaluationWatchAdCoinMinMultiple}");
        // Same test for the offline earning pair. As faults are returned one at a time, it is
        // reached only when the evaluation pair is in order.
        if (offlineEarningMinRewardMultiplier > offlineEarningMaxRewardMultiplier)
            return (nameof(offlineEarningMaxRewardMultiplier), $"{offlineEarningMaxRewardMultiplier} is below the minimum {offlineEarningMinRewardMultiplier}");
        // Unlike the two multiplier pairs, equality is a fault here: 8 and 8 is refused, 1 and 8
        // passes. The message includes the minimum's field name so that both values can be found
        // in the asset.
        if (collisionSoundMaxVelocity <= collisionSoundMinVelocity)
            return (nameof(collisionSoundMaxVelocity), $"{collisionSoundMaxVelocity} must be above {nameof(collisionSoundMinVelocity)} {collisionSoundMinVelocity}");
        // Zero is refused as well, so the interval between vibrations is a positive time.
        if (nitrogenJettingVibrateInterval <= 0) return (nameof(nitrogenJettingVibrateInterval), "must be above 0");
        // Zero has to pass because it switches the limit off; a test with <= would reject the
        // field's own initial value.
        if (gameEndMaxSecondsAfterLaunch < 0) return (nameof(gameEndMaxSecondsAfterLaunch), "must not be negative (0 for no limit)");
        if (unlockNewCarIntervalSeconds < 0) return (nameof(unlockNewCarIntervalSeconds), "must not be negative");
        // Null tells SettingAsset.Read that the record may be handed out. A new rule belongs above
        // this line and should return the field's nameof, so the error shows the name used in the
        // asset.
        return null;
    }
}
