/*
 * Builds a drivable jump track in memory and writes it out as one scene plus its mesh files.
 * Profile sums the slopes from SlopeDegrees into a list of (z, y) points, and the road, the walls,
 * the start pose and the trigger heights are all taken from that list, so they move together when
 * a slope changes. Positions along z, the crates, the ground and the camera are fixed numbers and
 * must be adjusted by hand. Write saves each mesh through Save before an object uses it, gathers
 * the root objects in a list, serializes that list and only then destroys the objects.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Writes the car's test track ("Scene/TestTrack.scene"): a ramp that falls at 26 degrees, levels out and
/// rises into an 18 degree kicker, with a nitrogen trigger on the descent and the launch trigger at the lip;
/// open ground beyond it and two stacks of loose crates where the car comes down. The car tests and the
/// track preview run on it.
/// </summary>
public sealed class CarTestTrackContent : IContentGenerator
{
    public const string ScenePath = "Assets/Game/Scene/TestTrack.scene";
    /// <summary>
    /// Ends in a slash because Save appends the file name directly.
    /// </summary>
    public const string MeshFolder = "Assets/Game/Scene/TestTrack/";

    /// <summary>Half the road's width in metres.</summary>
    public const float RoadHalfWidth = 4.5f;

    /// <summary>Where the start point stands along the track.</summary>
    public const float StartZ = 3f;

    /// <summary>The ramp's profile: (z, y) every half metre from the top to the kicker's lip.</summary>
    internal static List<Vector2> Profile()
    {
        var points = new List<Vector2>();
        float y = 20f;
        const float step = 0.5f;
        // Gives 145 points, z = 0 to 72; the small margin keeps the lip itself in the list.
        for (float z = 0; z <= 72f + 1e-3f; z += step)
        {
            points.Add(new Vector2(z, y));
            // The slope is taken at the middle of the segment, and the tangent turns it into a
            // rise per horizontal metre. The first segment uses z = 0.25, so -26 degrees lowers
            // the road by about 0.244 m.
            float slope = SlopeDegrees(z + step * 0.5f);
            y += MathF.Tan(slope * MathF.PI / 180f) * step;
        }
        return points;
    }

    /// <summary>
    /// Slope in degrees, negative downhill. The pieces meet at equal values, so the road has no
    /// kink: the blend from 28 to 46 passes -13 at z = 37 and reaches 0, and the one from 54 to 64
    /// passes 9 at z = 59 and reaches 18.
    /// </summary>
    private static float SlopeDegrees(float z)
    {
        if (z < 28f) return -26f;
        if (z < 46f) return -26f * (1f - Smooth((z - 28f) / 18f));
        if (z < 54f) return 0f;
        if (z < 64f) return 18f * Smooth((z - 54f) / 10f);
        return 18f;
    }

    /// <summary>
    /// Eases from 0 to 1 with no rate of change at either end. It does not clamp, so callers must
    /// keep t between 0 and 1.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>Height of the road at <paramref name="z"/> (linear between profile points).</summary>
    internal static float HeightAt(List<Vector2> profile, float z)
    {
        // Finds the first point at or beyond z and interpolates from the one before it. A z before
        // the first point extends the first segment's line; a z past the last point gets the last
        // height. The points must be in rising z order.
        for (int i = 1; i < profile.Count; i++)
        {
            if (profile[i].X < z) continue;
            var a = profile[i - 1];
            var b = profile[i];
            return a.Y + (b.Y - a.Y) * (z - a.X) / (b.X - a.X);
        }
        return profile[^1].Y;
    }

    public void Write(string root)
    {
        var world = new World();
        var files = new ContentFiles(root);
        var profile = Profile();
        var objects = new List<GameObject>();

        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)));
        sun.AddComponent<Light>().Intensity = 1.05f;
        objects.Add(sun);

        var camera = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(-24f, 22f, 20f);
        // Looks along (24, -14, 10) from the position above, which passes through (0, 8, 30) over
        // the middle of the track.
        camera.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(24f, -14f, 10f)));
        camera.AddComponent<Camera>().FieldOfView = 55f;
        objects.Add(camera);

        // Open ground: a wide flat field, solid underneath.
        var groundMesh = Save(files, Checker(MeshBuilder.Plane(400, 600, 40, 60, "TestTrack_Ground"), new Color(0.42f, 0.66f, 0.32f), new Color(0.38f, 0.6f, 0.29f)), "Ground");
        var ground = Solid(world, "Ground", groundMesh, new Material { Name = "Ground" }, new Vector3(0, 0, 270));
        var groundBox = ground.AddComponent<BoxCollider>();
        // Two metres thick and centred one metre down, so its top lies at y = 0, where the ramp
        // walls end and the lower crates rest.
        groundBox.Size = new Vector3(400, 2, 600);
        groundBox.Center = new Vector3(0, -1, 0);
        objects.Add(ground);

        // The ramp: road on top (the collider), walls down to the ground.
        var road = Save(files, RoadMesh(profile), "Road");
        var ramp = Solid(world, "Ramp", road, new Material { Name = "Road" }, Vector3.Zero);
        var rampCollider = ramp.AddComponent<MeshCollider>();
        rampCollider.Mesh = road;
        var walls = new GameObject("RampWalls", world);
        // The walls reach the scene as a child of the ramp, so they are not added to the list
        // themselves. They carry no collider; only the road surface does.
        walls.Transform.SetParent(ramp.Transform, false);
        walls.AddComponent<MeshFilter>().SharedMesh = Save(files, WallMesh(profile), "RampWalls");
        walls.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "RampWalls", Color = new Color(0.86f, 0.8f, 0.7f) };
        objects.Add(ramp);

        var start = new GameObject("StartPoint", world);
        float startY = HeightAt(profile, StartZ);
        // Pitch from the height lost over the two metres around the start point. Downhill comes
        // out positive: on the 26 degree descent it gives 26, so the car stands parallel to the
        // road.
        float pitch = MathF.Atan2(HeightAt(profile, StartZ - 1f) - HeightAt(profile, StartZ + 1f), 2f) * 180f / MathF.PI;
        start.Transform.Position = new Vector3(0, startY + 0.05f, StartZ);
        start.Transform.Rotation = MathX.Euler(pitch, 0, 0);
        objects.Add(start);

        // One metre wider than the road on each side, covering z = 17 to 31. The road falls more
        // than 6 m within that stretch, hence the height of 10.
        objects.Add(Trigger(world, "NitrogenTrigger", GameTriggerType.EnableNitrogen, new Vector3(0, HeightAt(profile, 24f) + 2f, 24f), new Vector3(RoadHalfWidth * 2 + 2, 10, 14)));
        // Covers z = 67 to 71, on the constant 18 degree part and ending one metre before the lip.
        objects.Add(Trigger(world, "LaunchTrigger", GameTriggerType.StartAcceleration, new Vector3(0, HeightAt(profile, 69f) + 1.5f, 69f), new Vector3(RoadHalfWidth * 2 + 2, 5, 4)));

        // Loose crates where the car comes down.
        var crateMesh = Save(files, MeshBuilder.Box(Vector3.One * 1.2f, 2, "TestTrack_Crate"), "Crate");
        var crateMaterial = new Material { Name = "Crate", Color = new Color(0.72f, 0.5f, 0.28f) };
        int n = 0;
        foreach (var (x, z) in new[] { (-1.5f, 232f), (0f, 232f), (1.5f, 232f), (-2.25f, 252f), (-0.75f, 252f), (0.75f, 252f), (2.25f, 252f) })
        {
            // The lower crate's centre is half its 1.2 m size above the ground. The upper one sits
            // 1.22 m higher, leaving a 2 cm gap so the two don't start overlapped, and 0.3 m to
            // the side.
            for (int level = 0; level < 2; level++)
            {
                var crate = Solid(world, "Crate" + (++n).ToString("00", System.Globalization.CultureInfo.InvariantCulture), crateMesh, crateMaterial,
                    new Vector3(x + level * 0.3f, 0.6f + level * 1.22f, z));
                crate.Layer = GameLayer.ObstacleGroup;
                crate.Tag = GameTag.GainCoinObstacle;
                crate.AddComponent<BoxCollider>().Size = Vector3.One * 1.2f;
                crate.AddComponent<Rigidbody>().Mass = 40f;
                objects.Add(crate);
            }
        }

        // Must come before the loop below, which destroys the objects being written.
        files.Write(ScenePath, ObjectTreeSerializer.WriteScene(objects));
        // The camera and the light joined the renderer's lists when they were made: take them out again.
        foreach (var go in objects) EngineObject.DestroyImmediate(go);
    }

    /// <summary>
    /// Renames the mesh, writes it and registers its asset path on the same instance, which is
    /// returned so that objects refer to the mesh that has a path.
    /// </summary>
    private static Mesh Save(ContentFiles files, Mesh mesh, string name)
    {
        mesh.Name = "TestTrack_" + name;
        var path = MeshFolder + name + ".mesh";
        files.Write(path, MeshFormat.Write(mesh));
        AssetDatabase.SetAssetPath(mesh, path);
        return mesh;
    }

    /// <summary>
    /// Makes a visible object only; callers add the collider that suits the shape.
    /// </summary>
    private static GameObject Solid(World world, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name, world);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static GameObject Trigger(World world, string name, GameTriggerType type, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name, world) { Layer = GameLayer.GameTrigger };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        go.AddComponent<GameTrigger>().triggerType = type;
        return go;
    }

    private static Mesh Checker(Mesh mesh, Color a, Color b)
    {
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        // The parity of the two 5 m cell numbers picks the colour: (7, -3) gives 1 - 1 = 0 and
        // takes a. Comparing with 0 also suits negative odd sums, where the remainder is -1.
        for (int i = 0; i < v.Length; i++)
            colors[i] = ((int)MathF.Floor(v[i].X / 5f) + (int)MathF.Floor(v[i].Z / 5f)) % 2 == 0 ? a : b;
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>The road surface, front faces up; kerbs in red and white along both edges.</summary>
    private static Mesh RoadMesh(List<Vector2> profile)
    {
        var xs = new[] { -RoadHalfWidth, -RoadHalfWidth + 0.6f, RoadHalfWidth - 0.6f, RoadHalfWidth };
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        var asphalt = new Color(0.36f, 0.37f, 0.4f);
        for (int i = 0; i < profile.Count; i++)
        {
            // Four rows of half a metre make each kerb block 2 m long.
            bool red = (i / 4) % 2 == 0;
            for (int k = 0; k < xs.Length; k++)
            {
                // A profile point's X is the distance along the track, so it becomes z here.
                vertices.Add(new Vector3(xs[k], profile[i].Y, profile[i].X));
                uv.Add(new Vector2(k / 3f, profile[i].X / 10f));
                // The inner columns belong to both kerb and road triangles, so the kerb colour
                // blends into asphalt across the 0.6 m strip.
                colors.Add(k == 1 || k == 2 ? asphalt : red ? new Color(0.85f, 0.15f, 0.12f) : new Color(0.95f, 0.95f, 0.95f));
            }
        }
        // Kerb colours stop at the kerb: the strips share no vertices with the road.
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            for (int k = 0; k + 1 < xs.Length; k++)
            {
                // Each row holds four vertices, so adding four reaches the same column one row on.
                // The first quad is 0, 1, 4, 5 and yields (0, 4, 1) and (1, 4, 5); this order
                // turns the faces up, and swapping two indices would turn them down.
                int l0 = i * xs.Length + k, r0 = l0 + 1, l1 = l0 + xs.Length, r1 = l1 + 1;
                triangles.AddRange(new[] { l0, l1, r0, r0, l1, r1 });
            }
        }
        var mesh = new Mesh { Vertices = vertices.ToArray(), Colors = colors.ToArray(), UV = uv.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The two side walls of the ramp, from the road's edge down to the ground, facing outward.</summary>
    private static Mesh WallMesh(List<Vector2> profile)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (float x in new[] { -RoadHalfWidth, RoadHalfWidth })
        {
            // The second wall's vertices follow the first's, so its indices need this offset.
            int start = vertices.Count;
            for (int i = 0; i < profile.Count; i++)
            {
                vertices.Add(new Vector3(x, profile[i].Y, profile[i].X));
                vertices.Add(new Vector3(x, 0, profile[i].X));
            }
            for (int i = 0; i + 1 < profile.Count; i++)
            {
                // Vertices alternate top and bottom, so the next pair lies two further on. The two
                // sides are mirror images and need opposite winding to both face outward.
                int t0 = start + 2 * i, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
                if (x < 0) triangles.AddRange(new[] { t0, b0, t1, t1, b0, b1 });
                else triangles.AddRange(new[] { t0, t1, b0, t1, b1, b0 });
            }
        }
        // The front and back of the ramp.
        int last = profile.Count - 1;
        // The end walls get vertices of their own, so none are shared with side walls that face
        // another way.
        foreach (var (i, facing) in new[] { (0, -1f), (last, 1f) })
        {
            int s = vertices.Count;
            vertices.Add(new Vector3(-RoadHalfWidth, profile[i].Y, profile[i].X));
            vertices.Add(new Vector3(RoadHalfWidth, profile[i].Y, profile[i].X));
            vertices.Add(new Vector3(-RoadHalfWidth, 0, profile[i].X));
            vertices.Add(new Vector3(RoadHalfWidth, 0, profile[i].X));
            if (facing < 0) triangles.AddRange(new[] { s, s + 1, s + 2, s + 1, s + 3, s + 2 });
            else triangles.AddRange(new[] { s, s + 2, s + 1, s + 1, s + 2, s + 3 });
        }
        var mesh = new Mesh { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
