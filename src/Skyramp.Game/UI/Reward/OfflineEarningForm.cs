using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// "Welcome back": offers the coins earned while away, collected plainly or multiplied (by a whole number
/// drawn from the settings' range) after a rewarded ad. The coins burst into the coin counter, which adds them.
/// </summary>
public class OfflineEarningForm : UIFormLogic
{
    public sealed class OpenParameter
    {
        public int earningCoinCount;
    }

    public Transform? windowRoot;
    public Button? watchAdButton;
    public Text? watchAdCoinCountText;
    public Text? watchAdMultiplierLabelText;
    public Button? normalGainButton;
    public Text? normalGainCoinCountText;

    [NonSerialized] public int watchAdEarningMultiplier;
    [NonSerialized] private OpenParameter? openParameter;
    [NonSerialized] private bool buttonsEnabled;

    public OpenParameter? Parameter => openParameter;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        watchAdButton?.OnClick.AddListener(OnWatchAd);
        normalGainButton?.OnClick.AddListener(OnNormalGain);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        openParameter = userData as OpenParameter
            ?? throw new GameLogicException("OfflineEarningForm open parameter type error: " + (userData?.GetType().FullName ?? "null"));
        EnableButtons(true);
        int count = openParameter.earningCoinCount;
        normalGainCoinCountText?.SetNumber(count);
        var setting = SettingUtility.GameSetting ?? new GameSetting();
        watchAdEarningMultiplier = GameRandom.Range(setting.OfflineEarningMinRewardMultiplier, setting.OfflineEarningMaxRewardMultiplier + 1);
        watchAdCoinCountText?.SetNumber(MultipliedCount);
        watchAdMultiplierLabelText?.SetNumber(watchAdEarningMultiplier, "x", default);
        RefreshAdButton();
        if (windowRoot != null)
        {
            windowRoot.LocalScale = System.Numerics.Vector3.Zero;
            windowRoot.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        }
        SoundUtility.PlaySound(6);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        RefreshAdButton();
    }

    /// <summary>The multiplied amount, capped at the largest coin count.</summary>
    public int MultipliedCount => (int)Math.Min((long)watchAdEarningMultiplier * (openParameter?.earningCoinCount ?? 0), int.MaxValue);

    public void EnableButtons(bool isEnable)
    {
        buttonsEnabled = isEnable;
        if (normalGainButton != null) normalGainButton.Interactable = isEnable;
        RefreshAdButton();
    }

    /// <summary>The ad button is grayed and inert while the buttons are off or no rewarded ad can be shown.</summary>
    private void RefreshAdButton()
    {
        if (watchAdButton == null) return;
        var ads = AdvertisementSystem.Get();
        bool on = buttonsEnabled && ads != null && ads.CanShowReward();
        watchAdButton.Interactable = on;
        UIUtility.GrayUI(watchAdButton.targetGraphic, !on);
    }

    /// <summary>The multiplied offer (not reported as a placed reward); a failed or skipped ad gives the buttons back.</summary>
    private void OnWatchAd()
    {
        if (openParameter == null) return;
        var ads = AdvertisementSystem.Get();
        if (ads == null || !ads.CanShowReward()) return;
        EnableButtons(false);
        AdvertisementSystem.ShowRewardFor(null, () => Collect(MultipliedCount), rewarded =>
        {
            if (!rewarded) EnableButtons(true);
        });
    }

    private void OnNormalGain()
    {
        if (openParameter == null) return;
        EnableButtons(false);
        Collect(openParameter.earningCoinCount);
    }

    /// <summary>
    /// Bursts the coins from the ad button into the coin counter, which adds them at the end of the burst;
    /// without an open coin counter they are added at once, so no collected coin is ever lost.
    /// </summary>
    private void Collect(int coins)
    {
        var counter = UIUtility.GetForm<CoinCountForm>(FormType.CoinCountForm);
        var from = watchAdButton?.Transform.Position ?? Transform.Position;
        if (counter != null && counter.IsActiveAndEnabled) counter.BurstCoinAndGain(coins, from, null);
        else GameDataSystem.Get()?.IncreaseCoin(coins);
        UIUtility.CloseForm(FormType.OfflineEarningForm);
    }
}
