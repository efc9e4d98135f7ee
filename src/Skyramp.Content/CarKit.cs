using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// The parts of one car under construction: its materials, the body's key heights, and the calls that add
/// a part (a mesh under "Parts", saved beside the car, registered as droppable and deformable as asked).
/// The designs' detail builders use it.
/// </summary>
internal sealed class CarKit
{
    private readonly CarEntity car;
    private readonly ContentFiles files;
    private readonly Dictionary<Color, Material> extra = new();

    public CarKit(CarDesign design, CarEntity car, ContentFiles files)
    {
        D = design;
        this.car = car;
        this.files = files;
        Paint = new Material { Name = design.Entity + " Paint", Color = design.Paint };
        Trim = new Material { Name = design.Entity + " Trim", Color = design.Trim };
        Accent = new Material { Name = design.Entity + " Accent", Color = design.Accent };
        Glass = new Material { Name = design.Entity + " Cabin", Color = Color.Lerp(design.Paint, new Color(0.75f, 0.85f, 0.95f), design.CabinGlass) };
    }

    public CarDesign D { get; }
    public Material Paint { get; }
    public Material Trim { get; }
    public Material Accent { get; }
    public Material Glass { get; }

    /// <summary>Top of the main body.</summary>
    public float Top => D.BodyY + D.BodySize.Y * 0.5f;

    /// <summary>Top of the cabin (the roof).</summary>
    public float Roof => Top + D.CabinSize.Y - 0.02f;

    public float HalfLen => D.BodySize.Z * 0.5f;

    /// <summary>A part of a colour outside the design's four materials (lamps, windows, signs).</summary>
    public Material Colored(Color color)
    {
        if (!extra.TryGetValue(color, out var m))
            extra[color] = m = new Material { Name = D.Entity + " Detail " + extra.Count, Color = color };
        return m;
    }

    /// <summary>Adds a part: main parts carry the car's collision hull; droppable ones get theirs when they fall off.</summary>
    public GameObject Part(string name, Mesh mesh, Material material, Vector3 position, bool main, bool droppable, bool deformable)
    {
        CarContent.SaveMesh(files, D, mesh, name);
        var go = CarContent.Child(car.PartsRootTransform!.GameObject, name, position);
        go.Layer = GameLayer.Car;
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        var hull = go.AddComponent<MeshCollider>();
        hull.Mesh = mesh;
        hull.Convex = true;
        hull.Enabled = main;
        if (main) hull.Material = new PhysicsMaterial(D.Entity + " Body", 0.5f, 0.5f, 0.1f);
        car.partsObjects.Add(go);
        if (main) car.mainCarPartObjects.Add(go);
        if (droppable) car.droppablePartsObjects.Add(go);
        if (deformable)
        {
            car.deformablePartsMeshFilters.Add(filter);
            car.deformablePartsMeshRenderers.Add(renderer);
        }
        return go;
    }

    /// <summary>A droppable box (rounded when <paramref name="round"/> is above 0).</summary>
    public void Box(string name, Vector3 size, Vector3 position, Material material, float round = 0, bool deformable = false) =>
        Part(name, round > 0 ? MeshBuilder.RoundedBox(size, round, 4) : MeshBuilder.Box(size, deformable ? 6 : 2), material, position, main: false, droppable: true, deformable);

    public void Box(string name, Vector3 size, Vector3 position, Color color, float round = 0) => Box(name, size, position, Colored(color), round);

    /// <summary>Pieces given in car coordinates that stay on the car (stripes, windows, frames): one part.</summary>
    public void Detail(string name, Material material, params Mesh[] pieces) =>
        Part(name, MeshBuilder.Combine(name, pieces), material, Vector3.Zero, main: false, droppable: false, deformable: false);

    public void Detail(string name, Color color, params Mesh[] pieces) => Detail(name, Colored(color), pieces);

    /// <summary>A tube cage: two hoops (front and rear) of <paramref name="height"/> joined along the top, standing at <paramref name="baseY"/>.</summary>
    public void Cage(string name, Material material, float baseY, float z, float width, float height, float length)
    {
        var tubes = new List<Mesh>();
        float hx = width * 0.5f, hz = length * 0.5f;
        foreach (float dz in new[] { -hz, hz })
        {
            tubes.Add(Tube(new Vector3(-hx, 0, dz), new Vector3(-hx, height, dz)));
            tubes.Add(Tube(new Vector3(hx, 0, dz), new Vector3(hx, height, dz)));
            tubes.Add(Tube(new Vector3(-hx, height, dz), new Vector3(hx, height, dz)));
        }
        tubes.Add(Tube(new Vector3(-hx, height, -hz), new Vector3(-hx, height, hz)));
        tubes.Add(Tube(new Vector3(hx, height, -hz), new Vector3(hx, height, hz)));
        Part(name, MeshBuilder.Combine(name, tubes.ToArray()), material, new Vector3(0, baseY, z), main: false, droppable: true, deformable: false);
    }

    /// <summary>A roof rack: two rails on short feet with three cross bars.</summary>
    public void Rack(string name, Material material, float y, float z, float width, float length)
    {
        float hx = width * 0.5f, hz = length * 0.5f;
        var bars = new List<Mesh>
        {
            Tube(new Vector3(-hx, 0.06f, -hz), new Vector3(-hx, 0.06f, hz)),
            Tube(new Vector3(hx, 0.06f, -hz), new Vector3(hx, 0.06f, hz)),
        };
        foreach (float dz in new[] { -hz, 0f, hz })
        {
            bars.Add(Tube(new Vector3(-hx, 0.06f, dz), new Vector3(hx, 0.06f, dz)));
            bars.Add(Tube(new Vector3(-hx, -0.02f, dz), new Vector3(-hx, 0.06f, dz)));
            bars.Add(Tube(new Vector3(hx, -0.02f, dz), new Vector3(hx, 0.06f, dz)));
        }
        Part(name, MeshBuilder.Combine(name, bars.ToArray()), material, new Vector3(0, y, z), main: false, droppable: true, deformable: false);
    }

    /// <summary>A bull bar in front of the car: two uprights and two cross bars.</summary>
    public void Grille(string name, Material material, float y, float z, float width, float height)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        var bars = new[]
        {
            Tube(new Vector3(-hx * 0.6f, -hy, 0), new Vector3(-hx * 0.6f, hy, 0), 0.06f),
            Tube(new Vector3(hx * 0.6f, -hy, 0), new Vector3(hx * 0.6f, hy, 0), 0.06f),
            Tube(new Vector3(-hx, hy * 0.6f, 0), new Vector3(hx, hy * 0.6f, 0), 0.06f),
            Tube(new Vector3(-hx, -hy * 0.4f, 0), new Vector3(hx, -hy * 0.4f, 0), 0.06f),
        };
        Part(name, MeshBuilder.Combine(name, bars), material, new Vector3(0, y, z), main: false, droppable: true, deformable: false);
    }

    /// <summary>A rear wing: a flat blade on two struts, the blade's underside <paramref name="height"/> above the strut feet.</summary>
    public void Wing(string name, Material material, float y, float z, float width, float height)
    {
        var mesh = MeshBuilder.Combine(name,
            MeshBuilder.Transform(MeshBuilder.Box(new Vector3(width, 0.06f, 0.42f), 2), Matrix4x4.CreateTranslation(0, height, -0.05f)),
            Tube(new Vector3(-width * 0.3f, 0, 0), new Vector3(-width * 0.3f, height, 0), 0.04f),
            Tube(new Vector3(width * 0.3f, 0, 0), new Vector3(width * 0.3f, height, 0), 0.04f));
        Part(name, mesh, material, new Vector3(0, y - height, z), main: false, droppable: true, deformable: false);
    }

    /// <summary>A round tube from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static Mesh Tube(Vector3 a, Vector3 b, float radius = 0.05f)
    {
        var d = b - a;
        float len = d.Length();
        var dir = d / len;
        var rot = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.999f
            ? (dir.Y > 0 ? Matrix4x4.Identity : Matrix4x4.CreateRotationX(MathF.PI))
            : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f)));
        return MeshBuilder.Transform(MeshBuilder.Cylinder(radius, len + radius, 8, 1), rot * Matrix4x4.CreateTranslation((a + b) * 0.5f));
    }
}
