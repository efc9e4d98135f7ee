namespace Skyramp.Game;

/// <summary>The game's layer over the scene service.</summary>
public partial class SceneSystem : SystemBase
{
    public override int ID => SystemID.SceneSystem;
    public static SceneSystem? Get() => SystemEntry.Get<SceneSystem>(SystemID.SceneSystem);
}
