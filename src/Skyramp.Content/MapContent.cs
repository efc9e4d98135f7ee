using System.Globalization;
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Writes the map scenes ("Scene/Map1.scene" ...): a tall start ramp on pillars with the start point at its top,
/// the nitrogen trigger on the descent, the kicker with the launch trigger at its lip, a flight zone with walls
/// and stacks of loose crates and barrels, a landing field with distance marks, the end area at the level's map
/// length with its effects and arrow, destroy triggers under and around everything, the map camera and its
/// shots, and the scenery of the map's theme.
/// </summary>
public sealed class MapContent : IContentGenerator
{
    public const string SceneFolder = "Assets/Game/Scene/";

    /// <summary>Half the road's width in metres (kerbs outside it).</summary>
    public const float RoadHalfWidth = 4.5f;

    /// <summary>Length of the end area along the track, from the map length on.</summary>
    public const float EndAreaLength = 30f;

    public const float EndAreaWidth = 26f;

    /// <summary>
    /// Where the kicker's lip stands along the track. Off the origin, so that a car shown at the origin for a
    /// moment before it is placed on the start point touches nothing of the map.
    /// </summary>
    public const float LipZ = 100f;

    public static string ScenePath(int level) => SceneFolder + "Map" + level.ToString(CultureInfo.InvariantCulture) + ".scene";

    public void Write(string root)
    {
        var files = new ContentFiles(root);
        var shared = new SharedMeshes(files);
        foreach (var design in MapDesigns.All())
            files.Write(ScenePath(design.Level), ObjectTreeSerializer.WriteScene(new MapBuilder(design, files, shared).Build()));
    }

    /// <summary>The road's profile: (z, y) every half metre from the start of the ramp to the lip at z = 0.</summary>
    internal static List<Vector2> Profile(MapDesign d)
    {
        const float step = 0.5f;
        float k = d.SectionScale, turnDown = 18f * k, flat = 8f * k, turnUp = 12f * k, kicker = 6f * k;
        float tanDown = MathF.Tan(d.DescentSlope * MathF.PI / 180f);
        float descent = MathF.Max(4f, (d.TopHeight - d.BottomHeight - turnDown * tanDown * 0.5f) / tanDown);
        float total = 6f + descent + turnDown + flat + turnUp + kicker;
        float Slope(float s)
        {
            if (s < 6f) return -d.DescentSlope * Smooth(s / 6f);
            s -= 6f;
            if (s < descent) return -d.DescentSlope;
            s -= descent;
            if (s < turnDown) return -d.DescentSlope * (1f - Smooth(s / turnDown));
            s -= turnDown;
            if (s < flat) return 0f;
            s -= flat;
            if (s < turnUp) return d.KickerAngle * Smooth(s / turnUp);
            return d.KickerAngle;
        }
        var points = new List<Vector2>();
        float y = d.TopHeight;
        for (float s = 0; s <= total + 1e-3f; s += step)
        {
            points.Add(new Vector2(s, y));
            y += MathF.Tan(Slope(s + step * 0.5f) * MathF.PI / 180f) * step;
        }
        // Lip at z = 0.
        float last = points[^1].X;
        for (int i = 0; i < points.Count; i++) points[i] = new Vector2(points[i].X - last, points[i].Y);
        return points;
    }

    internal static float Smooth(float t) => t * t * (3f - 2f * t);

    internal static float HeightAt(List<Vector2> profile, float z)
    {
        if (z <= profile[0].X) return profile[0].Y;
        for (int i = 1; i < profile.Count; i++)
        {
            if (profile[i].X < z) continue;
            var a = profile[i - 1];
            var b = profile[i];
            return a.Y + (b.Y - a.Y) * (z - a.X) / (b.X - a.X);
        }
        return profile[^1].Y;
    }

    /// <summary>Below this share of the view's height a bevelled box-shaped prop is drawn as a plain box.</summary>
    internal const float FarBoxScreenSize = 0.03f;

    /// <summary>Meshes used by every map, written once to their own files.</summary>
    internal sealed class SharedMeshes
    {
        public readonly Mesh Crate, Bale, Barrel, Trunk, Crown, Pine, Cactus, CactusArm, Rock, FencePost, FenceRail, Pillar, Sign, Cloud;
        public readonly LivingMeshes Living;

        public SharedMeshes(ContentFiles files)
        {
            Mesh Save(Mesh m, string name)
            {
                m.Name = "Map_" + name;
                var path = SceneFolder + "MapCommon/" + name + ".mesh";
                files.Write(path, MeshFormat.Write(m));
                AssetDatabase.SetAssetPath(m, path);
                return m;
            }
            Crate = Save(MeshBuilder.WithFarBox(MeshBuilder.RoundedBox(new Vector3(1.2f, 1.2f, 1.2f), 0.08f, 3), FarBoxScreenSize), "Crate");
            Bale = Save(MeshBuilder.RoundedBox(new Vector3(2.4f, 1.4f, 1.4f), 0.35f, 3), "HayBale");
            Barrel = Save(MeshBuilder.Cylinder(0.5f, 1.2f, 10, 1, smooth: false), "Barrel");
            Trunk = Save(MeshBuilder.Cylinder(0.3f, 2.4f, 6, 1, smooth: false), "Trunk");
            Crown = Save(MeshBuilder.Sphere(1.8f, 7, 5), "Crown");
            var pine = MeshBuilder.Cylinder(1.8f, 4.5f, 7, 1, smooth: false);
            Taper(pine, 0.05f);
            Pine = Save(pine, "Pine");
            Cactus = Save(MeshBuilder.Cylinder(0.45f, 4f, 7, 2, smooth: false), "Cactus");
            CactusArm = Save(MeshBuilder.Cylinder(0.3f, 1.6f, 6, 1, smooth: false), "CactusArm");
            var rock = MeshBuilder.Sphere(1f, 6, 4);
            var rv = rock.Vertices;
            var rng = new Random(5);
            for (int i = 0; i < rv.Length; i++) rv[i] *= 0.8f + (float)rng.NextDouble() * 0.4f;
            rock.Vertices = rv;
            rock.RecalculateNormals();
            rock.RecalculateBounds();
            Rock = Save(rock, "Rock");
            FencePost = Save(MeshBuilder.Box(new Vector3(0.18f, 1.3f, 0.18f), 1), "FencePost");
            FenceRail = Save(MeshBuilder.Box(new Vector3(0.08f, 0.14f, 4f), 1), "FenceRail");
            Pillar = Save(MeshBuilder.Cylinder(0.55f, 1f, 8, 1, smooth: false), "Pillar");
            Sign = Save(MeshBuilder.Box(new Vector3(0.2f, 1.6f, 3.2f), 1), "Sign");
            Cloud = Save(MeshBuilder.Sphere(1f, 8, 5), "Cloud");
            Living = new LivingMeshes(files);
        }

        /// <summary>Scales the ring of vertices above the middle (+y) by <paramref name="top"/>: cones, tapered towers.</summary>
        internal static void Taper(Mesh m, float top)
        {
            var v = m.Vertices;
            for (int i = 0; i < v.Length; i++)
                if (v[i].Y > 0) v[i] = new Vector3(v[i].X * top, v[i].Y, v[i].Z * top);
            m.Vertices = v;
            m.RecalculateNormals();
            m.RecalculateBounds();
        }
    }
}
