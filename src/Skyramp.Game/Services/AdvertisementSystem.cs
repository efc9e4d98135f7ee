namespace Skyramp.Game;

/// <summary>Rewarded and interstitial ads.</summary>
public partial class AdvertisementSystem : SystemBase
{
    public override int ID => SystemID.AdvertisementSystem;
    public static AdvertisementSystem? Get() => SystemEntry.Get<AdvertisementSystem>(SystemID.AdvertisementSystem);

    /// <summary>A rewarded ad can be shown now.</summary>
    public virtual bool CanShowReward() => false;

    /// <summary>Shows a rewarded ad; <paramref name="onComplete"/> is told whether the reward was earned.</summary>
    public virtual void ShowReward(Action<bool>? onComplete) => onComplete?.Invoke(false);
}
