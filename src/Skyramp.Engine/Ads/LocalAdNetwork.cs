namespace Skyramp.Engine;

/// <summary>What a unit of the local network is doing.</summary>
public enum AdUnitStatus
{
    Idle,
    Loading,
    Ready,
    Showing,
}

/// <summary>One ad unit of the local network, with its counters (read by the test screen and tests).</summary>
public sealed class LocalAdUnit
{
    internal LocalAdUnit(string unitId, AdFormat format)
    {
        UnitId = unitId;
        Format = format;
    }

    public string UnitId { get; }
    public AdFormat Format { get; }
    public AdUnitStatus Status { get; internal set; }

    /// <summary>Seconds until the pending load answers (while <see cref="AdUnitStatus.Loading"/>).</summary>
    public float LoadTimer { get; internal set; }

    public int Loads { get; internal set; }
    public int LoadFailures { get; internal set; }
    public int Shows { get; internal set; }
    public int DisplayFailures { get; internal set; }
    public int Rewards { get; internal set; }
}

/// <summary>The ad on screen: its unit, its countdown and whether its reward came.</summary>
public sealed class LocalAdPresentation
{
    internal LocalAdPresentation(LocalAdUnit unit, float duration, int number)
    {
        Unit = unit;
        Duration = duration;
        Number = number;
    }

    public LocalAdUnit Unit { get; }
    public AdFormat Format => Unit.Format;

    /// <summary>Length of the countdown in seconds.</summary>
    public float Duration { get; }

    /// <summary>Seconds shown so far (unscaled time).</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Counts the ads shown by this network from 1; the screen picks its picture by it.</summary>
    public int Number { get; }

    public float Remaining => MathF.Max(0, Duration - Elapsed);
    public bool CountdownDone => Elapsed >= Duration;

    /// <summary>The reward callback has been raised (rewarded ads at the end of the countdown).</summary>
    public bool Rewarded { get; internal set; }

    /// <summary>A rewarded ad may be closed at any time (early: no reward); an interstitial once its countdown is done.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || CountdownDone;
}

/// <summary>
/// The desktop's ad network: loads answer after a set delay, loads and displays fail with set chances
/// (from the network's own random source, so the game's sequence is untouched), and a shown ad stays up
/// as <see cref="Showing"/> until the player closes it through <see cref="Close"/>. Whoever draws the
/// screen reads <see cref="Showing"/>; the network draws nothing itself.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    private readonly List<LocalAdUnit> units = new();
    private readonly float loadSeconds, rewardedSeconds, interstitialSeconds;
    private ulong randomState;
    private bool initializeRequested, initialized;
    private LocalAdUnit? displayFailedUnit;
    private bool closeRequested;
    private int shownCount;

    public LocalAdNetwork(LocalAdOptions options)
    {
        var o = options.Over(LocalAdOptions.Defaults);
        var problem = o.Problem();
        if (problem != null) throw new ArgumentException("local ad network: " + problem, nameof(options));
        loadSeconds = o.LoadSeconds!.Value;
        FailLoadChance = o.FailLoadChance!.Value;
        FailShowChance = o.FailShowChance!.Value;
        rewardedSeconds = o.RewardedSeconds!.Value;
        interstitialSeconds = o.InterstitialSeconds!.Value;
        randomState = (ulong)(uint)(o.Seed ?? GameRandom.Seed) ^ 0x9E3779B97F4A7C15UL;
    }

    /// <summary>Chance (0 to 1) that a load fails; the test screen and tests change it while the game runs.</summary>
    public float FailLoadChance { get; set; }

    /// <summary>Chance (0 to 1) that a ready ad fails to display.</summary>
    public float FailShowChance { get; set; }

    public bool HasSdkKey { get; private set; }
    public bool Initialized => initialized;

    /// <summary>The ad on screen, or null.</summary>
    public LocalAdPresentation? Showing { get; private set; }

    /// <summary>The units asked for so far, in the order they were first used.</summary>
    public IReadOnlyList<LocalAdUnit> Units => units;

    /// <summary>Banner units asked to show (none is ever loaded, so none shows).</summary>
    public int BannerRequests { get; private set; }

    /// <summary>Set when the mediation debugger was asked for; the screen clears it when it closes the debugger.</summary>
    public bool DebuggerRequested { get; set; }

    public IAdNetworkListener? Listener { get; set; }

    // The key only counts as present; it is never logged or kept.
    public void SetSdkKey(string key) => HasSdkKey = !string.IsNullOrEmpty(key);

    public void Initialize() => initializeRequested = true;

    public void LoadRewardedAd(string unitId) => Load(Unit(unitId, AdFormat.Rewarded));
    public void LoadInterstitial(string unitId) => Load(Unit(unitId, AdFormat.Interstitial));
    public bool IsRewardedAdReady(string unitId) => Find(unitId, AdFormat.Rewarded)?.Status == AdUnitStatus.Ready;
    public bool IsInterstitialReady(string unitId) => Find(unitId, AdFormat.Interstitial)?.Status == AdUnitStatus.Ready;
    public void ShowRewardedAd(string unitId) => Show(Unit(unitId, AdFormat.Rewarded));
    public void ShowInterstitial(string unitId) => Show(Unit(unitId, AdFormat.Interstitial));

    public void ShowBanner(string unitId) => BannerRequests++;

    public void ShowMediationDebugger() => DebuggerRequested = true;

    /// <summary>The player closed the ad on screen (skipped, or closed after the countdown).</summary>
    public void Close()
    {
        if (Showing != null && Showing.CanClose) closeRequested = true;
    }

    /// <summary>The player clicked the ad on screen.</summary>
    public void Click()
    {
        if (Showing is { Format: AdFormat.Rewarded } s) Listener?.OnRewardedAdClicked(s.Unit.UnitId);
    }

    public void Update(float unscaledDeltaTime)
    {
        if (initializeRequested && !initialized)
        {
            initialized = true;
            Listener?.OnSdkInitialized();
        }
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.Status != AdUnitStatus.Loading) continue;
            u.LoadTimer -= unscaledDeltaTime;
            if (u.LoadTimer > 0) continue;
            u.LoadTimer = 0;
            if (Roll(FailLoadChance))
            {
                u.Status = AdUnitStatus.Idle;
                u.LoadFailures++;
                if (u.Format == AdFormat.Rewarded) Listener?.OnRewardedAdLoadFailed(u.UnitId);
                else if (u.Format == AdFormat.Interstitial) Listener?.OnInterstitialLoadFailed(u.UnitId);
                else Listener?.OnBannerLoadFailed(u.UnitId);
            }
            else
            {
                u.Status = AdUnitStatus.Ready;
                if (u.Format == AdFormat.Rewarded) Listener?.OnRewardedAdLoaded(u.UnitId);
                else if (u.Format == AdFormat.Interstitial) Listener?.OnInterstitialLoaded(u.UnitId);
                else Listener?.OnBannerLoaded(u.UnitId);
            }
        }
        if (displayFailedUnit is { } failed)
        {
            displayFailedUnit = null;
            if (failed.Format == AdFormat.Rewarded) Listener?.OnRewardedAdDisplayFailed(failed.UnitId);
            else Listener?.OnInterstitialDisplayFailed(failed.UnitId);
        }
        var s = Showing;
        if (s == null) return;
        s.Elapsed += unscaledDeltaTime;
        if (s.Format == AdFormat.Rewarded && s.CountdownDone && !s.Rewarded)
        {
            s.Rewarded = true;
            s.Unit.Rewards++;
            Listener?.OnRewardedAdReceivedReward(s.Unit.UnitId);
        }
        if (closeRequested)
        {
            closeRequested = false;
            Showing = null;
            s.Unit.Status = AdUnitStatus.Idle;
            if (s.Format == AdFormat.Rewarded) Listener?.OnRewardedAdHidden(s.Unit.UnitId);
            else Listener?.OnInterstitialHidden(s.Unit.UnitId);
        }
    }

    private void Load(LocalAdUnit u)
    {
        if (u.Status is AdUnitStatus.Ready or AdUnitStatus.Showing or AdUnitStatus.Loading) return;
        u.Status = AdUnitStatus.Loading;
        u.LoadTimer = loadSeconds;
        u.Loads++;
    }

    private void Show(LocalAdUnit u)
    {
        // One ad at a time, and only a loaded one; anything else fails to display (at the next update).
        if (u.Status != AdUnitStatus.Ready || Showing != null || displayFailedUnit != null || Roll(FailShowChance))
        {
            if (u.Status == AdUnitStatus.Ready) u.Status = AdUnitStatus.Idle;
            u.DisplayFailures++;
            displayFailedUnit = u;
            return;
        }
        u.Status = AdUnitStatus.Showing;
        u.Shows++;
        closeRequested = false;
        Showing = new LocalAdPresentation(u, u.Format == AdFormat.Rewarded ? rewardedSeconds : interstitialSeconds, ++shownCount);
        if (u.Format == AdFormat.Rewarded) Listener?.OnRewardedAdDisplayed(u.UnitId);
        else Listener?.OnInterstitialDisplayed(u.UnitId);
    }

    private LocalAdUnit? Find(string unitId, AdFormat format)
    {
        for (int i = 0; i < units.Count; i++)
            if (units[i].Format == format && units[i].UnitId == unitId) return units[i];
        return null;
    }

    private LocalAdUnit Unit(string unitId, AdFormat format)
    {
        var u = Find(unitId, format);
        if (u != null) return u;
        u = new LocalAdUnit(unitId, format);
        units.Add(u);
        return u;
    }

    // SplitMix64: a small, fixed generator, the same in every process for a seed.
    private bool Roll(float chance)
    {
        if (chance <= 0) return false;
        if (chance >= 1) return true;
        ulong z = randomState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) / (double)(1UL << 24) < chance;
    }
}
