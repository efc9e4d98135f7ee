using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A trigger volume on the track (layer <see cref="GameLayer.GameTrigger"/>) that tells the run what happens
/// where: nitrogen is enabled, the car is launched, or the car is destroyed. The car reports entering it.
/// </summary>
public partial class GameTrigger : MonoBehaviour
{
    /// <summary>The trigger's box (scene reference; the code does not read it).</summary>
    public BoxCollider? boxCollider;

    public GameTriggerType triggerType = GameTriggerType.StartAcceleration;

    public GameTriggerType TriggerType => triggerType;
}
