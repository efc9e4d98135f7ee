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

    event Action? SdkInitialized;
    event Action<string>? BannerLoaded;
    event Action<string>? BannerLoadFailed;
    event Action<string>? InterstitialLoaded;
    event Action<string>? InterstitialLoadFailed;
    event Action<string>? InterstitialDisplayFailed;
    event Action<string>? InterstitialDisplayed;
    event Action<string>? InterstitialHidden;
    event Action<string>? RewardedAdLoaded;
    event Action<string>? RewardedAdLoadFailed;
    event Action<string>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdDisplayed;
    event Action<string>? RewardedAdClicked;
    event Action<string>? RewardedAdHidden;
    event Action<string>? RewardedAdReceivedReward;
}

public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
}
