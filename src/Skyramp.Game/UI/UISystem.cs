namespace Skyramp.Game;

/// <summary>Opens and closes the game's forms by form id.</summary>
public partial class UISystem : SystemBase
{
    public override int ID => SystemID.UISystem;
}
