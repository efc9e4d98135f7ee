using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Puts a dolly shot back at the start of its track before a new run.</summary>
public class VirtualCameraReset : MonoBehaviour
{
    public VirtualCamera? targetVirtualCamera;

    /// <summary>The shot's dolly (the shot itself when it rides a track); looked up when created.</summary>
    private VirtualCamera? targetTrackedDolly;

    protected override void Awake()
    {
        if (targetVirtualCamera.IsAlive() && targetVirtualCamera!.Body == CameraBody.TrackedDolly) targetTrackedDolly = targetVirtualCamera;
    }

    /// <summary>Deactivates the shot, turns its auto-dolly off and its path position to 0; a frame later turns both back on.</summary>
    public async FlowTask ResetVirtualCamera()
    {
        if (!targetVirtualCamera.IsAlive() || !targetTrackedDolly.IsAlive()) return;
        var go = targetVirtualCamera!.GameObject;
        go.SetActive(false);
        targetTrackedDolly!.AutoDolly = false;
        targetTrackedDolly.PathPosition = 0;
        await GameTask.NextFrame();
        if (!go.IsAlive()) return;
        go.SetActive(true);
        targetTrackedDolly.AutoDolly = true;
    }
}

/// <summary>Turns an orbiting shot steadily round its target.</summary>
public class OrbitalTransposerValueIncrease : MonoBehaviour
{
    public VirtualCamera? virtualCamera;
    public float valueIncreasePerSeconds = 45f;

    private VirtualCamera? orbitalTransposer;

    protected override void Update()
    {
        if (orbitalTransposer == null && virtualCamera.IsAlive() && virtualCamera!.Body == CameraBody.Orbital) orbitalTransposer = virtualCamera;
        if (orbitalTransposer.IsAlive()) orbitalTransposer!.HorizontalAxisValue += valueIncreasePerSeconds * Time.DeltaTime;
    }
}

/// <summary>A camera entity type of the "Camera" group; no camera entity is shown by the game.</summary>
public class CameraEntity : EntityLogic
{
    public Transform? cameraRoot;
    public Camera? camera;
}

/// <summary>The camera entity's focus component; it has no behaviour of its own.</summary>
public class CameraFocus : EntityComponentBase
{
    public override int ID => EntityComponentID.CameraFocus;
}
