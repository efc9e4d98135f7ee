using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Bench;

/// <summary>
/// The physics step for a four-wheeled car lapping a circle on a 20,000-triangle static mesh (rolling ground)
/// with 300 small dynamic boxes in ten piles. Median step time and bytes allocated per step, measured over 3000
/// steps after three warm-up laps (single-threaded deterministic solve, 2 substeps).
/// Measured on the 15-core build machine while other jobs ran (load about 10), Release:
///   physics-step (piles asleep beside the track)   median 126-127 us, p99 170-180 us, 0 B per step
///   physics-step-plough (car scatters the piles)   median 135-141 us, p99 430-450 us, 5-6 B per step on average,
///                                                  all inside the solver's island bookkeeping when new piles wake
///   physics-step-awake (no box ever sleeps)        median 3.6-3.7 ms, p99 5.4-5.5 ms, 0 B per step
/// (The harness itself adds about 0.01 B per sample.)
/// </summary>
public static class PhysicsBench
{
    private const int Cells = 100; // 100 x 100 cells, two triangles each
    private const int DebrisLayer = 9;
    private const int WheelLayer = 10;

    private enum Scene { Cruise, Plough, Awake }

    /// <summary>Steady state: the piles stand (asleep) beside the car's circle.</summary>
    [Bench("physics-step")]
    public static BenchResult Run() => RunScene(Scene.Cruise);

    /// <summary>The piles stand on the circle: every lap the car ploughs through them and scatters them further.</summary>
    [Bench("physics-step-plough")]
    public static BenchResult RunPlough() => RunScene(Scene.Plough);

    /// <summary>Piles on the circle and no box ever sleeps (the worst case).</summary>
    [Bench("physics-step-awake")]
    public static BenchResult RunAwake() => RunScene(Scene.Awake);

    private static BenchResult RunScene(Scene scene)
    {
        bool awake = scene == Scene.Awake;
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        // The chassis ploughs through the boxes; the wheel rays pass over them (as the game's debris layer does).
        Skyramp.Engine.Physics.IgnoreLayerCollision(WheelLayer, DebrisLayer);
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().Mesh = RollingMesh(160f, Cells);
        // Ten piles of 30 boxes on the car's circle (radius about 20 m), or 8 m outside it.
        float pileRadius = scene == Scene.Cruise ? 28f : 19f;
        for (int i = 0; i < 300; i++)
        {
            int pile = i / 30, k = i % 30;
            float a = MathF.PI - 0.5f - pile / 10f * (MathF.PI * 2f - 1f); // the car starts at angle pi, heading toward smaller angles
            var c = new Vector3(19f + MathF.Cos(a) * pileRadius, 0, MathF.Sin(a) * pileRadius);
            var go = new GameObject("Box" + i) { Layer = DebrisLayer };
            go.Transform.Position = c + new Vector3((k % 3) * 0.45f - 0.45f, 0.5f + (k / 9) * 0.45f, (k / 3 % 3) * 0.45f - 0.45f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 8f;
            rb.NeverSleep = awake;
        }
        var car = BuildCar(new Vector3(0f, 1.2f, 0f));
        var physics = host.Physics;
        var boxes = new List<Rigidbody>();
        host.World.FindObjectsOfType(boxes);
        int awakeCount() { int n = 0; foreach (var b in boxes) if (!b.IsSleeping) n++; return n; }
        void Step()
        {
            // Throttle up to 7 m/s and a fixed steer: the car laps a circle of about 20 m radius.
            float throttle = car.Body.Velocity.Length() < 7f ? 400f : 0f;
            car.Wheels[2].MotorTorque = throttle;
            car.Wheels[3].MotorTorque = throttle;
            car.Wheels[0].SteerAngle = 8f;
            car.Wheels[1].SteerAngle = 8f;
            physics.Step(Time.FixedDeltaTime);
        }
        for (int i = 0; i < 3000; i++) Step(); // settle, then three laps (pools and contact caches grow here)
        var r = BenchResult.Measure(3000, Step);
        Log.ToConsole = true;
        return r with { Extra = $"{physics.BodyCount} bodies, {Cells * Cells * 2} triangles, {awakeCount()} boxes awake at the end, car at {car.Body.Velocity.Length():0.0} m/s, {car.Wheels.Count(w => w.IsGrounded)} wheels down" };
    }

    private static Mesh RollingMesh(float size, int cells)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -size / 2 + size * x / cells, pz = -size / 2 + size * z / cells;
                verts[z * (cells + 1) + x] = new Vector3(px, 0.3f * MathF.Sin(px * 0.21f) * MathF.Cos(pz * 0.17f), pz);
            }
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        return new Mesh { Name = "rolling", Vertices = verts, Triangles = tris };
    }

    private sealed class Car
    {
        public required Rigidbody Body;
        public required WheelCollider[] Wheels;
    }

    private static Car BuildCar(Vector3 position)
    {
        var go = new GameObject("Car");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var roof = new GameObject("Roof");
        roof.Transform.SetParent(go.Transform, false);
        roof.Transform.LocalPosition = new Vector3(0, 0.45f, -0.3f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.4f, 2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        var spots = new[] { new Vector3(-0.85f, -0.2f, 1.35f), new Vector3(0.85f, -0.2f, 1.35f), new Vector3(-0.85f, -0.2f, -1.35f), new Vector3(0.85f, -0.2f, -1.35f) };
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i) { Layer = WheelLayer };
            w.Transform.SetParent(go.Transform, false);
            w.Transform.LocalPosition = spots[i];
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        return new Car { Body = rb, Wheels = wheels };
    }
}
