using Skyramp.Engine;
using Sheep;

namespace Skyramp.Game;

/// <summary>
/// The root object of a map scene: where the car starts, the objects that return to their first state
/// between runs, and the sheep of the map. The newest map created is <see cref="Current"/>.
/// </summary>
public class Map : MonoBehaviour
{
    /// <summary>The map most recently created; never cleared, so read it only after a map scene has loaded.</summary>
    public static Map? Current { get; private set; }

    /// <summary>Parent of the triggers, cameras and other working parts (scene content).</summary>
    public Transform? mapFunctionsParent;

    /// <summary>Parent of the visible scenery (scene content).</summary>
    public Transform? mapObjectsParent;

    /// <summary>Where and how the car stands at the start of every run.</summary>
    public Transform? startPoint;

    public List<MapResettableObject> resettableObjects = new();

    public List<SheepController> sheeps = new();

    public Transform? StartPoint => startPoint;

    public List<SheepController> Sheeps => sheeps;

    protected override void Awake() => Current = this;

    /// <summary>Returns every resettable object to its first state, in list order.</summary>
    public void ResetMapObjects()
    {
        for (int i = 0; i < resettableObjects.Count; i++)
        {
            var o = resettableObjects[i];
            if (o.IsAlive()) o.ResetObject();
        }
    }
}

/// <summary>A map object that must return to its first state before the next run.</summary>
public abstract class MapResettableObject : MonoBehaviour
{
    public abstract void ResetObject();
}
