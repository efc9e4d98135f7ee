using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Ad service keys and pacing ("Setting/AdvertisementSetting.asset").</summary>
public sealed class AdvertisementSetting
{
    [SerializeField] private string key = string.Empty;
    [SerializeField] private string androidInterstitialKey = string.Empty;
    [SerializeField] private string androidRewardKey = string.Empty;
    [SerializeField] private string androidBannerKey = string.Empty;
    [SerializeField] private string iosInterstitialKey = string.Empty;
    [SerializeField] private string iosRewardKey = string.Empty;
    [SerializeField] private string iosBannerKey = string.Empty;
    [SerializeField] private float interstitialAdCoolDownSeconds = 60;
    [SerializeField] private int interstitialAdCanShowWhenGamePlayedCountGreaterThan = 3;

    public string Key => key;

    // The iOS units on an iPhone, the Android ones everywhere else (desktop and development runs included),
    // decided on every read.
    private static bool OnIPhone => Application.Platform == RuntimePlatform.IPhonePlayer;

    public string InterstitialKey => OnIPhone ? iosInterstitialKey : androidInterstitialKey;
    public string RewardKey => OnIPhone ? iosRewardKey : androidRewardKey;
    public string BannerKey => OnIPhone ? iosBannerKey : androidBannerKey;
    public float InterstitialAdCoolDownSeconds => interstitialAdCoolDownSeconds;
    public int InterstitialAdCanShowWhenGamePlayedCountGreaterThan => interstitialAdCanShowWhenGamePlayedCountGreaterThan;

    /// <summary>A setting with the given unit ids (the content tool writes the desktop stand-in's ids).</summary>
    public static AdvertisementSetting Create(string key, string androidInterstitial, string androidReward, string androidBanner,
        string iosInterstitial, string iosReward, string iosBanner) => new()
    {
        key = key,
        androidInterstitialKey = androidInterstitial,
        androidRewardKey = androidReward,
        androidBannerKey = androidBanner,
        iosInterstitialKey = iosInterstitial,
        iosRewardKey = iosReward,
        iosBannerKey = iosBanner,
    };
}
