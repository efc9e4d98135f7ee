using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Writes the eight car entities ("Entity/Cars/" + the car table's entity name), one per row of
/// <see cref="CarDesigns.All"/>, each a <see cref="CarEntity"/> with its own setting, look and handling, and
/// each car's picture for the forms ("UI/Sprites/Car/" + entity name), drawn from the car's own meshes. A
/// car is a body of several parts (main body and cabin, which carry the car's collision hulls, droppable
/// doors, bonnet, bumpers and the design's details), four wheels on wheel colliders tuned by
/// <see cref="EasySuspension"/>, the axle and nitrogen points, the tail-pipe mounts and a small trigger on
/// the car-trigger layer. Meshes go to ".mesh" files beside them.
/// </summary>
public sealed class CarContent : IContentGenerator
{
    public const string Folder = "Assets/Game/Entity/Cars/";
    public const string MeshFolder = "Assets/Game/Entity/Cars/Meshes/";

    public void Write(string root)
    {
        var files = new ContentFiles(root);
        foreach (var design in CarDesigns.All)
        {
            var world = new World();
            var car = Build(design, world, files);
            files.Write(CarPicture.PathOf(design.Entity), CarPicture.Draw(car));
            files.Write(Folder + design.Entity + ".prefab", ObjectTreeSerializer.WritePrefab(car));
        }
    }

    private static GameObject Build(CarDesign s, World world, ContentFiles files)
    {
        // The entity refers to its setting asset by path (the settings tool writes the values).
        var setting = new CarSetting();
        AssetDatabase.SetAssetPath(setting, "Assets/Game/" + SettingUtility.CarSettingFolder + s.Entity + ".asset");

        var root = new GameObject(s.Entity, world) { Layer = GameLayer.Car };
        var car = root.AddComponent<CarEntity>();
        var body = root.AddComponent<Rigidbody>();
        body.Mass = s.Mass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.CenterOfMass = new Vector3(0, s.WheelRadius + s.CenterOfMassHeight, 0.05f);
        body.AngularDrag = s.AngularDrag;
        car.carSetting = setting;
        car.driveType = s.Drive;
        car.rigidbody = body;

        var parts = Child(root, "Parts", Vector3.Zero);
        car.partsRootTransform = parts.Transform;
        var kit = new CarKit(s, car, files);

        float bodyY = s.BodyY;
        float top = kit.Top;
        float halfLen = kit.HalfLen;

        // Main body and cabin: the car's own collision hulls, dented where hit.
        kit.Part("MainBody", MeshBuilder.RoundedBox(s.BodySize, s.BodyRound, 8), kit.Paint, new Vector3(0, bodyY, 0), main: true, droppable: false, deformable: true);
        kit.Part("Cabin", MeshBuilder.RoundedBox(s.CabinSize, 0.14f, 8), kit.Glass, new Vector3(0, top + s.CabinSize.Y * 0.5f - 0.02f, s.CabinZ), main: true, droppable: false, deformable: true);

        // Panels that dent and fall off.
        float bonnetLen = MathF.Max(0.6f, halfLen - (s.CabinZ + s.CabinSize.Z * 0.5f) - 0.1f);
        kit.Box("Bonnet", new Vector3(s.BodySize.X - 0.16f, 0.07f, bonnetLen), new Vector3(0, top + 0.03f, halfLen - bonnetLen * 0.5f - 0.05f), kit.Paint, deformable: true);
        float doorLen = MathF.Min(s.CabinSize.Z, s.BodySize.Z * 0.4f);
        float doorH = s.BodySize.Y * 0.85f;
        kit.Box("Door_L", new Vector3(0.07f, doorH, doorLen), new Vector3(-s.BodySize.X * 0.5f - 0.03f, bodyY + 0.03f, s.CabinZ), kit.Paint, deformable: true);
        kit.Box("Door_R", new Vector3(0.07f, doorH, doorLen), new Vector3(s.BodySize.X * 0.5f + 0.03f, bodyY + 0.03f, s.CabinZ), kit.Paint, deformable: true);
        var bumper = new Vector3(s.BodySize.X + 0.06f, 0.24f, 0.26f);
        kit.Box("Bumper_F", bumper, new Vector3(0, bodyY - s.BodySize.Y * 0.3f, halfLen + 0.08f), kit.Trim, round: 0.08f);
        kit.Box("Bumper_R", bumper, new Vector3(0, bodyY - s.BodySize.Y * 0.3f, -halfLen - 0.08f), kit.Trim, round: 0.08f);
        s.Details(kit);

        // Wheels: visible wheels are parts (they fall off and fly); the colliders sit on their own objects.
        var wheelMesh = MeshBuilder.Transform(MeshBuilder.Combine("Wheel",
                MeshBuilder.Paint(MeshBuilder.Cylinder(s.WheelRadius, s.WheelWidth, 18, 2, smooth: false), new Color(0.12f, 0.12f, 0.13f)),
                MeshBuilder.Paint(MeshBuilder.Cylinder(s.WheelRadius * 0.55f, s.WheelWidth + 0.02f, 12, 1, smooth: false), s.Rim)),
            Matrix4x4.CreateRotationZ(MathF.PI / 2));
        SaveMesh(files, s, wheelMesh, "Wheel");
        var tyre = new Material { Name = s.Entity + " Wheel", Color = Color.White };
        float travel = 9.81f / (0.5f * s.NaturalFrequency * s.NaturalFrequency);
        float hardpointY = s.WheelRadius + 0.5f * travel;
        var colliders = Child(root, "WheelColliders", Vector3.Zero);
        var front = new List<WheelCollider>();
        var rear = new List<WheelCollider>();
        var frontT = new List<Transform>();
        var rearT = new List<Transform>();
        foreach (var (name, x, z) in new[] { ("FL", -s.TrackHalf, s.AxleFront), ("FR", s.TrackHalf, s.AxleFront), ("RL", -s.TrackHalf, s.AxleRear), ("RR", s.TrackHalf, s.AxleRear) })
        {
            var wheelGo = Child(colliders, "WheelCollider_" + name, new Vector3(x, hardpointY, z));
            wheelGo.Layer = GameLayer.Car;
            var wc = wheelGo.AddComponent<WheelCollider>();
            wc.Radius = s.WheelRadius;
            wc.SuspensionDistance = travel;
            wc.Mass = s.WheelMass;
            wc.SuspensionSpring = new JointSpring(30000f, 3000f, 0.5f);
            wc.ForwardFriction = new WheelFrictionCurve(0.4f, 1.1f, 0.8f, 0.6f, s.ForwardGrip);
            wc.SidewaysFriction = new WheelFrictionCurve(0.2f, 1.1f, 0.5f, 0.8f, s.SidewaysGrip);
            var visual = Child(parts, "Wheel_" + name, new Vector3(x, s.WheelRadius, z));
            visual.Layer = GameLayer.Car;
            visual.AddComponent<MeshFilter>().SharedMesh = wheelMesh;
            visual.AddComponent<MeshRenderer>().SharedMaterial = tyre;
            var hull = visual.AddComponent<MeshCollider>();
            hull.Mesh = wheelMesh;
            hull.Convex = true;
            hull.Enabled = false;
            car.partsObjects.Add(visual);
            (z > 0 ? front : rear).Add(wc);
            (z > 0 ? frontT : rearT).Add(visual.Transform);
        }
        car.frontWheelColliders = front.ToArray();
        car.rearWheelColliders = rear.ToArray();
        car.frontWheelTransforms = frontT.ToArray();
        car.rearWheelTransforms = rearT.ToArray();

        var suspension = root.AddComponent<EasySuspension>();
        suspension.naturalFrequency = s.NaturalFrequency;
        suspension.dampingRatio = s.DampingRatio;
        suspension.forceShift = 0.03f;
        suspension.Rigidbody = body;
        suspension.WheelColliders.AddRange(front);
        suspension.WheelColliders.AddRange(rear);

        car.frontAxlePoint = Child(root, "FrontAxlePoint", new Vector3(0, s.WheelRadius, s.AxleFront)).Transform;
        car.rearAxlePoint = Child(root, "RearAxlePoint", new Vector3(0, s.WheelRadius, s.AxleRear)).Transform;
        // The thrust acts along the point's backward axis: it faces the rear.
        var nitrogen = Child(root, "NitrogenPoint", new Vector3(0, bodyY, -halfLen - 0.1f));
        nitrogen.Transform.LocalRotation = MathX.Euler(0, 180, 0);
        car.nitrogenPointTrans = nitrogen.Transform;

        var trigger = Child(root, "CarTrigger", Vector3.Zero);
        trigger.Layer = GameLayer.CarTrigger;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(s.BodySize.X + 0.2f, s.BodySize.Y + s.CabinSize.Y, s.BodySize.Z + 0.3f);
        box.Center = new Vector3(0, bodyY + s.CabinSize.Y * 0.5f, 0);

        // Effect holder with the tail-pipe mounts (facing backward, where the exhaust leaves); the car
        // effects put their templates here.
        var fx = Child(root, "Fx", Vector3.Zero);
        var mounts = new GameObject[s.TailPipes.Length];
        for (int i = 0; i < s.TailPipes.Length; i++)
        {
            mounts[i] = Child(fx, TailPipeMount + i, s.TailPipes[i]);
            mounts[i].Transform.LocalRotation = MathX.Euler(0, 180, 0);
        }
        CarFxContent.Attach(car, fx, mounts, s.BodySize, bodyY, s.WheelWidth);
        return root;
    }

    /// <summary>Name of the tail-pipe mounts under "Fx" (followed by 0, 1...).</summary>
    public const string TailPipeMount = "TailPipe_";

    internal static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Layer = parent.Layer;
        return go;
    }

    internal static void SaveMesh(ContentFiles files, CarDesign s, Mesh mesh, string part)
    {
        mesh.Name = s.Entity + "_" + part;
        var path = MeshFolder + s.Entity + "_" + part + ".mesh";
        files.Write(path, MeshFormat.Write(mesh));
        AssetDatabase.SetAssetPath(mesh, path);
    }
}
