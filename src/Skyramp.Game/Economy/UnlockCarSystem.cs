namespace Skyramp.Game;

/// <summary>Unlocks a new car after a waiting time.</summary>
public partial class UnlockCarSystem : SystemBase
{
    public override int ID => SystemID.UnlockCarSystem;
    public static UnlockCarSystem? Get() => SystemEntry.Get<UnlockCarSystem>(SystemID.UnlockCarSystem);
}
