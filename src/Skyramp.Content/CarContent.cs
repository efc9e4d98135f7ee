using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Writes the three car entities ("Entity/Cars/" + the car table's entity name): a buggy, a hatchback and a
/// pickup, each a <see cref="CarEntity"/> with its own setting, look and handling. A body of several parts
/// (main body and cabin, which carry the car's collision hulls, and droppable doors, bonnet, bumpers and a
/// spoiler, roll bar or bed), four wheels on wheel colliders tuned by <see cref="EasySuspension"/>, the axle
/// and nitrogen points and a small trigger on the car-trigger layer. Meshes go to ".mesh" files beside them.
/// </summary>
public sealed class CarContent : IContentGenerator
{
    public const string Folder = "Assets/Game/Entity/Cars/";
    public const string MeshFolder = "Assets/Game/Entity/Cars/Meshes/";

    /// <summary>What makes one car look and drive as it does.</summary>
    internal sealed record Style(
        string Entity,
        Color Paint,
        Color Trim,
        Vector3 BodySize,
        Vector3 CabinSize,
        float CabinZ,
        float WheelRadius,
        float WheelWidth,
        float TrackHalf,
        float AxleFront,
        float AxleRear,
        float Mass,
        CarDriveType Drive,
        float NaturalFrequency,
        string Extra);

    internal static readonly Style[] Styles =
    {
        // Car01: a light buggy with big soft wheels and a roll bar.
        new("Car01", new Color(0.95f, 0.55f, 0.12f), new Color(0.18f, 0.18f, 0.2f), new Vector3(1.7f, 0.45f, 3.2f), new Vector3(1.3f, 0.45f, 1.2f), -0.35f,
            0.42f, 0.34f, 0.86f, 1.15f, -1.15f, 900f, CarDriveType.RearWheelDrive, 7f, "RollBar"),
        // Car02: a hatchback, front-wheel drive, firm, with a roof spoiler.
        new("Car02", new Color(0.2f, 0.5f, 0.95f), new Color(0.85f, 0.86f, 0.9f), new Vector3(1.75f, 0.55f, 3.7f), new Vector3(1.55f, 0.55f, 2.0f), -0.35f,
            0.34f, 0.24f, 0.8f, 1.25f, -1.25f, 1150f, CarDriveType.FrontWheelDrive, 9f, "Spoiler"),
        // Car03: a heavy four-wheel-drive pickup with a loading bed.
        new("Car03", new Color(0.78f, 0.12f, 0.12f), new Color(0.2f, 0.2f, 0.22f), new Vector3(1.95f, 0.65f, 4.6f), new Vector3(1.75f, 0.65f, 1.5f), 0.45f,
            0.44f, 0.32f, 0.92f, 1.55f, -1.45f, 1700f, CarDriveType.FullWheelDrive, 8f, "Bed"),
    };

    public void Write(string root)
    {
        var files = new ContentFiles(root);
        foreach (var style in Styles)
        {
            var world = new World();
            var car = Build(style, world, files);
            files.Write(Folder + style.Entity + ".prefab", ObjectTreeSerializer.WritePrefab(car));
        }
    }

    private static GameObject Build(Style s, World world, ContentFiles files)
    {
        // The entity refers to its setting asset by path (the settings tool writes the values).
        var setting = new CarSetting();
        AssetDatabase.SetAssetPath(setting, "Assets/Game/" + SettingUtility.CarSettingFolder + s.Entity + ".asset");

        var root = new GameObject(s.Entity, world) { Layer = GameLayer.Car };
        var car = root.AddComponent<CarEntity>();
        var body = root.AddComponent<Rigidbody>();
        body.Mass = s.Mass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.CenterOfMass = new Vector3(0, s.WheelRadius + 0.15f, 0.05f);
        body.AngularDrag = 0.05f;
        car.carSetting = setting;
        car.driveType = s.Drive;
        car.rigidbody = body;

        var paint = new Material { Name = s.Entity + " Paint", Color = s.Paint };
        var trim = new Material { Name = s.Entity + " Trim", Color = s.Trim };
        var glass = new Material { Name = s.Entity + " Cabin", Color = Color.Lerp(s.Paint, new Color(0.75f, 0.85f, 0.95f), 0.55f) };
        var tyre = new Material { Name = s.Entity + " Tyre", Color = new Color(0.12f, 0.12f, 0.13f) };

        var parts = Child(root, "Parts", Vector3.Zero);
        car.partsRootTransform = parts.Transform;

        float bodyY = s.WheelRadius + 0.12f + s.BodySize.Y * 0.5f;
        float top = bodyY + s.BodySize.Y * 0.5f;
        float halfLen = s.BodySize.Z * 0.5f;

        // Main body and cabin: the car's own collision hulls, dented where hit.
        Part(car, files, s, "MainBody", MeshBuilder.RoundedBox(s.BodySize, 0.12f, 8), paint, new Vector3(0, bodyY, 0), main: true, droppable: false, deformable: true);
        Part(car, files, s, "Cabin", MeshBuilder.RoundedBox(s.CabinSize, 0.14f, 8), glass, new Vector3(0, top + s.CabinSize.Y * 0.5f - 0.02f, s.CabinZ), main: true, droppable: false, deformable: true);

        // Panels that dent and fall off.
        float bonnetLen = MathF.Max(0.6f, halfLen - (s.CabinZ + s.CabinSize.Z * 0.5f) - 0.1f);
        Part(car, files, s, "Bonnet", MeshBuilder.Box(new Vector3(s.BodySize.X - 0.16f, 0.07f, bonnetLen), 6), paint,
            new Vector3(0, top + 0.03f, halfLen - bonnetLen * 0.5f - 0.05f), main: false, droppable: true, deformable: true);
        float doorLen = MathF.Min(s.CabinSize.Z, s.BodySize.Z * 0.4f);
        float doorH = s.BodySize.Y * 0.85f;
        Part(car, files, s, "Door_L", MeshBuilder.Box(new Vector3(0.07f, doorH, doorLen), 6), paint,
            new Vector3(-s.BodySize.X * 0.5f - 0.03f, bodyY + 0.03f, s.CabinZ), main: false, droppable: true, deformable: true);
        Part(car, files, s, "Door_R", MeshBuilder.Box(new Vector3(0.07f, doorH, doorLen), 6), paint,
            new Vector3(s.BodySize.X * 0.5f + 0.03f, bodyY + 0.03f, s.CabinZ), main: false, droppable: true, deformable: true);
        var bumper = new Vector3(s.BodySize.X + 0.06f, 0.24f, 0.26f);
        Part(car, files, s, "Bumper_F", MeshBuilder.RoundedBox(bumper, 0.08f, 4), trim, new Vector3(0, bodyY - s.BodySize.Y * 0.3f, halfLen + 0.08f), main: false, droppable: true, deformable: false);
        Part(car, files, s, "Bumper_R", MeshBuilder.RoundedBox(bumper, 0.08f, 4), trim, new Vector3(0, bodyY - s.BodySize.Y * 0.3f, -halfLen - 0.08f), main: false, droppable: true, deformable: false);
        float roof = top + s.CabinSize.Y - 0.02f;
        switch (s.Extra)
        {
            case "Spoiler":
                Part(car, files, s, "Spoiler", MeshBuilder.Box(new Vector3(s.CabinSize.X, 0.06f, 0.45f), 3), trim,
                    new Vector3(0, roof + 0.05f, s.CabinZ - s.CabinSize.Z * 0.5f - 0.1f), main: false, droppable: true, deformable: false);
                break;
            case "RollBar":
                var bar = MeshBuilder.Combine("RollBar",
                    MeshBuilder.Transform(MeshBuilder.Cylinder(0.05f, 0.75f, 8, 2), Matrix4x4.CreateTranslation(-0.6f, 0.375f, 0)),
                    MeshBuilder.Transform(MeshBuilder.Cylinder(0.05f, 0.75f, 8, 2), Matrix4x4.CreateTranslation(0.6f, 0.375f, 0)),
                    MeshBuilder.Transform(MeshBuilder.Cylinder(0.05f, 1.25f, 8, 2), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.75f, 0)));
                Part(car, files, s, "RollBar", bar, trim, new Vector3(0, roof - 0.1f, s.CabinZ - 0.2f), main: false, droppable: true, deformable: false);
                break;
            case "Bed":
                float bedLen = halfLen + (s.CabinZ - s.CabinSize.Z * 0.5f) - 0.1f;
                float bedZ = -halfLen + bedLen * 0.5f + 0.05f;
                Part(car, files, s, "Bed_L", MeshBuilder.Box(new Vector3(0.08f, 0.35f, bedLen), 6), paint, new Vector3(-s.BodySize.X * 0.5f + 0.04f, top + 0.17f, bedZ), main: false, droppable: true, deformable: true);
                Part(car, files, s, "Bed_R", MeshBuilder.Box(new Vector3(0.08f, 0.35f, bedLen), 6), paint, new Vector3(s.BodySize.X * 0.5f - 0.04f, top + 0.17f, bedZ), main: false, droppable: true, deformable: true);
                Part(car, files, s, "Tailgate", MeshBuilder.Box(new Vector3(s.BodySize.X, 0.35f, 0.08f), 6), paint, new Vector3(0, top + 0.17f, -halfLen + 0.04f), main: false, droppable: true, deformable: true);
                break;
        }

        // Wheels: visible wheels are parts (they fall off and fly); the colliders sit on their own objects.
        var wheelMesh = MeshBuilder.Transform(MeshBuilder.Paint(MeshBuilder.Cylinder(s.WheelRadius, s.WheelWidth, 18, 2, smooth: false), Color.White),
            Matrix4x4.CreateRotationZ(MathF.PI / 2));
        wheelMesh.Name = s.Entity + "_Wheel";
        SaveMesh(files, s, wheelMesh, "Wheel");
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
            wc.Mass = 25f;
            wc.SuspensionSpring = new JointSpring(30000f, 3000f, 0.5f);
            wc.ForwardFriction = new WheelFrictionCurve(0.4f, 1.1f, 0.8f, 0.6f, 1f);
            wc.SidewaysFriction = new WheelFrictionCurve(0.2f, 1.1f, 0.5f, 0.8f, 1f);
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
        suspension.dampingRatio = 0.55f;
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

        CarFxContent.Attach(car, Child(root, "Fx", Vector3.Zero), s.BodySize, bodyY, s.WheelWidth);
        return root;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Layer = parent.Layer;
        return go;
    }

    private static void SaveMesh(ContentFiles files, Style s, Mesh mesh, string part)
    {
        mesh.Name = s.Entity + "_" + part;
        var path = MeshFolder + s.Entity + "_" + part + ".mesh";
        files.Write(path, MeshFormat.Write(mesh));
        AssetDatabase.SetAssetPath(mesh, path);
    }

    private static void Part(CarEntity car, ContentFiles files, Style s, string name, Mesh mesh, Material material, Vector3 position, bool main, bool droppable, bool deformable)
    {
        SaveMesh(files, s, mesh, name);
        var go = Child(car.GameObject.Transform.Find("Parts")!.GameObject, name, position);
        go.Layer = GameLayer.Car;
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        var hull = go.AddComponent<MeshCollider>();
        hull.Mesh = mesh;
        hull.Convex = true;
        hull.Enabled = main;
        if (main) hull.Material = new PhysicsMaterial(s.Entity + " Body", 0.5f, 0.5f, 0.1f);
        car.partsObjects.Add(go);
        if (main) car.mainCarPartObjects.Add(go);
        if (droppable) car.droppablePartsObjects.Add(go);
        if (deformable)
        {
            car.deformablePartsMeshFilters.Add(filter);
            car.deformablePartsMeshRenderers.Add(renderer);
        }
    }
}
