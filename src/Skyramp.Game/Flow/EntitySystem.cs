namespace Skyramp.Game;

/// <summary>The game's layer over the entity service.</summary>
public partial class EntitySystem : SystemBase
{
    public override int ID => SystemID.EntitySystem;
}
