/*
 * Drives the default car, Car02, through the stages of a run and checks its physics and its
 * attached components. Each test builds its own CarTrack, which scripts the touches, listens for
 * the track's triggers and attaches components in response. Tests that drive let the car settle
 * for 0.5 s, touch down and then run until a trigger or event arrives. Components are looked up by
 * id, and a null result means the component is not attached, which several tests use to prove a
 * removal.
 */
using System.Numerics;
using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Cars;

public class CarDrivingTests
{
    [Fact]
    public void BeforeFirstTouch_CarStandsBrakedOnTheRamp()
    {
        using var t = new CarTrack();
        // Lets the car settle first, so that only creep during the next 3 s counts as movement.
        t.StepSeconds(0.5f);
        var start = t.Car.CachedTransform.Position;
        t.StepSeconds(3f);
        Assert.True(Vector3.Distance(start, t.Car.CachedTransform.Position) < 0.02f, $"moved {Vector3.Distance(start, t.Car.CachedTransform.Position)} m");
        Assert.True(t.Body.Velocity.Length() < 0.05f);
        Assert.All(t.Car.FrontWheelColliders, w => Assert.Equal(t.Car.CarSetting!.Brake, w.BrakeTorque));
        Assert.All(t.Car.PartsObjects, p => Assert.Equal(GameLayer.Void, p.Layer));
        Assert.Equal(CarStartPropertyModifier.StartConstraints, t.Body.Constraints);
    }

    [Fact]
    public void Held_DrivesDownTheRampStuckToTheRoadAndInTheTrackPlane()
    {
        using var t = new CarTrack();
        t.StepSeconds(0.5f);
        t.TouchDown();
        float maxHeight = 0, maxX = 0, maxTilt = 0;
        // The condition doubles as a per-frame probe: it keeps the worst height, sideways offset
        // and tilt seen until the launch trigger sets JumpedOut.
        t.RunUntil(() =>
        {
            var tr = t.Car.CachedTransform;
            maxHeight = MathF.Max(maxHeight, t.HeightAboveGround());
            maxX = MathF.Max(maxX, MathF.Abs(tr.Position.X));
            maxTilt = MathF.Max(maxTilt, MathX.Angle(tr.Right, Vector3.UnitX));
            return t.JumpedOut;
        }, 900, "the launch trigger");
        Assert.True(maxHeight < 0.3f, $"left the road by {maxHeight} m before the launch");
        Assert.True(maxX < 1e-3f, $"left the track plane by {maxX} m");
        Assert.True(maxTilt < 0.5f, $"turned out of the plane by {maxTilt} degrees");
        var engine = t.Get<CarEngine>(EntityComponentID.CarEngine);
        Assert.Null(engine); // removed at the launch
        Assert.True(t.Body.Velocity.Z > 15f, $"only {t.Body.Velocity.Z} m/s at the launch");
    }

    [Fact]
    public void Nitrogen_BurnsWhileHeldAndForTheMinimumTimeAfterRelease()
    {
        using var t = new CarTrack();
        t.StepSeconds(0.5f);
        t.TouchDown();
        // CarTrack adds the controller when the car enters the EnableNitrogen trigger, so a
        // non-null result marks that moment.
        t.RunUntil(() => t.Get<CarNitrogenController>(EntityComponentID.CarNitrogenController) != null, 900, "the nitrogen trigger");
        var nitrogen = t.Get<CarNitrogenController>(EntityComponentID.CarNitrogenController)!;
        Assert.Equal(SettingUtility.GameSetting!.NitrogenDefaultTime, nitrogen.TotalNitrogenTime, 3);
        t.Step(3);
        Assert.True(nitrogen.IsNitrogenJetting);
        float before = nitrogen.RemainedNitrogenTime;
        // Short enough to leave the minimum burn in the tank.
        t.StepSeconds(0.1f);
        Assert.True(before - nitrogen.RemainedNitrogenTime > 0.07f, "does not burn while held");

        t.TouchUp();
        t.Step(1); // the controller sees the release in this frame's update
        float atRelease = nitrogen.RemainedNitrogenTime;
        t.StepSeconds(0.5f);
        float burnt = atRelease - nitrogen.RemainedNitrogenTime;
        float min = SettingUtility.GameSetting.NitrogenConsumeMinTime;
        // After the release, burning goes on for the minimum time only, counted from the release
        // and not from the touch; the rest of the 0.5 s wait must use up nothing.
        Assert.InRange(burnt, min - 0.021f, min + 0.041f);
        Assert.False(nitrogen.IsNitrogenJetting);
    }

    [Fact]
    public void Launch_AddsTheEngineLevelsUpwardSpeedAndAnnouncesIt()
    {
        using var t = new CarTrack();
        t.StepSeconds(0.5f);
        t.TouchDown();
        t.RunUntil(() => t.JumpVelocities.Count > 0, 900, "the jump-out event");
        // CarTrack takes this velocity before it attaches the flight components, so the difference
        // from the jump event is the boost alone.
        var before = t.VelocityBeforeBoost!.Value;
        var jump = t.JumpVelocities[0];
        float up = TableUtility.GetEngineLevelUpVelocityAddition(GameDataSystem.Get()!.EngineLevel);
        Assert.Equal(before.Y + up, jump.Y, 3);
        Assert.Equal(before.Z, jump.Z, 3);
        Assert.Single(t.JumpVelocities);
        Assert.NotNull(t.Get<CarWindSimulation>(EntityComponentID.CarWindSimulation));
        // The start constraints go a set time after the launch, and the parts move to the car layer.
        t.StepSeconds(SettingUtility.GameSetting!.CarCollisionEnableDelay + 0.05f);
        Assert.Null(t.Get<CarStartPropertyModifier>(EntityComponentID.CarStartPropertyModifier));
        Assert.All(t.Car.PartsObjects, p => Assert.Equal(GameLayer.Car, p.Layer));
        Assert.Equal(RigidbodyConstraints.None, t.Body.Constraints);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void Wind_PitchesTheFlyingCarUntilItsFirstCollision(bool nitrogenJetting, float expectedSign)
    {
        // With no track and no roster the car starts in mid-air at height 50, carrying just the
        // components added here.
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        t.Car.AddComponent(new CarWindSimulation());
        if (nitrogenJetting)
        {
            var n = new CarNitrogenController();
            t.Car.AddComponent(n);
            n.EnableNitrogen(true);
        }
        t.Step(1);
        // The spin must start from zero, or the ratio of the two windows below would not show a
        // steady torque.
        t.Body.Velocity = Vector3.Zero;
        t.Body.AngularVelocity = Vector3.Zero;
        t.Car.nitrogenPointTrans = null; // thrust without a point pushes nothing: only the wind turns the car
        // Two windows within a level-1 tank.
        t.Step(7);
        float w1 = t.Body.AngularVelocity.X;
        t.Step(7);
        float w2 = t.Body.AngularVelocity.X;
        Assert.Equal(expectedSign, MathF.Sign(w1));
        // The spin is read 7 and 14 frames after rest, so a constant torque gives a ratio near 2.
        Assert.InRange(w2 / w1, 1.6f, 2.4f); // a steady torque: the spin grows linearly
        Assert.True(MathF.Abs(t.Body.AngularVelocity.Y) + MathF.Abs(t.Body.AngularVelocity.Z) < 0.1f * MathF.Abs(w2), $"turns about {t.Body.AngularVelocity}");

        // With no track loaded, the car's own main part serves as the other collider. Collide
        // delivers the event at once, so one step later the wind component must be gone.
        var ground = t.Car.MainCarPartObjects[0].GetComponent<MeshCollider>()!;
        t.Collide(t.MakeCollision(ground, Vector3.UnitY, t.Car.CachedTransform.Position));
        t.Step(1);
        Assert.Null(t.Get<CarWindSimulation>(EntityComponentID.CarWindSimulation));
        float w3 = t.Body.AngularVelocity.X;
        t.Step(10);
        // With the wind gone nothing may turn the car further: the spin holds within 0.05 rad/s
        // for 10 frames.
        Assert.InRange(t.Body.AngularVelocity.X, w3 - 0.05f, w3 + 0.05f);
    }

    [Fact]
    public void TouchCount_NeverGoesNegativeAndTwoFingersNeedTwoReleases()
    {
        using var t = new CarTrack(loadTrack: false);
        var controller = t.Get<CarController>(EntityComponentID.CarController)!;
        t.Step(1); // the load roster joins the list
        t.TouchDown();
        t.TouchDown();
        t.TouchUp();
        t.Step(1);
        Assert.Equal(1, controller.TouchCount);
        Assert.True(t.Car.FrontWheelColliders[0].MotorTorque > 0);
        // This is one release more than there are fingers left: the count went from 2 to 1 above,
        // now drops to 0, and the extra release must leave it at 0 instead of -1.
        t.TouchUp();
        t.TouchUp();
        t.Step(1);
        Assert.Equal(0, controller.TouchCount);
        Assert.Equal(0, t.Car.FrontWheelColliders[0].MotorTorque);
        // Car02 drives its front wheels only.
        Assert.All(t.Car.RearWheelColliders, w => Assert.Equal(0, w.MotorTorque));
    }

    [Fact]
    public void GroundSearch_FindsTheRoadUnderAnAxleAndTheOriginWhenNothingIsNear()
    {
        using var t = new CarTrack(attachRoster: false);
        var profile = CarTestTrackContent.Profile();
        // The point is 1 m straight above the road, so its distance to a 26 degree slope is cos
        // 26, about 0.90 m; the upper limit of 0.95 m rules out an answer found straight down.
        var above = new Vector3(0, CarTestTrackContent.HeightAt(profile, 10f) + 1f, 10f);
        var found = CarStickOnRoad.FindClosestPointOnGround(above);
        // The nearest road point lies at right angles to the 26 degree road, a little uphill of straight down.
        Assert.InRange(Vector3.Distance(above, found), MathF.Cos(26f * MathF.PI / 180f) - 0.05f, 0.95f);
        // With no ground in reach the search hands back its own input, so a caller sees a distance
        // of zero.
        var nowhere = new Vector3(0, 200, -100);
        Assert.Equal(nowhere, CarStickOnRoad.FindClosestPointOnGround(nowhere));
    }
}
