/*
 * Loads maps by number through MapObjectFixture and checks how their lasers, breakable loads and
 * towers, tyre piles and water move, react and go back. A test finds its object, notes the
 * starting pose or value, steps the simulation, and compares. Where something must be hit, a heavy
 * body on the car layer is launched at it in place of a car. The starting poses have to be noted
 * before anything moves, because the checks after ResetMapObjects measure against them.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests;

/// <summary>Lasers, breakable structures, loose piles and scrolling water on the shipped maps.</summary>
public class HazardTests
{
    [Fact]
    public void Laser_PausesAndShootsForItsDrawnTimes_SweepingWithinItsAngle()
    {
        using var f = new MapObjectFixture(7);
        var laser = f.One<LaserStation>();
        const float frame = 1f / 60f;
        var offs = new List<float>();
        var ons = new List<float>();
        bool on = laser.BeamOn;
        Assert.False(on);
        float run = 0, widest = 0;
        // 2400 steps of 1/60 s make 40 s of laser time, in which at least five complete shots must
        // end.
        for (int i = 0; i < 60 * 40; i++)
        {
            f.T.Step();
            run += frame;
            widest = MathF.Max(widest, MathF.Abs(laser.CurrentRotateAngle));
            // Time adds up while the beam keeps its state. At a change "on" still holds the old
            // state, so the time is filed under the phase that has just ended; the unfinished
            // phase at the end is dropped.
            if (laser.BeamOn == on) continue;
            (on ? ons : offs).Add(run);
            on = laser.BeamOn;
            run = 0;
        }
        Assert.True(ons.Count >= 5, $"{ons.Count} shots");
        // The first pause starts with the load; every other one follows a shot and its one extra frame.
        Assert.All(offs.Skip(1), t => Assert.InRange(t, laser.minLaserInterval, laser.maxLaserInterval + 2 * frame + 1e-3f));
        // The upper limit allows two frames because a change is only seen at a step, and 0.001 for
        // rounding in the summed frame times.
        Assert.All(ons, t => Assert.InRange(t, laser.minLaserPersistenceTime, laser.maxLaserPersistenceTime + 2 * frame + 1e-3f));
        // The lower limit of 1 shows that the head turns at all; without it a laser standing still
        // would pass.
        Assert.InRange(widest, 1f, laser.maxRotateAngle + 1e-3f);
        // The beam kills the car: a trigger on the destroyer layer.
        var beam = laser.laserRoot!.GetComponent<BoxCollider>()!;
        Assert.True(beam.IsTrigger);
        Assert.Equal(GameLayer.CarDestroyer, beam.GameObject.Layer);
    }

    [Fact]
    public void Laser_WithNoSweepAngle_NeverTurns()
    {
        using var f = new MapObjectFixture(7);
        var laser = f.One<LaserStation>();
        var head = laser.rotateRoot!;
        // The sweep angle is changed while the station is off, so that it is already zero when the
        // station is enabled again.
        laser.Enabled = false;
        laser.maxRotateAngle = 0;
        var aim = head.Rotation;
        laser.Enabled = true;
        f.T.StepSeconds(12f);
        Assert.Equal(0, laser.CurrentRotateAngle);
        Assert.Equal(0, laser.TargetAngle);
        Assert.True(MathX.Angle(aim, head.Rotation) < 0.01f);
    }

    [Fact]
    public void TrainLoad_BurstsWithTheTrainsMotion_AndIsBackOnTheWagonAfterTheReset_EvenMidSequence()
    {
        using var f = new MapObjectFixture(6);
        var train = f.One<Skyramp.Game.Train>();
        // Picks the load that names this train among its motion sources. Single throws if there is
        // no such load or more than one.
        var load = f.All<DynamicBreakableObjectRoot>().Single(b => b.dynamicSourceObjects.Contains(train));
        var pieces = load.breakablePartRootObjects;
        // ToList copies the poses now. A lazy query would read them only at the comparison, after
        // the pieces had been moved.
        var local = pieces.Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)).ToList();
        f.JumpOut();
        // The train must really be moving before the burst: with a zero velocity, Normalize below
        // would give no usable direction.
        f.T.RunUntil(() => train.Speed > 0 && Vector3.Distance(train.trainRoot!.Position, train.startPoint!.Position) > 5f, 60 * 10, "train running");
        var v = train.CurrentVelocity;
        load.Break();
        // The second call must do nothing, so there is still exactly one body per piece
        // afterwards.
        load.Break();
        Assert.Equal(pieces.Count, load.PieceBodies.Count);
        Assert.All(pieces, p => Assert.Null(p.Transform.Parent));
        f.T.Step(3);
        Assert.All(load.PieceBodies, rb =>
        {
            // The dot product with the travel direction leaves only the speed along the train's
            // path. At a train speed of 20, between 9 and 25 is accepted, which leaves room for
            // the push of the explosion.
            float along = Vector3.Dot(rb.Velocity, Vector3.Normalize(v));
            Assert.InRange(along, 0.45f * v.Length(), 1.25f * v.Length());
        });
        Assert.True(load.Exploding);
        var fx = load.explosionFxs[0];
        // The reset comes three steps after the burst, while Exploding is still true, so it has to
        // break off a running sequence.
        f.Map.ResetMapObjects();
        Assert.False(load.IsBreak);
        Assert.False(load.Exploding);
        Assert.Empty(load.PieceBodies);
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.Same(load.Transform, pieces[i].Transform.Parent);
            Assert.Equal(local[i].LocalPosition, pieces[i].Transform.LocalPosition);
            Assert.Null(pieces[i].GetComponent<Rigidbody>());
        }
        // Two more seconds would bring out an effect that the interrupted sequence still had
        // waiting.
        f.T.StepSeconds(2f);
        Assert.False(fx.IsPlaying);
        // Whole again: it can burst in the next run.
        load.Break();
        Assert.True(load.IsBreak);
    }

    [Fact]
    public void Tower_RidingOnNothing_BurstsIntoPiecesAtRest_WhenTheCarHitsIt()
    {
        using var f = new MapObjectFixture(4);
        var tower = f.All<DynamicBreakableObjectRoot>().First(b => b.dynamicSourceObjects.Count == 0);
        var block = tower.breakablePartRootObjects[0].Transform;
        // A heavy box thrown at the tower stands in for the car.
        var ball = new GameObject("Thrown") { Layer = GameLayer.Car };
        ball.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 800f;
        // The box starts 6 units short of the block and flies at 25 units per second, so it needs
        // about a quarter of a second, far below the 120-step limit.
        rb.Position = block.Position + new Vector3(0, 0.5f, -6f);
        rb.Velocity = new Vector3(0, 0, 25f);
        Assert.False(tower.IsBreak);
        f.T.RunUntil(() => tower.IsBreak, 120, "burst");
        f.T.StepSeconds(2f);
        Assert.Contains(tower.PieceBodies, b => Vector3.Distance(b.Transform.Position, tower.Transform.Position) > 2f);
        // The box is removed first, so it cannot push the pieces of the second tower, which must
        // show no speed taken from elsewhere.
        EngineObject.DestroyImmediate(ball);
        // The other tower, burst by a call: riding on nothing, its pieces start at rest.
        var other = f.All<DynamicBreakableObjectRoot>().Last(b => b.dynamicSourceObjects.Count == 0);
        // First and Last would return the same tower if the map had only one.
        Assert.NotSame(tower, other);
        other.Break();
        f.T.Step(3);
        Assert.All(other.PieceBodies, b => Assert.True(b.Velocity.Length() < 0.5f, $"{b.Name} moves at {b.Velocity}"));
        f.Map.ResetMapObjects();
        Assert.False(tower.IsBreak);
        Assert.False(other.IsBreak);
        Assert.Equal(tower.Transform, block.Parent);
    }

    [Fact]
    public void TyrePile_TumblesOnceWhenEntered_AndStacksUpAgainAfterTheReset()
    {
        using var f = new MapObjectFixture(2);
        var pile = f.One<BreakableItemGroup>();
        var tyre = pile.breakableObjects[^1].Transform;
        var stacked = tyre.Position;
        // Until something enters the pile its tyres are kinematic and their colliders are off, so
        // the visitor cannot topple them directly. The pile itself has to notice it and switch
        // them on.
        Assert.All(pile.breakablePartsRigidbodies, b => Assert.True(b.IsKinematic));
        Assert.All(pile.breakablePartsColliders, c => Assert.False(c.Enabled));
        // The second round shows that a pile set back by the reset can be set off again.
        for (int round = 0; round < 2; round++)
        {
            var ball = new GameObject("Visitor") { Layer = GameLayer.Car };
            ball.AddComponent<SphereCollider>().Radius = 1f;
            var rb = ball.AddComponent<Rigidbody>();
            rb.Mass = 500f;
            rb.Position = pile.Transform.Position + new Vector3(0, 2.5f, -9f);
            rb.Velocity = new Vector3(0, 0, 20f);
            f.T.RunUntil(() => pile.IsActive, 120, "activation");
            Assert.All(pile.breakablePartsRigidbodies, b => Assert.False(b.IsKinematic));
            Assert.All(pile.breakablePartsColliders, c => Assert.True(c.Enabled));
            f.T.StepSeconds(3f);
            Assert.True(Vector3.Distance(stacked, tyre.Position) > 0.5f, "the top tyre fell");
            // The visitor goes before the reset; left lying among the tyres, it could set the pile
            // off again.
            EngineObject.DestroyImmediate(ball);
            f.Map.ResetMapObjects();
            Assert.False(pile.IsActive);
            Assert.True(Vector3.Distance(stacked, tyre.Position) < 1e-3f);
            Assert.All(pile.breakablePartsRigidbodies, b => Assert.True(b.IsKinematic));
            Assert.All(pile.breakablePartsColliders, c => Assert.False(c.Enabled));
            // One more second shows that the tyre stays put, with no speed left over from the
            // fall.
            f.T.StepSeconds(1f);
            Assert.True(Vector3.Distance(stacked, tyre.Position) < 1e-3f);
        }
    }

    /// <summary>
    /// Traced: 1.2 + 0.05 = 1.25 wraps to 0.25, 0.5 + 0.5 = 1 stays 1, 0.9 + 0.2 = 1.1 wraps to
    /// 0.1, and -0.5 - 0.75 = -1.25 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.05f, 0.25f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.9f, 0.2f, 0.1f)]
    [InlineData(-0.5f, -0.75f, -1.25f)]
    public void Scroll_WrapsAboveOne_ExactlyOneStays_NegativesAreNotWrapped(float offset, float delta, float expected) =>
        Assert.Equal(expected, TextureOffsetAnim.Step(new Vector2(offset, 0), new Vector2(delta, 0)).X, 4);

    [Fact]
    public void Stream_ScrollsItsOwnRendererOnly()
    {
        using var f = new MapObjectFixture(8);
        var water = f.One<TextureOffsetAnim>();
        // Noted before the water moves: the shared material must keep this offset, or every
        // renderer using it would scroll along.
        var shared = water.meshRenderer!.SharedMaterial!.MainTextureOffset;
        f.T.StepSeconds(1f);
        // After one second the offset equals the speed, give or take 3 % for the frame times. This
        // holds only for a positive speed small enough not to wrap within that second.
        Assert.InRange(water.CurrentOffset.X, water.offsetXSpeed * 0.97f, water.offsetXSpeed * 1.03f);
        Assert.Equal(shared, water.meshRenderer.SharedMaterial!.MainTextureOffset);
    }
}
