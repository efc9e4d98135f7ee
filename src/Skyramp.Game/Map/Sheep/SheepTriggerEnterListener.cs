using Skyramp.Engine;
using Skyramp.Game;

namespace Sheep;

/// <summary>Sits on the sheep's trigger and tells the controller what hit it; the physics layers decide who can.</summary>
public class SheepTriggerEnterListener : MonoBehaviour
{
    public SheepController? sheepController;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null) throw new GameLogicException("sheep trigger 触发的collider 没有rigidbody");
        sheepController?.OnCarCollision(body);
    }
}
