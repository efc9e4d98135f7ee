/*
 * Checks how MapCamera chooses the shot in front: by direct call, by hold time, by trigger or
 * collision, and when the car stops. It also covers following the car, the reset and the opening
 * panorama. Rig builds a camera with one virtual camera per config, named S0, S1 and so on, so a
 * test can name the shot it expects. A test first puts a shot in front, then steps frames for the
 * timed rules or sends events for the others, and reads the current shot, the priorities or the
 * brain's blend.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests;

public class MapCameraTests
{
    /// <summary>A map camera built in code with shots named S0.. and the given configs.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestHost Test = new();
        public readonly MapCamera Camera;
        public readonly CameraBrain Brain;
        /// <summary>
        /// Holds the same config objects as the camera's own list, so tests can pass them to
        /// ActiveCameraConfig and read the virtual cameras filled in by the constructor.
        /// </summary>
        public readonly List<CameraSwitchConfig> Shots = new();

        public Rig(params CameraSwitchConfig[] configs) : this(() => configs)
        {
        }

        /// <summary>
        /// Takes a function because ordinary arguments are evaluated before the constructor starts.
        /// The function runs after the field initializer has made the test host, so colliders named
        /// in the configs are created inside that host.
        /// </summary>
        public Rig(Func<CameraSwitchConfig[]> build)
        {
            var configs = build();
            var root = new GameObject("MapCamera");
            // The root stays inactive until the main camera, the brain and the whole shot list are
            // in place, so MapCamera wakes with complete settings. The step after activation lets
            // it start before a test uses it.
            root.SetActive(false);
            Camera = root.AddComponent<MapCamera>();
            var main = new GameObject("Main Camera") { Tag = Skyramp.Engine.Camera.MainCameraTag };
            main.Transform.SetParent(root.Transform, false);
            Camera.mainCamera = main.AddComponent<Camera>();
            Brain = main.AddComponent<CameraBrain>();
            Camera.mainCameraBrain = Brain;
            for (int i = 0; i < configs.Length; i++)
            {
                var go = new GameObject("S" + i);
                go.Transform.SetParent(root.Transform, false);
                configs[i].virtualCamera = go.AddComponent<VirtualCamera>();
                Camera.cameraSwitchTriggerConfigs.Add(configs[i]);
                Shots.Add(configs[i]);
            }
            root.SetActive(true);
            Test.Step();
        }

        /// <summary>
        /// Null when no shot is in front.
        /// </summary>
        public string? Current => Camera.CurrentActiveCameraSwitchConfig?.VirtualCamera?.Name;

        /// <summary>
        /// Updates the event system directly, without stepping a frame. The event is handled at
        /// once and no hold time runs on, so a change of shot can only come from the event.
        /// </summary>
        public void Send(GameEventArgs e)
        {
            GameFramework.Event.Fire(this, e);
            GameFramework.Event.Update();
        }

        public void Dispose()
        {
            EngineObject.DestroyImmediate(Camera.GameObject);
            Test.Dispose();
        }
    }

    /// <summary>
    /// A straight path of two points, 10 units along z, so a path position of 7 has somewhere to
    /// be.
    /// </summary>
    private static SmoothPath Track()
    {
        var track = new GameObject("Track").AddComponent<SmoothPath>();
        track.Waypoints = new[] { new PathWaypoint(Vector3.Zero), new PathWaypoint(new Vector3(0, 0, 10)) };
        return track;
    }

    /// <summary>
    /// A trigger box on the camera switch layer, to be listed in a shot's cutInTriggers and sent as
    /// the collider that was entered.
    /// </summary>
    private static BoxCollider Box(string name)
    {
        var go = new GameObject(name) { Layer = GameLayer.CameraSwitchTrigger };
        var b = go.AddComponent<BoxCollider>();
        b.IsTrigger = true;
        return b;
    }

    [Fact]
    public void Front_ShotGetsHighestPriorityAndItsBlend_OthersLowest()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        using var rig = new Rig(new CameraSwitchConfig(), new CameraSwitchConfig { blendTime = 0.7f, blendStyle = CameraBlendStyle.Custom, customBlendAnimationCurve = curve });
        rig.Camera.ActiveCameraConfig(rig.Shots[1]);
        // The shot in front has priority 10 and the rest 5. The brain's default blend is taken
        // from the shot being cut in, not from the one being left.
        Assert.Equal(new[] { 5, 10 }, rig.Shots.Select(s => s.VirtualCamera!.Priority));
        Assert.Equal(CameraBlendStyle.Custom, rig.Brain.DefaultBlend.Style);
        Assert.Equal(0.7f, rig.Brain.DefaultBlend.Time);
        Assert.Same(curve, rig.Brain.DefaultBlend.CustomCurve);
        // Null is a valid argument: it leaves no current shot and puts all priorities down to 5.
        rig.Camera.ActiveCameraConfig(null);
        Assert.Null(rig.Camera.CurrentActiveCameraSwitchConfig);
        Assert.Equal(new[] { 5, 5 }, rig.Shots.Select(s => s.VirtualCamera!.Priority));
    }

    [Fact]
    public void HoldTimes_AdvanceThroughTheList_ButNeverLeaveTheLast()
    {
        using var rig = new Rig(new CameraSwitchConfig { cameraHoldDuration = 0 }, new CameraSwitchConfig { cameraHoldDuration = 0.5f }, new CameraSwitchConfig { cameraHoldDuration = 0 });
        rig.Camera.ActiveCameraConfig(rig.Shots[0]);
        rig.Test.Step();
        Assert.Equal("S1", rig.Current); // a hold of 0 cuts in the next shot on the next frame
        // 0.4 s is inside the hold of 0.5 s, and the next 0.2 s pass it.
        rig.Test.StepSeconds(0.4f);
        Assert.Equal("S1", rig.Current);
        rig.Test.StepSeconds(0.2f);
        Assert.Equal("S2", rig.Current);
        // The last shot has a hold of 0 as well, yet two seconds later it is still in front
        // because no shot follows it.
        rig.Test.StepSeconds(2f);
        Assert.Equal("S2", rig.Current);
    }

    [Fact]
    public void SingleShot_HoldAndEventRulesNeverLeaveIt()
    {
        BoxCollider trigger = null!;
        // The only shot is first and last at once. Its hold of 0, its own trigger and the car's
        // stop would each call for a switch, and none may leave it without a shot. The collider
        // variable is filled while the rig is built, so it is ready for the event below.
        using var rig = new Rig(() => { trigger = Box("T"); return [new CameraSwitchConfig { cameraHoldDuration = 0, cutInByTrigger = true, cutInTriggers = { trigger } }]; });
        rig.Camera.ActiveCameraConfig(rig.Shots[0]);
        rig.Test.Step(5);
        rig.Send(OnCameraSwitchTriggerEnterEventArgs.Create(trigger));
        rig.Send(OnCarStoppedEventArgs.Create());
        Assert.Equal("S0", rig.Current);
    }

    [Fact]
    public void TriggerAndColliderRules_CutInTheFirstMatchingShot_AndTheRestingShotIsFinal()
    {
        BoxCollider ramp = null!, kicker = null!, ground = null!;
        using var rig = new Rig(() =>
        {
            ramp = Box("Ramp");
            kicker = Box("Kicker");
            ground = new GameObject("Ground").AddComponent<BoxCollider>();
            return [
            new CameraSwitchConfig(),
            new CameraSwitchConfig { cutInByTrigger = true, cutInTriggers = { ramp } },
            new CameraSwitchConfig { cutInByTrigger = true, cutInTriggers = { ramp, kicker } },
            new CameraSwitchConfig { cutInByCollider = true, cutInColliders = { ground } },
            new CameraSwitchConfig { cutInByTrigger = true, cutInTriggers = { kicker } }];
        });
        rig.Camera.ActiveCameraConfig(rig.Shots[0]);
        rig.Send(OnCameraSwitchTriggerEnterEventArgs.Create(ramp));
        Assert.Equal("S1", rig.Current); // two shots listen to "Ramp": only the first is cut in
        // Events that carry no collider or no collision must be taken without error and change
        // nothing.
        rig.Send(OnCameraSwitchTriggerEnterEventArgs.Create(null));
        rig.Send(OnCarCollisionEnterEventArgs.Create(null));
        Assert.Equal("S1", rig.Current);
        // The kicker is listed by S2 and S4; the earlier one in the list wins.
        rig.Send(OnCameraSwitchTriggerEnterEventArgs.Create(kicker));
        Assert.Equal("S2", rig.Current);

        var hit = new Collision();
        var self = new GameObject("Car").AddComponent<BoxCollider>();
        // The ground is in the collider list of S3 and the car's own box is in none, so the match
        // has to come from what was hit.
        hit.Reset(self, ground, null, false);
        rig.Send(OnCarCollisionEnterEventArgs.Create(hit));
        Assert.Equal("S3", rig.Current);

        // A stopped car brings in the last shot of the list, although S4 has no rule of its own
        // for that.
        rig.Send(OnCarStoppedEventArgs.Create());
        Assert.Equal("S4", rig.Current);
        // On the resting shot nothing leaves it.
        rig.Send(OnCameraSwitchTriggerEnterEventArgs.Create(ramp));
        rig.Send(OnCarCollisionEnterEventArgs.Create(hit));
        Assert.Equal("S4", rig.Current);
    }

    [Fact]
    public void SetTargetCar_AllShotsFollowTheFocusAnchor_WhichFollowsTheCar()
    {
        using var rig = new Rig(new CameraSwitchConfig(), new CameraSwitchConfig());
        var track = Track();
        // Only the second shot rides on a path, so it is the one whose AutoDolly is checked once
        // the target is set.
        var dolly = rig.Shots[1].VirtualCamera!;
        dolly.Body = CameraBody.TrackedDolly;
        dolly.Path = track;
        var car = new GameObject("Car").AddComponent<ProbeEntity>();
        car.Transform.Position = new Vector3(1, 2, 3);
        rig.Camera.SetTargetCar(car);
        // The shots follow an anchor of the camera's own and not the car itself, so the anchor
        // must start at the car's position.
        var anchor = rig.Camera.CamerasFocusTransform!;
        Assert.Equal("Cameras Focus Transform", anchor.GameObject.Name);
        Assert.Equal(new Vector3(1, 2, 3), anchor.Position);
        Assert.All(rig.Shots, s => { Assert.Same(anchor, s.VirtualCamera!.Follow); Assert.Same(anchor, s.VirtualCamera!.LookAt); });
        Assert.True(dolly.AutoDolly);
        car.Transform.Position = new Vector3(0, 5, 40);
        // The anchor takes over the car's position during a frame, so the move shows only after a
        // step.
        rig.Test.Step();
        Assert.Equal(new Vector3(0, 5, 40), anchor.Position);
        // Setting a target again keeps the same anchor, so the shots' Follow and LookAt stay
        // valid.
        rig.Camera.SetTargetCar(car);
        Assert.Same(anchor, rig.Camera.CamerasFocusTransform);
    }

    [Fact]
    public void ResetAsync_ClearsTargets_RewindsTheDolly_AndMakesTheNextSwitchACut()
    {
        // Both shots blend over more than zero seconds, so the cut found at the end can only come
        // from the reset and not from a shot's own blend time.
        using var rig = new Rig(new CameraSwitchConfig { blendTime = 3f }, new CameraSwitchConfig { blendTime = 1f });
        var track = Track();
        var dolly = rig.Shots[0].VirtualCamera!;
        dolly.Body = CameraBody.TrackedDolly;
        dolly.Path = track;
        // A position away from the start, so that the rewind to 0 can be seen.
        dolly.PathPosition = 7;
        dolly.GameObject.SetActive(false);
        dolly.GameObject.AddComponent<VirtualCameraReset>().targetVirtualCamera = dolly;
        dolly.GameObject.SetActive(true); // awakes with its target set, as a scene builds it
        rig.Camera.SetTargetCar(null);
        rig.Camera.ActiveCameraConfig(rig.Shots[1]);

        var task = rig.Camera.ResetAsync();
        // The first half of the reset has already run when the call returns: the dolly is off, no
        // longer follows on its own and stands at 0. The second half needs frames and switches it
        // on again.
        Assert.False(dolly.GameObject.ActiveSelf);
        Assert.False(dolly.AutoDolly);
        Assert.Equal(0f, dolly.PathPosition);
        rig.Test.RunUntil(() => task.IsCompleted, 10, "reset");
        Assert.True(dolly.GameObject.ActiveSelf);
        Assert.True(dolly.AutoDolly);
        Assert.All(rig.Shots, s => Assert.Null(s.VirtualCamera!.Follow));
        // S1 was in front before, so this shows that the reset goes back to the first shot.
        Assert.Equal("S0", rig.Current);
        Assert.True(rig.Brain.DefaultBlend.IsCut);
    }

    [Fact]
    public void StartMapCameraFunction_PlaysThePanoramaOncePerLevel()
    {
        using var rig = new Rig(new CameraSwitchConfig(), new CameraSwitchConfig());
        // The camera keeps the mark that the panorama was played in the game data, so that system
        // must be registered before the first start.
        new GameObject("Services").AddComponent<SystemEntry>();
        var data = new GameDataSystem();
        SystemEntry.AddSystem(data);
        try
        {
            var panorama = new GameObject("Panorama").AddComponent<PanoramaCameraController>();
            // Shortened so that the whole opening fits into the 20 steps allowed below.
            panorama.panoramaVirtualCameraMoveTime = 0.1f;
            rig.Camera.panoramaCameraController = panorama;
            var first = rig.Camera.StartMapCameraFunctionAsync();
            rig.Test.RunUntil(() => first.IsCompleted, 20, "first start");
            Assert.True(data.IsPanoramaCameraPlayed(data.CurrentMapLevel));
            Assert.Equal("S0", rig.Current);
            // Moves away from S0 first; otherwise finding S0 after the second start would prove
            // nothing.
            rig.Camera.ActiveCameraConfig(rig.Shots[1]);
            var second = rig.Camera.StartMapCameraFunctionAsync();
            Assert.True(second.IsCompleted); // played already: straight to the first shot
            Assert.Equal("S0", rig.Current);
        }
        finally
        {
            // The system registry is static, so the entry is removed even if an assertion fails,
            // or later tests would find this data in it.
            SystemEntry.RemoveSystem(SystemID.GameDataSystem);
        }
    }
}
