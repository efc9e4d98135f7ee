namespace Skyramp.Game;

/// <summary>Haptic ticks, spaced and switched by the player's setting.</summary>
public partial class VibrationSystem : SystemBase
{
    public override int ID => SystemID.VibrationSystem;
    public static VibrationSystem? Get() => SystemEntry.Get<VibrationSystem>(SystemID.VibrationSystem);
}
