using System.Globalization;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Event names sent to the analytics services (the ones the game never sends are kept for the services' dashboards).</summary>
public static class ReportEventName
{
    public const string SignIn = "zolt_Progress_Res";
    public const string GameStart = "zolt_Progress_Start";
    public const string GameEvaluation = "zolt_Progress_Victory";
    public const string FirstTimeUnlockMap = "zolt_Progress_UnlockScene";
    public const string NewCarUnlocked = "zolt_Progress_CarUnlock";
    public const string PlayInterstitialAd = "zolt_ad_Inter";
    public const string PlayInterstitialAdSuccess = "WebAdPlay";
    public const string CloseInterstitialAd = "zolt_Ad_WebAdClose";
    public const string ShowRewardAd = "VideoAdShow";
    public const string ClickRewardAd = "VideoAdClick";
    public const string PlayRewardAd = "VideoAdPlay";
    public const string CloseRewardAd = "zolt_ad_reward";
}

/// <summary>Parameter names of the analytics events.</summary>
public static class ReportParameterName
{
    public const string TotalGameTime = "TotalGameTime";
    public const string DeviceId = "DeviceID";
    public const string Version = "Version";
    public const string MapLevel = "MapLevel";
    public const string EngineLevel = "EngineLevel";
    public const string NitrogenLevel = "NitrogenLevel";
    public const string BonusLevel = "BonusLevel";
    public const string SheepCoinMaxCountInHistory = "MaxMedal";
    public const string UnlockedMaxMapLevel = "UnlockedMaxMapLevel";
    public const string HighestJumpDistance = "HighestJumpDistance";
    public const string UnlockedCarId = "UnlockedCarId";
    public const string RewardAdLocate = "RwType";
}

/// <summary>
/// Builds the game's progress and ad events (name and string parameters, always led by the launch count
/// and play time, the device id and the version) and sends each to both analytics services.
/// </summary>
public class ReportEventSystem : SystemBase
{
    public override int ID => SystemID.ReportEventSystem;

    public static ReportEventSystem? Get() => SystemEntry.Get<ReportEventSystem>(SystemID.ReportEventSystem);

    /// <summary>The device's unique identifier, the same one that keys the save file.</summary>
    public static string DeviceUniqueIdentifier => DeviceInfo.UniqueIdentifier;

    /// <summary>The game's version ("major.minor.build").</summary>
    public static string AppVersion { get; } = typeof(ReportEventSystem).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    private static CultureInfo Inv => CultureInfo.InvariantCulture;

    public Dictionary<string, string> CreateDefaultAppflyersEventValue()
    {
        var values = new Dictionary<string, string>();
        FillDefaults(values);
        return values;
    }

    /// <summary>Clears <paramref name="values"/> and puts the defaults every event leads with.</summary>
    private static void FillDefaults(Dictionary<string, string> values)
    {
        var data = GameDataSystem.Get() ?? throw new GameLogicException("ReportEventSystem 需要 GameDataSystem");
        values.Clear();
        values[ReportParameterName.TotalGameTime] = string.Format(Inv, "{0},{1}", data.GameLaunchTimes, data.TotalGameTime);
        values[ReportParameterName.DeviceId] = DeviceUniqueIdentifier;
        values[ReportParameterName.Version] = AppVersion;
    }

    public Dictionary<string, object> CreateDefaultFacebookEventValue()
    {
        var values = new Dictionary<string, object>();
        foreach (var kv in CreateDefaultAppflyersEventValue()) values.Add(kv.Key, kv.Value);
        return values;
    }

    /// <summary>The first launch ever is reported once.</summary>
    public void ReportGameLaunch()
    {
        if (GameDataSystem.Get()?.GameLaunchTimes != 1) return;
        Report(ReportEventName.SignIn);
    }

    public void ReportStart(int mapId, int engineLevel, int nitrogenLevel, int bonusLevel)
    {
        int maxMedal = GameDataSystem.Get()?.SheepCoinMaxCountInHistory ?? 0;
        Report(ReportEventName.GameStart,
            (ReportParameterName.MapLevel, Int(mapId)),
            (ReportParameterName.EngineLevel, Int(engineLevel)),
            (ReportParameterName.NitrogenLevel, Int(nitrogenLevel)),
            (ReportParameterName.BonusLevel, Int(bonusLevel)),
            (ReportParameterName.SheepCoinMaxCountInHistory, Int(maxMedal)));
    }

    public void ReportGameEvaluation(int mapId, int unlockedMaxMapLevel, float highestJumpDistance) =>
        Report(ReportEventName.GameEvaluation,
            (ReportParameterName.MapLevel, Int(mapId)),
            (ReportParameterName.UnlockedMaxMapLevel, Int(unlockedMaxMapLevel)),
            (ReportParameterName.HighestJumpDistance, highestJumpDistance.ToString("0.0#", Inv)));

    public void ReportFirstTimeUnlockMap(int level, int engineLevel, int nitrogenLevel, int bonusLevel) =>
        Report(ReportEventName.FirstTimeUnlockMap,
            (ReportParameterName.MapLevel, Int(level)),
            (ReportParameterName.EngineLevel, Int(engineLevel)),
            (ReportParameterName.NitrogenLevel, Int(nitrogenLevel)),
            (ReportParameterName.BonusLevel, Int(bonusLevel)));

    public void ReportInterstitialAdPlay() => Report(ReportEventName.PlayInterstitialAd);

    public void ReportInterstitialAdClose() => Report(ReportEventName.CloseInterstitialAd);

    /// <summary>A rewarded ad's reward, by the place it was watched (<see cref="RewardAdLocate"/>).</summary>
    public void ReportRewardAdClose(string rewardLocate) =>
        Report(ReportEventName.CloseRewardAd, (ReportParameterName.RewardAdLocate, rewardLocate));

    private static string Int(int v) => v.ToString(Inv);

    // Kept and refilled for every event: the services write the line before they return and keep nothing.
    private readonly Dictionary<string, string> attributionValues = new();
    private readonly Dictionary<string, object> appEventValues = new();

    /// <summary>Sends the event to both services, each with its own map: the defaults, then the extras in order.</summary>
    private void Report(string eventName, params ReadOnlySpan<(string key, string value)> extra)
    {
        FillDefaults(attributionValues);
        foreach (var (key, value) in extra) attributionValues[key] = value;
        AnalyticsServices.Attribution.SendEvent(eventName, attributionValues);

        appEventValues.Clear();
        foreach (var kv in attributionValues) appEventValues.Add(kv.Key, kv.Value);
        AnalyticsServices.AppEvents.LogAppEvent(eventName, null, appEventValues);
    }
}
