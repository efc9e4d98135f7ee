using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>The player's car entity.</summary>
public partial class CarEntity : EntityLogic
{
}
