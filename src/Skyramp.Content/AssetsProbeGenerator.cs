/*
 * Builds a fixed set of objects in memory and saves each below the content root, so the same input
 * values come out on each run. Write creates the mesh, setting, note and effect first and
 * registers an asset path for each, because the entity built afterwards points at those same
 * instances. Entity and Scene only assemble objects in the shared World; turning them into bytes
 * is left to Write. Output goes through ContentFiles, which maps an asset path to a file and
 * creates its folder.
 */
using System.Numerics;
using System.Text;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Writes the probe content: a prefab with a field of every saved kind and references across objects and
/// to other assets, the assets it refers to, and a two-root scene. The loaders, the entity service and
/// their tests run on these files.
/// </summary>
public sealed class AssetsProbeGenerator : IContentGenerator
{
    public const string MeshPath = "Assets/Game/Probe/ProbeMesh.mesh";
    public const string SettingPath = "Assets/Game/Probe/ProbeSetting.asset";
    public const string NotePath = "Assets/Game/Probe/ProbeNote.txt";
    public const string FxPath = "Assets/Game/Entity/Probe/ProbeFx.prefab";
    public const string EntityPath = "Assets/Game/Entity/Probe/ProbeEntity.prefab";
    public const string ScenePath = "Assets/Game/Scene/Probe.scene";

    public void Write(string root)
    {
        var world = new World();
        var files = new ContentFiles(root);

        var mesh = CubeMesh("ProbeCube", 1f);
        files.Write(MeshPath, MeshFormat.Write(mesh));
        // Registered on the instance itself, so the entity must be given this same mesh object; an
        // equal copy would carry no path.
        AssetDatabase.SetAssetPath(mesh, MeshPath);

        var setting = Setting();
        files.Write(SettingPath, AssetJson.Write(setting));
        AssetDatabase.SetAssetPath(setting, SettingPath);

        // The file holds exactly the bytes of the asset, with no wrapper or header.
        var note = new TextAsset(Encoding.UTF8.GetBytes("Probe note: read as a text asset.\n"), "ProbeNote");
        files.Write(NotePath, note.Bytes);
        AssetDatabase.SetAssetPath(note, NotePath);

        var fx = new GameObject("ProbeFx", world);
        fx.AddComponent<ProbePart>().size = 0.25f;
        files.Write(FxPath, ObjectTreeSerializer.WritePrefab(fx));
        AssetDatabase.SetAssetPath(fx, FxPath);

        // Must follow the four SetAssetPath calls: the entity's references to these assets are
        // written by path, and the path has to be known when WritePrefab runs.
        var entity = Entity(world, mesh, setting, note, fx);
        files.Write(EntityPath, ObjectTreeSerializer.WritePrefab(entity));

        // The world also holds the effect and the entity by now; only the two roots in the list
        // are handed over for the scene.
        files.Write(ScenePath, ObjectTreeSerializer.WriteScene(Scene(world)));
    }

    internal static ProbeSetting Setting() => new()
    {
        title = "Probe",
        speed = 12.5f,
        gravity = new Vector3(0, -9.81f, 0),
        tint = new Color(0.9f, 0.4f, 0.1f, 1f),
        response = AnimationCurve.EaseInOut(0, 0, 2, 1),
        kind = ProbeEntity.ProbeKind.Heavy,
        levels = [1, 2, 3, 5, 8],
    };

    private static GameObject Entity(World world, Mesh mesh, ProbeSetting setting, TextAsset note, GameObject fx)
    {
        var root = new GameObject("ProbeEntity", world);
        root.Layer = 12;
        var logic = root.AddComponent<ProbeEntity>();

        var body = new GameObject("Body", world) { Tag = "GainCoinObstacle" };
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        body.Transform.LocalScale = new Vector3(2, 1, 4);

        var wheel = new GameObject("Wheel", world);
        wheel.Transform.SetParent(body.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(-0.8f, -0.3f, 1.2f);
        wheel.Transform.LocalRotation = MathX.Euler(new Vector3(0, 0, 90));
        var wheelPart = wheel.AddComponent<ProbePart>();
        wheelPart.size = 0.4f;

        var spare = new GameObject("Spare", world);
        spare.Transform.SetParent(root.Transform, false);
        // The object is inactive and, separately, its part is disabled below, so the two states
        // can be told apart after loading.
        spare.SetActive(false);
        var sparePart = spare.AddComponent<ProbePart>();
        sparePart.Enabled = false;
        sparePart.size = 0.35f;

        // Linked only once both parts exist, since the references form cycles: each part points to
        // the other and both point back up to the root's component.
        wheelPart.owner = logic;
        wheelPart.sibling = sparePart;
        sparePart.owner = logic;
        sparePart.sibling = wheelPart;

        logic.integer = 42;
        // 2 to the power 40 is 1,099,511,627,776, too large for a 32-bit integer, so a narrowing
        // reader would lose it.
        logic.bigInteger = 1L << 40;
        logic.single = 0.1f;
        logic.precise = Math.PI;
        logic.flag = true;
        // The quote needs escaping in quoted text, and the accented letter takes two bytes in
        // UTF-8.
        logic.text = "quote \" and unicode \u00e9";
        logic.nothing = null;
        logic.kind = ProbeEntity.ProbeKind.Light;
        logic.flags = ProbeEntity.ProbeFlags.Red | ProbeEntity.ProbeFlags.Round;
        logic.v2 = new Vector2(1.5f, -2);
        logic.v3 = new Vector3(1, 2, 3);
        logic.v4 = new Vector4(4, 3, 2, 1);
        logic.rotation = MathX.Euler(new Vector3(10, 20, 30));
        logic.color = new Color(0.25f, 0.5f, 0.75f, 0.5f);
        logic.rect = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        logic.bounds = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 4));
        // The last key has infinite tangents, so the curve's saved form has to carry values that
        // are not finite.
        logic.curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0), new Keyframe(2, 0.5f, float.PositiveInfinity, float.PositiveInfinity));
        logic.numbers = [3, 1, 4, 1, 5];
        logic.names = ["front", "back"];
        logic.record = new ProbeEntity.ProbeRecord { label = "main", count = 2, offset = new Vector3(0, 0, -1), weights = [0.5f, 0.25f] };
        // Offset and weights are not set here, so these two records keep the type's defaults,
        // unlike the full record above.
        logic.records = [new ProbeEntity.ProbeRecord { label = "a", count = 1 }, new ProbeEntity.ProbeRecord { label = "b", count = 3 }];
        logic.body = body;
        logic.wheelTransform = wheel.Transform;
        logic.wheelPart = wheelPart;
        logic.parts = [wheelPart, sparePart];
        logic.sharedMesh = mesh;
        // Gets no asset path, unlike sharedMesh, so there is no file a reference could name.
        logic.inlineMesh = CubeMesh("ProbeInline", 0.5f);
        logic.setting = setting;
        logic.note = note;
        logic.fxTemplate = fx;
        // These last three are set to non-zero values, so a loaded copy shows whether each one was
        // carried over or left at its default.
        logic.Hidden = 7.5f;
        logic.NotSaved = 99;
        logic.skipped = 99;
        return root;
    }

    private static List<GameObject> Scene(World world)
    {
        var ground = new GameObject("Ground", world);
        ground.Transform.LocalScale = new Vector3(20, 1, 200);
        var marker = new GameObject("Marker", world);
        marker.Transform.LocalPosition = new Vector3(0, 1, 50);
        // Owner and sibling stay unset here, so this part refers to no other object.
        var part = marker.AddComponent<ProbePart>();
        part.size = 3;
        return [ground, marker];
    }

    /// <summary>A cube of side <paramref name="size"/> with flat faces, vertex colours and uvs.</summary>
    internal static Mesh CubeMesh(string name, float size)
    {
        float h = size / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Each face adds four vertices of its own, giving 24 vertices and 36 indices. Sharing
        // corners between faces would force one normal per corner and lose the flat look.
        foreach (var n in axes)
        {
            // Up must not be parallel to the normal: for the top and bottom faces UnitY would make
            // the cross product zero and collapse the face to a line.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            int start = vertices.Count;
            Vector2[] corners = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];
            foreach (var c in corners)
            {
                // For size 1 and the +X face, right is -Z, so the first corner is (1, -1, 1) * 0.5
                // = (0.5, -0.5, 0.5).
                vertices.Add((n + right * c.X + up * c.Y) * h);
                normals.Add(n);
                uv.Add(new Vector2((c.X + 1) / 2, (c.Y + 1) / 2));
                // Opposite faces share a colour because the sign is dropped: red for X, green for
                // Y, blue for Z.
                colors.Add(new Color(MathF.Abs(n.X), MathF.Abs(n.Y), MathF.Abs(n.Z), 1));
            }
            // Both triangles share the diagonal from the first to the third corner; the third face
            // starts at 8 and gives 8, 9, 10 and 8, 10, 11.
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uv.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
        // Needs the vertices in place, so it comes after the initializer.
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Writes files given by asset path ("Assets/Game/...") below the content root (the Assets/Game folder).</summary>
public sealed class ContentFiles(string root)
{
    /// <summary>
    /// The trailing slash matters: without it the remainder would start with a slash, and
    /// Path.Combine would then drop the root.
    /// </summary>
    private const string Prefix = "Assets/Game/";

    /// <summary>
    /// Replaces a file that already exists.
    /// </summary>
    public void Write(string assetPath, byte[] bytes) => File.WriteAllBytes(PrepareFile(assetPath), bytes);

    /// <summary>The file an asset path names below the content root, with its folder created (for writers that take a file name).</summary>
    public string PrepareFile(string assetPath)
    {
        // The match is case-sensitive, so "assets/game/x.mesh" throws before a folder is created.
        if (!assetPath.StartsWith(Prefix, StringComparison.Ordinal)) throw new ArgumentException($"{assetPath} is not under {Prefix}", nameof(assetPath));
        // "Assets/Game/Probe/ProbeMesh.mesh" becomes "Probe/ProbeMesh.mesh" below the root.
        var full = Path.Combine(root, assetPath[Prefix.Length..]);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }
}
