/*
 * Runs small scenes through the physics engine and checks the trigger and collision messages that
 * reach both sides of a contact. A test opens a TestHost, builds objects with the PhysicsScene
 * helpers, attaches a PhysicsRecorder before stepping, advances time and then reads the recorder's
 * counts and first-hit data. ThroughTrigger is the flight shared by the plain trigger test and the
 * layer matrix test. The later tests change a layer, a collider's enabled state or a material and
 * look at how the bodies move as a result.
 */
using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;

namespace Skyramp.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Flies a 0.5 m box through a trigger whose Z extent is 4 to 6, so the two overlap while the
    /// box centre is between about z = 3.75 and 6.25. At 5 m/s the 3 s run ends near z = 15, well
    /// clear of the gate. The call itself advances the world, so anything else the caller has
    /// placed moves for the same 3 s.
    /// </summary>
    private static (Rigidbody body, PhysicsRecorder bodyLog, PhysicsRecorder triggerLog) ThroughTrigger(TestHost t, int bodyLayer, int triggerLayer)
    {
        var trigger = StaticBox("Gate", new Vector3(0, 1f, 5f), new Vector3(4f, 4f, 2f), triggerLayer);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var triggerLog = trigger.AddComponent<PhysicsRecorder>();
        var rb = Box("Runner", new Vector3(0, 1f, 0), size: 0.5f, layer: bodyLayer);
        // Without gravity nothing bends the path or changes the speed, so the caller can expect
        // exactly 5 m/s at the end.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 5f);
        var bodyLog = rb.GameObject.AddComponent<PhysicsRecorder>();
        t.StepSeconds(3f);
        return (rb, bodyLog, triggerLog);
    }

    [Fact]
    public void BodyPassingThroughTrigger_ReportsOneEnterAndOneExit_OnBothSides_AndKeepsItsSpeed()
    {
        using var t = new TestHost();
        var (rb, bodyLog, triggerLog) = ThroughTrigger(t, 0, 0);
        Assert.Equal((1, 1), (bodyLog.TriggerEnters, bodyLog.TriggerExits));
        Assert.Equal((1, 1), (triggerLog.TriggerEnters, triggerLog.TriggerExits));
        Assert.Equal("Gate", bodyLog.TriggerOthers[0].Name);
        Assert.Same(rb.GetComponent<Collider>(), triggerLog.TriggerOthers[0]);
        // A trigger must not also produce collision messages; the sum catches a stray one on
        // either side.
        Assert.Equal(0, bodyLog.CollisionEnters + triggerLog.CollisionEnters);
        Assert.Equal(5f, rb.Velocity.Z, 4);
        Assert.True(rb.Transform.Position.Z > 14f);
    }

    [Fact]
    public void BodySleepingInsideTrigger_StaysInside_UntilItLeaves()
    {
        using var t = new TestHost();
        Ground();
        // The zone reaches from the ground up to y = 2, and the box starts at 1 to 2, already
        // inside. The single enter therefore comes from the starting overlap, and falling to rest
        // at y = 0.5 never leaves the zone.
        var trigger = StaticBox("Zone", new Vector3(0, 1f, 0), new Vector3(4f, 2f, 4f));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = trigger.AddComponent<PhysicsRecorder>();
        var box = Box("Box", new Vector3(0, 1.5f, 0));
        t.StepSeconds(4f);
        Assert.True(box.IsSleeping);
        Assert.Equal((1, 0), (log.TriggerEnters, log.TriggerExits));
        // The zone ends at x = 2, so x = 10 is outside. The height is the resting height, so the
        // box does not drop or get pushed out of the ground.
        box.Position = new Vector3(10f, 0.5f, 0);
        t.StepSeconds(0.1f);
        Assert.Equal((1, 1), (log.TriggerEnters, log.TriggerExits));
    }

    [Fact]
    public void Landing_ReportsContactsOnTheTouchingFace_AndTheImpactVelocity()
    {
        using var t = new TestHost();
        var ground = Ground();
        var groundLog = ground.AddComponent<PhysicsRecorder>();
        // The underside starts at y = 2 and lands after about 0.64 s, leaving over a second of the
        // run for stay messages. The footprint is 0.5 to 1.5 in X and 1.5 to 2.5 in Z, which the
        // contact limits below widen by 0.05 m.
        var box = Box("Box", new Vector3(1f, 2.5f, 2f));
        var log = box.GameObject.AddComponent<PhysicsRecorder>();
        t.StepSeconds(2f);

        Assert.Equal(1, log.CollisionEnters);
        Assert.True(log.CollisionStays > 10);
        Assert.Equal(0, log.CollisionExits);
        Assert.Same(ground.GetComponent<MeshCollider>(), log.EnterOther);
        // The ground has a collider but no Rigidbody, so the body side of the message is null
        // while the collider and object are set.
        Assert.Null(log.EnterOtherBody);
        Assert.Same(ground, log.EnterOtherObject);
        Assert.InRange(log.EnterContacts.Count, 1, 8);
        foreach (var c in log.EnterContacts)
        {
            Assert.InRange(c.Point.Y, -0.03f, 0.03f);
            Assert.InRange(c.Point.X, 0.45f, 1.55f);
            Assert.InRange(c.Point.Z, 1.45f, 2.55f);
            Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.99f, $"normal {c.Normal}");
            Assert.Same(box.GetComponent<Collider>(), c.ThisCollider);
        }
        // Fell 2 m: 6.26 m/s; the ground moves up at that speed relative to the box.
        float impact = MathF.Sqrt(2f * 9.81f * 2f);
        // The 0.25 m/s tolerance leaves room for one 0.02 s step of gravity, about 0.2 m/s, since
        // the landing need not fall on a step boundary.
        Assert.InRange(log.EnterRelativeVelocity.Y, impact - 0.25f, impact + 0.25f);
        Assert.InRange(MathF.Abs(log.EnterRelativeVelocity.X) + MathF.Abs(log.EnterRelativeVelocity.Z), 0f, 0.01f);

        // The static side hears of it too, mirrored.
        Assert.Equal(1, groundLog.CollisionEnters);
        Assert.Same(box, groundLog.EnterOtherBody);
        Assert.True(Vector3.Dot(groundLog.EnterContacts[0].Normal, -Vector3.UnitY) > 0.99f);
        Assert.InRange(groundLog.EnterRelativeVelocity.Y, -impact - 0.25f, -impact + 0.25f);

        // Lifted away: one exit.
        box.Position = new Vector3(1f, 5f, 2f);
        // Gravity and leftover speed are removed so that the box hangs in the air and cannot touch
        // down again.
        box.UseGravity = false;
        box.Velocity = Vector3.Zero;
        t.StepSeconds(0.1f);
        Assert.Equal(1, log.CollisionExits);
    }

    [Fact]
    public void ContactsAndTriggers_FollowTheLayerMatrix()
    {
        using var t = new TestHost();
        Skyramp.Engine.Physics.IgnoreLayerCollision(8, 9);
        // The pair is set as (8, 9) and read as (9, 8), so the matrix must be symmetric; layer 8
        // against itself must stay untouched.
        Assert.True(Skyramp.Engine.Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(Skyramp.Engine.Physics.GetIgnoreLayerCollision(8, 8));
        StaticBox("Floor9", new Vector3(0, -0.5f, 0), new Vector3(20f, 1f, 20f), layer: 9);
        var ghost = Box("Ghost", new Vector3(-3f, 2f, 0), layer: 8);
        var solid = Box("Solid", new Vector3(3f, 2f, 0), layer: 0);
        // These 3 s also let the two boxes above fall: the layer 8 one passes the floor, the layer
        // 0 one settles with its centre at half its size, 0.5.
        var (runner, runnerLog, gateLog) = ThroughTrigger(t, 8, 9);
        Assert.True(ghost.Transform.Position.Y < -5f, "layer 8 falls through layer 9");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(0, runnerLog.TriggerEnters + gateLog.TriggerEnters);
        Assert.True(runner.Transform.Position.Z > 14f);

        // A layer change takes effect on the next step, even for a body at rest.
        solid.GameObject.Layer = 8;
        t.StepSeconds(1f);
        Assert.True(solid.Transform.Position.Y < -1f, $"solid at {solid.Transform.Position}");
    }

    [Fact]
    public void DisabledCollider_StopsTouching_AndTheBodyFalls()
    {
        using var t = new TestHost();
        var floor = StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20f, 1f, 20f));
        // The box starts with its underside exactly on the floor top, y = 0, so contact begins
        // without a drop.
        var box = Box("Box", new Vector3(0, 0.5f, 0));
        var log = box.GameObject.AddComponent<PhysicsRecorder>();
        t.StepSeconds(1f);
        Assert.Equal(1, log.CollisionEnters);
        // Disabling the floor must both end the contact, giving the exit message, and set the
        // resting box falling.
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        t.StepSeconds(1f);
        Assert.Equal(1, log.CollisionExits);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Material_BouncinessAndFriction_ChangeTheOutcome()
    {
        using var t = new TestHost();
        var ice = new PhysicsMaterial("Ice", 0f, 0f, 0f);
        var rubber = new PhysicsMaterial("Rubber", 1f, 1f, 1f);
        var floor = StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(100f, 1f, 100f));
        floor.GetComponent<Collider>()!.Material = new PhysicsMaterial("Floor", 0f, 0f, 0.8f);
        var slider = Box("Slider", new Vector3(0, 0.5f, 0));
        slider.GetComponent<Collider>()!.Material = ice;
        // The underside has 2.5 m to fall, about 0.71 s, so the box is still in the air when the
        // 0.5 s run below ends.
        var bouncer = Box("Bouncer", new Vector3(10f, 3f, 0));
        bouncer.GetComponent<Collider>()!.Material = rubber;
        t.StepSeconds(0.5f);
        slider.Velocity = new Vector3(0, 0, 4f);
        float peak = 0f;
        for (int i = 0; i < 90; i++)
        {
            t.Step();
            // When the loop starts the box is still near y = 1.8 on its way down, which is above
            // the 1.5 limit. Skipping the first eleven passes keeps that height out of the peak,
            // so only a real rebound can pass.
            if (i > 10) peak = MathF.Max(peak, bouncer.Transform.Position.Y);
        }
        Assert.True(slider.Transform.Position.Z > 5f, $"on ice the box slides on: {slider.Transform.Position.Z}");
        Assert.True(peak > 1.5f, $"the bouncy box comes back up: peak {peak}");
    }
}
