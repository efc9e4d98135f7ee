/*
 * Builds the sheep and marker templates as object trees in memory, then writes them and their
 * meshes as asset files. The first read of Model or Marker builds its tree and caches it in a
 * static field, so Write and SheepPlacer share one instance whichever runs first. Part assembles
 * the trees and collects each new mesh in Meshes, which Write can only save once both templates
 * exist. State turns the pose functions IdlePose and GaitPose into looping clips by sampling them
 * at even times, adding each bone's offset to its rest position.
 */
using System.Numerics;
using Sheep;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Writes the shared sheep model ("Scene/MapCommon/Sheep.prefab": woolly body, dark face with ears and eyes,
/// four legs on hip pivots, a head that turns, and its idle, walk and run clips) and the focus marker
/// ("Scene/MapCommon/SheepMarker.prefab": a bobbing gold arrow). Every sheep of every map refers to them.
/// </summary>
public sealed class SheepContent : IContentGenerator
{
    public const string ModelPath = MapContent.SceneFolder + "MapCommon/Sheep.prefab";
    public const string MarkerPath = MapContent.SceneFolder + "MapCommon/SheepMarker.prefab";

    /// <summary>
    /// Holds only the template objects, apart from the worlds in which SheepPlacer builds its
    /// scenes.
    /// </summary>
    private static readonly World ContentWorld = new();
    private static GameObject? model, marker;
    /// <summary>
    /// Meshes to save, in the order Part first saw them. Building the templates is the only thing
    /// that fills it.
    /// </summary>
    private static readonly List<Mesh> Meshes = new();

    /// <summary>The model template (made once, known by its path so scenes refer to it).</summary>
    internal static GameObject Model => model ??= BuildModel();

    internal static GameObject Marker => marker ??= BuildMarker();

    public void Write(string root)
    {
        var files = new ContentFiles(root);
        // Reading the two properties forces the builds, which fill Meshes. Without this the loop
        // below could run over an empty or half-filled list and the prefabs would refer to mesh
        // files that were not written.
        _ = Model;
        _ = Marker;
        foreach (var m in Meshes) files.Write(AssetDatabase.GetAssetPath(m)!, MeshFormat.Write(m));
        files.Write(ModelPath, ObjectTreeSerializer.WritePrefab(Model));
        files.Write(MarkerPath, ObjectTreeSerializer.WritePrefab(Marker));
    }

    /// <summary>
    /// Adds a child at a local position. With a null mesh it stays a bare pivot without filter or
    /// renderer.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Vector3 localPosition, Mesh? mesh, Material? material)
    {
        var go = new GameObject(name, ContentWorld);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        if (mesh != null)
        {
            // A mesh gets its path and its place in Meshes only on first use. The leg mesh goes
            // through here four times but is listed, and so written, once. The path comes from the
            // mesh name, so two different meshes must not share a name.
            if (AssetDatabase.GetAssetPath(mesh) == null)
            {
                AssetDatabase.SetAssetPath(mesh, MapContent.SceneFolder + "MapCommon/" + mesh.Name + ".mesh");
                Meshes.Add(mesh);
            }
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        return go;
    }

    /// <summary>
    /// Paints, then scales about the mesh's own origin, then moves. With System.Numerics the left
    /// matrix applies first, so p is not multiplied by the scale.
    /// </summary>
    private static Mesh At(Mesh m, Vector3 p, Color c, Vector3? scale = null) =>
        MeshBuilder.Transform(MeshBuilder.Paint(m, c), Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(p));

    private static GameObject BuildModel()
    {
        var wool = Color.FromHex("#F4F1E8");
        var woolShade = Color.FromHex("#E2DCCD");
        var face = Color.FromHex("#3B3435");
        var eye = Color.White;
        var material = new Material { Name = "Sheep", Color = Color.White, FlatShading = true };

        var root = new GameObject("Sheep", ContentWorld);
        // Scales the whole tree, so the part sizes and positions below are in unscaled units: the
        // body centre at 0.64 ends up 0.83 above the ground.
        root.Transform.LocalScale = new Vector3(1.3f);

        // Wool: overlapping puffs round a core, low-poly.
        var puffs = new List<Mesh> { At(MeshBuilder.Sphere(0.42f, 8, 6), Vector3.Zero, wool, new Vector3(1.1f, 0.85f, 1.4f)) };
        // The fixed seed gives the same wool on each run, which keeps the written mesh stable.
        // Each puff draws its height first and its radius second; another draw in between would
        // reshape all later puffs.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            // Spreads the 14 puffs evenly round an ellipse, 0.34 to the sides and 0.44 front to
            // back. Puffs 0, 3, 6, 9 and 12 take the darker wool.
            float a = i / 14f * MathF.PI * 2f;
            var p = new Vector3(MathF.Cos(a) * 0.34f, 0.04f + (float)rng.NextDouble() * 0.14f, MathF.Sin(a) * 0.44f);
            float r = 0.2f + (float)rng.NextDouble() * 0.07f;
            puffs.Add(At(MeshBuilder.Sphere(r, 6, 4), p, i % 3 == 0 ? woolShade : wool));
        }
        puffs.Add(At(MeshBuilder.Sphere(0.14f, 5, 4), new Vector3(0, 0.12f, -0.58f), wool)); // tail
        Part(root.Transform, "Body", new Vector3(0, 0.64f, 0), MeshBuilder.Combine("SheepBody", puffs.ToArray()), material);

        // Head on a neck pivot at the front of the body: it turns and drops to graze.
        var headParts = new List<Mesh>
        {
            At(MeshBuilder.RoundedBox(new Vector3(0.26f, 0.28f, 0.36f), 0.08f, 2), new Vector3(0, 0, 0.16f), face),
            At(MeshBuilder.Sphere(0.17f, 6, 4), new Vector3(0, 0.14f, 0.06f), wool), // woolly cap
            At(MeshBuilder.Box(new Vector3(0.2f, 0.06f, 0.1f), 1), new Vector3(0.19f, 0.05f, 0.05f), face), // ears
            At(MeshBuilder.Box(new Vector3(0.2f, 0.06f, 0.1f), 1), new Vector3(-0.19f, 0.05f, 0.05f), face),
            At(MeshBuilder.Sphere(0.035f, 5, 3), new Vector3(0.1f, 0.05f, 0.27f), eye),
            At(MeshBuilder.Sphere(0.035f, 5, 3), new Vector3(-0.1f, 0.05f, 0.27f), eye),
        };
        Part(root.Transform, "Head", new Vector3(0, 0.8f, 0.52f), MeshBuilder.Combine("SheepHead", headParts.ToArray()), material);

        // Legs hang from hip pivots.
        var leg = MeshBuilder.Combine("SheepLeg",
            At(MeshBuilder.Cylinder(0.06f, 0.4f, 6, 1, smooth: false), new Vector3(0, -0.2f, 0), face),
            At(MeshBuilder.Box(new Vector3(0.13f, 0.06f, 0.14f), 1), new Vector3(0, -0.39f, 0.01f), Color.FromHex("#221E1F")));
        // The pivot height fits the leg mesh: the hoof is centred at -0.39 and 0.06 tall, so its
        // sole lies 0.42 below the hip and touches the ground at rest. Change one and the other
        // must follow.
        foreach (var (name, x, z) in new[] { ("LegFL", -0.18f, 0.32f), ("LegFR", 0.18f, 0.32f), ("LegBL", -0.18f, -0.32f), ("LegBR", 0.18f, -0.32f) })
            Part(root.Transform, name, new Vector3(x, 0.42f, z), leg, material);

        var animator = root.AddComponent<Animator>();
        animator.crossFadeDuration = 0.25f;
        var rest = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        // Clip keys hold full local positions, not offsets, so the rest positions are read back
        // from the finished parts. This must come after all parts are added, since a bone that is
        // not found fails here.
        foreach (var bone in Bones) rest[bone] = root.Transform.Find(bone)!.LocalPosition;
        // Sixty steps over 6 seconds put a key every 0.1 s, which lands on the corner times in
        // IdlePose, such as 0.6 and 3.1. The breathing repeats every 1.5 s, so four breaths fit
        // and the loop closes.
        animator.states.Add(State(SheepController.IdleClip, 6f, 60, rest, IdlePose));
        // The divisor must equal the clip length, so that the phase runs from 0 to exactly one
        // stride and the last pose meets the first. The same holds for the run below.
        animator.states.Add(State(SheepController.WalkClip, 0.8f, 8, rest, (bone, t) => GaitPose(bone, t / 0.8f, 24f, 0.03f, diagonal: true)));
        animator.states.Add(State(SheepController.RunClip, 0.36f, 8, rest, (bone, t) => GaitPose(bone, t / 0.36f, 48f, 0.1f, diagonal: false)));
        animator.defaultState = SheepController.IdleClip;
        AssetDatabase.SetAssetPath(root, ModelPath);
        return root;
    }

    /// <summary>
    /// Names of the root's children, used both to find the rest positions and as track paths. They
    /// must match the names given to Part.
    /// </summary>
    private static readonly string[] Bones = { "Body", "Head", "LegFL", "LegFR", "LegBL", "LegBR" };

    /// <summary>A bone's offset from its rest pose: metres added, Euler degrees, scale factors.</summary>
    private readonly record struct Pose(Vector3 Offset, Vector3 Euler, Vector3 Scale)
    {
        /// <summary>
        /// Poses start from this value because a default Pose would have zero scale and flatten the
        /// bone.
        /// </summary>
        public static readonly Pose Rest = new(Vector3.Zero, Vector3.Zero, Vector3.One);
    }

    /// <summary>A looping state whose clip samples <paramref name="pose"/> for every bone at <paramref name="steps"/> even times.</summary>
    private static AnimatorState State(string name, float length, int steps, Dictionary<string, Vector3> rest, Func<string, float, Pose> pose)
    {
        var clip = new AnimationClip { name = name, length = length, loop = true };
        foreach (var bone in Bones)
        {
            var track = new TransformTrack { path = bone };
            // The inclusive bound adds a key at the very end of the clip: 8 steps give 9 keys. The
            // pose function must return the same pose at 0 and at full length, or the loop jumps.
            for (int i = 0; i <= steps; i++)
            {
                float t = length * i / steps;
                var p = pose(bone, t);
                track.keys.Add(new TransformKey(t, rest[bone] + p.Offset, p.Euler, p.Scale));
            }
            clip.tracks.Add(track);
        }
        return new AnimatorState { name = name, clip = clip };
    }

    /// <summary>Straight lines between (time, value) points.</summary>
    private static float Lines(float t, params (float t, float v)[] points)
    {
        // Points must be in rising time order and there must be at least one. Times outside the
        // range hold the first or last value.
        if (t <= points[0].t) return points[0].v;
        for (int i = 1; i < points.Length; i++)
            if (t <= points[i].t)
            {
                var (t0, v0) = points[i - 1];
                var (t1, v1) = points[i];
                // Between (0, 0) and (0.6, 48), t = 0.3 gives 24. Two points with equal times
                // cannot divide by zero, because the earlier one has already caught that t.
                return v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        return points[^1].v;
    }

    /// <summary>Grazing: the head goes down, nibbles, comes up and looks round; the body breathes.</summary>
    private static Pose IdlePose(string bone, float t) => bone switch
    {
        "Head" => Pose.Rest with
        {
            Euler = new Vector3(
                Lines(t, (0, 0), (0.6f, 48), (1.1f, 44), (1.5f, 50), (2f, 44), (2.5f, 50), (3.1f, 0), (6f, 0)),
                Lines(t, (0, 0), (3.4f, 0), (3.9f, 28), (4.6f, 28), (5.2f, -22), (5.7f, -22), (6f, 0)), 0),
        },
        "Body" => Pose.Rest with { Scale = new Vector3(1, 1 + 0.03f * MathF.Sin(MathF.PI * t / 1.5f) * MathF.Sin(MathF.PI * t / 1.5f), 1) },
        _ => Pose.Rest,
    };

    /// <summary>
    /// A gait at phase <paramref name="u"/> (0 to 1): the legs swing (diagonal pairs for a walk, front and back
    /// pairs for a gallop), the body bobs twice a stride and the head nods.
    /// </summary>
    private static Pose GaitPose(string bone, float u, float swing, float bob, bool diagonal)
    {
        // Runs 1, 0, -1, 0, 1 over a stride, so the legs start at full swing and end there too.
        float wave = MathF.Cos(2 * MathF.PI * u);
        // Peaks at phases 0.25 and 0.75 and is zero at 0, 0.5 and 1, which gives two bobs a
        // stride. Eight steps hit these peaks exactly.
        float twice = MathF.Abs(MathF.Sin(2 * MathF.PI * u));
        // With diagonal set, LegFL and LegBR share one sign and LegFR and LegBL the other; without
        // it the front legs share one and the back legs the other. Only the gallop pitches the
        // body, by up to 5 degrees, and its head moves between -8 and 6.
        return bone switch
        {
            "LegFL" => Pose.Rest with { Euler = new Vector3(swing * wave, 0, 0) },
            "LegFR" => Pose.Rest with { Euler = new Vector3(swing * wave * (diagonal ? -1 : 1), 0, 0) },
            "LegBL" => Pose.Rest with { Euler = new Vector3(-swing * wave, 0, 0) },
            "LegBR" => Pose.Rest with { Euler = new Vector3(swing * wave * (diagonal ? 1 : -1), 0, 0) },
            "Body" => Pose.Rest with { Offset = new Vector3(0, bob * twice, 0), Euler = new Vector3(diagonal ? 0 : 5 * wave, 0, 0) },
            "Head" => Pose.Rest with { Euler = new Vector3(diagonal ? 4 * wave : -8 + 14 * twice, 0, 0) },
            _ => Pose.Rest,
        };
    }

    private static GameObject BuildMarker()
    {
        var gold = Color.FromHex("#FFC93C");
        var material = new Material { Name = "SheepMarker", Color = Color.White, FlatShading = true, CastShadows = false };
        var root = new GameObject("SheepMarker", ContentWorld);
        var arrowParts = new List<Mesh>
        {
            At(MeshBuilder.Box(new Vector3(0.3f, 0.7f, 0.3f), 1), new Vector3(0, 0.6f, 0), gold),
        };
        // The head of the arrow: a cone pointing down.
        var cone = MeshBuilder.Cylinder(0.45f, 0.5f, 8, 1, smooth: false);
        var v = cone.Vertices;
        // Pulls the lower ring in to 2 percent of its radius, which turns the cylinder into a cone
        // with its tip down. The sides now slope, so the normals must be computed again
        // afterwards.
        for (int i = 0; i < v.Length; i++)
            if (v[i].Y < 0) v[i] = new Vector3(v[i].X * 0.02f, v[i].Y, v[i].Z * 0.02f);
        cone.Vertices = v;
        cone.RecalculateNormals();
        arrowParts.Add(At(cone, new Vector3(0, 0, 0), gold));
        var arrow = Part(root.Transform, "Arrow", Vector3.Zero, MeshBuilder.Combine("SheepMarkerArrow", arrowParts.ToArray()), material);
        arrow.GetComponent<MeshRenderer>()!.CastShadows = false;
        var animator = root.AddComponent<Animator>();
        var bob = new TransformTrack { path = "Arrow" };
        for (int i = 0; i <= 8; i++)
        {
            float t = 1.2f * i / 8;
            // Rises from 0 to 0.45 at the middle key and back, while turning half a circle. The
            // square shaft and eight-sided cone look the same after 180 degrees, so the restart of
            // the loop does not show.
            bob.keys.Add(new TransformKey(t, new Vector3(0, 0.45f * MathF.Sin(MathF.PI * i / 8), 0), new Vector3(0, 180f * i / 8, 0), Vector3.One));
        }
        animator.states.Add(new AnimatorState { name = "Bob", clip = new AnimationClip { name = "Bob", length = 1.2f, loop = true, tracks = { bob } } });
        animator.defaultState = "Bob";
        AssetDatabase.SetAssetPath(root, MarkerPath);
        return root;
    }
}
