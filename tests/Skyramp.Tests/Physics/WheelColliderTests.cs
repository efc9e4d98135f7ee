/*
 * Puts a four-wheeled test car on flat or tilted ground, steps the simulation and checks what
 * springs, brakes, motor and steering do to it. A test creates its TestHost before it builds the
 * ground and the car, then sets inputs on the car, advances time with StepSeconds or Step, and
 * reads the body's transform and the wheels' state. Settling time comes before the start position
 * is taken, so the drop onto the springs is not counted as travel. CarOnRamp and GetPose are the
 * shared helpers.
 */
using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;

namespace Skyramp.Tests.Physics;

/// <summary>
/// The tests rely on the wheel order: 0 front left, 1 front right, 2 rear left, 3 rear right.
/// Steering is set on 0 and 1, and the driven wheels are the rear ones.
/// </summary>
public class WheelColliderTests
{
    /// <summary>
    /// A positive turn about X tips +Z downward: UnitZ becomes (0, -0.5, 0.87), which is why
    /// downhill is +Z in the ramp tests.
    /// </summary>
    private static readonly Quaternion Slope30 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);

    /// <summary>A 30 degree ramp falling toward +Z, with the car on it facing downhill.</summary>
    private static TestCar CarOnRamp()
    {
        Ground(size: 400f, cells: 100, rotation: Slope30);
        // The start point is measured along the ramp's normal, so 0.72 is the height above the
        // slope itself, close to the 0.70 at which the car rests on flat ground.
        var up = Vector3.Transform(Vector3.UnitY, Slope30);
        return Car(up * 0.72f, Slope30);
    }

    [Fact]
    public void BrakedCarOnA30DegreeRamp_StandsStill()
    {
        using var t = new TestHost();
        var car = CarOnRamp();
        car.Brake(3000f);
        // Two seconds let the springs settle before the start point is taken; otherwise their
        // travel would count as creep against the 10 mm limit.
        t.StepSeconds(2f);
        var start = car.Body.Transform.Position;
        t.StepSeconds(10f);
        float creep = Vector3.Distance(start, car.Body.Transform.Position);
        Assert.True(creep < 0.01f, $"crept {creep * 1000f:0.0} mm in 10 s");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // Resting on its springs, not on the chassis.
        float height = Vector3.Dot(car.Body.Transform.Position, Vector3.Transform(Vector3.UnitY, Slope30));
        Assert.InRange(height, 0.66f, 0.74f);
    }

    [Fact]
    public void ReleasedCarOnTheRamp_RollsDown()
    {
        using var t = new TestHost();
        var car = CarOnRamp();
        car.Brake(3000f);
        t.StepSeconds(2f);
        var start = car.Body.Transform.Position;
        // Releasing the brake after the start point is taken makes the following 3 s pure rolling
        // from rest.
        car.Brake(0f);
        t.StepSeconds(3f);
        var moved = car.Body.Transform.Position - start;
        var downhill = Vector3.Transform(Vector3.UnitZ, Slope30);
        // Rolling freely: about g·sin(30°)·t²/2 = 22 m in 3 s, less the wheels' spin and rolling resistance.
        Assert.InRange(Vector3.Dot(moved, downhill), 15f, 23f);
        Assert.True(car.Wheels[0].Rpm > 100f, $"front wheel at {car.Wheels[0].Rpm} rpm");
        // X runs across the ramp, so this limits sideways drift to 10 cm.
        Assert.True(MathF.Abs(Vector3.Dot(moved, Vector3.UnitX)) < 0.1f);
    }

    [Fact]
    public void MotorTorqueOnFlatGround_DrivesForwardInAStraightLine()
    {
        using var t = new TestHost();
        Ground(size: 400f, cells: 40);
        var car = Car(new Vector3(0, 0.72f, -150f), Quaternion.Identity);
        t.StepSeconds(1f);
        var start = car.Body.Transform.Position;
        // A wheel of radius 0.35 standing on ground at height 0 has its centre at 0.35, compared
        // to two decimals.
        Assert.All(car.Wheels, w => Assert.Equal(0.35f, GetPose(w).pos.Y, 2));
        car.Drive(300f);
        float lastSpeed = 0f;
        for (int s = 0; s < 4; s++)
        {
            t.StepSeconds(1f);
            float speed = car.Body.Velocity.Z;
            // The speed must rise by more than 0.5 m/s in each of the four seconds, so a car that
            // stalls or stops accelerating partway fails even if it has already gone far enough.
            Assert.True(speed > lastSpeed + 0.5f, $"second {s + 1}: {speed} m/s after {lastSpeed}");
            lastSpeed = speed;
        }
        var p = car.Body.Transform.Position;
        Assert.True(p.Z - start.Z > 8f);
        Assert.True(MathF.Abs(p.X - start.X) < 0.05f, $"drifted {p.X - start.X} m sideways");
        // A dot product above 0.9999 allows less than about 0.8 degrees of turn away from +Z.
        Assert.True(Vector3.Dot(car.Body.Transform.Forward, Vector3.UnitZ) > 0.9999f);
        // Driven rear wheels spin at about the ground speed.
        var rear = car.Wheels[2];
        // Converts rpm to rim speed: 60 rpm is 6.28 rad/s, times 0.35 m gives 2.2 m/s. The range
        // reaches further above the ground speed than below it, since a driven wheel may slip
        // forward.
        Assert.InRange(rear.Rpm * 2f * MathF.PI / 60f * rear.Radius, lastSpeed * 0.9f, lastSpeed * 1.3f);
        Assert.True(rear.GetGroundHit(out var hit));
        Assert.True(hit.Force > 2000f);
        Assert.True(Vector3.Dot(hit.ForwardDir, Vector3.UnitZ) > 0.999f);
        Assert.Same(car.Body, rear.AttachedRigidbody);
    }

    [Fact]
    public void SteeredCar_TurnsTowardTheSteerAngle()
    {
        using var t = new TestHost();
        Ground(size: 400f, cells: 40);
        var car = Car(new Vector3(0, 0.72f, -150f), Quaternion.Identity);
        car.Drive(300f);
        t.StepSeconds(2f);
        // The angle is applied only after 2 s of driving, because a car without speed would not
        // change its heading.
        car.Wheels[0].SteerAngle = 15f;
        car.Wheels[1].SteerAngle = 15f;
        t.StepSeconds(1.5f);
        // A forward X of 0.2 is a heading about 11.5 degrees off +Z. A positive steer angle
        // therefore turns toward +X, with a positive yaw rate about Y.
        Assert.True(car.Body.Transform.Forward.X > 0.2f, $"heading {car.Body.Transform.Forward}");
        Assert.True(car.Body.AngularVelocity.Y > 0.1f);
    }

    private static (Vector3 pos, Quaternion rot) GetPose(WheelCollider w)
    {
        w.GetWorldPose(out var p, out var r);
        return (p, r);
    }

    [Fact]
    public void WheelPoses_FollowSuspensionTravelAndSpin()
    {
        using var t = new TestHost();
        Ground(size: 400f, cells: 40);
        var car = Car(new Vector3(0, 2.5f, 0), Quaternion.Identity);
        t.StepSeconds(0.1f);
        // In the air: hanging at full extension, 0.3 m below the hardpoint.
        var w = car.Wheels[0];
        Assert.False(w.IsGrounded);
        // The hardpoint sits 0.2 m below the body's origin. After 0.1 s the body has fallen only
        // about 5 cm from 2.5 m, so the wheel is still well clear of the ground.
        Assert.Equal(car.Body.Transform.Position.Y - 0.2f - 0.3f, GetPose(w).pos.Y, 3);
        t.StepSeconds(3f);
        // At rest: half compressed, the wheel centre one radius above the ground.
        Assert.True(w.IsGrounded);
        // With the body resting at 0.70, this gives 0.70 - 0.2 - 0.15 = 0.35, the same height the
        // next assertion demands from the ground's side.
        Assert.Equal(car.Body.Transform.Position.Y - 0.2f - 0.15f, GetPose(w).pos.Y, 2);
        Assert.Equal(0.35f, GetPose(w).pos.Y, 2);
        // Driving: the pose turns about the wheel's axle.
        var before = GetPose(w).rot;
        car.Drive(300f);
        // A whole turn brings a wheel back to the same rotation, so the angle between two poses
        // cannot count turns. Changing this time or the torque can make a spinning wheel look
        // still.
        t.StepSeconds(0.55f);
        var after = GetPose(w).rot;
        var axle0 = Vector3.Transform(Vector3.UnitX, before);
        var axle1 = Vector3.Transform(Vector3.UnitX, after);
        Assert.True(Vector3.Dot(axle0, axle1) > 0.999f, "the axle keeps its direction");
        Assert.True(MathX.Angle(before, after) > 10f, "the wheel turned");
        // Steering turns the pose about the body's up axis.
        w.SteerAngle = 30f;
        // No step runs after SteerAngle is set, so the pose has to use the new angle at once.
        var steered = GetPose(w).rot;
        // Setting Y to zero compares the two directions in the horizontal plane only, so a slight
        // body pitch or roll does not disturb the angle, which is rounded to whole degrees.
        Assert.Equal(30f, MathX.Angle(Vector3.Transform(Vector3.UnitX, steered) * new Vector3(1, 0, 1), car.Body.Transform.Right * new Vector3(1, 0, 1)), 0);
    }

    [Fact]
    public void DisabledWheel_NoLongerTouchesTheGround_AndTheCarSagsThere()
    {
        using var t = new TestHost();
        Ground(size: 400f, cells: 40);
        var car = Car(new Vector3(0, 0.72f, 0), Quaternion.Identity);
        t.StepSeconds(2f);
        // A point in body space at the front left, above wheel 0. Its world height before and
        // after shows how far that corner sinks.
        var corner = new Vector3(-0.85f, -0.25f, 1.35f);
        float before = car.Body.Transform.TransformPoint(corner).Y;
        // Four equal shares of 300 kg make 1200 kg in all, the same total that the two 600 kg
        // wheels carry later.
        Assert.All(car.Wheels, x => Assert.Equal(300f, x.SprungMass, 0));
        car.Wheels[0].Enabled = false;
        t.StepSeconds(1f);
        // The centre of mass lies on the diagonal of the other three: the front-right and rear-left wheels
        // carry it all, and a nudge tips the car onto the missing corner.
        Assert.Equal(0f, car.Wheels[0].SprungMass, 0);
        Assert.Equal(600f, car.Wheels[1].SprungMass, 0);
        Assert.Equal(600f, car.Wheels[2].SprungMass, 0);
        Assert.Equal(0f, car.Wheels[3].SprungMass, 0);
        // The push is an impulse at the corner rather than at the centre of mass, so it gives the
        // car a rotation that tips it off the balanced diagonal.
        car.Body.AddForceAtPosition(new Vector3(0, -3000f, 0), car.Body.Transform.TransformPoint(corner), ForceMode.Impulse);
        t.StepSeconds(3f);
        Assert.False(car.Wheels[0].IsGrounded);
        Assert.False(car.Wheels[0].GetGroundHit(out _));
        Assert.True(car.Wheels[1].IsGrounded && car.Wheels[2].IsGrounded); // the diagonal it rests on
        float after = car.Body.Transform.TransformPoint(corner).Y;
        Assert.True(after < before - 0.1f, $"corner from {before} to {after}");
    }

    [Fact]
    public void UpsideDownCar_WithFullThrottle_IsHarmless()
    {
        using var t = new TestHost();
        Ground(size: 400f, cells: 40);
        // Half a turn about Z puts the wheels on top, so full throttle has no ground to push
        // against.
        var car = Car(new Vector3(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        car.Drive(2000f);
        t.StepSeconds(3f);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.True(car.Body.Velocity.Length() < 0.5f);
        Assert.True(car.Body.AngularVelocity.Length() < 0.5f);
        // With no grip the torque only spins the wheel up, and the cap keeps that speed bounded.
        Assert.True(car.Wheels[2].AngularVelocity <= WheelCollider.MaxAngularVelocity);
        Assert.True(car.Body.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void DroppedCar_LandsOnItsWheels_AndSettlesWithoutTouchingWithTheChassis()
    {
        using var t = new TestHost();
        Ground(size: 400f, cells: 40);
        var car = Car(new Vector3(0, 3.7f, 0), Quaternion.Identity);
        // The recorder is added before the first step so that no chassis contact during the
        // landing is missed.
        var log = car.Body.GameObject.AddComponent<PhysicsRecorder>();
        float lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            t.Step();
            // The lowest point is sampled at every step because the deepest compression lasts only
            // a moment and is gone by the time the car has settled.
            lowest = MathF.Min(lowest, car.Body.Transform.Position.Y);
        }
        Assert.Equal(0, log.CollisionEnters);
        Assert.True(lowest > 0.4f, $"lowest {lowest}");
        // Rest height adds up as wheel radius 0.35, half-compressed spring 0.15 and hardpoint
        // offset 0.2.
        Assert.Equal(0.70f, car.Body.Transform.Position.Y, 2);
        Assert.True(car.Body.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(60f)]
    public void CarAcrossASteepSlope_SlidesWithoutBlowingUp(float degrees)
    {
        using var t = new TestHost();
        // Turning about Z tilts the ground sideways to the car, which faces +Z. The slide is
        // across the wheels, so the brakes alone cannot stop it.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        Ground(size: 400f, cells: 100, rotation: slope);
        var car = Car(Vector3.Transform(Vector3.UnitY, slope) * 0.72f, slope);
        car.Brake(3000f);
        float maxSpin = 0f;
        for (int i = 0; i < 180; i++)
        {
            t.Step();
            maxSpin = MathF.Max(maxSpin, car.Body.AngularVelocity.Length());
            // Checked at each step so that a NaN or infinity fails at the step where it first
            // appears.
            Assert.True(float.IsFinite(car.Body.Transform.Position.X));
        }
        Assert.True(maxSpin < 3f, $"spun at {maxSpin} rad/s");
        // Even without friction, 3 s on the 60 degree slope gives about 9.8 · 0.87 · 3 = 25 m/s,
        // so 40 is exceeded only if energy is added.
        Assert.True(car.Body.Velocity.Length() < 40f);
    }

    [Fact]
    public void CarDrivingOverLooseDebris_StaysUpright_AndKeepsGoing()
    {
        using var t = new TestHost();
        Ground(size: 400f, cells: 40);
        // Boxes alternate between the left and right wheel tracks, x = -0.85 and 0.85, at z = 10,
        // 13 and so on to 25, so one side is lifted at a time.
        for (int i = 0; i < 6; i++) Box("Debris" + i, new Vector3(i % 2 == 0 ? -0.85f : 0.85f, 0.2f, 10f + i * 3f), size: 0.3f, mass: 8f);
        var car = Car(new Vector3(0, 0.72f, 0), Quaternion.Identity);
        car.Drive(300f);
        float maxTilt = 0f;
        for (int i = 0; i < 300; i++)
        {
            t.Step();
            // Keeps the worst tilt of the whole run, so a car that nearly rolls and then recovers
            // still fails.
            maxTilt = MathF.Max(maxTilt, MathX.Angle(car.Body.Transform.Up, Vector3.UnitY));
        }
        Assert.True(maxTilt < 15f, $"tilted {maxTilt} degrees");
        Assert.True(car.Body.Transform.Position.Z > 12f);
        Assert.True(car.Body.Velocity.Z > 4f);
    }
}
