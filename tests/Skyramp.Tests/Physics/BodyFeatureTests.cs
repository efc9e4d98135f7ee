/*
 * Tests rigid body behaviour that game code leans on: smooth drawing between physics steps,
 * continuous detection, hull shapes, overlap separation, destruction during callbacks, and parts
 * that join or leave a body. Each test creates its own TestHost and builds its scene after it,
 * with helpers from PhysicsScene. Step and StepSeconds run whole frames, at 60 per second against
 * 50 physics steps, while calls to Physics.Step advance the simulation alone. Tests that need
 * undisturbed motion set gravity to zero once the host exists.
 */
using System.Numerics;
using Skyramp.Engine;
using static Skyramp.Tests.Physics.PhysicsScene;

namespace Skyramp.Tests.Physics;

public class BodyFeatureTests
{
    [Fact]
    public void InterpolatedBody_IsDrawnBetweenTheLastTwoSteps()
    {
        using var t = new TestHost();
        Skyramp.Engine.Physics.Gravity = Vector3.Zero;
        var smooth = Box("Smooth", Vector3.Zero);
        smooth.Interpolation = RigidbodyInterpolation.Interpolate;
        smooth.Velocity = new Vector3(0, 0, 6f);
        var plain = Box("Plain", new Vector3(5f, 0, 0));
        plain.Velocity = new Vector3(0, 0, 6f);
        // Three frames are 0.05 s, enough for two physics steps, which interpolation needs to draw
        // between.
        t.Step(3);
        float last = smooth.Transform.Position.Z;
        for (int i = 0; i < 30; i++)
        {
            // At 0.55 s, for example, physics has stepped to 0.54 s and its pose is at 6 × 0.54 =
            // 3.24, while the drawn body is at 6 × 0.53 = 3.18.
            t.Step();
            float z = smooth.Transform.Position.Z;
            // One step behind real time, moving by the same amount every frame (no 50/60 Hz judder).
            Assert.Equal(6f * ((float)Time.TimeAsDouble - 0.02f), z, 3);
            Assert.Equal(6f / 60f, z - last, 3);
            last = z;
            // The physics pose and the plain body are at the last step.
            Assert.Equal(6f * Time.FixedTime, smooth.Position.Z, 3);
            Assert.Equal(6f * Time.FixedTime, plain.Transform.Position.Z, 3);
        }
        // Moving the transform still teleports an interpolated body.
        smooth.Transform.Position = new Vector3(0, 0, -20f);
        // Two frames at 6 m/s add about 0.2 m, so the body is near -19.8. If interpolation wrote
        // its old pose back, it would still be at a positive Z.
        t.Step(2);
        Assert.True(smooth.Position.Z < -19f);
    }

    /// <summary>
    /// At 150 m/s the ball covers 3 m per step: it is at 9, then at 12, and is never found inside a
    /// wall that spans 9.9 to 10.1. Continuous detection has to test the path in between.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    public void FastBall_TunnelsThroughAThinWall_OnlyWithoutContinuousDetection(CollisionDetectionMode mode, bool tunnels)
    {
        using var t = new TestHost();
        Skyramp.Engine.Physics.Gravity = Vector3.Zero;
        StaticBox("Wall", new Vector3(0, 0, 10f), new Vector3(4f, 4f, 0.2f));
        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.CollisionDetectionMode = mode;
        rb.Velocity = new Vector3(0, 0, 150f);
        t.StepSeconds(0.3f);
        // 10.2 is the wall's far face plus the ball's radius, so a ball beyond it has passed right
        // through.
        Assert.Equal(tunnels, ball.Transform.Position.Z > 10.2f);
    }

    [Fact]
    public void ConvexMeshBody_RestsOnItsHull_AndAConcaveOneOnAMovingBodyFallsBackToItsHull()
    {
        using var t = new TestHost();
        Ground();
        static Mesh Cube()
        {
            var v = new List<Vector3>();
            // Each bit of i picks one side of an axis: i = 5 is binary 101 and gives (0.5, -0.5,
            // 0.5). The eight corners shape the hull, so a single triangle is enough for the mesh.
            for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
            return new Mesh { Vertices = v.ToArray(), Triangles = new[] { 0, 1, 2 } };
        }
        var hull = new GameObject("Hull");
        hull.Transform.Position = new Vector3(0, 2f, 0);
        var mc = hull.AddComponent<MeshCollider>();
        mc.Mesh = Cube();
        mc.Convex = true;
        hull.AddComponent<Rigidbody>().Mass = 5f;
        var concave = new GameObject("Concave");
        concave.Transform.Position = new Vector3(3f, 2f, 0);
        // Convex is left unset here, which makes this the collider that has to fall back to its
        // hull.
        concave.AddComponent<MeshCollider>().Mesh = Cube();
        concave.AddComponent<Rigidbody>();
        var capsule = new GameObject("Capsule");
        capsule.Transform.Position = new Vector3(-3f, 2f, 0);
        var cc = capsule.AddComponent<CapsuleCollider>();
        cc.Height = 2f;
        cc.Radius = 0.25f;
        cc.Direction = 2; // lying along Z
        capsule.AddComponent<Rigidbody>();
        // The counter is cumulative, so the test compares with its value before stepping.
        int warnings = Log.WarningCount;
        t.StepSeconds(3f);
        // A unit cube resting on the ground has its centre at 0.5, and the lying capsule below at
        // its radius of 0.25. The ranges allow for slight sinking.
        Assert.InRange(hull.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(concave.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(capsule.Transform.Position.Y, 0.22f, 0.27f);
        Assert.InRange(cc.Bounds.Size.Z, 1.95f, 2.05f);
        // Exactly one warning: the concave mesh reports its fallback once, not on each step, and
        // the convex one stays quiet.
        Assert.Equal(warnings + 1, Log.WarningCount);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1f)]
    public void OverlappingBodies_SeparateNoFasterThanTheirDepenetrationLimit(float limit)
    {
        using var t = new TestHost();
        Skyramp.Engine.Physics.Gravity = Vector3.Zero;
        var a = Box("A", Vector3.Zero);
        var b = Box("B", new Vector3(0.3f, 0, 0));
        a.MaxDepenetrationVelocity = limit;
        b.MaxDepenetrationVelocity = limit;
        // Steps physics directly, so exactly 10 × 0.02 = 0.2 s pass, with no frame timing
        // involved.
        for (int i = 0; i < 10; i++) t.Host.Physics.Step(0.02f);
        float gap = b.Transform.Position.X - a.Transform.Position.X - 0.3f;
        // Each body may part at up to the limit, so with a limit of 1 the gap grows by at most 2 ×
        // 1 × 0.2 = 0.4 m, plus a small tolerance.
        if (float.IsFinite(limit)) Assert.InRange(gap, 0.05f, 2f * limit * 0.2f + 0.01f);
        else Assert.True(gap > 0.5f, $"unlimited, they part by {gap} in 0.2 s");
        for (int i = 0; i < 40; i++) t.Host.Physics.Step(0.02f);
        // Unit boxes are apart when their centres are about 1 m from each other; the limit slows
        // this down but must not prevent it.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.98f, "they do come apart");
    }

    /// <summary>
    /// Destroys whatever body lands on it from within the callback, either at once or deferred,
    /// while the physics step is still handing out contacts.
    /// </summary>
    private sealed class Breaker : MonoBehaviour
    {
        public bool Immediate;
        public int Hits;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Hits++;
            // Hits is counted before this check, so a contact without a rigid body is counted but
            // destroys nothing.
            if (collision.Rigidbody == null) return;
            if (Immediate) DestroyImmediate(collision.GameObject);
            else Destroy(collision.GameObject);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingABodyInsideItsCollisionCallback_IsSafe(bool immediate)
    {
        using var t = new TestHost();
        var floor = StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20f, 1f, 20f));
        var breaker = floor.AddComponent<Breaker>();
        breaker.Immediate = immediate;
        var boxes = new List<Rigidbody>();
        // The boxes stand 1.5 m apart, so they do not touch each other, and their heights rise by
        // 0.3 m so they land at different moments.
        for (int i = 0; i < 5; i++) boxes.Add(Box("B" + i, new Vector3(i * 1.5f - 3f, 1f + i * 0.3f, 0)));
        int errors = Log.ErrorCount;
        t.StepSeconds(2f);
        // One hit per box: a destroyed box must not report a second entry, even when its removal
        // is deferred.
        Assert.Equal(5, breaker.Hits);
        Assert.All(boxes, b => Assert.True(b.IsDestroyed));
        // The floor is static and does not count as a body, so zero means that each box has left
        // the simulation.
        Assert.Equal(0, t.Host.Physics.BodyCount);
        Assert.Equal(errors, Log.ErrorCount);
        // The world goes on: a new box lands and rests.
        breaker.Enabled = false;
        var late = Box("Late", new Vector3(0, 1f, 0));
        t.StepSeconds(2f);
        Assert.InRange(late.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void PartMovedInsideItsBody_MovesItsCollider_AndAReparentedPartLeavesTheBody()
    {
        using var t = new TestHost();
        Skyramp.Engine.Physics.Gravity = Vector3.Zero;
        var root = new GameObject("Car");
        var rb = root.AddComponent<Rigidbody>();
        root.AddComponent<BoxCollider>();
        var door = new GameObject("Door");
        door.Transform.SetParent(root.Transform, false);
        door.Transform.LocalPosition = new Vector3(2f, 0, 0);
        var dc = door.AddComponent<BoxCollider>();
        // The door has no Rigidbody, so its collider becomes part of the car's body at the offset
        // of its transform.
        t.Step(2);
        Assert.True(Skyramp.Engine.Physics.Raycast(new Vector3(2f, 5f, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(dc, hit.Collider);
        door.Transform.LocalPosition = new Vector3(4f, 0, 0);
        t.Step(2);
        // The collider must leave its old place as well as appear at the new one; the body itself
        // has not moved.
        Assert.False(Skyramp.Engine.Physics.Raycast(new Vector3(2f, 5f, 0), -Vector3.UnitY, out _, 10f));
        Assert.True(Skyramp.Engine.Physics.Raycast(new Vector3(4f, 5f, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(rb, hit.Rigidbody);
        // Knocked off: out of the body, with a body of its own.
        door.Transform.SetParent(null);
        var doorBody = door.AddComponent<Rigidbody>();
        t.Step(2);
        Assert.Same(doorBody, dc.AttachedRigidbody);
        Assert.Equal(2, t.Host.Physics.BodyCount);
        // The door no longer weighs on the car's body, whose centre of mass is back at the middle
        // of its own box.
        Assert.True(rb.CenterOfMass.Length() < 1e-4f);
    }

    [Fact]
    public void PartsBlownOffACar_FlyAsTheirOwnBodies_AndComeBackIntoTheCarBody()
    {
        using var t = new TestHost();
        Ground(size: 200f, cells: 20);
        var car = Car(new Vector3(0, 0.72f, 0), Quaternion.Identity);
        var parts = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("Part" + i);
            p.Transform.SetParent(car.Body.Transform, false);
            p.Transform.LocalPosition = new Vector3(i - 1f, 0.5f, 0);
            var box = new Mesh { Vertices = new[] { new Vector3(-0.2f, -0.2f, -0.2f), new Vector3(0.2f, -0.2f, -0.2f), new Vector3(-0.2f, 0.2f, -0.2f), new Vector3(0.2f, 0.2f, -0.2f), new Vector3(-0.2f, -0.2f, 0.2f), new Vector3(0.2f, -0.2f, 0.2f), new Vector3(-0.2f, 0.2f, 0.2f), new Vector3(0.2f, 0.2f, 0.2f) } };
            var mc = p.AddComponent<MeshCollider>();
            mc.Mesh = box;
            mc.Convex = true;
            parts.Add(p);
        }
        t.StepSeconds(1f);
        // As children without a Rigidbody, the parts belong to the car's body.
        Assert.All(parts, p => Assert.Same(car.Body, p.GetComponent<Collider>()!.AttachedRigidbody));

        // Explode: every part gets a body, a velocity, and leaves the car; the car stops where it is.
        var bodies = new List<Rigidbody>();
        foreach (var p in parts)
        {
            // The body is added and given its speed while the part still hangs under the car, and
            // the part is detached afterwards. The velocity has to survive that change of parent.
            var rb = p.AddComponent<Rigidbody>();
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            rb.Velocity = new Vector3(0, 8f, 3f);
            rb.AngularVelocity = new Vector3(1f, 2f, 0);
            p.Transform.SetParent(null);
            bodies.Add(rb);
        }
        // Wheels off and body kinematic, so neither suspension nor gravity moves the car while its
        // parts fly.
        foreach (var w in car.Wheels) w.Enabled = false;
        car.Body.IsKinematic = true;
        var carAt = car.Body.Transform.Position;
        t.StepSeconds(0.5f);
        // The car and its three parts.
        Assert.Equal(4, t.Host.Physics.BodyCount);
        // In 0.5 s, 8 m/s upwards minus the fall gives a rise of about 2.8 m, and 3 m/s gives 1.5
        // m along Z, so both limits leave room.
        Assert.All(bodies, b => Assert.True(b.Transform.Position.Y > 2f && b.Transform.Position.Z > 1f, $"part at {b.Transform.Position}"));
        Assert.Equal(carAt, car.Body.Transform.Position);

        // Restore: bodies go, parts return under the car, which drives on its wheels again.
        foreach (var b in bodies)
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
            b.Sleep();
            EngineObject.Destroy(b);
        }
        // Destroy is deferred, so a frame has to pass before the parts return; otherwise they
        // would come back still carrying bodies of their own.
        t.Step();
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Transform.SetParent(car.Body.Transform, false);
            parts[i].Transform.LocalPosition = new Vector3(i - 1f, 0.5f, 0);
            // The parts tumbled in flight, so rotation is restored along with the offset.
            parts[i].Transform.LocalRotation = Quaternion.Identity;
        }
        car.Body.IsKinematic = false;
        foreach (var w in car.Wheels) w.Enabled = true;
        t.StepSeconds(2f);
        // The colliders have merged into the car's body again and no part is left with its own.
        Assert.Equal(1, t.Host.Physics.BodyCount);
        Assert.All(parts, p => Assert.Same(car.Body, p.GetComponent<Collider>()!.AttachedRigidbody));
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Body.Velocity.Length() < 0.05f);
    }
}
