using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>A trigger on the track that tells the run what happens where (nitrogen, launch, destroy).</summary>
public partial class GameTrigger : MonoBehaviour
{
    public GameTriggerType triggerType;
}
