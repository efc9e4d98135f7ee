/*
 * Builds the objects that the physics tests drop, push, drive and query, and records the messages
 * they receive. Ground and StaticBox return a GameObject with a collider and no Rigidbody, so they
 * stay put, while Box and Car add a Rigidbody and hand that back. Sizes are full edge lengths and
 * positions are centres, so a 1 m box resting on y = 0 sits at y = 0.5. PhysicsRecorder is added
 * to an object by the test itself, before the steps whose messages it should catch.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests.Physics;

/// <summary>Builders for small physics scenes: grid ground meshes, boxes, and a four-wheeled test car.</summary>
internal static class PhysicsScene
{
    /// <summary>A flat grid of triangles in the XZ plane (front faces up), centred on the origin.</summary>
    public static Mesh GridMesh(float sizeX, float sizeZ, int cellsX, int cellsZ)
    {
        // Neighbouring cells share vertices, so a row has one more vertex than cells. The default
        // ground of 40 m and 8 cells has 9 x 9 = 81 vertices 5 m apart and 8 x 8 x 6 = 384
        // indices. Both cell counts must be at least 1, as zero would divide 0 by 0 and give NaN
        // positions.
        var verts = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                verts[z * (cellsX + 1) + x] = new Vector3(-sizeX / 2 + sizeX * x / cellsX, 0, -sizeZ / 2 + sizeZ * z / cellsZ);
        var tris = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                // The corners are a, b one step along +X, c one step along +Z, and d opposite a.
                // In the first cell of an 8-cell grid they are 0, 1, 9 and 10.
                int a = z * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                // (b - a) x (c - a) points up for (a, c, b).
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                // The second triangle shares the diagonal b to c and must wind the same way, or
                // half of the cell would face down and be missed by rays from above.
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        }
        var m = new Mesh { Name = "grid", Vertices = verts, Triangles = tris };
        // Must follow the vertex assignment, because the bounds are worked out from the vertices.
        m.RecalculateBounds();
        return m;
    }

    public static GameObject Ground(float size = 40f, int cells = 8, Quaternion? rotation = null, int layer = 0)
    {
        var go = new GameObject("Ground") { Layer = layer };
        // Null stands for no rotation, since a default Quaternion is all zeros and is not a valid
        // rotation.
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.AddComponent<MeshCollider>().Mesh = GridMesh(size, size, cells, cells);
        return go;
    }

    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static Rigidbody Box(string name, Vector3 position, float size = 1f, float mass = 10f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Car layout of the wheel probe: 1200 kg, 1.8 x 0.5 x 4 m body, wheels at (±0.85, −0.2, ±1.35).</summary>
    public sealed class TestCar
    {
        public required Rigidbody Body;
        public required WheelCollider[] Wheels; // front left, front right, rear left, rear right

        public void Brake(float torque)
        {
            foreach (var w in Wheels) w.BrakeTorque = torque;
        }

        /// <summary>
        /// The torque is per wheel, so 400 puts 800 in total on the rear axle. The front wheels are
        /// left as they are.
        /// </summary>
        public void Drive(float torquePerRearWheel)
        {
            Wheels[2].MotorTorque = torquePerRearWheel;
            Wheels[3].MotorTorque = torquePerRearWheel;
        }
    }

    public static TestCar Car(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Car");
        go.Transform.SetPositionAndRotation(position, rotation);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.AngularDrag = 0f;
        var wheels = new WheelCollider[4];
        // The order must match the index meaning that Drive relies on: front is +Z, left is -X,
        // and entries 2 and 3 are the rear pair.
        var spots = new[] { new Vector3(-0.85f, -0.2f, 1.35f), new Vector3(0.85f, -0.2f, 1.35f), new Vector3(-0.85f, -0.2f, -1.35f), new Vector3(0.85f, -0.2f, -1.35f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i);
            w.Transform.SetParent(go.Transform, false);
            // Set after parenting, so the spot is measured in the car's own axes and turns with a
            // rotated car.
            w.Transform.LocalPosition = spots[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            wc.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
            wheels[i] = wc;
        }
        return new TestCar { Body = rb, Wheels = wheels };
    }
}

/// <summary>Counts and keeps the physics messages its object receives.</summary>
internal sealed class PhysicsRecorder : MonoBehaviour
{
    public int TriggerEnters, TriggerExits, CollisionEnters, CollisionStays, CollisionExits;
    /// <summary>
    /// Grows with every trigger enter, unlike the Enter fields below, which describe the first
    /// collision only.
    /// </summary>
    public readonly List<Collider> TriggerOthers = new();
    public readonly List<ContactPoint> EnterContacts = new();
    public Vector3 EnterRelativeVelocity;
    public Collider? EnterOther;
    /// <summary>
    /// Stays null when the other side has no Rigidbody, and also before any collision, so check
    /// CollisionEnters first.
    /// </summary>
    public Rigidbody? EnterOtherBody;
    public GameObject? EnterOtherObject;

    protected internal override void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        TriggerOthers.Add(other);
    }

    protected internal override void OnTriggerExit(Collider other) => TriggerExits++;

    protected internal override void OnCollisionEnter(Collision c)
    {
        // The old count is compared and then raised, so only the first enter fills the fields. A
        // later bounce or second collider is counted but cannot overwrite the first impact.
        if (CollisionEnters++ == 0)
        {
            for (int i = 0; i < c.ContactCount; i++) EnterContacts.Add(c.GetContact(i));
            EnterRelativeVelocity = c.RelativeVelocity;
            EnterOther = c.Collider;
            EnterOtherBody = c.Rigidbody;
            EnterOtherObject = c.GameObject;
        }
    }

    protected internal override void OnCollisionStay(Collision c) => CollisionStays++;

    protected internal override void OnCollisionExit(Collision c) => CollisionExits++;
}
