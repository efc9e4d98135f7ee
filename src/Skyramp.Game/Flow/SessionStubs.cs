using Skyramp.Engine;

namespace Skyramp.Game;

// Stand-ins for the map side of a run until the map objects land; they keep the session compiling.

public class Map : MonoBehaviour
{
    public static Map? Current { get; private set; }
    public Transform? startPoint;
    public Transform? StartPoint => startPoint;

    protected override void Awake() => Current = this;

    public void ResetMapObjects() { }
}

public class MapCamera : MonoBehaviour
{
    public static MapCamera? Current { get; private set; }
    public Camera? mainCamera;
    public Camera? MainCamera => mainCamera;

    protected override void Awake() => Current = this;

    public void SetTargetCar(CarEntity? carEntity) { }
    public Task StartMapCameraFunctionAsync() => Task.CompletedTask;
    public Task ResetAsync() => Task.CompletedTask;
}

public class CheckGameEndSystem : SystemBase
{
    public override int ID => SystemID.CheckGameEndSystem;
}
