/*
 * Checks the camera fly-over twice: in a full session on a map not yet seen, and on a small rig
 * with a straight path. In both, the cameras ride along the path at one shared distance, and the
 * one in front is the first whose switch position has not been passed. The session test follows
 * game status, camera priorities and the activity event through a first visit and a reload. The
 * rig tests call PlayAsync directly and step the fixture's frames to reach the cases past the last
 * switch and with a wrong camera body.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Effects;

/// <summary>The fly-over of a map's first visit, on the shipped first map and on a small rig.</summary>
public class PanoramaTests
{
    [Fact]
    public void FirstVisit_FliesOverForItsTime_CamerasTakeOverInOrder_StartsTheMapObjects_AndPlaysOncePerMap()
    {
        using var f = new SessionFixture(panoramaSeen: false);
        int activities = 0;
        // Held in a variable because the finally block must unsubscribe this same delegate; a
        // second lambda with the same body would not be equal to it.
        EventHandler<GameEventArgs> onActivity = (_, e) => { if (e is OnPanoramaCameraActivityEventArgs) activities++; };
        GameFramework.Event.Subscribe(GameEventID.OnPanoramaCameraActivity, onActivity);
        try
        {
            f.T.RunUntil(() => activities > 0, 60 * 10, "the fly-over starts");
            var panorama = MapCamera.Current!.panoramaCameraController!;
            var cameras = panorama.panoramaVirtualCameras;
            Assert.Equal(3, cameras.Count);
            Assert.True(f.Data.IsPanoramaCameraPlayed(f.Data.CurrentMapLevel), "recorded when it starts");
            float length = panorama.virtualCameraSmoothPath!.PathLength;
            var switches = panorama.panoramaVirtualCameraSwitchPathPositions;
            // The FindIndex below takes the first position at or beyond the distance, which is the
            // nearest one ahead only while the list is ascending.
            Assert.Equal(switches.OrderBy(x => x), switches);

            var inFront = new List<int>();
            int frames = 0;
            while (f.Game.CurrentGameStatus == GameStatus.Loading)
            {
                f.T.Step();
                frames++;
                Assert.True(frames < 60 * 12, "the fly-over ends");
                // In the frame where the time is up the cameras drop back to the lowest priority,
                // so the checks on who is in front apply only before it.
                if (panorama.MoveTimer >= panorama.panoramaVirtualCameraMoveTime) continue;
                // Every camera rides at the same distance, the curve's share of the path at this time.
                float t = panorama.MoveTimer / panorama.panoramaVirtualCameraMoveTime;
                float d = panorama.panoramaVirtualCameraMoveAnimationCurve.Evaluate(t) * length;
                Assert.All(cameras, c => Assert.Equal(d, c.PathPosition, 2));
                var front = cameras.FindIndex(c => c.Priority == MapCamera.HighestVirtualCameraPriority);
                // With switches at 20 and 50, a distance of 30 gives index 1. Past the last switch
                // both sides would be -1 and agree, but the -1 would then enter inFront and fail
                // the order check after the loop.
                Assert.Equal(switches.FindIndex(s => s >= d), front);
                // Adds an index only when it changes, so the list holds the handovers and not one
                // entry a frame.
                if (inFront.Count == 0 || inFront[^1] != front) inFront.Add(front);
            }
            Assert.Equal(new[] { 0, 1, 2 }, inFront);
            // About the fly-over's ten seconds from its start to the ready screen.
            Assert.InRange(frames / 60f, panorama.panoramaVirtualCameraMoveTime - 0.1f, panorama.panoramaVirtualCameraMoveTime + 1f);
            Assert.All(cameras, c => Assert.Equal(MapCamera.LowestVirtualCameraPriority, c.Priority));
            Assert.Equal("CM Opening", MapCamera.Current.CurrentActiveCameraSwitchConfig!.VirtualCamera!.Name);
            Assert.Equal(1, activities);

            // The same map again: straight to the ready screen.
            f.Game.ChangeLevel();
            // Waits for Loading first: a wait for Ready alone could be met by the first visit's
            // ready screen, before the reload has begun.
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Loading, 60, "reload");
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 5, "Ready without a fly-over");
            Assert.Equal(1, activities);
        }
        finally
        {
            GameFramework.Event.Unsubscribe(GameEventID.OnPanoramaCameraActivity, onActivity);
        }
    }

    /// <summary>
    /// Builds a controller over a straight path 100 long, with one dolly camera per share. The
    /// shares reach the controller only through each camera's starting PathPosition, so 0.2 makes a
    /// camera that is passed at distance 20. The linear curve keeps distance proportional to time.
    /// </summary>
    private static (PanoramaCameraController controller, List<VirtualCamera> cameras) Rig(params float[] switchShares)
    {
        var root = new GameObject("Panorama Rig");
        var controller = root.AddComponent<PanoramaCameraController>();
        var path = new GameObject("Path").AddComponent<SmoothPath>();
        path.Waypoints = new[] { new PathWaypoint(Vector3.Zero), new PathWaypoint(new Vector3(0, 0, 100)) };
        controller.virtualCameraSmoothPath = path;
        controller.panoramaVirtualCameraMoveAnimationCurve = AnimationCurve.Linear(0, 0, 1, 1);
        var cart = new GameObject("Cart").AddComponent<DollyCart>();
        cart.Path = path;
        controller.panoramaCameraLookAtPointDollyCart = cart;
        var cameras = new List<VirtualCamera>();
        foreach (float share in switchShares)
        {
            var cam = new GameObject("Cam " + share).AddComponent<VirtualCamera>();
            cam.Body = CameraBody.TrackedDolly;
            cam.Path = path;
            cam.PositionUnits = PathPositionUnits.Distance;
            cam.PathPosition = share * 100f;
            controller.panoramaVirtualCameras.Add(cam);
            cameras.Add(cam);
        }
        return (controller, cameras);
    }

    [Fact]
    public void PastTheLastSwitchPosition_NoCameraIsInFront_AndTheTimeUpEndsItInThatFrame()
    {
        using var f = new SessionFixture();
        var (controller, cameras) = Rig(0.2f, 0.5f);
        var play = controller.PlayAsync();
        // The distance is now 70, beyond the switch places 20 and 50, yet the task must go on
        // until its time is up.
        f.T.StepSeconds(7f); // 70 % of the way: past the last camera's place
        Assert.False(play.IsCompleted);
        Assert.All(cameras, c => Assert.Equal(MapCamera.LowestVirtualCameraPriority, c.Priority));
        // The cameras keep riding along the path even while none of them is in front.
        Assert.Equal(DollyPosition(controller), cameras[0].PathPosition, 1);
        f.T.RunUntil(() => play.IsCompleted, 4 * 60, "the end");
        // The timer may overshoot the move time by at most two frames of 1/60 s.
        Assert.InRange(controller.MoveTimer, PanoramaCameraController.DefaultMoveTime, PanoramaCameraController.DefaultMoveTime + 1f / 30f);
    }

    /// <summary>
    /// Holds only for the rig, with its linear curve and path of 100: 7 s out of 10 s gives 70.
    /// </summary>
    private static float DollyPosition(PanoramaCameraController c) => c.MoveTimer / c.panoramaVirtualCameraMoveTime * 100f;

    [Fact]
    public void ACameraNotOnADolly_AbortsTheFlyOver_NamingIt()
    {
        using var f = new SessionFixture();
        var (controller, cameras) = Rig(0.5f, 1f);
        cameras[1].Body = CameraBody.Offset;
        var play = controller.PlayAsync();
        // No frame is stepped before this, so the camera check must fail before the first wait;
        // the exception is stored in the returned task and not thrown at the call.
        Assert.True(play.IsFaulted);
        var error = Assert.IsType<GameLogicException>(play.Exception!.InnerException);
        Assert.Contains(cameras[1].GameObject.Name, error.Message);
    }
}
