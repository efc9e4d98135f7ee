/*
 * Drives each kind of moving object on a shipped map through MapObjectFixture, mostly in the same
 * order: note the starting pose, fire the jump-out, step until the motion shows, then reset the
 * map. ResetAndCheckStill ends those tests by checking that the object is back and stays put. The
 * spinners are the exception, turning without a jump-out and carrying on through a reset. Waits
 * are either the object's own longest delay plus a margin or a RunUntil with a frame limit, so
 * randomly drawn delays do not matter.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests;

/// <summary>The moving kinds on the shipped maps: each moves as it should once started, and the map reset puts it back and keeps it still.</summary>
public class MovingObjectTests
{
    /// <summary>
    /// The origin must be read before the jump-out. The return is allowed a millimetre of error,
    /// but the three seconds after it are compared exactly, so any leftover motion fails.
    /// </summary>
    private static void ResetAndCheckStill(MapObjectFixture f, Transform moved, Vector3 origin)
    {
        f.Map.ResetMapObjects();
        Assert.True(Vector3.Distance(origin, moved.Position) < 1e-3f, $"{moved.Name} at {moved.Position}, not {origin}");
        var back = moved.Position;
        f.T.StepSeconds(3f);
        Assert.Equal(back, moved.Position);
    }

    [Fact]
    public void Balloon_DriftsSidewaysAfterItsWait_AndStandsAtItsOriginAfterTheReset()
    {
        using var f = new MapObjectFixture(5);
        var balloon = f.One<Balloon>();
        var root = balloon.moveRoot!;
        var origin = root.Position;
        f.JumpOut();
        // Even the longest wait leaves about two seconds of drift, twice what the minimum-speed
        // check below asks for.
        f.T.StepSeconds(balloon.waitingMaxTime + 2f);
        var moved = root.Position - origin;
        Assert.True(MathF.Abs(moved.X) > balloon.minSpeed, $"moved {moved}");
        Assert.Equal(0, moved.Y, 3);
        Assert.Equal(0, moved.Z, 3);
        // The balloon may drift to either side, so only the agreement of the two signs is checked.
        Assert.Equal(MathF.Sign(balloon.CurrentVelocity.X), MathF.Sign(moved.X));
        ResetAndCheckStill(f, root, origin);
        Assert.False(balloon.IsStartMovement);
    }

    [Fact]
    public void AirPlane_SpeedIsPerFrame_AndTheResetPutsItBackAtItsStart()
    {
        using var f = new MapObjectFixture(5);
        var plane = f.One<AirPlane>();
        var start = plane.Transform.Position;
        f.JumpOut();
        // The speed stays at zero until it is drawn, so the distance is measured only from here
        // on.
        f.T.RunUntil(() => plane.CurrentSpeed > 0, 60 * 5, "airliner speed drawn");
        var from = plane.Transform.Position;
        f.T.Step(60);
        // Sixty frames at 1/60 s: sixty times the speed, along its own forward axis.
        Assert.Equal(60 * plane.CurrentSpeed, Vector3.Distance(from, plane.Transform.Position), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(plane.Transform.Position - from), plane.Transform.Forward) > 0.999f);
        ResetAndCheckStill(f, plane.Transform, start);
    }

    [Fact]
    public void Plane_TakesOffAlongItsForwardAxis_WithEngineEffects_AndComesBackToTheStrip()
    {
        using var f = new MapObjectFixture(6);
        // Written in full because System.Numerics also has a Plane.
        var plane = f.One<Skyramp.Game.Plane>();
        var root = plane.moveRoot!;
        var origin = root.Position;
        f.JumpOut();
        f.T.RunUntil(() => plane.Flying, 60 * 5, "take-off");
        Assert.True(plane.nitrogenFxs[0].IsPlaying);
        f.T.StepSeconds(1f);
        // The dot product is the distance covered along the nose, so sideways drift would not
        // count towards it.
        Assert.True(Vector3.Dot(root.Position - origin, root.Forward) > plane.minSpeed * 0.9f);
        Assert.True(root.Position.Y > origin.Y, "it climbs");
        ResetAndCheckStill(f, root, origin);
        Assert.False(plane.nitrogenFxs[0].IsPlaying);
    }

    [Fact]
    public void Train_RunsToItsEnd_PausesAndStartsAgainFromTheStart()
    {
        using var f = new MapObjectFixture(6);
        var train = f.One<Skyramp.Game.Train>();
        var root = train.trainRoot!;
        var start = train.startPoint!.Position;
        var end = train.endPoint!.Position;
        Assert.Equal(start, root.Position);
        f.JumpOut();
        f.T.RunUntil(() => Vector3.Distance(root.Position, end) <= Skyramp.Game.Train.ArriveDistance, 60 * 30, "arrival");
        // On arrival the reported velocity is still the full running speed from start to end; it
        // is not zeroed at the stop.
        Assert.Equal(Vector3.Normalize(end - start) * train.Speed, train.CurrentVelocity);
        // It waits at the end, then appears at the start again for the next run across.
        f.T.Step(10);
        Assert.True(Vector3.Distance(root.Position, end) <= Skyramp.Game.Train.ArriveDistance);
        // The 5 m margin accepts a train that has already set off again when the condition is
        // tested.
        f.T.RunUntil(() => Vector3.Distance(root.Position, start) < 5f, 60 * 10, "back at the start");
        ResetAndCheckStill(f, root, start);
    }

    [Fact]
    public void Meteorite_FallsAndExplodesOnTheGround_StaysThere_AndHangsInTheSkyAfterTheReset()
    {
        using var f = new MapObjectFixture(7);
        var meteor = f.One<Meteorite>();
        var start = meteor.Transform.Position;
        // The spin sits on a separate transform that ResetAndCheckStill does not look at, so it is
        // compared on its own after the reset.
        var spin = meteor.rotateRoot!.LocalRotation;
        f.JumpOut();
        f.T.RunUntil(() => meteor.Exploded, 60 * 15, "impact");
        Assert.InRange(meteor.Transform.Position.Y, -0.5f, 1.5f);
        Assert.True(meteor.explosinFxs.TrueForAll(fx => fx.IsPlaying));
        var landed = meteor.Transform.Position;
        f.T.StepSeconds(1f);
        Assert.Equal(landed, meteor.Transform.Position);
        ResetAndCheckStill(f, meteor.Transform, start);
        Assert.Equal(spin, meteor.rotateRoot.LocalRotation);
        Assert.False(meteor.Exploded);
        Assert.False(meteor.explosinFxs[0].IsPlaying);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void Rocket_LiftsOffOrBlowsUpOnThePad_AndIsWholeOnItsPadAfterTheReset(float failChance, bool flies)
    {
        using var f = new MapObjectFixture(4);
        var rocket = f.One<Skyramp.Game.Rocket>();
        // The value acts as the chance of failure: 0 makes the rocket fly and 1 makes it break on
        // the pad, so neither case is left to luck.
        rocket.launchSuccessProbability = failChance;
        var root = rocket.moveRoot!;
        var origin = root.Position;
        var structure = rocket.dynamicBreakableObjectRoot!;
        f.JumpOut();
        f.T.StepSeconds(rocket.waitingMaxTime + 1.5f);
        Assert.Equal(flies, rocket.Flying);
        Assert.Equal(!flies, rocket.Failed);
        Assert.Equal(!flies, structure.IsBreak);
        // A failed launch leaves the component disabled, and the reset has to enable it again.
        Assert.Equal(flies, rocket.Enabled);
        // At least 1.5 s have passed since lift-off, so a climb of 1.2 times the minimum speed
        // leaves some slack.
        if (flies) Assert.True(root.Position.Y - origin.Y > rocket.minSpeed * 1.2f);
        else Assert.Equal(origin, root.Position);
        ResetAndCheckStill(f, root, origin);
        Assert.True(rocket.Enabled);
        Assert.False(structure.IsBreak);
        Assert.Empty(structure.PieceBodies);
        // The reset must also hang the broken parts under the structure again, not just clear
        // their bodies.
        Assert.All(structure.breakablePartRootObjects, p => Assert.Same(structure.Transform, p.Transform.Parent));
    }

    [Fact]
    public void Spinners_TurnFromTheLoadOn_AndIgnoreTheReset()
    {
        // The inner block disposes the first map's host before the second one is created.
        using (var f = new MapObjectFixture(6))
        {
            var windmill = f.All<RotateObject>().First(r => r.Name == "Blades");
            var before = windmill.rotateRoot!.LocalRotation;
            f.T.StepSeconds(1f);
            float turned = MathX.Angle(before, windmill.rotateRoot.LocalRotation);
            // The turn over one second matches RotateSpeed to within a degree, so that speed is in
            // degrees per second.
            Assert.Equal(windmill.RotateSpeed, turned, 1f);
            f.Map.ResetMapObjects();
            var after = windmill.rotateRoot.LocalRotation;
            f.T.Step();
            Assert.NotEqual(after, windmill.rotateRoot.LocalRotation);
        }
        using var g = new MapObjectFixture(5);
        var random = g.One<RandomRotateObject>();
        float direction = random.RotateDirection;
        // The direction must have flipped an odd number of times by now; a second flip within this
        // wait would fail the check.
        g.T.StepSeconds(random.rotateDirectionChangeMaxDuration + 0.1f);
        Assert.Equal(-direction, random.RotateDirection);
    }
}
