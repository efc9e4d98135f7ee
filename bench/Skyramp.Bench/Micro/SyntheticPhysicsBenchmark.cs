using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyramp.Engine;

namespace Skyramp.Bench.Micro;

/// <summary>
/// The physics step of a synthetic world: a four-wheeled car lapping a circle on a 20,000-triangle rolling
/// ground with 300 small boxes in ten piles, which stand asleep beside the circle (Cruise), stand on it so
/// the car ploughs through and scatters them lap after lap (Plough), or never sleep (Awake, the worst case).
/// Three laps are driven first (pools and contact caches grow there).
/// </summary>
public class SyntheticPhysicsBenchmark
{
    private const int Cells = 100; // 100 x 100 cells, two triangles each
    private const int DebrisLayer = 9;
    private const int WheelLayer = 10;

    public enum Piles { Cruise, Plough, Awake }

    private HeadlessHost? host;
    private Car? car;
    private FrameThreadBytes.Counter? bytes;

    [Params(Piles.Cruise, Piles.Plough, Piles.Awake)]
    public Piles Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = MicroBenchmarks.Host("micro-synthetic");
        // The chassis ploughs through the boxes; the wheel rays pass over them (as the game's debris layer does).
        Skyramp.Engine.Physics.IgnoreLayerCollision(WheelLayer, DebrisLayer);
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().Mesh = RollingMesh(160f, Cells);
        // Ten piles of 30 boxes on the car's circle (radius about 20 m), or 8 m outside it.
        float pileRadius = Scene == Piles.Cruise ? 28f : 19f;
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
            rb.NeverSleep = Scene == Piles.Awake;
        }
        car = BuildCar(new Vector3(0f, 1.2f, 0f));
        for (int i = 0; i < 3000; i++) Drive();
        bytes = FrameThreadBytes.For(nameof(SyntheticPhysicsBenchmark), nameof(Step), Scene);
    }

    [Benchmark]
    public void Step()
    {
        bytes!.Begin();
        Drive();
        bytes.End();
    }

    private void Drive()
    {
        // Throttle up to 7 m/s and a fixed steer: the car laps a circle of about 20 m radius.
        var c = car!;
        float throttle = c.Body.Velocity.Length() < 7f ? 400f : 0f;
        c.Wheels[2].MotorTorque = throttle;
        c.Wheels[3].MotorTorque = throttle;
        c.Wheels[0].SteerAngle = 8f;
        c.Wheels[1].SteerAngle = 8f;
        host!.Physics.Step(Time.FixedDeltaTime);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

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
