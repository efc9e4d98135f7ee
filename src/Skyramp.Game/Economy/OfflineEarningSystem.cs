using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Offers the coins earned while the player was away: at its addition (after the first map is ready) and at
/// every focus gain, it measures the time since the save data's last leave and, from five minutes on, has
/// the offline earnings form offer the amount as soon as the run is ready. It updates no time stamp itself.
/// </summary>
public class OfflineEarningSystem : SystemBase
{
    private readonly Action<bool> focusHandler;

    public OfflineEarningSystem() => focusHandler = OnApplicationFocus;

    public override int ID => SystemID.OfflineEarningSystem;

    public static OfflineEarningSystem? Get() => SystemEntry.Get<OfflineEarningSystem>(SystemID.OfflineEarningSystem);

    public override void OnAdd()
    {
        CheckOfflineEarning();
        Application.FocusChanged += focusHandler;
    }

    public override void OnRemove()
    {
        base.OnRemove();
        Application.FocusChanged -= focusHandler;
    }

    private void OnApplicationFocus(bool focused)
    {
        if (focused) CheckOfflineEarning();
    }

    /// <summary>Computes the amount for the time away and, when there is one, queues the form for the next ready screen.</summary>
    public void CheckOfflineEarning()
    {
        var data = GameDataSystem.Get() ?? throw new GameLogicException("offline earnings: no save data");
        int threshold = (SettingUtility.GameSetting ?? new GameSetting()).OfflineEarningActiveLeastLeaveGameSeconds;
        int amount = Amount(CommonUtility.UtcNow - data.LastLeaveGameUtcTime, data.BonusLevel, threshold);
        if (amount <= 0) return;
        if (CommonUtility.CurrentGameStatus() == GameStatus.Ready) Offer(amount);
        else OfferWhenReadyAsync(amount).Forget();
    }

    /// <summary>
    /// The coins for <paramref name="awaySeconds"/> away at bonus level <paramref name="bonusLevel"/>: nothing
    /// below the threshold (a clock moved back gives a negative time, so nothing either); each bonus level
    /// lets 12 minutes count. Single precision throughout, rounded half to even; a rate that the formula
    /// makes negative (very high levels) pays nothing.
    /// </summary>
    public static int Amount(double awaySeconds, int bonusLevel, int thresholdSeconds)
    {
        float away = (float)awaySeconds;
        if (!(away >= thresholdSeconds)) return 0;
        float b = bonusLevel;
        float counted = MathF.Min(away, b * 12f * 60f);
        float rate = bonusLevel <= 120 ? (273f + 19.42f * (b - 1f)) / 12f : (2780f - 1.5f * b) * b / 1440f;
        float amount = MathF.Round(rate * counted / 60f, MidpointRounding.ToEven);
        if (!(amount > 0)) return 0;
        return amount >= int.MaxValue ? int.MaxValue : (int)amount;
    }

    private static void Offer(int amount) =>
        UIUtility.OpenFormInQueue(FormType.OfflineEarningForm, new OfflineEarningForm.OpenParameter { earningCoinCount = amount });

    private async Task OfferWhenReadyAsync(int amount)
    {
        while (CommonUtility.CurrentGameStatus() != GameStatus.Ready)
        {
            if (!available) return;
            await GameTask.NextFrame();
        }
        Offer(amount);
    }
}
