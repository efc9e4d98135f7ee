using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Rewarded and interstitial ads: keeps one of each loaded with a retry back-off, decides whether one may
/// be shown, shows it with the game's input blocked (and the sound muted on an iPhone), and tells the
/// caller how it ended. Development runs complete every ad at once.
/// </summary>
public class AdvertisementSystem : SystemBase, IAdNetworkListener
{
    private readonly IAdNetwork network;
    private readonly AdLoader rewardAdLoader;
    private readonly AdLoader interstitialAdLoader;
    private Action? onInterstitialAdPlayComplete;
    private Action<bool>? onRewardAdPlayComplete;
    private float lastInterstitialShownTime;
    private int interstitialAdPlayedCount;
    private AdScreen? screen;

    public AdvertisementSystem()
    {
        var setting = SettingUtility.AdvertisementSetting;
        if (setting == null) Log.Error($"{SettingUtility.AdvertisementSettingPath}: not loaded; ads use empty unit ids and the default pacing");
        var options = (GameHost.Current?.Options.Ads ?? new LocalAdOptions()).Over(setting?.LocalNetwork);
        network = new LocalAdNetwork(options);
        rewardAdLoader = new AdLoader("rewarded", retry => network.LoadRewardedAd(Setting.RewardKey));
        interstitialAdLoader = new AdLoader("interstitial", retry => network.LoadInterstitial(Setting.InterstitialKey));
    }

    public override int ID => SystemID.AdvertisementSystem;

    public static AdvertisementSystem? Get() => SystemEntry.Get<AdvertisementSystem>(SystemID.AdvertisementSystem);

    /// <summary>Interstitials closed in this launch.</summary>
    public int InterstitialAdPlayedCount => interstitialAdPlayedCount;

    /// <summary>The ad service this system drives (the screen that shows its ads reads it).</summary>
    public IAdNetwork Network => network;

    /// <summary>True while a full-screen ad is up (it holds the screen; the pause menu waits for it).</summary>
    public bool AdOnScreen => network is LocalAdNetwork local && local.Showing != null;

    public AdLoader RewardAdLoader => rewardAdLoader;
    public AdLoader InterstitialAdLoader => interstitialAdLoader;

    /// <summary>Unscaled seconds since start-up at which the last interstitial closed or the last reward came.</summary>
    public float LastInterstitialShownTime => lastInterstitialShownTime;

    private static AdvertisementSetting Setting => SettingUtility.AdvertisementSetting ?? DefaultSetting;
    private static readonly AdvertisementSetting DefaultSetting = new();

    private static float Now => Time.UnscaledTime;
    private static bool OnIPhone => Application.Platform == RuntimePlatform.IPhonePlayer;

    public override void OnAdd()
    {
        // The service's callbacks all arrive here (the handlers below).
        network.Listener = this;
        network.SetSdkKey(Setting.Key);
        Log.Info($"ads: local ad network, SDK key {(string.IsNullOrEmpty(Setting.Key) ? "not set" : "set")}{(Application.IsEditor ? ", development run: ads complete at once" : "")}");
        network.Initialize();
        if (network is LocalAdNetwork local) screen = AdScreen.Create(this, local);
    }

    public override void OnRemove()
    {
        base.OnRemove();
        if (network.Listener == this) network.Listener = null;
        if (screen != null && screen.IsAlive()) GameObject.Destroy(screen.GameObject);
        screen = null;
    }

    public override void OnUpdate(float deltaTime)
    {
        float elapsed = Time.UnscaledDeltaTime;
        network.Update(elapsed);
        interstitialAdLoader.Update(elapsed);
        rewardAdLoader.Update(elapsed);
    }

    // ---- asking and showing

    /// <summary>A rewarded ad can be shown now (always in development runs).</summary>
    public virtual bool CanShowReward() => Application.IsEditor || network.IsRewardedAdReady(Setting.RewardKey);

    /// <summary>
    /// Shows a rewarded ad; <paramref name="onComplete"/> is told once whether the reward was earned. Without
    /// a ready ad nothing is shown and the callback is dropped: check <see cref="CanShowReward"/> first.
    /// </summary>
    public virtual void ShowReward(Action<bool>? onComplete)
    {
        if (Application.IsEditor)
        {
            onComplete?.Invoke(true);
            return;
        }
        if (CanShowReward())
        {
            Log.Info("ads: showing a rewarded ad");
            TryMute();
            onRewardAdPlayComplete = onComplete;
            EnableBlock(true);
            network.ShowRewardedAd(Setting.RewardKey);
            return;
        }
        onRewardAdPlayComplete = null;
        EnableBlock(false);
    }

    /// <summary>The rewarded ad as a task: true when the reward was earned; false at once when no ad is ready.</summary>
    public async Task<bool> ShowRewardAsync()
    {
        if (!CanShowReward()) return false;
        bool done = false, rewarded = false;
        ShowReward(r =>
        {
            rewarded = r;
            done = true;
        });
        while (!done) await GameTask.NextFrame();
        return rewarded;
    }

    /// <summary>Enough runs were evaluated, the cool-down since the last interstitial or reward is over, and one is ready.</summary>
    public bool CanShowInterstitial()
    {
        var s = Setting;
        int played = GameDataSystem.Get()?.SingleGamePlayedCount ?? 0;
        if (played < s.InterstitialAdCanShowWhenGamePlayedCountGreaterThan) return false;
        if (Now - lastInterstitialShownTime < s.InterstitialAdCoolDownSeconds) return false;
        return Application.IsEditor || network.IsInterstitialReady(s.InterstitialKey);
    }

    /// <summary>Shows an interstitial; <paramref name="onComplete"/> is called when it closes or fails to display (not when none may be shown).</summary>
    public void ShowInterstitial(Action? onComplete)
    {
        if (!CanShowInterstitial())
        {
            onInterstitialAdPlayComplete = null;
            EnableBlock(false);
            return;
        }
        if (Application.IsEditor)
        {
            interstitialAdPlayedCount++;
            onComplete?.Invoke();
            return;
        }
        Log.Info($"ads: showing an interstitial after {GameDataSystem.Get()?.SingleGamePlayedCount ?? 0} runs");
        TryMute();
        ReportEventSystem.Get()?.ReportInterstitialAdPlay();
        onInterstitialAdPlayComplete = onComplete;
        EnableBlock(true);
        network.ShowInterstitial(Setting.InterstitialKey);
    }

    /// <summary>The interstitial as a task; completes at once when none may be shown.</summary>
    public async Task ShowInterstitialAsync()
    {
        if (!CanShowInterstitial()) return;
        bool done = false;
        ShowInterstitial(() => done = true);
        while (!done) await GameTask.NextFrame();
    }

    /// <summary>
    /// The rewarded path every button takes: when an ad can be shown, shows it; on the reward reports the
    /// place (<paramref name="placement"/>, none for an unreported path) and calls <paramref name="onRewarded"/>;
    /// <paramref name="onEnded"/> hears every end, rewarded or not. False when no ad could be started.
    /// </summary>
    public static bool ShowRewardFor(string? placement, Action onRewarded, Action<bool>? onEnded = null)
    {
        var ads = Get();
        if (ads == null || !ads.CanShowReward()) return false;
        ads.ShowReward(rewarded =>
        {
            if (rewarded)
            {
                if (placement != null) ReportEventSystem.Get()?.ReportRewardAdClose(placement);
                onRewarded();
            }
            onEnded?.Invoke(rewarded);
        });
        return true;
    }

    /// <summary>Opens the ad service's test screen (the units' and loaders' states).</summary>
    public void ShowMediationDebugger() => network.ShowMediationDebugger();

    /// <summary>Switches the black form's input block; nothing when that form is not open.</summary>
    public void EnableBlock(bool enable) => UIUtility.GetForm<BlackForm>(FormType.BlackForm)?.EnableBlock(enable);

    /// <summary>On an iPhone the game is silent while an ad plays.</summary>
    public void TryMute()
    {
        if (OnIPhone) AudioListener.Volume = 0;
    }

    /// <summary>On an iPhone the sound comes back after an ad, if the player has it switched on.</summary>
    public void TryCancelMute()
    {
        if (OnIPhone && (GameDataSystem.Get()?.IsSoundEnabled ?? false)) AudioListener.Volume = 1;
    }

    // ---- service callbacks

    void IAdNetworkListener.OnSdkInitialized()
    {
        rewardAdLoader.TryLoad();
        interstitialAdLoader.TryLoad();
    }

    void IAdNetworkListener.OnBannerLoaded(string unit) => network.ShowBanner(Setting.BannerKey);

    void IAdNetworkListener.OnInterstitialLoaded(string unit) => interstitialAdLoader.OnLoadSuccess();

    void IAdNetworkListener.OnInterstitialLoadFailed(string unit)
    {
        interstitialAdLoader.OnLoadFailure();
        interstitialAdLoader.TryLoad();
    }

    void IAdNetworkListener.OnInterstitialDisplayFailed(string unit)
    {
        Log.Warning("ads: the interstitial failed to display");
        interstitialAdLoader.OnLoadFailure();
        interstitialAdLoader.TryLoad();
        EnableBlock(false);
        TakeInterstitialCallback()?.Invoke();
        TryCancelMute();
    }

    void IAdNetworkListener.OnInterstitialHidden(string unit)
    {
        interstitialAdLoader.TryLoad();
        ReportEventSystem.Get()?.ReportInterstitialAdClose();
        EnableBlock(false);
        lastInterstitialShownTime = Now;
        interstitialAdPlayedCount++;
        Log.Info($"ads: interstitial closed ({interstitialAdPlayedCount} this launch); the next one waits {Setting.InterstitialAdCoolDownSeconds:0} s");
        TakeInterstitialCallback()?.Invoke();
        TryCancelMute();
    }

    void IAdNetworkListener.OnRewardedAdLoaded(string unit) => rewardAdLoader.OnLoadSuccess();

    void IAdNetworkListener.OnRewardedAdLoadFailed(string unit)
    {
        rewardAdLoader.OnLoadFailure();
        rewardAdLoader.TryLoad();
    }

    void IAdNetworkListener.OnRewardedAdDisplayFailed(string unit)
    {
        Log.Warning("ads: the rewarded ad failed to display; no reward");
        rewardAdLoader.OnLoadFailure();
        rewardAdLoader.TryLoad();
        EnableBlock(false);
        TakeRewardCallback()?.Invoke(false);
        TryCancelMute();
    }

    // The next rewarded ad starts loading while this one plays.
    void IAdNetworkListener.OnRewardedAdDisplayed(string unit) => rewardAdLoader.TryLoad();
    void IAdNetworkListener.OnRewardedAdClicked(string unit) => rewardAdLoader.TryLoad();

    // A banner that fails to load and an interstitial that comes up ask nothing of the game.
    void IAdNetworkListener.OnBannerLoadFailed(string unit) { }
    void IAdNetworkListener.OnInterstitialDisplayed(string unit) { }

    void IAdNetworkListener.OnRewardedAdHidden(string unit)
    {
        Log.Info(onRewardAdPlayComplete != null ? "ads: rewarded ad closed before its reward" : "ads: rewarded ad closed");
        rewardAdLoader.TryLoad();
        EnableBlock(false);
        TakeRewardCallback()?.Invoke(false);
        TryCancelMute();
    }

    void IAdNetworkListener.OnRewardedAdReceivedReward(string unit)
    {
        Log.Info("ads: reward earned");
        rewardAdLoader.TryLoad();
        EnableBlock(false);
        var callback = TakeRewardCallback();
        lastInterstitialShownTime = Now;
        TryCancelMute();
        callback?.Invoke(true);
    }

    // A callback is cleared before it runs, so an ad reports exactly once even if the caller shows another.
    private Action<bool>? TakeRewardCallback()
    {
        var c = onRewardAdPlayComplete;
        onRewardAdPlayComplete = null;
        return c;
    }

    private Action? TakeInterstitialCallback()
    {
        var c = onInterstitialAdPlayComplete;
        onInterstitialAdPlayComplete = null;
        return c;
    }
}
