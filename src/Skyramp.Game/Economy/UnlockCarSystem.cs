namespace Skyramp.Game;

/// <summary>Unlocks a new car after a waiting time.</summary>
public partial class UnlockCarSystem : SystemBase
{
    /// <summary>Id of the car that unlocks next, or -1 when none is waiting.</summary>
    protected int nextUnlockCarId = -1;

    public override int ID => SystemID.UnlockCarSystem;
    public static UnlockCarSystem? Get() => SystemEntry.Get<UnlockCarSystem>(SystemID.UnlockCarSystem);

    /// <summary>A car is waiting for its unlock time.</summary>
    public virtual bool ThereIsNextCarWaitingForUnlock => false;

    public int NextUnlockCarId => nextUnlockCarId;

    /// <summary>Seconds until the waiting car unlocks.</summary>
    public virtual double NextCarUnlockRemainedSeconds => 0;
}
