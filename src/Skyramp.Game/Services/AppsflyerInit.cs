using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Start-scene component that starts the attribution service.</summary>
public class AppsflyerInit : MonoBehaviour
{
    /// <summary>The application's identifier, the attribution service's app id.</summary>
    public const string AppId = "com.skyramp.game";

    public static AppsflyerInit? Current { get; private set; }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Starts the attribution service with the developer key of the report settings, this app's id and this object as listener.</summary>
    public void InitAppsflyer()
    {
        var key = SettingUtility.ReportSetting?.AppsFlyerDevKeyAndroid ?? string.Empty;
        AnalyticsServices.Attribution.Init(key, AppId, this);
        AnalyticsServices.Attribution.Start();
    }

    // Conversion data listener: the game has no use for attribution answers.
    public void onConversionDataSuccess(string conversionData) { }
    public void onConversionDataFail(string error) { }
    public void onAppOpenAttribution(string attributionData) { }
    public void onAppOpenAttributionFailure(string error) { }
}

/// <summary>The app-events analytics service.</summary>
public static class FacebookAnalytics
{
    /// <summary>Starts the service; no completion or visibility handler is given.</summary>
    public static void Init() => AnalyticsServices.AppEvents.Init();
}
