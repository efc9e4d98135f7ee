/*
 * Holds the ad unit ids, ad pacing and local ad network values that are read from one JSON asset.
 * SettingUtility loads the bytes, SettingAsset.Read fills the private fields and then calls Check,
 * and the record is stored only if no fault comes back. Callers read through the getters, which
 * pick the unit ids by platform and pack the local network values into a LocalAdOptions. Create
 * builds a record in code instead; it sets just the ids, so pacing and local values stay at their
 * initializers, and it does not run Check.
 */
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Ad service keys and pacing ("Setting/AdvertisementSetting.asset").</summary>
public sealed class AdvertisementSetting : ICheckedSetting
{
    /// <summary>
    /// The asset's JSON members carry these field names, so renaming a field also changes the file
    /// format. SettingAsset.Read refuses a null string here, while an empty one passes.
    /// </summary>
    [SerializeField] private string key = string.Empty;
    [SerializeField] private string androidInterstitialKey = string.Empty;
    [SerializeField] private string androidRewardKey = string.Empty;
    [SerializeField] private string androidBannerKey = string.Empty;
    [SerializeField] private string iosInterstitialKey = string.Empty;
    [SerializeField] private string iosRewardKey = string.Empty;
    [SerializeField] private string iosBannerKey = string.Empty;
    [SerializeField] private float interstitialAdCoolDownSeconds = 60;
    [SerializeField] private int interstitialAdCanShowWhenGamePlayedCountGreaterThan = 3;

    // The desktop's local ad network, for development: load time, failure chances and countdowns.
    [SerializeField] private float localLoadSeconds = 1.5f;
    /// <summary>
    /// Chances are fractions, not percentages: 0.25 is one in four, and 25 would be refused by
    /// Check.
    /// </summary>
    [SerializeField] private float localFailLoadChance = 0f;
    [SerializeField] private float localFailShowChance = 0f;
    [SerializeField] private float localRewardedSeconds = 5f;
    [SerializeField] private float localInterstitialSeconds = 5f;

    public string Key => key;

    // The iOS units on an iPhone, the Android ones everywhere else (desktop and development runs included),
    // decided on every read.
    private static bool OnIPhone => Application.Platform == RuntimePlatform.IPhonePlayer;

    public string InterstitialKey => OnIPhone ? iosInterstitialKey : androidInterstitialKey;
    public string RewardKey => OnIPhone ? iosRewardKey : androidRewardKey;
    public string BannerKey => OnIPhone ? iosBannerKey : androidBannerKey;
    public float InterstitialAdCoolDownSeconds => interstitialAdCoolDownSeconds;
    public int InterstitialAdCanShowWhenGamePlayedCountGreaterThan => interstitialAdCanShowWhenGamePlayedCountGreaterThan;

    /// <summary>How the local ad network behaves, as this asset sets it.</summary>
    public LocalAdOptions LocalNetwork => new()
    {
        LoadSeconds = localLoadSeconds,
        FailLoadChance = localFailLoadChance,
        FailShowChance = localFailShowChance,
        RewardedSeconds = localRewardedSeconds,
        InterstitialSeconds = localInterstitialSeconds,
    };

    (string field, string fault)? ICheckedSetting.Check()
    {
        const string seconds = "needs a number of seconds from 0", chance = "needs a chance from 0 to 1";
        // Tests run in field order and stop at the first fault, so an asset with two bad values
        // reports the second only after the first is corrected.
        if (!Seconds(interstitialAdCoolDownSeconds)) return (nameof(interstitialAdCoolDownSeconds), seconds);
        if (!Seconds(localLoadSeconds)) return (nameof(localLoadSeconds), seconds);
        if (!Chance(localFailLoadChance)) return (nameof(localFailLoadChance), chance);
        if (!Chance(localFailShowChance)) return (nameof(localFailShowChance), chance);
        if (!Seconds(localRewardedSeconds)) return (nameof(localRewardedSeconds), seconds);
        if (!Seconds(localInterstitialSeconds)) return (nameof(localInterstitialSeconds), seconds);
        return null;

        // NaN already fails v >= 0, but positive infinity passes it, hence the extra IsFinite
        // test. Zero is accepted.
        static bool Seconds(float v) => v >= 0 && float.IsFinite(v);
        // No IsFinite is needed here: NaN fails both comparisons and infinity fails the upper one.
        // Both ends count, so 0 and 1 pass.
        static bool Chance(float v) => v >= 0 && v <= 1;
    }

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
