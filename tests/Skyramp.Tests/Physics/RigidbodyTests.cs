/*
 * Checks how rigid bodies move, sleep, respond to forces and constraints, and get built from their
 * components. Scenes come from PhysicsScene and are advanced by a TestHost, either by frames and
 * seconds or, where an exact number of steps matters, by stepping its Physics directly. Fixed
 * steps are 0.02 s, and the expected values are worked out from that. Mover is a small script that
 * drives a kinematic body from FixedUpdate. The last test runs one crowded scene twice and
 * compares the results as text.
 */
using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;

namespace Skyramp.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void DroppedBox_ComesToRestOnTheGround_AndSleeps()
    {
        using var t = new TestHost();
        Ground();
        var box = Box("Box", new Vector3(0.3f, 3f, 0.2f));
        // The underside falls 2.5 m and lands after about 0.71 s, so at 1 s the box has only just
        // arrived and must still be awake. Sleep is expected only after the longer wait below.
        t.StepSeconds(1f);
        Assert.False(box.IsSleeping);
        t.StepSeconds(4f);
        Assert.True(box.IsSleeping);
        // The resting height is half of the 1 m box, 0.5, with a little room for sinking into or
        // hovering over the ground.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.01f);
        // The transform follows the body and the box lies flat.
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void SleepingBox_WakesWhenPushed_AndCanBeSentToSleep()
    {
        using var t = new TestHost();
        Ground();
        // Placed at its resting height, so it can settle and sleep without a fall.
        var box = Box("Box", new Vector3(0, 0.5f, 0));
        t.StepSeconds(3f);
        Assert.True(box.IsSleeping);
        box.AddForce(new Vector3(0, 0, 5f), ForceMode.VelocityChange);
        t.Step(2); // at least one physics step
        Assert.False(box.IsSleeping);
        // One 0.02 s step at 5 m/s covers 0.1 m, so the 0.02 m limit still holds after some loss
        // to friction.
        Assert.True(box.Transform.Position.Z > 0.02f);
        // Read back without a step in between, so Sleep must take effect at once.
        box.Sleep();
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void ForceModes_ChangeVelocityByTheirOwnRules()
    {
        using var t = new TestHost();
        // With gravity off and the boxes 10 m apart, the forces below are the only thing that
        // changes a velocity.
        Skyramp.Engine.Physics.Gravity = Vector3.Zero;
        var a = Box("A", new Vector3(0, 0, 0), mass: 2f);
        var b = Box("B", new Vector3(10, 0, 0), mass: 2f);
        var c = Box("C", new Vector3(20, 0, 0), mass: 2f);
        var d = Box("D", new Vector3(30, 0, 0), mass: 2f);
        foreach (var rb in new[] { a, b, c, d }) rb.AngularDrag = 0f;
        t.Step(); // bodies built
        a.AddForce(new Vector3(0, 0, 100f), ForceMode.Force);          // 100 N for one 0.02 s step on 2 kg: 1 m/s
        b.AddForce(new Vector3(0, 0, 50f), ForceMode.Acceleration);    // 50 m/s² for 0.02 s: 1 m/s
        c.AddForce(new Vector3(0, 0, 4f), ForceMode.Impulse);          // 4 N·s on 2 kg: 2 m/s
        d.AddForce(new Vector3(0, 0, 3f), ForceMode.VelocityChange);   // 3 m/s
        // Steps physics directly because the sums need exactly one 0.02 s step; a frame of the
        // host is not promised to hold just one.
        t.Host.Physics.Step(0.02f);
        Assert.Equal(1f, a.Velocity.Z, 3);
        Assert.Equal(1f, b.Velocity.Z, 3);
        Assert.Equal(2f, c.Velocity.Z, 3);
        Assert.Equal(3f, d.Velocity.Z, 3);

        // Off-centre forces turn the body; relative forces follow its axes.
        a.Velocity = Vector3.Zero;
        // An arm of 0.5 along X crossed with 10 along Z gives -5 about Y, so the spin must be
        // negative. The limit of -0.5 is loose and mainly checks that sign.
        a.AddForceAtPosition(new Vector3(0, 0, 10f), a.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        t.Host.Physics.Step(0.02f);
        Assert.True(a.AngularVelocity.Y < -0.5f, $"angular velocity {a.AngularVelocity}");
        b.Velocity = Vector3.Zero;
        // A quarter turn about Y points the body's own +Z along world +X, so the relative push
        // must show up in X and leave Z at zero. The velocity was cleared first so the earlier 1
        // m/s does not mix in.
        b.Rotation = MathX.Euler(0, 90, 0);
        b.AddRelativeForce(new Vector3(0, 0, 2f), ForceMode.VelocityChange);
        t.Host.Physics.Step(0.02f);
        Assert.Equal(2f, b.Velocity.X, 2);
        Assert.Equal(0f, b.Velocity.Z, 2);
    }

    [Fact]
    public void FrozenAxes_StayFrozen_UnderForcesAndTorques()
    {
        using var t = new TestHost();
        Ground();
        var rb = Box("Box", new Vector3(0, 2f, 0));
        // Leaves movement along Y and Z and turning about Y free. The loop pushes on frozen and
        // free axes together, so the test shows that the freeze blocks one without stopping the
        // other.
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var spin = Box("Spin", new Vector3(5, 2f, 0));
        spin.Constraints = RigidbodyConstraints.FreezeRotation;
        for (int i = 0; i < 150; i++)
        {
            rb.AddForce(new Vector3(80f, 0, 40f));
            rb.AddTorque(new Vector3(30f, 20f, 30f));
            // The offset point would turn a free body about both X and Y, since (0.5, 0.5, 0)
            // crossed with (0, 0, 30) is (15, -15, 0). With all rotation frozen, neither may
            // appear.
            spin.AddForceAtPosition(new Vector3(0, 0, 30f), spin.Transform.Position + new Vector3(0.5f, 0.5f, 0));
            t.Step();
        }
        var p = rb.Transform.Position;
        Assert.Equal(0f, p.X, 4);
        Assert.True(p.Z > 0.5f, $"z {p.Z}");
        // Only turning about Y was allowed: the box's up axis still points up.
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.9999f, $"up {rb.Transform.Up}");
        Assert.True(MathF.Abs(rb.AngularVelocity.X) < 1e-4f && MathF.Abs(rb.AngularVelocity.Z) < 1e-4f);
        Assert.True(MathX.Angle(spin.Transform.Rotation, Quaternion.Identity) < 0.01f);
    }

    /// <summary>
    /// Moves a body along a straight line, one target per fixed step. Body must be assigned before
    /// the first FixedUpdate, which uses it without a null check.
    /// </summary>
    private sealed class Mover : MonoBehaviour
    {
        public Rigidbody? Body;
        public Vector3 Origin, Velocity;
        public int Steps;

        protected internal override void FixedUpdate()
        {
            Steps++;
            // The target is worked out from the origin and the step count, not added to the last
            // position, so rounding and knocks do not build up. At 2 m/s, step 50 gives 2 x 50 x
            // 0.02 = 2 m from the origin.
            Body!.MovePosition(Origin + Velocity * (Steps * Time.FixedDeltaTime));
        }
    }

    [Fact]
    public void KinematicBody_PushesDynamicOnes_AndIsNotPushed()
    {
        using var t = new TestHost();
        Ground();
        var pusher = Box("Pusher", new Vector3(0, 0.6f, -2f), size: 1.2f);
        pusher.IsKinematic = true;
        var mover = pusher.GameObject.AddComponent<Mover>();
        mover.Body = pusher;
        mover.Origin = new Vector3(0, 0.6f, -2f);
        mover.Velocity = new Vector3(0, 0, 2f);
        // The pusher's front face starts at z = -1.4 and the crate's back face at 0, so they meet
        // after about 0.7 s and the crate is pushed for the rest of the run.
        var crate = Box("Crate", new Vector3(0, 0.5f, 0.5f), mass: 50f);
        // Much heavier than the crate and thrown at the pusher's side at 8 m/s, so a kinematic
        // body that gave way would show it in X or in rotation.
        var ram = Box("Ram", new Vector3(3f, 0.6f, -2f), mass: 500f);
        ram.AddForce(new Vector3(-8f, 0, 0), ForceMode.VelocityChange);
        t.StepSeconds(2f);
        // The kinematic body went exactly where it was told, 2 m/s for 2 s, rammed from the side on the way.
        Assert.Equal(mover.Origin.Z + 2f * mover.Steps * 0.02f, pusher.Transform.Position.Z, 3);
        Assert.Equal(0f, pusher.Transform.Position.X, 4);
        Assert.Equal(0.6f, pusher.Transform.Position.Y, 4);
        Assert.True(MathX.Angle(pusher.Transform.Rotation, Quaternion.Identity) < 0.01f);
        // And the crate in its way was pushed ahead of it.
        Assert.True(crate.Transform.Position.Z > pusher.Transform.Position.Z + 0.9f, $"crate {crate.Transform.Position}, pusher {pusher.Transform.Position}");
        Assert.True(crate.Transform.Position.Z > 1.5f);
    }

    [Fact]
    public void Body_SetUpWhileInactive_StartsWithItsFields_WhenActivated()
    {
        using var t = new TestHost();
        Ground();
        var go = new GameObject("Late");
        // Switched off before the components are added, so that they are set up while inactive and
        // nothing is simulated yet.
        go.SetActive(false);
        go.Transform.Position = new Vector3(0, 4f, 0);
        var col = go.AddComponent<SphereCollider>();
        col.Radius = 0.25f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        t.StepSeconds(1f);
        // Exact equality is meant: an inactive body must not move at all during the second that
        // passes.
        Assert.Equal(4f, go.Transform.Position.Y);
        Assert.Null(col.AttachedRigidbody);
        go.SetActive(true);
        // Activation alone must link the collider to its body, before any step runs.
        Assert.Same(rb, col.AttachedRigidbody);
        t.StepSeconds(3f);
        // The resting height equals the radius of 0.25, which shows that the value written while
        // inactive was used.
        Assert.InRange(go.Transform.Position.Y, 0.22f, 0.27f);
        Assert.InRange(col.Bounds.Size.X, 0.49f, 0.52f);
    }

    [Fact]
    public void FieldsWrittenDirectlyAfterAddComponent_AreUsedWhenTheColliderIsBuilt()
    {
        // What the object-tree reader does: add the component, then write its saved fields.
        using var t = new TestHost();
        var go = new GameObject("Loaded");
        var box = go.AddComponent<BoxCollider>();
        // Reflection writes the field behind the property, so no setter runs to report the change.
        // The names are plain strings: renaming either field makes GetField return null and the
        // test throw. isTrigger is looked up on Collider, because a base class's private fields
        // are not found through the derived type.
        typeof(BoxCollider).GetField("size", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(box, new Vector3(6f, 1f, 1f));
        typeof(Collider).GetField("isTrigger", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(box, true);
        t.Step(2);
        // At x = 2.5 the ray meets the 6 m wide box, which reaches 3, but would miss a 1 m one,
        // which ends at 0.5. The second ray misses only if the trigger flag was taken over too.
        Assert.True(Skyramp.Engine.Physics.Raycast(new Vector3(2.5f, 5f, 0), -Vector3.UnitY, out var hit, 10f, Skyramp.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(box, hit.Collider);
        Assert.False(Skyramp.Engine.Physics.Raycast(new Vector3(2.5f, 5f, 0), -Vector3.UnitY, out _, 10f, Skyramp.Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void CompoundBody_IsOneBodyOfItsPartColliders()
    {
        using var t = new TestHost();
        Ground();
        var root = new GameObject("Car");
        root.Transform.Position = new Vector3(0, 2f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        var parts = new BoxCollider[3];
        for (int i = 0; i < 3; i++)
        {
            // The parts get layers 10, 11 and 12, so differing layers must not split them into
            // separate bodies.
            var p = new GameObject("Part" + i) { Layer = 10 + i };
            p.Transform.SetParent(root.Transform, false);
            p.Transform.LocalPosition = new Vector3(i - 1f, 0, 0);
            parts[i] = p.AddComponent<BoxCollider>();
            parts[i].Size = new Vector3(1f, 0.5f, 1f);
        }
        t.StepSeconds(3f);
        // The ground is in the scene as well, so this also shows that a collider without a
        // Rigidbody is not counted as a body.
        Assert.Equal(1, t.Host.Physics.BodyCount);
        foreach (var p in parts) Assert.Same(rb, p.AttachedRigidbody);
        Assert.InRange(root.Transform.Position.Y, 0.22f, 0.27f);
        Assert.True(Vector3.Dot(root.Transform.Up, Vector3.UnitY) > 0.999f);
        // Centre of mass is the middle of the three equal parts.
        Assert.True(rb.CenterOfMass.Length() < 1e-4f);

        // A disabled part leaves the body: the centre of mass moves to the middle of the other two.
        parts[0].Enabled = false;
        t.Step();
        // The remaining parts sit at x = 0 and 1, whose middle is 0.5.
        Assert.Equal(0.5f, rb.CenterOfMass.X, 3);
        Assert.Equal(Vector3.Zero, parts[0].Bounds.Size);
        // The centre of mass moves within the body, but the body must stay in place: the third
        // part is still at x = 1.
        Assert.InRange(parts[2].Bounds.Center.X, 0.99f, 1.01f);
    }

    [Fact]
    public void SameSceneTwice_GivesTheSameResult_BitForBit()
    {
        // Builds, runs and disposes a whole world per call, so the second run starts from a new
        // host and the comparison would show anything carried over that affects the motion.
        static string Run()
        {
            using var t = new TestHost();
            Ground();
            var boxes = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
                boxes.Add(Box("B" + i, new Vector3((i % 3) * 0.7f - 0.7f, 1f + i * 0.9f, (i % 2) * 0.3f), size: 0.6f));
            var car = Car(new Vector3(0, 1.2f, -8f), Quaternion.Identity);
            car.Drive(400f);
            t.StepSeconds(6f);
            var sb = new System.Text.StringBuilder();
            // The round-trip format keeps every bit of the position's floats, so even the smallest
            // difference changes the text.
            foreach (var b in boxes) sb.Append(b.Transform.Position.ToString("R", null)).Append(b.Transform.Rotation.ToString());
            sb.Append(car.Body.Transform.Position.ToString("R", null));
            return sb.ToString();
        }
        Assert.Equal(Run(), Run());
    }
}
