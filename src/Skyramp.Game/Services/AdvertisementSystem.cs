namespace Skyramp.Game;

/// <summary>Rewarded and interstitial ads.</summary>
public partial class AdvertisementSystem : SystemBase
{
    public override int ID => SystemID.AdvertisementSystem;
    public static AdvertisementSystem? Get() => SystemEntry.Get<AdvertisementSystem>(SystemID.AdvertisementSystem);
}
