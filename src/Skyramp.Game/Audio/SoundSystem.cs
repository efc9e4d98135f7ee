namespace Skyramp.Game;

/// <summary>Pooled audio sources addressed by sound id.</summary>
public partial class SoundSystem : SystemBase
{
    public override int ID => SystemID.SoundSystem;
    public static SoundSystem? Get() => SystemEntry.Get<SoundSystem>(SystemID.SoundSystem);
}
