using Skyramp.Engine;

namespace Sheep;

/// <summary>A sheep on the map that pays one sheep coin the first time the car hits it.</summary>
public partial class SheepController : MonoBehaviour
{
}
