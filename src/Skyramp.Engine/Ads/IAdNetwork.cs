namespace Skyramp.Engine;

/// <summary>
/// An ad mediation service as the game uses it: load, ask readiness, show, and callbacks for every step.
/// Calls and callbacks happen on the frame thread; callbacks are raised from <see cref="Update"/>, never
/// from inside a call, so a caller is never re-entered.
/// </summary>
public interface IAdNetwork
{
    void SetSdkKey(string key);
    void Initialize();

    void LoadRewardedAd(string unitId);
    void LoadInterstitial(string unitId);
    bool IsRewardedAdReady(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowRewardedAd(string unitId);
    void ShowInterstitial(string unitId);
    void ShowBanner(string unitId);
    void ShowMediationDebugger();

    /// <summary>Advances the service by <paramref name="unscaledDeltaTime"/> seconds and raises the callbacks that are due.</summary>
    void Update(float unscaledDeltaTime);

    /// <summary>Who hears the callbacks; one listener at a time, none to stop hearing them.</summary>
    IAdNetworkListener? Listener { get; set; }
}

/// <summary>The callbacks of an ad network, each with the ad unit's id.</summary>
public interface IAdNetworkListener
{
    void OnSdkInitialized();
    void OnBannerLoaded(string unitId);
    void OnBannerLoadFailed(string unitId);
    void OnInterstitialLoaded(string unitId);
    void OnInterstitialLoadFailed(string unitId);
    void OnInterstitialDisplayFailed(string unitId);
    void OnInterstitialDisplayed(string unitId);
    void OnInterstitialHidden(string unitId);
    void OnRewardedAdLoaded(string unitId);
    void OnRewardedAdLoadFailed(string unitId);
    void OnRewardedAdDisplayFailed(string unitId);
    void OnRewardedAdDisplayed(string unitId);
    void OnRewardedAdClicked(string unitId);
    void OnRewardedAdHidden(string unitId);
    void OnRewardedAdReceivedReward(string unitId);
}

public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
}
