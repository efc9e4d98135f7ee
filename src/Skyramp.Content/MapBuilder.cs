/*
 * Turns a MapDesign into a finished tree of game objects: ramp, ground, start, triggers, landing
 * field, end area, obstacles, scenery and cameras, writing the map's own meshes out as asset files
 * on the way. Build drives it: it makes the root and its two branches, sets the z limits that the
 * building methods read, calls those methods in a fixed order and shifts the root last. Positions
 * are therefore given in map coordinates, with the lip at z = 0 and z growing in the driving
 * direction. The order matters, since BuildCamera needs the switches and colliders made before it.
 * One seeded random sequence feeds the ground, the stacks and the scenery, so an added or dropped
 * draw changes what follows it.
 */
using System.Globalization;
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>Builds the object tree of one map from its design (built with the lip at z = 0, then moved to <see cref="MapContent.LipZ"/>).</summary>
internal sealed partial class MapBuilder
{
    /// <summary>Height of the start gantry's beam above the road; low enough for the opening shot to show its banner.</summary>
    private const float GantryHeight = 4.6f;

    /// <summary>Sideways place of the "LEVEL n" banner on the gantry beam (toward the opening shot).</summary>
    private const float StartLabelX = -3f;

    private readonly MapDesign d;
    private readonly MapTheme theme;
    private readonly ContentFiles files;
    private readonly MapContent.SharedMeshes shared;
    private readonly World world = new();
    /// <summary>
    /// Seeded from design.Seed, so building the same design again repeats the same jitter, colours
    /// and places.
    /// </summary>
    private readonly Random rng;
    /// <summary>
    /// Points of the road's centre line in driving order: X holds the z along the track and Y the
    /// height, which is why BuildRamp swaps them into a Vector3. The first point is the start of
    /// the ramp.
    /// </summary>
    private readonly List<Vector2> profile;
    private readonly string meshFolder;
    /// <summary>
    /// Filled by Mat and keyed by material name, so that objects of one kind share one instance
    /// within this map.
    /// </summary>
    private readonly Dictionary<string, Material> materials = new();

    /// <summary>
    /// Null until Build sets them; the null! only quiets the compiler, so no building method may
    /// run before Build has made the root and its branches.
    /// </summary>
    private GameObject rootObject = null!;
    private Transform functions = null!, objects = null!;
    private Map map = null!;
    /// <summary>
    /// Set by BuildTriggers as a side effect, beside the two switches it returns, and read by
    /// BuildCamera for the landing shot.
    /// </summary>
    private BoxCollider landingSwitch = null!;
    private float rampStartZ;
    private float groundStartZ, groundEndZ;

    public MapBuilder(MapDesign design, ContentFiles files, MapContent.SharedMeshes shared)
    {
        d = design;
        theme = design.Theme;
        this.files = files;
        this.shared = shared;
        rng = new Random(design.Seed);
        profile = MapContent.Profile(design);
        // One folder per level, so meshes of the same name in different levels do not overwrite
        // each other.
        meshFolder = MapContent.SceneFolder + "Map" + design.Level.ToString(CultureInfo.InvariantCulture) + "/";
    }

    private static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Takes one number from rng on each call and scales it from 0..1 to min..max: a draw of 0.25
    /// in R(2, 6) gives 3. A call inside a condition uses up a draw only when the condition holds,
    /// and that shifts the sequence for all later calls.
    /// </summary>
    private float R(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>
    /// Returns a list holding the single root. A second call on the same builder would go on with
    /// the used random sequence and add a second root to the same World, so make a new builder for
    /// each map.
    /// </summary>
    public List<GameObject> Build()
    {
        rootObject = new GameObject("Map" + d.Level.ToString(CultureInfo.InvariantCulture), world);
        map = rootObject.AddComponent<Map>();
        var atmosphere = rootObject.AddComponent<MapAtmosphere>();
        atmosphere.skyTopColor = Hex(theme.SkyTop);
        atmosphere.skyHorizonColor = Hex(theme.SkyHorizon);
        atmosphere.fogDensity = theme.Fog;
        atmosphere.ambientSkyColor = Color.Lerp(Hex(theme.SkyTop), Color.White, 0.45f) * 0.75f;
        atmosphere.ambientGroundColor = Hex(theme.GrassDark) * 0.45f;
        functions = Child(rootObject.Transform, "MapFunctions").Transform;
        objects = Child(rootObject.Transform, "MapObjects").Transform;
        map.mapFunctionsParent = functions;
        map.mapObjectsParent = objects;

        // These limits must stand before the first building method runs. With a ramp start at -80
        // and a MapLength of 120, the ground reaches from -140 to 310, which is 450 m.
        rampStartZ = profile[0].X;
        groundStartZ = rampStartZ - 60f;
        groundEndZ = d.MapLength + 190f;

        var sun = Child(functions, "Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -1f, 0.5f)));
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.0f;

        var ramp = BuildRamp();
        var ground = BuildGround();
        BuildStart();
        var (rampSwitch, kickerSwitch) = BuildTriggers();
        var landing = BuildLandingField();
        var endArea = BuildEndArea();
        // Runs before BuildLiving, yet asks InLivingFootprint where crates and barrels may stand,
        // so that test cannot depend on objects that BuildLiving creates.
        BuildObstacles();
        BuildLiving();
        new SheepPlacer(world, d).Place(objects, map);
        BuildScenery();
        BuildCamera(rampSwitch, kickerSwitch, new Collider[] { ground, landing, endArea });
        _ = ramp;
        // Built with the lip at z = 0; the whole map moves to its place.
        rootObject.Transform.Position = new Vector3(0, 0, MapContent.LipZ);
        return new List<GameObject> { rootObject };
    }

    // ---- helpers ----

    private GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name, world);
        // False keeps the child's local values, so it starts at its parent's origin and not at the
        // world's.
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// The name alone is the key: the first call decides colour and shading, and a later call with
    /// the same name gets that material back whatever it passes. "Pillar", "Gantry", "Fence" and
    /// "HayBale" are each asked for in more than one place, so change their colours in all of them
    /// together.
    /// </summary>
    private Material Mat(string name, Color color, bool flat = true)
    {
        if (materials.TryGetValue(name, out var m)) return m;
        m = new Material { Name = name, Color = color, FlatShading = flat };
        materials[name] = m;
        return m;
    }

    /// <summary>
    /// The position is a world position, whatever the parent. It equals the map coordinate only
    /// because the root stays at the origin until the end of Build; moving the root earlier would
    /// misplace what is built after it.
    /// </summary>
    private GameObject Visual(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = Child(parent, name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Writes the mesh as it is at this moment, so vertices, colours, normals and bounds must be
    /// final before the call. The name also forms the file path, so it has to be unique within the
    /// map. The same mesh object comes back, now bound to its path, which lets calls be nested.
    /// </summary>
    private Mesh Save(Mesh mesh, string name)
    {
        mesh.Name = "Map" + d.Level.ToString(CultureInfo.InvariantCulture) + "_" + name;
        var path = meshFolder + name + ".mesh";
        files.Write(path, MeshFormat.Write(mesh));
        AssetDatabase.SetAssetPath(mesh, path);
        return mesh;
    }

    /// <summary>
    /// The box is centred on the position, so a trigger that should stand on the ground needs half
    /// its height as y.
    /// </summary>
    private BoxCollider TriggerBox(Transform parent, string name, int layer, Vector3 position, Vector3 size)
    {
        var go = Child(parent, name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The component gets both the type and its own box, so whoever holds the GameTrigger can reach
    /// the collider without a lookup.
    /// </summary>
    private GameTrigger GameTriggerBox(string name, GameTriggerType type, Vector3 position, Vector3 size)
    {
        var box = TriggerBox(functions, name, GameLayer.GameTrigger, position, size);
        var t = box.GameObject.AddComponent<GameTrigger>();
        t.triggerType = type;
        t.boxCollider = box;
        return t;
    }

    // ---- the track ----

    private MeshCollider BuildRamp()
    {
        var path = new Vector3[profile.Count];
        for (int i = 0; i < profile.Count; i++) path[i] = new Vector3(0, profile[i].Y, profile[i].X);
        const float kerb = 0.6f, lip = 0.3f, depth = 1.4f;
        float w = MapContent.RoadHalfWidth;
        // Cross-section of the road as a closed outline of eight points, with sideways and upward
        // offsets from the centre line. It runs over the kerb at -X, down to the road at height 0,
        // over the other kerb and back along the underside 1.4 m below.
        var shape = new Vector2[]
        {
            new(-w - kerb, lip), new(-w, lip), new(-w, 0f), new(w, 0f), new(w, lip), new(w + kerb, lip), new(w + kerb, -depth), new(-w - kerb, -depth),
        };
        var kerbRed = Hex("#F25C54");
        var kerbWhite = Hex("#F7F3EA");
        // One colour for each edge of the outline, in the same order: kerb top, kerb inside, road,
        // kerb inside, kerb top, outer side, underside, outer side. Adding a point to the shape
        // calls for a colour at the matching place here.
        var steps = new[] { kerbRed, kerbWhite, Hex("#596275"), kerbWhite, kerbRed, Hex(theme.RampSide), Hex(theme.RampSide) * 0.8f, Hex(theme.RampSide) };
        var mesh = Save(MeshBuilder.Sweep(path, shape, Vector3.UnitY, steps, closedProfile: true), "Ramp");
        var ramp = Visual(objects, "Ramp", mesh, Mat("Ramp", Color.White, false), Vector3.Zero);
        var collider = ramp.AddComponent<MeshCollider>();
        collider.Mesh = mesh;

        // Pillars under the ramp, and stripes of chevrons on the kicker.
        var pillarMat = Mat("Pillar", Hex("#E8E2D4"));
        for (float z = rampStartZ + 4f; z < -2f; z += 7f)
        {
            // Height of the slab's underside, where the pillar has to end. With the road at 9 m
            // this gives 7.6 m; where less than 0.6 m is left the ramp is too low to need a
            // pillar.
            float h = MapContent.HeightAt(profile, z) - depth;
            if (h < 0.6f) continue;
            foreach (float x in new[] { -w + 0.8f, w - 0.8f })
            {
                var p = Visual(objects, "Pillar", shared.Pillar, pillarMat, new Vector3(x, h * 0.5f, z));
                // Scaled to h in y and centred at h / 2, so the pillar stands on y = 0 and grows
                // with the ramp.
                p.Transform.LocalScale = new Vector3(1, h, 1);
            }
        }
        // The lip's front face down to the ground.
        float lipY = MapContent.HeightAt(profile, 0);
        // The centre lies 0.7 m lower than half the height, so the box reaches from 0.7 m under
        // the ground to 0.7 m under the road. Its top thus ends inside the 1.4 m slab and leaves
        // no gap, and its front is flush with the lip at z = 0.
        var face = Visual(objects, "KickerFace", MeshBuilder.Box(new Vector3(2 * (w + kerb), lipY, 0.8f), 1, "KickerFace"), Mat("RampSideFace", Hex(theme.RampSide) * 0.85f), new Vector3(0, lipY * 0.5f - 0.7f, -0.4f));
        face.GetComponent<MeshFilter>()!.SharedMesh = Save(face.GetComponent<MeshFilter>()!.SharedMesh!, "KickerFace");
        return collider;
    }

    private BoxCollider BuildGround()
    {
        float width = 360f, length = groundEndZ - groundStartZ;
        // Cells of about 6 m both ways: 360 / 60 across, and the length divided by 6 along the
        // track.
        int sx = 60, sz = Math.Max(40, (int)(length / 6f));
        var mesh = MeshBuilder.Plane(width, length, sx, sz, "Ground");
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        var grass = Hex(theme.Grass);
        var grassDark = Hex(theme.GrassDark);
        var hill = Hex(theme.Hill);
        float phase = d.Seed * 0.37f;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // The plane is built around its own centre, so z is shifted to the map's range here
            // and the object itself can stay at the origin.
            float z = p.Z + groundStartZ + length * 0.5f;
            // Within 38 m of the centre line this is 0 and the hills vanish, which keeps the track
            // and the landing zone flat.
            float away = MathF.Max(0, MathF.Abs(p.X) - 38f);
            // The product of sine and cosine lies between -1 and 1, so wave stays between 0.1 and
            // 2.1 and the hills never dip below the valley floor.
            float wave = MathF.Sin(p.X * 0.045f + phase) * MathF.Cos(z * 0.031f + phase * 0.5f) + 1.1f;
            // Grows with the square of the distance: at 58 m from the centre, away is 20 and the
            // height is 400 * 0.004 * 2.2 = 3.52 m times wave. The noise is drawn only for
            // vertices outside the flat strip, so changing the 38 m also changes the number of
            // draws and with it the rest of the map.
            float h = away * away * 0.004f * wave * 2.2f + (away > 0 ? R(0, 0.8f) : 0);
            // A ridge behind the start and beyond the end closes the valley.
            float behind = MathF.Max(0, groundStartZ + 40f - z) + MathF.Max(0, z - (groundEndZ - 40f));
            // Each ridge rises over the last 40 m of the ground at 0.35 m per metre, so it stands
            // 14 m high at the very edge, across the full width.
            h += behind * 0.35f;
            float jitter = away > 0 ? 1.2f : 0.4f;
            v[i] = new Vector3(p.X + R(-jitter, jitter), h, z + R(-jitter, jitter));
            float k = R(0.92f, 1.06f);
            var c = Color.Lerp(grass, grassDark, R(0, 0.7f));
            // The grass turns into the hill colour with height, fully so from 18 m up.
            c = Color.Lerp(c, hill, Mathf.Clamp01(h / 18f));
            c *= k;
            // The brightness factor above must not leave a vertex partly transparent, so alpha is
            // put back to 1.
            c.A = 1;
            colors[i] = c;
        }
        mesh.Vertices = v;
        mesh.Colors = colors;
        // Normals and bounds still belong to the flat plane until they are worked out again from
        // the moved vertices, and Save writes them to the file.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var ground = Visual(objects, "Ground", Save(mesh, "Ground"), Mat("Ground", Color.White), Vector3.Zero);
        var box = ground.AddComponent<BoxCollider>();
        // The collider is a flat slab whose top lies exactly at y = 0; the hills and ridges exist
        // only in the visible mesh. BuildCamera takes this box as one of the colliders that bring
        // in the landing shot.
        box.Size = new Vector3(width, 4f, length);
        box.Center = new Vector3(0, -2f, groundStartZ + length * 0.5f);
        return box;
    }

    private void BuildStart()
    {
        float z = rampStartZ + 3.5f;
        float y = MapContent.HeightAt(profile, z);
        // Slope in degrees from the heights one metre before and after the start point, positive
        // when the road falls. A drop of 1 m over these 2 m gives about 26.6 degrees, so the start
        // point tilts with the road.
        float pitch = MathF.Atan2(MapContent.HeightAt(profile, z - 1f) - MapContent.HeightAt(profile, z + 1f), 2f) * 180f / MathF.PI;
        var start = Child(functions, "StartPoint");
        start.Transform.Position = new Vector3(0, y + 0.05f, z);
        start.Transform.Rotation = MathX.Euler(pitch, 0, 0);
        map.startPoint = start.Transform;

        // A deck behind the start with a gantry over the road.
        float top = profile[0].Y;
        var deckMat = Mat("Deck", Hex("#4D9DE0"));
        // The deck is 1.2 m thick and centred 0.75 m below the ramp's first point, so its top lies
        // 0.15 m under the road. It covers the ten metres just before the ramp begins.
        Visual(objects, "StartDeck", Save(MeshBuilder.RoundedBox(new Vector3(14, 1.2f, 10), 0.3f, 4), "StartDeck"), deckMat, new Vector3(0, top - 0.75f, rampStartZ - 5f));
        var tower = Save(MeshBuilder.Box(new Vector3(1f, 1f, 1f), 1), "Tower");
        foreach (float x in new[] { -6.5f, 6.5f })
        {
            var t = Visual(objects, "StartTower", tower, Mat("Pillar", Hex("#E8E2D4")), new Vector3(x, (top - 1.3f) * 0.5f, rampStartZ - 5f));
            // The tower ends at top - 1.3 while the deck's underside is at top - 1.35, so the two
            // overlap by 5 cm instead of showing a gap.
            t.Transform.LocalScale = new Vector3(1.4f, top - 1.3f, 1.4f);
            var post = Visual(objects, "GantryPost", tower, Mat("Gantry", Hex("#F25C54")), new Vector3(x, MapContent.HeightAt(profile, rampStartZ) + GantryHeight * 0.5f, rampStartZ - 0.5f));
            post.Transform.LocalScale = new Vector3(0.5f, GantryHeight, 0.5f);
        }
        // This is the middle of the beam. At 1.2 m thick, its lower edge hangs 4 m above the road,
        // which is the room a car has below it.
        float gantryY = MapContent.HeightAt(profile, rampStartZ) + GantryHeight;
        var beam = Visual(objects, "GantryBeam", tower, Mat("Gantry", Hex("#F25C54")), new Vector3(0, gantryY, rampStartZ - 0.5f));
        beam.Transform.LocalScale = new Vector3(13.5f, 1.2f, 0.6f);
        var label = Child(objects, "StartLabel");
        // Off the beam's middle toward the opening shot's side, so the shot shows it whole, clear of the form's gear.
        label.Transform.Position = new Vector3(StartLabelX, gantryY, rampStartZ - 0.1f);
        label.Transform.Rotation = MathX.Euler(0, 180, 0);
        var text = label.AddComponent<TextMesh>();
        text.Text = "LEVEL " + d.Level.ToString(CultureInfo.InvariantCulture);
        text.CharacterSize = 0.9f;
        text.Color = Color.White;
        text.Billboard = false;
    }

    private (BoxCollider rampSwitch, BoxCollider kickerSwitch) BuildTriggers()
    {
        // NitrogenBeforeLip counts metres back from the lip, hence the minus sign. The maximum
        // keeps the trigger at least 12 m down the ramp: with a start at -80, a value of 40 gives
        // -40, but 100 gives -68. The box is 12 m long, so it begins no nearer than 6 m from the
        // ramp's start, beyond the start point at 3.5 m.
        float descentMid = MathF.Max(rampStartZ + 12f, -d.NitrogenBeforeLip);
        GameTriggerBox("NitrogenTrigger", GameTriggerType.EnableNitrogen, new Vector3(0, MapContent.HeightAt(profile, descentMid) + 2f, descentMid), new Vector3(2 * MapContent.RoadHalfWidth + 2, 10, 12));
        // Covers the last four metres of the ramp, from z = -4 up to the lip.
        GameTriggerBox("LaunchTrigger", GameTriggerType.StartAcceleration, new Vector3(0, MapContent.HeightAt(profile, -2f) + 1.5f, -2f), new Vector3(2 * MapContent.RoadHalfWidth + 2, 5, 4));

        // Every run ends: under the whole map, beyond its far end and beside it.
        float cz = (groundStartZ + groundEndZ) * 0.5f, len = groundEndZ - groundStartZ + 200f;
        GameTriggerBox("DestroyBelow", GameTriggerType.Destroy, new Vector3(0, -25f, cz), new Vector3(700, 20, len));
        GameTriggerBox("DestroyBeyond", GameTriggerType.Destroy, new Vector3(0, 40f, groundEndZ - 30f), new Vector3(700, 200, 20));
        GameTriggerBox("DestroyLeft", GameTriggerType.Destroy, new Vector3(-130f, 40f, cz), new Vector3(20, 200, len));
        GameTriggerBox("DestroyRight", GameTriggerType.Destroy, new Vector3(130f, 40f, cz), new Vector3(20, 200, len));

        // The three camera switches must stay under this one parent, because BuildCamera hands the
        // parent to the MapCamera by way of rampSwitch.
        var switches = Child(functions, "CameraSwitchTriggers").Transform;
        // The box spans 7.5 to 10.5 m behind the ramp's start, ahead of the start point at 3.5 m,
        // so the opening shot holds until the car has rolled a few metres.
        float rz = rampStartZ + 9f;
        var rampSwitch = TriggerBox(switches, "RampCameraSwitch", GameLayer.CameraSwitchTrigger, new Vector3(0, MapContent.HeightAt(profile, rz) + 2f, rz), new Vector3(2 * MapContent.RoadHalfWidth + 2, 8, 3));
        var kickerSwitch = TriggerBox(switches, "FlightCameraSwitch", GameLayer.CameraSwitchTrigger, new Vector3(0, MapContent.HeightAt(profile, -1f) + 2f, -1f), new Vector3(2 * MapContent.RoadHalfWidth + 2, 8, 3));
        // Near the ground over the landing zone: a car that comes down on its wheels touches no collider.
        float lz0 = 25f, lz1 = d.MapLength + MapContent.EndAreaLength;
        landingSwitch = TriggerBox(switches, "LandingCameraSwitch", GameLayer.CameraSwitchTrigger, new Vector3(0, 1.25f, (lz0 + lz1) * 0.5f), new Vector3(60f, 2.5f, lz1 - lz0));
        return (rampSwitch, kickerSwitch);
    }

    private BoxCollider BuildLandingField()
    {
        // Bands every ten metres with a distance mark every twenty.
        float from = 20f, to = d.MapLength;
        var mesh = new List<Mesh>();
        var a = Hex(theme.Field);
        var b = Hex(theme.FieldAlt);
        // The last band is cut to what is left, so the field ends exactly at MapLength where the
        // end area starts. MapLength has to be more than 20, or there are no bands and the
        // collider gets no length.
        for (float z = from; z < to; z += 10f)
        {
            float len = MathF.Min(10f, to - z);
            var band = MeshBuilder.Box(new Vector3(22f, 0.1f, len), 1);
            // Tens of metres decide the colour: the band at 20 is even and gets the first colour,
            // the one at 30 the second.
            band = MeshBuilder.Paint(band, ((int)(z / 10f) % 2 == 0) ? a : b);
            mesh.Add(MeshBuilder.Transform(band, Matrix4x4.CreateTranslation(0, 0.05f, z + len * 0.5f)));
        }
        var combined = Save(MeshBuilder.Combine("LandingField", mesh.ToArray()), "LandingField");
        var field = Visual(objects, "LandingField", combined, Mat("Field", Color.White), Vector3.Zero);
        // One box for the whole field, as high as the bands, so a sliding car meets no seams
        // between them.
        var box = field.AddComponent<BoxCollider>();
        box.Size = new Vector3(22f, 0.1f, to - from);
        box.Center = new Vector3(0, 0.05f, (from + to) * 0.5f);
        var signMat = Mat("MarkSign", Color.White);
        var postMat = Mat("Fence", Hex(theme.Fence));
        // Leaves out a mark less than five metres before the end area: with a MapLength of 104 the
        // last one stands at 80, not at 100.
        for (float z = 20f; z < to - 5f; z += 20f)
        {
            foreach (float x in new[] { -12.5f, 12.5f })
            {
                var sign = Visual(objects, "DistanceSign", shared.Sign, signMat, new Vector3(x, 1.9f, z));
                sign.Transform.Rotation = MathX.Euler(0, x < 0 ? 0 : 180, 0);
                Visual(objects, "DistanceSignPost", shared.FencePost, postMat, new Vector3(x, 0.65f, z));
                var t = Child(objects, "DistanceMark");
                t.Transform.Position = new Vector3(x + (x < 0 ? 0.15f : -0.15f), 1.9f, z);
                t.Transform.Rotation = MathX.Euler(0, x < 0 ? -90 : 90, 0);
                var text = t.AddComponent<TextMesh>();
                // The lip is z = 0 while building, so z itself is the distance jumped; moving the
                // finished map does not change the text.
                text.Text = ((int)z).ToString(CultureInfo.InvariantCulture) + "m";
                text.CharacterSize = 0.6f;
                text.Color = Hex("#2E3A59");
                text.Billboard = false;
                text.Outline = false;
            }
        }
        return box;
    }

    private BoxCollider BuildEndArea()
    {
        float z0 = d.MapLength, len = MapContent.EndAreaLength, w = MapContent.EndAreaWidth;
        // A chequered gold and white pad on layer End, raised a little over the field.
        var tiles = new List<Mesh>();
        var gold = Hex("#FFC93C");
        var white = Hex("#FFF8E7");
        const float tile = 2f;
        // Whole tiles only. A length or width that is no multiple of 2 m loses its remainder in
        // the pattern, while the collider below takes the full size, so keep both values even.
        for (int iz = 0; iz < (int)(len / tile); iz++)
            for (int ix = 0; ix < (int)(w / tile); ix++)
            {
                var t = MeshBuilder.Paint(MeshBuilder.Box(new Vector3(tile, 0.3f, tile), 1), (ix + iz) % 2 == 0 ? gold : white);
                tiles.Add(MeshBuilder.Transform(t, Matrix4x4.CreateTranslation(-w * 0.5f + tile * (ix + 0.5f), 0.15f, z0 + tile * (iz + 0.5f))));
            }
        var pad = Visual(functions, "EndArea", Save(MeshBuilder.Combine("EndArea", tiles.ToArray()), "EndArea"), Mat("EndArea", Color.White), Vector3.Zero);
        // The layer marks this collider as the goal, apart from the field around it. The pad's top
        // at 0.3 m stands 0.2 m above the field.
        pad.Layer = GameLayer.End;
        var box = pad.AddComponent<BoxCollider>();
        box.Size = new Vector3(w, 0.3f, len);
        box.Center = new Vector3(0, 0.15f, z0 + len * 0.5f);

        // Posts with bunting at the entrance.
        var postMat = Mat("EndPost", Hex("#F25C54"));
        var tower = Save(MeshBuilder.Box(Vector3.One, 1), "EndPost");
        foreach (float x in new[] { -w * 0.5f - 0.6f, w * 0.5f + 0.6f })
        {
            var p = Visual(objects, "EndPost", tower, postMat, new Vector3(x, 3f, z0));
            p.Transform.LocalScale = new Vector3(0.6f, 6f, 0.6f);
        }
        // A bank of hay bales behind the end area catches cars that come in too fast.
        var bale = shared.Bale;
        var baleMat = Mat("HayBale", Hex("#E9C46A"));
        var backstop = Child(objects, "Backstop");
        backstop.Transform.Position = new Vector3(0, 2.1f, z0 + len + 1.5f);
        // One solid box, 4.2 m high, does the stopping and starts right where the pad ends. The
        // bales are only drawn: three rows of 1.4 m fill the same height, so change both together.
        var stopBox = backstop.AddComponent<BoxCollider>();
        stopBox.Size = new Vector3(w + 4f, 4.2f, 3f);
        for (int row = 0; row < 3; row++)
            for (float x = -w * 0.5f - 1f; x <= w * 0.5f + 1f; x += 2.5f)
                Visual(objects, "HayBale", bale, baleMat, new Vector3(x + row * 1.2f, 0.7f + row * 1.4f, z0 + len + 1f + (row == 1 ? 1f : 0f)));

        var banner = Visual(objects, "EndBanner", tower, Mat("EndBanner", Hex("#2E3A59")), new Vector3(0, 6.2f, z0));
        // The posts' outer faces are w / 2 + 0.9 from the centre, so w + 1.8 makes the banner end
        // flush with them.
        banner.Transform.LocalScale = new Vector3(w + 1.8f, 1.2f, 0.3f);
        var finish = Child(objects, "EndBannerText");
        finish.Transform.Position = new Vector3(0, 6.2f, z0 - 0.2f);
        finish.Transform.Rotation = MathX.Euler(0, 180, 0);
        var ft = finish.AddComponent<TextMesh>();
        ft.Text = "FINISH";
        ft.CharacterSize = 0.8f;
        ft.Color = Hex("#FFC93C");
        ft.Billboard = false;

        // Effects when the car arrives.
        var fxRoot = Child(functions, "EndStageFx");
        fxRoot.Transform.Position = new Vector3(0, 0, z0 + len * 0.5f);
        var fxTrigger = fxRoot.AddComponent<EndStageFxTrigger>();
        var check = fxRoot.AddComponent<BoxCollider>();
        check.IsTrigger = true;
        check.Size = new Vector3(w, 8f, len);
        // Lifts the trigger by half its height, so it stands on the ground over the whole pad and
        // reaches 8 m up.
        check.Center = new Vector3(0, 4f, 0);
        fxTrigger.checkBoxCollider = check;
        foreach (float x in new[] { -w * 0.5f, w * 0.5f })
        {
            var fx = Child(fxRoot.Transform, "Confetti");
            // Local to the middle of the end area, so each emitter sits at a side edge, 2 m in
            // from the entrance.
            fx.Transform.LocalPosition = new Vector3(x, 0.5f, -len * 0.5f + 2f);
            fx.Transform.LocalRotation = MathX.Euler(-70, 0, x < 0 ? -20 : 20);
            fxTrigger.fxs.Add(Confetti(fx));
        }
        // Registered with the map like the group of loose obstacles, so that the effect is among
        // the things to be reset.
        map.resettableObjects.Add(fxTrigger);

        // The arrow over the end area.
        var arrowRoot = Child(functions, "EndStageArrow");
        arrowRoot.Transform.Position = new Vector3(0, 7.5f, z0 + 8f);
        var arrow = arrowRoot.AddComponent<EndStageArrow>();
        var spin = Child(arrowRoot.Transform, "Spin");
        var head = MeshBuilder.Cylinder(1.4f, 2.2f, 4, 1, smooth: false);
        var hv = head.Vertices;
        // Squeezes the lower ring of the four-sided cylinder to 2 % of its radius, which makes a
        // pyramid pointing down. The normals have to be worked out again afterwards, as the sides
        // now slope.
        for (int i = 0; i < hv.Length; i++) if (hv[i].Y < 0) hv[i] = new Vector3(hv[i].X * 0.02f, hv[i].Y, hv[i].Z * 0.02f);
        head.Vertices = hv;
        head.RecalculateNormals();
        head.RecalculateBounds();
        // The shaft is 2.4 m long around y = 2.3, so it starts at 1.1, exactly the top of the 2.2
        // m head.
        var shaft = MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.9f, 2.4f, 0.9f), 1), Matrix4x4.CreateTranslation(0, 2.3f, 0));
        var arrowMesh = Save(MeshBuilder.Combine("Arrow", head, shaft), "Arrow");
        // Made directly because Mat cannot set Transparent. Visual expects a world position, so
        // the root's place is passed to lay the body on its parent's origin.
        var body = Visual(spin.Transform, "ArrowBody", arrowMesh, new Material { Name = "Arrow", Color = Hex("#FF6B35"), Transparent = true, FlatShading = true }, arrowRoot.Transform.Position);
        arrow.baseTransform = spin.Transform;
        arrow.baseMeshRenderer = body.GetComponent<MeshRenderer>();
        // Text and sprite hang here and not under Spin, so turning the arrow does not carry them
        // along.
        var face = Child(arrowRoot.Transform, "LookToCamera");
        arrow.lookToCameraRoot = face.Transform;
        var textGo = Child(face.Transform, "JumpHere");
        textGo.Transform.LocalPosition = new Vector3(0, 5.2f, 0);
        var text = textGo.AddComponent<TextMesh>();
        text.Text = "JUMP HERE";
        text.CharacterSize = 1.3f;
        text.Color = Hex("#FFFFFF");
        text.Billboard = false;
        arrow.jumpHereText = text;
        var spriteGo = Child(face.Transform, "ArrowSprite");
        spriteGo.Transform.LocalPosition = new Vector3(0, 3.6f, 0);
        var sprite = spriteGo.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(0.01f, 0.01f);
        sprite.Billboard = false;
        arrow.arrowSpriteRenderer = sprite;
        return box;
    }

    private ParticleSystem Confetti(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Looping = false;
        ps.Main.Duration = 2.5f;
        ps.Main.StartLifetime = new FloatRange(1.8f, 3f);
        ps.Main.StartSpeed = new FloatRange(9f, 16f);
        ps.Main.StartSize = new FloatRange(0.25f, 0.45f);
        ps.Main.StartColor = new ColorRange(Hex("#FFC93C"), Hex("#4D9DE0"));
        ps.Main.GravityModifier = 0.35f;
        ps.Main.MaxParticles = 260;
        ps.Emission.RateOverTime = 40;
        // The burst of 120 and 40 per second over 2.5 s come to 220 particles, which stays under
        // MaxParticles. Raise the cap when raising either.
        ps.Emission.Bursts = new[] { new ParticleBurst(0f, 120) };
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 25;
        ps.Shape.Radius = 0.6f;
        ps.ColorOverLifetime.Enabled = true;
        // Keeps full colour for the first 80 % of a particle's life, then fades it out so that it
        // does not vanish at once.
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.8f, Color.White), new GradientKey(1, Color.White.WithAlpha(0)));
        return ps;
    }

    // ---- obstacles ----

    private void BuildObstacles()
    {
        var parent = Child(objects, "Obstacles").Transform;
        var loose = parent.GameObject.AddComponent<LooseObstacleGroup>();
        map.resettableObjects.Add(loose);
        // Shared by crates and barrels, so the numbers in their names run on from one kind to the
        // other and none comes twice. A piece that is left out uses no number.
        int n = 0;
        // Wraps around the theme's list: with three colours, index 4 gives "Crate1". The list must
        // not be empty, as the remainder would then divide by zero.
        Material CrateMat(int i) => Mat("Crate" + (i % theme.Crates.Length).ToString(CultureInfo.InvariantCulture), Hex(theme.Crates[i % theme.Crates.Length]));
        GameObject? Crate(Vector3 p, int i, bool coin)
        {
            // Null means the place is taken and nothing was made. Only this crate is dropped; the
            // others of the same wall or stack are tested one by one.
            if (InLivingFootprint(p)) return null;
            var go = Visual(parent, "Crate" + (++n).ToString("000", CultureInfo.InvariantCulture), shared.Crate, CrateMat(i), p);
            go.Layer = GameLayer.ObstacleGroup;
            if (coin) go.Tag = GameTag.GainCoinObstacle;
            go.AddComponent<BoxCollider>().Size = Vector3.One * 1.2f;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 30f;
            // Each loose body has to be in this list, since the group is what the map holds as its
            // resettable object.
            loose.bodies.Add(rb);
            return go;
        }
        foreach (var (z, across, high) in d.Walls)
        {
            for (int row = 0; row < high; row++)
                for (int i = 0; i < across; i++)
                {
                    // Centres the row on x = 0 and leaves 2 cm between crates of 1.2 m: three
                    // across stand at -1.22, 0 and 1.22. Every second row shifts by 0.3 m.
                    float x = (i - (across - 1) * 0.5f) * 1.22f + (row % 2) * 0.3f;
                    // The lowest crate is centred at 0.7, so it rests on the field's top at 0.1;
                    // each row adds 1.21 and so leaves 1 cm of air, which keeps the bodies from
                    // starting inside each other. The coin tag goes to every second crate like a
                    // chessboard.
                    Crate(new Vector3(x, 0.6f + row * 1.21f + 0.1f, z), i + row, (i + row) % 2 == 0);
                }
        }
        foreach (var (x, z, high) in d.Stacks)
            for (int row = 0; row < high; row++)
                Crate(new Vector3(x + R(-0.15f, 0.15f), 0.6f + row * 1.21f + 0.1f, z + R(-0.15f, 0.15f)), row + 1, true);
        var bale = shared.Bale;
        var baleMat = Mat("HayBale", Hex("#E9C46A"));
        foreach (float z in d.Barriers)
        {
            var row = Child(parent, "BaleRow");
            row.Transform.Position = new Vector3(0, 0.7f, z);
            // The barrier is one fixed box without a Rigidbody, 30 m wide and so reaching from
            // fence to fence. The bales drawn over it have no colliders and are not in the loose
            // group.
            row.AddComponent<BoxCollider>().Size = new Vector3(30f, 1.4f, 1.4f);
            for (float x = -13.8f; x <= 13.9f; x += 2.5f) Visual(parent, "HayBale", bale, baleMat, new Vector3(x, 0.7f, z));
        }
        var barrelMat = Mat("Barrel", Hex("#E4572E"));
        var barrelAlt = Mat("BarrelAlt", Hex("#3C8DBC"));
        foreach (var (z, count) in d.Barrels)
            for (int i = 0; i < count; i++)
            {
                // Centres the line on x = 0: four barrels stand at -2.4, -0.8, 0.8 and 2.4.
                float x = (i - (count - 1) * 0.5f) * 1.6f;
                if (InLivingFootprint(new Vector3(x, 0.7f, z))) continue;
                var go = Visual(parent, "Barrel" + (++n).ToString("000", CultureInfo.InvariantCulture), shared.Barrel, i % 2 == 0 ? barrelMat : barrelAlt, new Vector3(x, 0.7f, z));
                go.Layer = GameLayer.ObstacleGroup;
                go.Tag = GameTag.GainCoinObstacle;
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                // With its centre at 0.7, the 1.2 m capsule ends at 0.1, the top of the landing
                // field.
                c.Height = 1.2f;
                var rb = go.AddComponent<Rigidbody>();
                rb.Mass = 20f;
                loose.bodies.Add(rb);
            }
    }

    // ---- scenery ----

    private void BuildScenery()
    {
        var parent = Child(objects, "Scenery").Transform;
        var trunkMat = Mat("Trunk", Hex(theme.Trunk));
        var rockMat = Mat("Rock", Hex(theme.Rock));
        var leaves = new Material[theme.Leaves.Length];
        for (int i = 0; i < leaves.Length; i++) leaves[i] = Mat("Leaves" + i.ToString(CultureInfo.InvariantCulture), Hex(theme.Leaves[i]));
        for (int i = 0; i < d.TreeCount; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * R(17f, 95f);
            float z = R(groundStartZ + 20f, groundEndZ - 30f);
            // Keep the landing field and the end area clear.
            if (MathF.Abs(x) < 26f && z > 0 && z < d.MapLength + 40f) x = side * R(28f, 60f);
            float s = R(0.8f, 1.5f);
            float y = GroundHeight(x) - 0.2f;
            if (theme.Cacti)
            {
                var c = Visual(parent, "Cactus", shared.Cactus, leaves[i % leaves.Length], new Vector3(x, y + 2f * s, z));
                c.Transform.LocalScale = new Vector3(s);
                var arm = Visual(parent, "CactusArm", shared.CactusArm, leaves[i % leaves.Length], new Vector3(x + 0.7f * s * side, y + 2.6f * s, z));
                arm.Transform.LocalScale = new Vector3(s);
                // A cactus is complete with its arm, so the trunk and crown below are skipped,
                // along with their draws.
                continue;
            }
            // Scaling works from the mesh's centre, so the height offsets are multiplied by s as
            // well; otherwise large trees would sink into the ground and small ones would float.
            var trunk = Visual(parent, "Trunk", shared.Trunk, trunkMat, new Vector3(x, y + 1.2f * s, z));
            trunk.Transform.LocalScale = new Vector3(s);
            var crown = theme.Pines
                ? Visual(parent, "Pine", shared.Pine, leaves[i % leaves.Length], new Vector3(x, y + (2.4f + 2f) * s, z))
                : Visual(parent, "Crown", shared.Crown, leaves[i % leaves.Length], new Vector3(x, y + (2.4f + 1.3f) * s, z));
            // Only round crowns draw an extra stretch in height, so pine themes use one draw less
            // per tree.
            crown.Transform.LocalScale = theme.Pines ? new Vector3(s) : new Vector3(s, s * R(1f, 1.3f), s);
            crown.Transform.Rotation = MathX.Euler(0, R(0, 360), 0);
        }
        for (int i = 0; i < 26; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * R(15f, 80f);
            float z = R(groundStartZ + 20f, groundEndZ - 30f);
            if (MathF.Abs(x) < 26f && z > 0 && z < d.MapLength + 40f) x = side * R(30f, 70f);
            float s = R(0.7f, 2.4f);
            var rock = Visual(parent, "Rock", shared.Rock, rockMat, new Vector3(x, GroundHeight(x) + s * 0.3f, z));
            rock.Transform.LocalScale = new Vector3(s * R(1f, 1.6f), s, s * R(0.9f, 1.4f));
            rock.Transform.Rotation = MathX.Euler(0, R(0, 360), 0);
        }
        // Fences along both sides of the landing field.
        var fenceMat = Mat("Fence", Hex(theme.Fence));
        for (float z = 4f; z < d.MapLength + MapContent.EndAreaLength + 8f; z += 4f)
            foreach (float x in new[] { -15f, 15f })
            {
                Visual(parent, "FencePost", shared.FencePost, fenceMat, new Vector3(x, 0.65f, z));
                // Each rail is centred between this post and the next one, 4 m farther on.
                Visual(parent, "FenceRail", shared.FenceRail, fenceMat, new Vector3(x, 0.95f, z + 2f));
                Visual(parent, "FenceRail", shared.FenceRail, fenceMat, new Vector3(x, 0.5f, z + 2f));
            }
        // The fences hold: one solid strip along each side.
        float fenceEnd = d.MapLength + MapContent.EndAreaLength + 8f;
        foreach (float x in new[] { -15f, 15f })
        {
            var fence = Child(parent, "FenceCollider");
            fence.Transform.Position = new Vector3(x, 0.7f, (4f + fenceEnd) * 0.5f);
            fence.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.4f, fenceEnd - 4f);
        }
        // A few clouds.
        var cloudMat = new Material { Name = "Cloud", Color = Color.White, FlatShading = true, CastShadows = false };
        for (int i = 0; i < 10; i++)
        {
            // The centre of a cloud; its three puffs sit 4 m apart at -4, 0 and 4, each with its
            // own jitter and size.
            var p = new Vector3(R(-140f, 140f), R(55f, 80f), R(groundStartZ, groundEndZ));
            for (int k = 0; k < 3; k++)
            {
                var c = Visual(parent, "Cloud", shared.Cloud, cloudMat, p + new Vector3(k * 4f - 4f, R(-0.5f, 1f), R(-1.5f, 1.5f)));
                c.Transform.LocalScale = new Vector3(R(4f, 6f), R(2f, 3f), R(3f, 4.5f));
                c.GetComponent<MeshRenderer>()!.CastShadows = false;
            }
        }
    }

    /// <summary>Roughly the hills' height beside the track (the mesh adds noise on top).</summary>
    private static float GroundHeight(float x)
    {
        // Repeats the shape used in BuildGround with wave at its mean of 1.1, then takes 60 % of
        // it. At x = 58 this gives 2.32 m where the average mesh height is 3.87 m, so on an
        // average slope things stand a little in the hill instead of above it. Keep 38, 0.004 and
        // 2.2 the same in both methods.
        float away = MathF.Max(0, MathF.Abs(x) - 38f);
        return away * away * 0.004f * 1.1f * 2.2f * 0.6f;
    }

    // ---- cameras ----

    private void BuildCamera(BoxCollider rampSwitch, BoxCollider kickerSwitch, Collider[] groundColliders)
    {
        var camRoot = Child(functions, "MapCamera");
        var mapCamera = camRoot.AddComponent<MapCamera>();
        mapCamera.switchCameraTriggerCollidersParent = rampSwitch.Transform.Parent;

        var main = Child(camRoot.Transform, "Main Camera");
        float top = profile[0].Y;
        main.Transform.Position = new Vector3(10f, top + 6f, rampStartZ - 14f);
        // Looks from the position above straight at the ramp's first point: 10 m across, 6 m down
        // and 14 m forward.
        main.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-10f, -6f, 14f)));
        var camera = CameraFxContent.MainCamera(main, mapCamera);
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 900f;
        var brain = main.AddComponent<CameraBrain>();
        mapCamera.mainCamera = camera;
        mapCamera.mainCameraBrain = brain;

        VirtualCamera Shot(string name, CameraBody body, float fov)
        {
            var go = Child(camRoot.Transform, name);
            var v = go.AddComponent<VirtualCamera>();
            // All shots start with the same lowest priority, so none outranks another as built.
            v.Priority = MapCamera.LowestVirtualCameraPriority;
            v.Body = body;
            v.FieldOfView = fov;
            return v;
        }

        // 1. Opening: the car waiting at the top, from the front and above.
        var opening = Shot("CM Opening", CameraBody.Offset, 50f);
        opening.FollowOffset = new Vector3(7.5f, 4.5f, 10f);
        opening.LookAtOffset = new Vector3(0, 1.2f, 0f);

        // 2. Ramp: a dolly beside the ramp, behind the car as it runs down.
        var pathGo = Child(camRoot.Transform, "RampDollyTrack");
        var path = pathGo.AddComponent<SmoothPath>();
        var points = new List<PathWaypoint>();
        // Waypoints every 12 m, 11 m to the side. The first lies 6 m before the profile begins, so
        // HeightAt must give a height there too.
        for (float z = rampStartZ - 6f; z <= 40f; z += 12f)
        {
            // Follows the road 7 m above it up to the lip; from there on it keeps half the lip's
            // height plus 7 m, since there is no road left to follow.
            float y = (z < 0 ? MapContent.HeightAt(profile, z) : MapContent.HeightAt(profile, 0) * 0.5f) + 7f;
            points.Add(new PathWaypoint(new Vector3(11f, y, z)));
        }
        path.Waypoints = points.ToArray();
        var ramp = Shot("CM Ramp", CameraBody.TrackedDolly, 58f);
        ramp.Path = path;
        // Makes the offset below count in metres along the track, so the camera trails the car by
        // ten metres.
        ramp.PositionUnits = PathPositionUnits.Distance;
        ramp.AutoDolly = true;
        ramp.AutoDollyPositionOffset = -10f;
        ramp.LookAtOffset = new Vector3(0, 1f, 5f);
        ramp.AimDamping = 0.12f;
        var reset = ramp.GameObject.AddComponent<VirtualCameraReset>();
        reset.targetVirtualCamera = ramp;

        // 3. Flight: a chase from behind and above, cut in at the lip.
        var flight = Shot("CM Flight", CameraBody.Offset, 62f);
        flight.FollowOffset = new Vector3(7f, 6f, -15f);
        flight.LookAtOffset = new Vector3(0, 0, 8f);
        flight.PositionDamping = 0.25f;
        flight.AimDamping = 0.1f;

        // 4. Landing: from the side, nearer, as soon as the car hits the ground.
        var landing = Shot("CM Landing", CameraBody.Offset, 60f);
        landing.FollowOffset = new Vector3(14f, 5f, -6f);
        landing.LookAtOffset = new Vector3(0, 0.5f, 2f);
        landing.PositionDamping = 0.5f;
        landing.AimDamping = 0.15f;

        // 5. Rest: circling slowly round the wreck.
        var rest = Shot("CM Rest", CameraBody.Orbital, 55f);
        rest.OrbitRadius = 11f;
        rest.OrbitHeight = 5f;
        rest.HorizontalAxisValue = 120f;
        rest.PositionDamping = 0.6f;
        var orbit = rest.GameObject.AddComponent<OrbitalTransposerValueIncrease>();
        orbit.virtualCamera = rest;
        orbit.valueIncreasePerSeconds = 14f;

        // The opening and rest shots name no trigger or collider, so no contact brings them in;
        // the ramp, flight and landing shots each wait for their own switch.
        mapCamera.cameraSwitchTriggerConfigs.Add(new CameraSwitchConfig { virtualCamera = opening, blendTime = 0f, blendStyle = CameraBlendStyle.Cut });
        mapCamera.cameraSwitchTriggerConfigs.Add(new CameraSwitchConfig { virtualCamera = ramp, cutInByTrigger = true, cutInTriggers = { rampSwitch }, blendTime = 1.2f });
        mapCamera.cameraSwitchTriggerConfigs.Add(new CameraSwitchConfig { virtualCamera = flight, cutInByTrigger = true, cutInTriggers = { kickerSwitch }, blendTime = 0.8f });
        // Two ways in: touching one of the ground colliders, or entering the low trigger, which
        // also catches a car that lands on its wheels.
        var landingConfig = new CameraSwitchConfig { virtualCamera = landing, cutInByCollider = true, cutInByTrigger = true, cutInTriggers = { landingSwitch }, blendTime = 1.0f };
        landingConfig.cutInColliders.AddRange(groundColliders);
        mapCamera.cameraSwitchTriggerConfigs.Add(landingConfig);
        mapCamera.cameraSwitchTriggerConfigs.Add(new CameraSwitchConfig { virtualCamera = rest, blendTime = 2f });
        // Gets the same map coordinates as the rest, so it has to run before Build moves the root.
        PanoramaContent.Attach(camRoot, mapCamera, rampStartZ, top, d.MapLength, MapContent.EndAreaLength);
    }
}
