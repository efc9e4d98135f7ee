using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The fly-over that presents a map at its first visit: the panorama cameras ride one smooth path together, all
/// looking at a cart that runs along a path of its own, and take over one after another as the flight passes each
/// camera's place on the path. It also tells the map's moving objects to start.
/// </summary>
public class PanoramaCameraController : MonoBehaviour
{
    /// <summary>Default length of the fly-over, seconds.</summary>
    public const float DefaultMoveTime = 10f;

    /// <summary>The cameras in the order they take over; each must ride the path as a tracked dolly.</summary>
    public List<VirtualCamera> panoramaVirtualCameras = new();
    public SmoothPath? virtualCameraSmoothPath;
    public DollyCart? panoramaCameraLookAtPointDollyCart;

    /// <summary>Share of the playing time (0..1) to share of the camera path covered (0..1).</summary>
    public AnimationCurve panoramaVirtualCameraMoveAnimationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);

    /// <summary>Share of the playing time (0..1) to the look-at cart's normalised place on its path.</summary>
    public AnimationCurve panoramaCameraTargetMoveAnimationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);

    public float panoramaVirtualCameraMoveTime = DefaultMoveTime;

    /// <summary>Filled at play time: each camera's dolly (the camera itself rides the path).</summary>
    [NonSerialized] public List<VirtualCamera> panoramaVirtualCameraTrackedDollies = new();

    /// <summary>Filled at play time: each camera's path distance as placed, from which it takes over.</summary>
    [NonSerialized] public List<float> panoramaVirtualCameraSwitchPathPositions = new();

    /// <summary>Seconds into the fly-over being played.</summary>
    public float MoveTimer { get; private set; }

    /// <summary>Plays the fly-over once; completes in the frame its time is up.</summary>
    public virtual async Task PlayAsync()
    {
        GameFramework.Event.Fire(this, OnPanoramaCameraActivityEventArgs.Create());
        var cart = panoramaCameraLookAtPointDollyCart;
        if (cart != null)
        {
            cart.Speed = 0f;
            cart.PositionUnits = PathPositionUnits.Normalized;
        }
        MoveTimer = 0f;
        panoramaVirtualCameraTrackedDollies.Clear();
        panoramaVirtualCameraSwitchPathPositions.Clear();
        for (int i = 0; i < panoramaVirtualCameras.Count; i++)
        {
            var cam = panoramaVirtualCameras[i];
            cam.Priority = i == 0 ? MapCamera.HighestVirtualCameraPriority : MapCamera.LowestVirtualCameraPriority;
            if (cam.Body != CameraBody.TrackedDolly)
                throw new GameLogicException($"全景相机 {cam.GameObject.Name} 没有使用 TrackedDolly 作为 Body");
            cam.PositionUnits = PathPositionUnits.Distance;
            cam.AutoDolly = false;
            panoramaVirtualCameraTrackedDollies.Add(cam);
            panoramaVirtualCameraSwitchPathPositions.Add(cam.PathPosition);
            cam.LookAt = cart?.Transform;
        }
        while (true)
        {
            // The map may be unloaded under a running fly-over: it ends with it.
            if (!this.IsAlive()) return;
            MoveTimer += Time.DeltaTime;
            float t = Step(MoveTimer);
            if (t >= 1f)
            {
                for (int i = 0; i < panoramaVirtualCameras.Count; i++) panoramaVirtualCameras[i].Priority = MapCamera.LowestVirtualCameraPriority;
                return;
            }
            await GameTask.NextFrame();
        }
    }

    /// <summary>Places the cart and the cameras for <paramref name="timer"/> seconds in and picks the camera in front; returns the time share.</summary>
    private float Step(float timer)
    {
        float t = Mathf.Clamp01(panoramaVirtualCameraMoveTime > 0 ? timer / panoramaVirtualCameraMoveTime : 1f);
        var cart = panoramaCameraLookAtPointDollyCart;
        if (cart != null) cart.Position = panoramaCameraTargetMoveAnimationCurve.Evaluate(t);
        float length = virtualCameraSmoothPath != null ? virtualCameraSmoothPath.PathLength : 0f;
        float d = panoramaVirtualCameraMoveAnimationCurve.Evaluate(t) * length;
        var dollies = panoramaVirtualCameraTrackedDollies;
        for (int i = 0; i < dollies.Count; i++) dollies[i].PathPosition = d;
        for (int i = 0; i < panoramaVirtualCameras.Count; i++) panoramaVirtualCameras[i].Priority = MapCamera.LowestVirtualCameraPriority;
        for (int i = 0; i < panoramaVirtualCameras.Count; i++)
        {
            if (panoramaVirtualCameraSwitchPathPositions[i] < d) continue;
            panoramaVirtualCameras[i].Priority = MapCamera.HighestVirtualCameraPriority;
            break;
        }
        return t;
    }
}
