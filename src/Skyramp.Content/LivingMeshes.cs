/*
 * Builds the models of moving objects and hazards and writes them to disk while the constructor
 * runs, so creating one instance does all the work. Most primitives go through P, which tapers,
 * paints and places them; MeshBuilder.Combine joins them, and the local function Save names the
 * result, writes it and ties it to its asset path. The balloon envelope and the meteor are shaped
 * vertex by vertex instead. Blocks, crates and the water plane get no paint, so their colour comes
 * from the material a map gives them.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Content;

/// <summary>
/// Models of the maps' moving objects and hazards, each built once from painted primitives (vertex colours
/// under a white material) and written to its own mesh file that every map refers to by path.
/// </summary>
internal sealed class LivingMeshes
{
    /// <summary>
    /// Ends in a slash because mesh and texture file names are appended to it directly.
    /// </summary>
    public const string Folder = MapContent.SceneFolder + "MapCommon/Living/";
    /// <summary>
    /// The stream's material names the texture by this path, the same one the constructor writes it
    /// to. The 64 by 64 picture tiles because its sine waves have periods of 16, 32 and 64 pixels,
    /// which divide 64 evenly; another period would leave a seam.
    /// </summary>
    public const string WaterTexturePath = Folder + "Water.png";

    /// <summary>
    /// Set once in the constructor and shared from then on. The map builder repeats many of their
    /// sizes and pivots as offsets and collider boxes, so a change of shape here needs the matching
    /// change there.
    /// </summary>
    public readonly Mesh Airliner, PropPlane, Propeller, BalloonEnvelope, BalloonBasket, Meteor, RocketBody, RocketNose, RocketFins, LaunchPad, Gantry,
        Locomotive, Wagon, RailSegment, WindmillTower, WindmillBlades, Spinner, SpinnerPole, LaserPost, LaserHead, LaserBeam,
        TrampolineFrame, TrampolineMat, Block, Tyre, Water, Crate;

    private static readonly Color White = Color.FromHex("#F7F3EA"), Red = Color.FromHex("#E63946"), Blue = Color.FromHex("#3C6FD8"), Navy = Color.FromHex("#1D3557"),
        Yellow = Color.FromHex("#FFC93C"), Grey = Color.FromHex("#8D99AE"), Dark = Color.FromHex("#2B2D42"), Orange = Color.FromHex("#F77F00"), Green = Color.FromHex("#2A9D8F");

    public LivingMeshes(ContentFiles files)
    {
        // The name becomes the file name, so it must differ between calls: two meshes with one
        // name would get the same path.
        Mesh Save(Mesh m, string name)
        {
            m.Name = "Living_" + name;
            var path = Folder + name + ".mesh";
            files.Write(path, MeshFormat.Write(m));
            // Ties the mesh in memory to its file, which is what lets a map refer to it by path.
            AssetDatabase.SetAssetPath(m, path);
            return m;
        }

        // An airliner about 28 m long, nose along +z.
        Airliner = Save(MeshBuilder.Combine("Airliner",
            P(MeshBuilder.Cylinder(1.8f, 24f, 12, 1), White, Rx(90)),
            P(MeshBuilder.Cylinder(1.8f, 3f, 12, 1), White, Rx(90) * T(0, 0, 13f), taper: 0.25f),
            P(MeshBuilder.Cylinder(1.8f, 3f, 12, 1), White, Rx(-90) * T(0, 0, -13f), taper: 0.45f),
            P(MeshBuilder.Box(new Vector3(3.7f, 0.5f, 22.5f), 1), Blue, T(0, 0.4f, 0)),
            P(MeshBuilder.Box(new Vector3(30f, 0.35f, 4.5f), 1), Grey, T(0, -0.6f, 1f)),
            P(MeshBuilder.Box(new Vector3(10f, 0.3f, 2.5f), 1), Grey, T(0, 0.6f, -12.5f)),
            P(MeshBuilder.Box(new Vector3(0.35f, 5f, 3.5f), 1), Red, T(0, 3.2f, -12.8f)),
            P(MeshBuilder.Cylinder(0.8f, 3f, 10, 1), Dark, Rx(90) * T(-6f, -1.3f, 1.5f)),
            P(MeshBuilder.Cylinder(0.8f, 3f, 10, 1), Dark, Rx(90) * T(6f, -1.3f, 1.5f))), "Airliner");

        // A small yellow prop plane, 8 m long; its propeller turns on its own object.
        PropPlane = Save(MeshBuilder.Combine("PropPlane",
            P(MeshBuilder.Cylinder(0.7f, 6f, 10, 1), Yellow, Rx(90)),
            P(MeshBuilder.Cylinder(0.7f, 2f, 10, 1), Yellow, Rx(-90) * T(0, 0, -4f), taper: 0.3f),
            P(MeshBuilder.Box(new Vector3(11f, 0.25f, 1.6f), 1), Red, T(0, 0.5f, 0.8f)),
            P(MeshBuilder.Box(new Vector3(3.6f, 0.2f, 1f), 1), Red, T(0, 0.3f, -4.3f)),
            P(MeshBuilder.Box(new Vector3(0.2f, 1.6f, 1.1f), 1), Red, T(0, 1f, -4.4f)),
            P(MeshBuilder.Box(new Vector3(0.9f, 0.6f, 1.4f), 1), Navy, T(0, 0.8f, 0.6f)),
            P(MeshBuilder.Cylinder(0.15f, 1.2f, 6, 1), Dark, T(-1f, -1f, 1f)),
            P(MeshBuilder.Cylinder(0.15f, 1.2f, 6, 1), Dark, T(1f, -1f, 1f))), "PropPlane");
        // Lies flat in the x-y plane around the origin, because the map builder spins it about its
        // own z axis; an offset here would make it circle instead of turn on the spot.
        Propeller = Save(MeshBuilder.Combine("Propeller",
            P(MeshBuilder.Box(new Vector3(3.2f, 0.3f, 0.1f), 1), Dark, Matrix4x4.Identity),
            P(MeshBuilder.Sphere(0.3f, 8, 5), Red, Matrix4x4.Identity)), "Propeller");

        // A hot-air balloon: a striped envelope over a basket hung on four ropes.
        var envelope = MeshBuilder.Sphere(5f, 16, 10);
        // The vertices are edited in this array and assigned back below, before the normals and
        // bounds are worked out from the new shape.
        var ev = envelope.Vertices;
        var colors = new Color[ev.Length];
        // Yellow stands twice so that it separates red from blue all the way round; the eight
        // sectors below run through this list two times.
        var stripes = new[] { Red, Yellow, Blue, Yellow };
        for (int i = 0; i < ev.Length; i++)
        {
            var v = ev[i];
            // Narrower towards the bottom, like a teardrop.
            float k = v.Y < 0 ? 1f + v.Y / 5f * 0.55f : 1f;
            // The full width is kept from the middle upwards and shrinks below it: at y = -2.5 the
            // factor k is 1 - 0.5 * 0.55 = 0.725. The height is stretched by 1.15, so the envelope
            // ends at y = -5.75.
            ev[i] = new Vector3(v.X * k, v.Y * 1.15f, v.Z * k);
            // Atan2 gives -pi to pi; adding pi moves that to 0 to tau, so the sector number below
            // cannot be negative. An angle of 100 degrees gives 100 / 360 * 8 = 2.2, sector 2,
            // blue. The top end, tau itself, gives 8, which the remainder brings back to red, the
            // colour of sector 0.
            float a = MathF.Atan2(v.Z, v.X) + MathF.PI;
            colors[i] = stripes[(int)(a / MathF.Tau * 8f) % stripes.Length];
        }
        envelope.Vertices = ev;
        envelope.Colors = colors;
        // Needed after the vertices move: the old normals and bounds belong to the plain sphere.
        envelope.RecalculateNormals();
        envelope.RecalculateBounds();
        BalloonEnvelope = Save(envelope, "BalloonEnvelope");
        // The basket spans y = -9.2 to -8.0, measured from the centre of the envelope, so both
        // models can be placed at the same point.
        var ropes = new List<Mesh> { P(MeshBuilder.Box(new Vector3(1.8f, 1.2f, 1.8f), 1), Color.FromHex("#8A5A3B"), T(0, -8.6f, 0)) };
        // The ropes run from y = -8.1 to -4.7: 0.1 m into the basket below and past the envelope's
        // lowest point at -5.75 above, so no gap shows at either end.
        foreach (var (x, z) in new[] { (-0.8f, -0.8f), (0.8f, -0.8f), (-0.8f, 0.8f), (0.8f, 0.8f) })
            ropes.Add(P(MeshBuilder.Box(new Vector3(0.06f, 3.4f, 0.06f), 1), Dark, T(x, -6.4f, z)));
        BalloonBasket = Save(MeshBuilder.Combine("BalloonBasket", ropes.ToArray()), "BalloonBasket");

        // A lumpy glowing rock.
        var meteor = MeshBuilder.Sphere(2.2f, 9, 6);
        var mv = meteor.Vertices;
        var mc = new Color[mv.Length];
        // The fixed seed gives the same rock on each run of the tool. Two numbers are drawn per
        // vertex, first the size and then the colour, so another draw in between would change the
        // whole shape.
        var rng = new Random(17);
        for (int i = 0; i < mv.Length; i++)
        {
            // Scales the vertex by 0.75 to 1.2, which puts the surface 1.65 to 2.64 m from the
            // centre, around the 2.2 m sphere the map builder uses as its collider.
            mv[i] *= 0.75f + (float)rng.NextDouble() * 0.45f;
            // The blend stops short of one half, so the rock stays darker than plain orange.
            mc[i] = Color.Lerp(Color.FromHex("#4A3B35"), Orange, (float)rng.NextDouble() * 0.5f);
        }
        meteor.Vertices = mv;
        meteor.Colors = mc;
        meteor.RecalculateNormals();
        meteor.RecalculateBounds();
        Meteor = Save(meteor, "Meteor");

        // A rocket 14 m tall in three parts (body, nose, fins), on a pad beside a gantry.
        RocketBody = Save(MeshBuilder.Combine("RocketBody",
            P(MeshBuilder.Cylinder(1.3f, 9f, 14, 1), White, T(0, 4.5f + 1.5f, 0)),
            P(MeshBuilder.Cylinder(1.32f, 1f, 14, 1), Red, T(0, 7.5f, 0)),
            P(MeshBuilder.Cylinder(1.32f, 0.6f, 14, 1), Navy, T(0, 2.5f, 0)),
            P(MeshBuilder.Cylinder(0.9f, 1.5f, 10, 1), Dark, T(0, 0.75f, 0), taper: 1.35f)), "RocketBody");
        // Begins at 10.5, where the body cylinder ends (6 + 4.5), and reaches 14. Body, nose and
        // fins are modelled in one common space with the ground at 0, so all three are placed
        // without an offset of their own.
        RocketNose = Save(P(MeshBuilder.Cylinder(1.3f, 3.5f, 14, 1), Red, T(0, 10.5f + 1.75f, 0), taper: 0.05f), "RocketNose");
        // Two plates crossed through the body give four fins, from y = 1.2 to 3.8.
        RocketFins = Save(MeshBuilder.Combine("RocketFins",
            P(MeshBuilder.Box(new Vector3(4.6f, 2.6f, 0.25f), 1), Red, T(0, 2.5f, 0)),
            P(MeshBuilder.Box(new Vector3(0.25f, 2.6f, 4.6f), 1), Red, T(0, 2.5f, 0))), "RocketFins");
        // The disc ends at 0.8 and the block on it at 1.3, the height at which the map builder
        // stands the rocket.
        LaunchPad = Save(MeshBuilder.Combine("LaunchPad",
            P(MeshBuilder.Cylinder(4.5f, 0.8f, 16, 1), Grey, T(0, 0.4f, 0)),
            P(MeshBuilder.Box(new Vector3(2.4f, 0.5f, 2.4f), 1), Dark, T(0, 1.05f, 0))), "LaunchPad");
        var gantry = new List<Mesh>();
        for (int i = 0; i < 4; i++)
        {
            // Counts through the four corners: i = 0 gives (-1, -1), 1 gives (1, -1), 2 gives (-1,
            // 1) and 3 gives (1, 1).
            float x = i % 2 == 0 ? -1f : 1f, z = i < 2 ? -1f : 1f;
            gantry.Add(P(MeshBuilder.Box(new Vector3(0.3f, 16f, 0.3f), 1), Orange, T(x, 8f, z)));
        }
        // Makes six decks, at 2, 4.5, 7, 9.5, 12 and 14.5 m; the next would be at 17, above the 16
        // m posts.
        for (float y = 2f; y < 16f; y += 2.5f) gantry.Add(P(MeshBuilder.Box(new Vector3(2.3f, 0.25f, 2.3f), 1), Orange, T(0, y, 0)));
        gantry.Add(P(MeshBuilder.Box(new Vector3(3.2f, 0.3f, 0.3f), 1), Orange, T(-2.2f, 11f, 0)));
        Gantry = Save(MeshBuilder.Combine("Gantry", gantry.ToArray()), "Gantry");

        // A steam locomotive and a flat wagon, 7 m each, running along +x.
        Locomotive = Save(MeshBuilder.Combine("Locomotive",
            P(MeshBuilder.Box(new Vector3(7f, 0.6f, 2.6f), 1), Dark, T(0, 0.9f, 0)),
            P(MeshBuilder.Cylinder(1.1f, 4.2f, 12, 1), Red, Rz(90) * T(1.1f, 2.2f, 0)),
            P(MeshBuilder.Box(new Vector3(2.6f, 2.8f, 2.6f), 1), Navy, T(-2.1f, 2.6f, 0)),
            P(MeshBuilder.Box(new Vector3(3f, 0.3f, 2.9f), 1), Red, T(-2.1f, 4.1f, 0)),
            P(MeshBuilder.Cylinder(0.35f, 1.4f, 8, 1), Dark, T(2.6f, 3.6f, 0)),
            P(MeshBuilder.Cylinder(0.6f, 2.8f, 10, 1), Yellow, Rx(90) * T(-1.5f, 0.6f, 0)),
            P(MeshBuilder.Cylinder(0.6f, 2.8f, 10, 1), Yellow, Rx(90) * T(1.5f, 0.6f, 0))), "Locomotive");
        // Centred on its 7 m length, so wagons must be placed more than 7 m apart to leave a gap.
        Wagon = Save(MeshBuilder.Combine("Wagon",
            P(MeshBuilder.Box(new Vector3(7f, 0.6f, 2.6f), 1), Green, T(0, 0.9f, 0)),
            P(MeshBuilder.Box(new Vector3(7f, 0.6f, 0.2f), 1), Green, T(0, 1.4f, 1.2f)),
            P(MeshBuilder.Box(new Vector3(7f, 0.6f, 0.2f), 1), Green, T(0, 1.4f, -1.2f)),
            P(MeshBuilder.Cylinder(0.55f, 2.8f, 10, 1), Dark, Rx(90) * T(-2f, 0.55f, 0)),
            P(MeshBuilder.Cylinder(0.55f, 2.8f, 10, 1), Dark, Rx(90) * T(2f, 0.55f, 0))), "Wagon");
        // Ten metres of railway along +x: two rails on five sleepers.
        var rail = new List<Mesh>();
        foreach (float z in new[] { -0.75f, 0.75f }) rail.Add(P(MeshBuilder.Box(new Vector3(10f, 0.18f, 0.16f), 1), Grey, T(0, 0.2f, z)));
        // Sleepers sit at -4, -2, 0, 2 and 4, so a segment placed 10 m further on continues the
        // same 2 m spacing with its first one at 6.
        for (int i = 0; i < 5; i++) rail.Add(P(MeshBuilder.Box(new Vector3(0.5f, 0.12f, 2.6f), 1), Color.FromHex("#6E4A32"), T(-4f + i * 2f, 0.06f, 0)));
        RailSegment = Save(MeshBuilder.Combine("RailSegment", rail.ToArray()), "RailSegment");

        // A windmill: a tapered white tower with a red cap; its blades turn on their own object about +z.
        WindmillTower = Save(MeshBuilder.Combine("WindmillTower",
            P(MeshBuilder.Cylinder(2.2f, 12f, 10, 1), White, T(0, 6f, 0), taper: 0.6f),
            P(MeshBuilder.Cylinder(1.6f, 2.2f, 10, 1), Red, T(0, 13f, 0), taper: 0.2f)), "WindmillTower");
        var blades = new List<Mesh> { P(MeshBuilder.Sphere(0.6f, 8, 5), Dark, Matrix4x4.Identity) };
        // The order of the product matters: the blade is first moved out along y and then turned
        // about the hub. The other way round, the four blades would all sit above the hub. A blade
        // covers 0.3 to 7.3 m from the centre, and its inner end is hidden in the 0.6 m hub.
        for (int i = 0; i < 4; i++) blades.Add(P(MeshBuilder.Box(new Vector3(1.3f, 7f, 0.15f), 1), i % 2 == 0 ? White : Color.FromHex("#D9D4C7"), T(0, 3.8f, 0) * Rz(i * 90f)));
        WindmillBlades = Save(MeshBuilder.Combine("WindmillBlades", blades.ToArray()), "WindmillBlades");

        // A spinning sign on a pole: a star of four coloured paddles.
        var spinner = new List<Mesh>();
        var paddle = new[] { Red, Yellow, Blue, Green };
        // Moved out along z first and then turned about y, so the four paddles form a star around
        // the axis the sign spins on.
        for (int i = 0; i < 4; i++) spinner.Add(P(MeshBuilder.Box(new Vector3(0.3f, 1.6f, 3.4f), 1), paddle[i], T(0, 0, 2f) * Ry(i * 90f)));
        Spinner = Save(MeshBuilder.Combine("Spinner", spinner.ToArray()), "Spinner");
        SpinnerPole = Save(P(MeshBuilder.Cylinder(0.25f, 6f, 8, 1), Grey, T(0, 3f, 0)), "SpinnerPole");

        // A laser post with its aimed head and a beam 1 m long along +z (scaled to its reach).
        LaserPost = Save(MeshBuilder.Combine("LaserPost",
            P(MeshBuilder.Box(new Vector3(1.6f, 0.4f, 1.6f), 1), Dark, T(0, 0.2f, 0)),
            P(MeshBuilder.Box(new Vector3(0.6f, 5f, 0.6f), 1), Grey, T(0, 2.7f, 0)),
            P(MeshBuilder.Box(new Vector3(0.7f, 0.25f, 0.7f), 1), Yellow, T(0, 4.2f, 0))), "LaserPost");
        // The pivot is the middle of the box, so the head swings in place; the barrel ends at z =
        // 1.25, just beyond where the beam is attached.
        LaserHead = Save(MeshBuilder.Combine("LaserHead",
            P(MeshBuilder.Box(new Vector3(1.1f, 1f, 1.6f), 1), Dark, Matrix4x4.Identity),
            P(MeshBuilder.Cylinder(0.3f, 0.5f, 8, 1), Red, Rx(90) * T(0, 0, 1f))), "LaserHead");
        // Runs from z = 0 to 1 rather than being centred, so scaling z lengthens it forwards only
        // and its start stays at the barrel.
        LaserBeam = Save(P(MeshBuilder.Cylinder(0.5f, 1f, 8, 1), Color.FromHex("#FF2E4C"), Rx(90) * T(0, 0, 0.5f)), "LaserBeam");

        // A round trampoline: a frame with legs and a mat that the bounce squashes.
        var frame = new List<Mesh> { P(MeshBuilder.Cylinder(4.2f, 0.5f, 20, 1), Blue, T(0, 1.05f, 0)) };
        // Six legs, 60 degrees apart. They end at y = 1, inside the ring that begins at 0.8.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            frame.Add(P(MeshBuilder.Box(new Vector3(0.3f, 1f, 0.3f), 1), Dark, T(MathF.Cos(a) * 3.9f, 0.5f, MathF.Sin(a) * 3.9f)));
        }
        TrampolineFrame = Save(MeshBuilder.Combine("TrampolineFrame", frame.ToArray()), "TrampolineFrame");
        // Centred on the origin, because the bounce animation moves and squashes it about that
        // point. The yellow disc is 0.02 m thicker than the mat, so it stands out 0.01 m on both
        // faces instead of sharing a surface with it.
        TrampolineMat = Save(MeshBuilder.Combine("TrampolineMat",
            P(MeshBuilder.Cylinder(3.7f, 0.2f, 20, 1), Dark, Matrix4x4.Identity),
            P(MeshBuilder.Cylinder(1.4f, 0.22f, 20, 1), Yellow, Matrix4x4.Identity)), "TrampolineMat");

        // Left unpainted so that one mesh serves every block colour of a tower. The edge length of
        // 1.8 m is repeated in the tower's collider and spacing.
        Block = Save(MeshBuilder.WithFarBox(MeshBuilder.RoundedBox(new Vector3(1.8f, 1.8f, 1.8f), 0.12f, 3, "Block"), MapContent.FarBoxScreenSize), "Block");
        Tyre = Save(P(MeshBuilder.Cylinder(0.75f, 0.5f, 12, 1), Color.FromHex("#262626"), Matrix4x4.Identity), "Tyre");
        Crate = Save(MeshBuilder.WithFarBox(MeshBuilder.RoundedBox(new Vector3(1.4f, 1.4f, 1.4f), 0.08f, 3, "Crate"), MapContent.FarBoxScreenSize), "WagonCrate");
        // A plane of unit size, to be scaled where it is used: it serves as stream, stream bank
        // and airstrip.
        Water = Save(MeshBuilder.Plane(1f, 1f, 1, 1, "Water"), "Water");

        // Ripples: soft bands across, brighter crests, tiling in both directions.
        Png.Write(files.PrepareFile(WaterTexturePath), 64, 64, (_, _) => 1f, (x, y) =>
            0.72f + 0.2f * MathF.Sin((y + 4f * MathF.Sin(x * MathF.Tau / 64f)) * MathF.Tau / 16f) + 0.08f * MathF.Sin(x * MathF.Tau / 32f));
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so in a product such as Rx(90) * T(...) the left
    /// matrix acts first: turn, then move.
    /// </summary>
    private static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Matrix4x4 Rx(float deg) => Matrix4x4.CreateRotationX(deg * MathF.PI / 180f);
    private static Matrix4x4 Ry(float deg) => Matrix4x4.CreateRotationY(deg * MathF.PI / 180f);
    private static Matrix4x4 Rz(float deg) => Matrix4x4.CreateRotationZ(deg * MathF.PI / 180f);

    /// <summary>A primitive painted one colour and moved into place; <paramref name="taper"/> scales its top (+y) ring.</summary>
    private static Mesh P(Mesh mesh, Color color, Matrix4x4 m, float taper = 1f)
    {
        // Tapering comes before the placing matrix because it works on the primitive's own +y end.
        // For the airliner's nose, Rx(90) then carries that narrowed end to +z, and for the tail
        // Rx(-90) carries it to -z. The mesh passed in is changed itself, so hand over a freshly
        // built primitive.
        if (taper != 1f) MapContent.SharedMeshes.Taper(mesh, taper);
        return MeshBuilder.Transform(MeshBuilder.Paint(mesh, color), m);
    }
}
