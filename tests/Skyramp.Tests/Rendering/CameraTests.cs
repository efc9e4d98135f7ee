/*
 * Checks how cameras project points, how CameraBrain picks and blends virtual cameras, and how
 * paths, dollies and carts move along a curve. A test opens a TestHost, builds its objects and
 * compares positions with values worked out by hand. The projection tests read the camera without
 * stepping. The blend tests depend on step order: one step makes the first virtual camera live,
 * then a priority is changed, and the next step starts the switch with weight 0. Times follow from
 * 60 steps per second.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The camera stands away from the origin and is turned about all three axes, so a swapped axis
    /// or a missing translation cannot cancel out in the tests.
    /// </summary>
    private static Camera MakeCamera(Rect rect, bool keepPortrait)
    {
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.Rect = rect;
        cam.KeepPortrait = keepPortrait;
        cam.FieldOfView = 50;
        go.Transform.Position = new Vector3(3, 4, -10);
        go.Transform.Rotation = MathX.Euler(15, -20, 5);
        return cam;
    }

    /// <summary>
    /// Columns are window width and height, then the camera rect as x, y, width and height in
    /// fractions, then whether the view is held to a portrait column.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, bool> Viewports => new()
    {
        { 540, 960, 0, 0, 1, 1, true },
        { 1280, 720, 0, 0, 1, 1, true },         // portrait column in a wide window
        { 1280, 720, 0.25f, 0.1f, 0.5f, 0.8f, false },
        { 1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, true }, // a quarter of the column
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void WorldToScreen_RoundTripsThroughTheViewportRect(int sw, int sh, float rx, float ry, float rw, float rh, bool portrait)
    {
        using var host = new TestHost(configure: o => { o.Width = sw; o.Height = sh; });
        var cam = MakeCamera(new Rect(rx, ry, rw, rh), portrait);
        var px = cam.PixelRect;
        var t = cam.Transform;
        // The point is off the axis in both directions, so x and y are both tested, yet near
        // enough to it to fall inside the narrow portrait views.
        var world = t.Position + t.Forward * 12f + t.Right * 1.5f - t.Up * 0.8f;

        var screen = cam.WorldToScreenPoint(world);
        Assert.True(px.Contains(new Vector2(screen.X, screen.Y)), $"{screen} outside {px}");
        // The way back needs the depth in screen.Z as well as x and y, since a pixel alone only
        // fixes a line.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"world {world} came back as {back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        // Projects the point onto the ray, which gives a distance only when Direction has unit
        // length. The ray's point at that distance must then be the original point, wherever on
        // the line the origin lies.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, "the ray misses the point it came from");
    }

    [Fact]
    public void ScreenPoints_TopLeftOriginAndViewportCentreOnTheAxis()
    {
        using var host = new TestHost(configure: o => { o.Width = 1280; o.Height = 720; });
        var cam = MakeCamera(new Rect(0, 0, 1, 1), true);
        var px = cam.PixelRect;
        // 720 · 9 / 16 = 405 pixels wide; the left edge is (1280 - 405) / 2 = 437.5, expected as
        // the whole pixel 437.
        Assert.Equal(new Rect(437, 0, 405, 720), px); // 9:16 column, centred
        var ahead = cam.Transform.Position + cam.Transform.Forward * 20f;
        var s = cam.WorldToScreenPoint(ahead);
        Assert.Equal(px.Center.X, s.X, 2);
        Assert.Equal(px.Center.Y, s.Y, 2);
        // Z is the distance along the camera's forward axis in world units, not a normalized
        // depth.
        Assert.Equal(20f, s.Z, 3);
        // Up in the world is up on the screen, which means a smaller y; right is a larger x.
        var up = cam.WorldToScreenPoint(ahead + cam.Transform.Up);
        var right = cam.WorldToScreenPoint(ahead + cam.Transform.Right);
        Assert.True(up.Y < s.Y);
        Assert.True(right.X > s.X);
    }

    [Fact]
    public void Main_PrefersTheTaggedCameraThenTheLowestDepth()
    {
        using var host = new TestHost();
        var a = new GameObject("a").AddComponent<Camera>();
        a.Depth = 5;
        var b = new GameObject("b").AddComponent<Camera>();
        b.Depth = 1;
        Assert.Same(b, Camera.Main);
        var c = new GameObject("c") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The tagged camera gets the largest depth of the three, so only its tag can make it win.
        c.Depth = 9;
        Assert.Same(c, Camera.Main);
        // A disabled camera drops out despite its tag, and the choice falls back to the lowest
        // depth.
        c.Enabled = false;
        Assert.Same(b, Camera.Main);
    }
}

public class CameraBrainTests
{
    /// <summary>
    /// Camera and brain share one GameObject, so the transform that the brain drives is read
    /// straight from Camera.
    /// </summary>
    private sealed class Rig
    {
        public readonly Camera Camera;
        public readonly CameraBrain Brain;
        public Rig()
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = go.AddComponent<Camera>();
            Brain = go.AddComponent<CameraBrain>();
        }
    }

    /// <summary>
    /// With Body and Aim set to None nothing moves the virtual camera, so the position the brain
    /// should deliver is exactly the one passed in.
    /// </summary>
    private static VirtualCamera Fixed(string name, Vector3 at, int priority, float fov = 60)
    {
        var vc = new GameObject(name).AddComponent<VirtualCamera>();
        vc.Body = CameraBody.None;
        vc.Aim = CameraAim.None;
        vc.Priority = priority;
        vc.FieldOfView = fov;
        vc.Transform.Position = at;
        return vc;
    }

    [Fact]
    public void Priority_HighestWinsAndTheNewestAmongEquals()
    {
        using var host = new TestHost();
        var rig = new Rig();
        // A cut puts the camera at the winner within the same step, so its position can be
        // compared without waiting for a blend.
        rig.Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0);
        var a = Fixed("a", new Vector3(0, 0, 0), 10);
        var b = Fixed("b", new Vector3(10, 0, 0), 5);
        host.Step();
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(a.Transform.Position, rig.Camera.Transform.Position);

        b.Priority = 20;
        host.Step();
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(10, 0, 0), rig.Camera.Transform.Position);

        var c = Fixed("c", new Vector3(20, 0, 0), 20); // same priority, enabled later
        host.Step();
        Assert.Same(c, rig.Brain.ActiveVirtualCamera);
        // Deactivating c leaves b as the highest remaining priority, 20 against 10 for a.
        c.GameObject.SetActive(false);
        host.Step();
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
    }

    [Theory]
    [InlineData(CameraBlendStyle.Linear)]
    [InlineData(CameraBlendStyle.EaseInOut)]
    [InlineData(CameraBlendStyle.Custom)]
    public void Blend_FollowsItsStyleAndEndsOnTheNewCamera(CameraBlendStyle style)
    {
        using var host = new TestHost();
        var rig = new Rig();
        // A custom curve that jumps most of the way early: 0.9 at a quarter of the time.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 0.9f), new Keyframe(1, 1));
        // The curve is passed for all three styles, so the Linear and EaseInOut cases also show
        // that those styles ignore it.
        rig.Brain.DefaultBlend = new CameraBlendDefinition(style, 1f, curve);
        Fixed("from", Vector3.Zero, 10, 40);
        var to = Fixed("to", new Vector3(100, 0, 0), 5, 80);
        // The first step makes "from" live. Without it, raising the other priority would leave
        // nothing to blend from.
        host.Step();
        to.Priority = 20;
        host.Step(); // the switch: weight 0
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 3);

        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            xs.Add(rig.Camera.Transform.Position.X);
        }
        // After 1/4 s and 1/2 s of the 1 s blend.
        float quarter = xs[14], half = xs[29];
        switch (style)
        {
            case CameraBlendStyle.Linear:
                Assert.Equal(25f, quarter, 0);
                Assert.Equal(50f, half, 0);
                break;
            case CameraBlendStyle.EaseInOut:
                Assert.InRange(quarter, 14f, 17f); // 3t^2 - 2t^3 at 0.25 = 0.156
                Assert.Equal(50f, half, 0);
                break;
            default:
                Assert.Equal(90f, quarter, 0);
                break;
        }
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-3f, "the blend went backwards");
        // The loop ends right at the blend's 1 s, so a few more steps keep rounding in the summed
        // time from deciding the result.
        host.Step(5);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(100f, rig.Camera.Transform.Position.X, 3);
        Assert.Equal(80f, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void Cut_JumpsAtOnce()
    {
        using var host = new TestHost();
        var rig = new Rig();
        // The 2 s duration must have no effect, because the Cut style alone decides that the
        // switch is immediate.
        rig.Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 2f);
        Fixed("from", Vector3.Zero, 10);
        var to = Fixed("to", new Vector3(0, 0, 50), 5);
        host.Step();
        to.Priority = 20;
        host.Step();
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(50f, rig.Camera.Transform.Position.Z, 3);
    }

    [Fact]
    public void BlendTable_ExactPairBeatsWildcardsAndTheDefault()
    {
        using var host = new TestHost();
        var brain = new Rig().Brain;
        var def = brain.DefaultBlend;
        var toB = new CameraBlendDefinition(CameraBlendStyle.Linear, 0.3f);
        var aToB = new CameraBlendDefinition(CameraBlendStyle.Cut, 0);
        var fromA = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 4f);
        brain.CustomBlends.Add(new CameraBlendRule(CameraBlendRule.AnyCamera, "B", toB));
        brain.CustomBlends.Add(new CameraBlendRule("A", CameraBlendRule.AnyCamera, fromA));
        // A to B matches all three rules. The exact one is added after both wildcards, so a lookup
        // that stops at the first match would return toB and fail.
        brain.CustomBlends.Add(new CameraBlendRule("A", "B", aToB));
        Assert.Same(aToB, brain.BlendFor("A", "B"));
        Assert.Same(toB, brain.BlendFor("C", "B"));
        Assert.Same(fromA, brain.BlendFor("A", "C"));
        Assert.Same(def, brain.BlendFor("C", "D"));
    }

    [Fact]
    public void BlendTable_RuleDecidesTheBlendOfARealSwitch()
    {
        using var host = new TestHost();
        var rig = new Rig();
        rig.Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 2f);
        // The rule names one direction only. Far to Near cuts, while the way back finds no rule
        // and takes the 2 s default.
        rig.Brain.CustomBlends.Add(new CameraBlendRule("Far", "Near", new CameraBlendDefinition(CameraBlendStyle.Cut, 0)));
        var far = Fixed("Far", new Vector3(0, 0, -30), 10);
        var near = Fixed("Near", new Vector3(0, 0, -3), 5);
        host.Step();
        near.Priority = 20;
        host.Step();
        Assert.Equal(-3f, rig.Camera.Transform.Position.Z, 3); // cut by the rule
        near.Priority = 1;
        host.Step(); // back to Far: the default linear blend
        Assert.True(rig.Brain.IsBlending);
        host.Step(60);
        // One second into the 2 s blend is halfway from -3 to -30, which is -16.5.
        Assert.InRange(rig.Camera.Transform.Position.Z, -17f, -15f);
        _ = far;
    }

    [Fact]
    public void InterruptedBlend_StartsFromWhereTheCameraWas()
    {
        using var host = new TestHost();
        var rig = new Rig();
        rig.Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
        Fixed("a", Vector3.Zero, 10);
        var b = Fixed("b", new Vector3(100, 0, 0), 5);
        var c = Fixed("c", new Vector3(100, 0, 100), 1);
        host.Step();
        b.Priority = 20;
        // One step makes the switch at weight 0 and 30 more are half a second of the 1 s blend, so
        // X is about 50.
        host.Step(31); // halfway to b
        float x = rig.Camera.Transform.Position.X;
        Assert.InRange(x, 45f, 55f);
        c.Priority = 30;
        host.Step();
        // The new blend begins at weight 0 from the camera's current place. Starting from b
        // instead would jump to X = 100.
        Assert.Equal(x, rig.Camera.Transform.Position.X, 0); // no jump
        host.Step(70);
        Assert.Equal(new Vector3(100, 0, 100), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Bodies_OffsetOrbitalAndLookAtPlaceTheCamera()
    {
        using var host = new TestHost();
        var rig = new Rig();
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(5, 0, 5);
        target.Rotation = MathX.Euler(0, 90, 0); // facing +X

        var off = new GameObject("off").AddComponent<VirtualCamera>();
        off.Follow = target;
        off.LookAt = target;
        off.FollowOffset = new Vector3(0, 2, -6);
        off.OffsetSpace = OffsetSpace.TargetHeading;
        host.Step();
        var p = rig.Camera.Transform.Position;
        // The target faces +X, so 6 behind it is 5 - 6 = -1 in X, with Y raised by 2 and Z
        // unchanged at 5.
        Assert.True(Vector3.Distance(new Vector3(-1, 2, 5), p) < 1e-3f, $"offset camera at {p}");
        var f = rig.Camera.Transform.Forward;
        Assert.True(Vector3.Dot(f, Vector3.Normalize(target.Position - p)) > 0.9999f);

        var orbit = new GameObject("orbit").AddComponent<VirtualCamera>();
        orbit.Priority = 50;
        orbit.Body = CameraBody.Orbital;
        orbit.Follow = target;
        orbit.LookAt = target;
        orbit.OrbitRadius = 10;
        orbit.OrbitHeight = 3;
        orbit.HorizontalAxisValue = 90; // from +X looking back towards -X
        // Switching to a cut before the step lets the orbit position be checked at once instead of
        // partway through a blend.
        rig.Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0);
        host.Step();
        p = rig.Camera.Transform.Position;
        // Radius 10 puts the camera at 5 - 10 = -5 in X, height 3 gives Y, and Z stays on the
        // target's 5.
        Assert.True(Vector3.Distance(new Vector3(-5, 3, 5), p) < 1e-3f, $"orbit camera at {p}");
    }
}

public class DollyTests
{
    /// <summary>
    /// The waypoints lie evenly on one line along +Z, so distance along the path equals local z and
    /// expected positions can be read off directly.
    /// </summary>
    private static SmoothPath StraightPath(float length = 100)
    {
        var path = new GameObject("path").AddComponent<SmoothPath>();
        path.Waypoints = new[]
        {
            new PathWaypoint(new Vector3(0, 0, 0)), new PathWaypoint(new Vector3(0, 0, length / 3)),
            new PathWaypoint(new Vector3(0, 0, 2 * length / 3)), new PathWaypoint(new Vector3(0, 0, length)),
        };
        return path;
    }

    [Fact]
    public void Path_UnitsConvertAndPassThroughWaypoints()
    {
        using var host = new TestHost();
        var path = new GameObject("p").AddComponent<SmoothPath>();
        path.Transform.Position = new Vector3(0, 10, 0);
        path.Waypoints = new[] { new PathWaypoint(new Vector3(0, 0, 0)), new PathWaypoint(new Vector3(10, 0, 10)), new PathWaypoint(new Vector3(0, 0, 20)) };
        // In path units whole numbers are waypoints, so 1 is the second one, here raised by the
        // path object's own Y of 10.
        Assert.Equal(new Vector3(10, 10, 10), path.EvaluatePosition(1f));
        float len = path.PathLength;
        Assert.InRange(len, 28.3f, 34f); // longer than the polyline's 28.28
        Assert.True(Vector3.Distance(path.EvaluatePosition(len, PathPositionUnits.Distance), new Vector3(0, 10, 20)) < 1e-3f);
        // The two halves of the path mirror each other, so half its length falls on the middle
        // waypoint, within the tolerance of the length measurement.
        Assert.True(Vector3.Distance(path.EvaluatePosition(0.5f, PathPositionUnits.Normalized), new Vector3(10, 10, 10)) < 0.05f);
        float d = path.FromPathUnits(0.7f, PathPositionUnits.Distance);
        Assert.Equal(0.7f, path.ToPathUnits(d, PathPositionUnits.Distance), 3);
        Assert.Equal(2f, path.StandardizePos(7f)); // clamped when not looped
        path.Looped = true;
        // Closing the loop adds a third segment, so positions wrap at 3 and 7 becomes 7 - 6 = 1.
        // Open, the same three waypoints end at 2.
        Assert.Equal(1f, path.StandardizePos(7f), 4);
    }

    [Fact]
    public void AutoDolly_KeepsTheCameraAbreastOfTheTargetPlusItsOffset()
    {
        using var host = new TestHost();
        var path = StraightPath();
        path.Transform.Position = new Vector3(8, 3, 0);
        var target = new GameObject("car").Transform;
        var vc = new GameObject("dolly").AddComponent<VirtualCamera>();
        vc.Body = CameraBody.TrackedDolly;
        vc.Path = path;
        vc.PositionUnits = PathPositionUnits.Distance;
        vc.AutoDolly = true;
        // Position units are distances here, so -5 means five world units back along the path: a
        // target at z = 30 puts the camera at z = 25.
        vc.AutoDollyPositionOffset = -5f;
        vc.Follow = target;
        vc.LookAt = target;
        var rig = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        rig.AddComponent<Camera>();
        rig.AddComponent<CameraBrain>();
        foreach (float z in new[] { 10f, 30f, 55f, 80f })
        {
            target.Position = new Vector3(0, 0, z);
            // One step per jump of the target, so the camera has to arrive without lag.
            host.Step();
            var p = rig.Transform.Position;
            Assert.True(Vector3.Distance(new Vector3(8, 3, z - 5), p) < 0.05f, $"target at z {z}: camera at {p}");
        }
        // Past the end the camera waits at the end of the path.
        target.Position = new Vector3(0, 0, 160);
        host.Step();
        // Only the upper limit is checked, so the offset may still be applied at the path's end.
        Assert.True(rig.Transform.Position.Z <= 100.01f);
    }

    [Fact]
    public void DollyCart_MovesAtItsSpeedInDistanceUnits()
    {
        using var host = new TestHost();
        var path = StraightPath();
        var cart = new GameObject("cart").AddComponent<DollyCart>();
        cart.Path = path;
        cart.Speed = 6f;
        host.StepSeconds(2f);
        // 6 units per second for 2 s is 12, and the 0.3 margin is three steps of 0.1. The path
        // spans only 3 in path units, so a speed read in those would reach the end in half a
        // second.
        Assert.InRange(cart.Transform.Position.Z, 11.7f, 12.3f);
        Assert.True(Vector3.Dot(cart.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }
}
