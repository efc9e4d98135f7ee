/*
 * Builds the complete demo in one pass and hands back its root object, under which the rest of the
 * scene hangs. Build makes meshes, materials and textures first, then places them through Spawn,
 * and last wires the moving pieces into a DemoDriver on the car. Order matters in two ways: a
 * single seeded random generator is shared by ground, trees and crates, and car parts are placed
 * by world position while the car still stands at the origin. GroundHeight, Checker and Disc are
 * small helpers without state, and Palette holds the colours.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Demo;

/// <summary>
/// A scene built in code to show and measure the look: a swept ramp with a kicker, a car that races down,
/// flips through the air and lands, trees, crates and barrels (300 lit objects), a smoke and a spark
/// particle system, a trail, world text, a sprite, a translucent gate, and two virtual cameras with a blend.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Program compares this with the requested scene name by exact, case-sensitive match, and
    /// prints it in the list of known scenes.
    /// </summary>
    public const string Name = "demo";

    /// <summary>Number of lit prop objects (trees count twice: trunk and crown).</summary>
    public const int PropCount = 300;

    /// <summary>
    /// Returns the root so that the caller can attach more to it, as Program does with FrameTimer
    /// for a measured run. Each call makes a fresh set of objects, meshes and materials; nothing is
    /// cached between calls.
    /// </summary>
    public static GameObject Build()
    {
        var root = new GameObject("Demo");
        // The fixed seed repeats the same sequence on each run, so the layout stays the same and
        // measurements can be compared. Adding, removing or reordering a draw changes the values
        // that later code receives, and with them the hills, trees and crates.
        var rng = new Random(7);

        // Light and look.
        var sun = new GameObject("Sun");
        // The rotation looks along the direction the light travels: mostly down, a little to
        // negative X and forward along the track.
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -1f, 0.55f)));
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;
        sun.Transform.SetParent(root.Transform);

        var pal = new Palette();

        // Ground: a big faceted grid, flat along the track, rolling hills away from it.
        var ground = MeshBuilder.Plane(420, 420, 70, 70, "Ground");
        var gv = ground.Vertices;
        var gc = new Color[gv.Length];
        for (int i = 0; i < gv.Length; i++)
        {
            var p = gv[i];
            // Distance beyond the 22 units on either side of the centre line that stay flat, so it
            // is 0 near the track and 20 at X = 42.
            float away = MathF.Max(0, MathF.Abs(p.X) - 22f);
            // The wave factor runs from -0.2 to 1.8 and is scaled by the distance from the flat
            // strip. At X = 42, Z = 0 it is about 0.86 + 0.8 = 1.66, times 20 * 0.12 = 2.4, which
            // gives a height near 4 plus up to 0.6 of noise. The noise is drawn just for vertices
            // outside the strip, so the strip's width also affects the random sequence.
            float hill = away * 0.12f * (MathF.Sin(p.X * 0.05f) * MathF.Cos(p.Z * 0.043f) + 0.8f) + (away > 0 ? (float)rng.NextDouble() * 0.6f : 0);
            // Heights are cut off at 0, since the wave factor can go negative. X and Z move by up
            // to 0.75 either way to break up the regular grid, and the added 100 shifts the ground
            // forward along the track.
            gv[i] = new Vector3(p.X + (float)(rng.NextDouble() - 0.5) * 1.5f, MathF.Max(0, hill), p.Z + 100 + (float)(rng.NextDouble() - 0.5) * 1.5f);
            float k = 0.9f + (float)rng.NextDouble() * 0.16f;
            gc[i] = Color.Lerp(pal.Grass, pal.GrassDark, (float)rng.NextDouble() * 0.6f) * k;
            // Brightness k lies between 0.9 and 1.06; alpha is set afterwards so that scaling the
            // colour by k cannot leave it other than 1.
            gc[i].A = 1;
        }
        ground.Colors = gc;
        // Moving the vertices makes the normals and bounds made with the flat grid out of date, so
        // both are computed again after the loop.
        ground.RecalculateNormals();
        ground.RecalculateBounds();
        Spawn("Ground", ground, new Material { Name = "Ground", FlatShading = true }, root, Vector3.Zero);

        // The landing pad: a chequered texture tiled by the material's scale.
        var pad = new Material { Name = "LandingPad", MainTexture = Checker(pal.PadA, pal.PadB), MainTextureScale = new Vector2(6, 10) };
        Spawn("LandingPad", MeshBuilder.Box(new Vector3(22, 0.2f, 60), 4), pad, root, new Vector3(0, 0.05f, 170));

        // The ramp: a road with red and white kerbs swept along a smooth path, on pillars.
        var rampPathGo = new GameObject("RampPath");
        rampPathGo.Transform.SetParent(root.Transform);
        var rampPath = rampPathGo.AddComponent<SmoothPath>();
        rampPath.Waypoints = new[]
        {
            new PathWaypoint(new Vector3(0, 24, 0)), new PathWaypoint(new Vector3(0, 22.5f, 8)), new PathWaypoint(new Vector3(0, 16, 24)),
            new PathWaypoint(new Vector3(0, 9, 42)), new PathWaypoint(new Vector3(0, 4.5f, 58)), new PathWaypoint(new Vector3(0, 3.6f, 68)),
            new PathWaypoint(new Vector3(0, 5f, 77)), new PathWaypoint(new Vector3(0, 7.5f, 83)),
        };
        var rampPoints = new Vector3[120];
        // Dividing by Length - 1 makes the first sample fall exactly on 0 and the last on 1, so
        // the swept mesh reaches both ends of the path. The cast to float avoids integer division,
        // which would give 0 for every sample but the last.
        for (int i = 0; i < rampPoints.Length; i++) rampPoints[i] = rampPath.EvaluatePosition(i / (float)(rampPoints.Length - 1), PathPositionUnits.Normalized);
        // Cross-section of the road, X across and Y up, relative to the path. The driving surface
        // is at Y = 0, so the path itself runs along the road; kerbs rise 0.35 and the underside
        // lies 1.2 below.
        var profile = new Vector2[]
        {
            new(-3.6f, 0.35f), new(-3f, 0.35f), new(-3f, 0f), new(3f, 0f), new(3f, 0.35f), new(3.6f, 0.35f), new(3.6f, -1.2f), new(-3.6f, -1.2f),
        };
        // One colour for each edge of the closed profile, in the order of its points: edge 0 is
        // the left kerb top, edge 2 the road, edge 6 the underside, and edge 7 closes the outline
        // from the last point to the first. Keep eight entries for eight points.
        var steps = new[] { pal.Kerb, pal.KerbSide, pal.Road, pal.KerbSide, pal.Kerb, pal.RampSide, pal.RampUnder, pal.RampSide };
        var ramp = MeshBuilder.Sweep(rampPoints, profile, null, steps, closedProfile: true, name: "Ramp");
        Spawn("Ramp", ramp, new Material { Name = "Ramp" }, root, Vector3.Zero);
        var pillar = MeshBuilder.Cylinder(0.6f, 1f, 8, 1, smooth: false, name: "Pillar");
        var pillarMat = new Material { Name = "Pillar", Color = pal.Pillar };
        for (int i = 1; i < 10; i++)
        {
            // Samples run from 0.093 to 0.837 of the path, which leaves both ends of the ramp
            // without a pillar.
            var p = rampPath.EvaluatePosition(i / 10f * 0.93f, PathPositionUnits.Normalized);
            // The 1.2 matches the depth of the underside in the profile; change both together, or
            // the pillars will poke through the road or stop short of it.
            float h = p.Y - 1.2f;
            if (h < 0.5f) continue;
            // The mesh is one unit high and centred, so a scale of h with the centre at h / 2
            // makes it stand from 0 to h. Where the road is at 9, h is 7.8 and the centre sits at
            // 3.9.
            var go = Spawn("Pillar", pillar, pillarMat, root, new Vector3(0, h * 0.5f, p.Z));
            go.Transform.LocalScale = new Vector3(1, h, 1);
        }
        // Start deck and sign.
        Spawn("Deck", MeshBuilder.RoundedBox(new Vector3(10, 1, 8), 0.3f, 6), new Material { Name = "Deck", Color = pal.Deck }, root, new Vector3(0, 23.4f, -5));
        var sign = new GameObject("Sign");
        sign.Transform.SetParent(root.Transform);
        sign.Transform.Position = new Vector3(0, 29.5f, -2);
        var text = sign.AddComponent<TextMesh>();
        text.Text = "SKYRAMP";
        text.CharacterSize = 3f;
        text.Color = pal.Sign;
        text.Billboard = false;

        // A translucent gate over the landing pad.
        var gate = Spawn("Gate", MeshBuilder.Box(new Vector3(16, 6, 0.3f), 2), new Material { Name = "Gate", Color = new Color(0.45f, 0.8f, 1f, 0.35f), Transparent = true, CastShadows = false }, root, new Vector3(0, 3.2f, 200));
        gate.GetComponent<MeshRenderer>()!.CastShadows = false;

        // Props: 110 trees (trunk and crown), 50 crates, 20 barrels, 10 cones = 300 lit objects.
        var trunk = MeshBuilder.Cylinder(0.35f, 2.4f, 6, 1, smooth: false, name: "Trunk");
        var crown = MeshBuilder.Sphere(1.9f, 7, 5, "Crown");
        var crate = MeshBuilder.RoundedBox(new Vector3(1.6f, 1.6f, 1.6f), 0.12f, 4, "Crate");
        var barrel = MeshBuilder.Cylinder(0.6f, 1.4f, 10, 2, smooth: true, name: "Barrel");
        var cone = MeshBuilder.Cylinder(0.5f, 1.2f, 8, 1, smooth: false, name: "Cone");
        var conev = cone.Vertices;
        // Turns a cylinder into a cone: vertices above the middle are pulled in to 15 percent of
        // their distance from the axis, so the top radius falls from 0.5 to 0.075 while the base
        // keeps its size. Normals and bounds must be recomputed afterwards.
        for (int i = 0; i < conev.Length; i++) if (conev[i].Y > 0) conev[i] = new Vector3(conev[i].X * 0.15f, conev[i].Y, conev[i].Z * 0.15f);
        cone.RecalculateNormals();
        cone.RecalculateBounds();
        var trunkMat = new Material { Name = "Trunk", Color = pal.Trunk };
        // Crowns and crates each share one white material, and their colours come from a tint
        // override on each renderer, so a new colour needs no new material.
        var crownMat = new Material { Name = "Crown", Color = Color.White, FlatShading = true };
        var crateMat = new Material { Name = "Crate", Color = Color.White };
        var barrelMat = new Material { Name = "Barrel", Color = pal.Barrel };
        var coneMat = new Material { Name = "Cone", Color = pal.Cone, FlatShading = true };
        int props = 0;
        for (int i = 0; i < 110; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            // Trees alternate sides and stay 14 to 74 units from the centre line, clear of the
            // ramp, whose half width is 3.6.
            float x = side * (14 + (float)rng.NextDouble() * 60);
            float z = -30 + (float)rng.NextDouble() * 260;
            float s = 0.8f + (float)rng.NextDouble() * 0.7f;
            float y = GroundHeight(x);
            // Trunk and crown offsets are multiplied by the same s, so the tree keeps its
            // proportions and its foot stays at y. With s = 1 and x = 32, y is 0.8, the trunk
            // centre is at 2.0 and the crown centre at 4.6.
            var t = Spawn("Trunk", trunk, trunkMat, root, new Vector3(x, y + 1.2f * s, z));
            t.Transform.LocalScale = new Vector3(s);
            var c = Spawn("Crown", crown, crownMat, root, new Vector3(x, y + (2.4f + 1.4f) * s, z));
            c.Transform.LocalScale = new Vector3(s, s * 1.15f, s);
            c.Transform.Rotation = MathX.Euler(0, (float)rng.NextDouble() * 360, 0);
            c.GetComponent<MeshRenderer>()!.SetPropertyOverride(Material.TintId, pal.Leaves[i % pal.Leaves.Length]);
            props += 2;
        }
        for (int i = 0; i < 50; i++)
        {
            // Stacks of crates beside the landing pad.
            int stack = i / 5, level = i % 5;
            float x = (stack % 2 == 0 ? -1 : 1) * (12.5f + (stack % 3) * 2.2f);
            float z = 140 + stack * 9 + (level % 2) * 0.4f;
            // Odd levels are shifted by 0.3 in X and 0.4 in Z so that a stack looks uneven. The
            // step of 1.6 equals the crate's height, which lets each crate rest on the one below;
            // the visual stack has no physics here.
            var go = Spawn("Crate", crate, crateMat, root, new Vector3(x + (level % 2) * 0.3f, 0.8f + level * 1.6f, z));
            go.Transform.Rotation = MathX.Euler(0, (float)rng.NextDouble() * 30 - 15, 0);
            go.GetComponent<MeshRenderer>()!.SetPropertyOverride(Material.TintId, pal.Crates[i % pal.Crates.Length]);
            props++;
        }
        for (int i = 0; i < 20; i++)
        {
            // Side and offset both depend on i, so the barrels form four columns: even indices
            // land at -6 and -8.8, odd ones at 7.4 and 10.2.
            float x = (i % 2 == 0 ? -1 : 1) * (6 + (i % 4) * 1.4f);
            var go = Spawn("Barrel", barrel, barrelMat, root, new Vector3(x, 0.7f, 100 + i * 4.5f));
            if (i % 5 == 0) go.GetComponent<MeshRenderer>()!.SetPropertyOverride(Material.TintId, pal.BarrelAlt);
            props++;
        }
        for (int i = 0; i < 10; i++)
        {
            Spawn("Cone", cone, coneMat, root, new Vector3((i % 2 == 0 ? -1 : 1) * 10.5f, 0.6f, 135 + i * 6));
            props++;
        }
        // Stops the build when a loop above changes without PropCount, so that measurements are
        // not taken against a wrong object count. Ground, ramp, pillars, deck and car are not
        // counted.
        if (props != PropCount) throw new InvalidOperationException($"demo props: {props}");

        // The car.
        var car = new GameObject("Car");
        car.Transform.SetParent(root.Transform);
        var body = MeshBuilder.RoundedBox(new Vector3(1.9f, 0.7f, 4f), 0.25f, 8, "CarBody");
        var cabin = MeshBuilder.RoundedBox(new Vector3(1.6f, 0.6f, 2f), 0.25f, 6, "CarCabin");
        var wheel = MeshBuilder.Cylinder(0.42f, 0.32f, 12, 1, smooth: false, name: "Wheel");
        // Spawn sets a world position, and these values work as offsets within the car because the
        // car is still at the origin, unrotated. Moving the car before its parts are attached
        // would misplace them.
        var bodyGo = Spawn("Body", body, new Material { Name = "CarPaint", Color = pal.CarPaint }, car, new Vector3(0, 0.75f, 0));
        _ = bodyGo;
        Spawn("Cabin", cabin, new Material { Name = "CarGlass", Color = pal.CarGlass }, car, new Vector3(0, 1.35f, -0.3f));
        var wheelMat = new Material { Name = "Tyre", Color = pal.Tyre, FlatShading = true };
        foreach (var (wx, wz) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            var w = Spawn("Wheel", wheel, wheelMat, car, new Vector3(wx, 0.42f, wz));
            // The cylinder stands upright by default; a quarter turn about Z lays its axis across
            // the car. The wheel's radius of 0.42 equals its height above the car's origin, so the
            // tyres touch the plane the origin moves on.
            w.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        }
        var trailGo = new GameObject("Trail");
        trailGo.Transform.SetParent(car.Transform, false);
        // Just behind the body, which is 4 long and so ends at -2.
        trailGo.Transform.LocalPosition = new Vector3(0, 0.9f, -2.1f);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.Time = 0.9f;
        trail.StartWidth = 1.1f;
        trail.EndWidth = 0.1f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.7f);
        trail.EndColor = new Color(0.6f, 0.85f, 1f, 0f);

        // Smoke from the back of the car while it drives.
        var smokeGo = new GameObject("Smoke");
        smokeGo.Transform.SetParent(car.Transform, false);
        smokeGo.Transform.LocalPosition = new Vector3(0, 0.4f, -2.2f);
        smokeGo.Transform.LocalRotation = MathX.Euler(-150, 0, 0);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.Main.StartLifetime = new FloatRange(0.6f, 1.0f);
        smoke.Main.StartSpeed = new FloatRange(1.5f, 3f);
        smoke.Main.StartSize = new FloatRange(0.4f, 0.7f);
        smoke.Main.StartColor = new ColorRange(new Color(0.95f, 0.93f, 0.9f, 0.7f), new Color(0.8f, 0.78f, 0.75f, 0.6f));
        smoke.Main.GravityModifier = -0.05f;
        // At 45 particles a second living at most 1 second, about 45 are alive at once, so the
        // limit leaves ample room.
        smoke.Main.MaxParticles = 300;
        smoke.Emission.RateOverTime = 45;
        smoke.Shape.Shape = ParticleShape.Cone;
        smoke.Shape.Angle = 20;
        smoke.Shape.Radius = 0.5f;
        smoke.ColorOverLifetime.Enabled = true;
        smoke.ColorOverLifetime.Color = Gradient.Between(Color.White, Color.White.WithAlpha(0));
        smoke.SizeOverLifetime.Enabled = true;
        smoke.SizeOverLifetime.Size = AnimationCurve.Linear(0, 0.7f, 1, 1.8f);

        // Sparks and fire at the landing, played by the driver.
        var sparksGo = new GameObject("Sparks");
        // Parented to the root and not to the car, so the object does not travel along with the
        // car after the landing.
        sparksGo.Transform.SetParent(root.Transform);
        sparksGo.Transform.Rotation = MathX.Euler(-90, 0, 0);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        sparks.SharedMaterial = new Material(ShaderNames.ParticlesAdditive) { Name = "Sparks" };
        // Neither starts by itself nor repeats: one play lasts 0.6 seconds and waits for a call
        // from outside.
        sparks.Main.PlayOnAwake = false;
        sparks.Main.Looping = false;
        sparks.Main.Duration = 0.6f;
        sparks.Main.StartLifetime = new FloatRange(0.5f, 1.1f);
        sparks.Main.StartSpeed = new FloatRange(5f, 12f);
        sparks.Main.StartSize = new FloatRange(0.25f, 0.6f);
        sparks.Main.StartColor = new ColorRange(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.45f, 0.1f));
        sparks.Main.GravityModifier = 1f;
        // One play emits a burst of 120 plus 120 * 0.6 = 72 more, 192 in total, which stays below
        // this limit. Raise it along with the burst or the rate.
        sparks.Main.MaxParticles = 400;
        sparks.Emission.RateOverTime = 120;
        sparks.Emission.Bursts = new[] { new ParticleBurst(0f, 120) };
        sparks.Shape.Shape = ParticleShape.Cone;
        sparks.Shape.Angle = 55;
        sparks.Shape.Radius = 1f;
        sparks.ColorOverLifetime.Enabled = true;
        sparks.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.6f, new Color(1f, 0.6f, 0.3f, 0.8f)), new GradientKey(1, new Color(1, 0.3f, 0.1f, 0)));
        sparks.SizeOverLifetime.Enabled = true;

        // A camp fire beside the pad that always burns (the second looping system).
        var fireGo = new GameObject("Fire");
        fireGo.Transform.SetParent(root.Transform);
        fireGo.Transform.Position = new Vector3(-16, 0.3f, 150);
        fireGo.Transform.Rotation = MathX.Euler(-90, 0, 0);
        var fire = fireGo.AddComponent<ParticleSystem>();
        fire.SharedMaterial = new Material(ShaderNames.ParticlesAdditive) { Name = "Fire" };
        fire.Main.StartLifetime = new FloatRange(0.6f, 1.2f);
        fire.Main.StartSpeed = new FloatRange(1.5f, 3f);
        fire.Main.StartSize = new FloatRange(0.8f, 1.6f);
        fire.Main.StartColor = new ColorRange(new Color(1f, 0.75f, 0.25f, 0.9f), new Color(1f, 0.4f, 0.1f, 0.9f));
        fire.Main.GravityModifier = -0.2f;
        // The rate of 90 a second and the longest life of 1.2 seconds keep about 108 particles
        // alive, within the limit.
        fire.Main.MaxParticles = 200;
        fire.Emission.RateOverTime = 90;
        fire.Shape.Shape = ParticleShape.Cone;
        fire.Shape.Angle = 12;
        fire.Shape.Radius = 0.7f;
        fire.ColorOverLifetime.Enabled = true;
        fire.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.5f, new Color(1f, 0.5f, 0.2f, 0.7f)), new GradientKey(1, new Color(0.3f, 0.1f, 0.05f, 0)));
        fire.SizeOverLifetime.Enabled = true;
        fire.SizeOverLifetime.Size = AnimationCurve.Linear(0, 1f, 1, 0.3f);
        var logs = MeshBuilder.Cylinder(0.2f, 1.8f, 6, 1, smooth: false, name: "Log");
        for (int i = 0; i < 3; i++)
        {
            var l = Spawn("Log", logs, trunkMat, fireGo, Vector3.Zero);
            // The fire object is turned by -90 degrees, so the logs get their position and
            // rotation in world space after being parented; local values would be turned along
            // with it. Steps of 60 degrees spread three logs evenly into a star.
            l.Transform.Position = new Vector3(-16, 0.25f, 150);
            l.Transform.Rotation = MathX.Euler(0, i * 60, 90);
        }

        // A glowing coin sprite over the pad and a score text that the driver shows on landing.
        var coin = new GameObject("Coin");
        coin.Transform.SetParent(root.Transform);
        coin.Transform.Position = new Vector3(0, 9, 150);
        var sprite = coin.AddComponent<SpriteRenderer>();
        sprite.Sprite = Disc(new Color(1f, 0.85f, 0.2f), new Color(1f, 0.6f, 0.1f));
        sprite.Size = new Vector2(2.2f, 2.2f);
        var scoreGo = new GameObject("Score");
        scoreGo.Transform.SetParent(root.Transform);
        var score = scoreGo.AddComponent<TextMesh>();
        score.Text = "+250";
        score.CharacterSize = 1.6f;
        score.Color = new Color(1f, 0.9f, 0.3f);
        // Built inactive, so the text stays hidden until something activates the object.
        scoreGo.SetActive(false);

        // Cameras: the real one with the brain, a dolly beside the ramp and an orbit for the landing.
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(root.Transform);
        var camera = camGo.AddComponent<Camera>();
        camera.FarClipPlane = 600f;
        // The same material is handed to the driver as Blur below, which lets the driver change
        // the effect this camera draws with.
        camera.PostEffect = Material.CreateDirectionalBlur(0f, new Vector2(0, 1));
        var brain = camGo.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.6f);
        // The rule finds its cameras by object name, so these strings must match the names given
        // to the two virtual cameras below. After a rename the pair would no longer match, and the
        // default blend of 1.6 seconds would apply in place of the cut.
        brain.CustomBlends.Add(new CameraBlendRule("CM Landing", "CM Ramp", new CameraBlendDefinition(CameraBlendStyle.Cut, 0)));

        var trackGo = new GameObject("CameraTrack");
        trackGo.Transform.SetParent(root.Transform);
        var track = trackGo.AddComponent<SmoothPath>();
        track.Waypoints = new[]
        {
            new PathWaypoint(new Vector3(11, 30, -14)), new PathWaypoint(new Vector3(12, 25, 14)), new PathWaypoint(new Vector3(13, 15, 44)),
            new PathWaypoint(new Vector3(13, 10, 74)), new PathWaypoint(new Vector3(14, 12, 110)), new PathWaypoint(new Vector3(15, 8, 150)),
        };
        var rampCam = new GameObject("CM Ramp").AddComponent<VirtualCamera>();
        rampCam.Transform.SetParent(root.Transform);
        rampCam.Priority = 10;
        rampCam.Body = CameraBody.TrackedDolly;
        rampCam.Path = track;
        // Distance units make the offset of -9 below mean nine units back along the track; in
        // normalized units, where the path runs from 0 to 1, the same number would make no sense.
        rampCam.PositionUnits = PathPositionUnits.Distance;
        rampCam.AutoDolly = true;
        rampCam.AutoDollyPositionOffset = -9f;
        rampCam.Follow = car.Transform;
        rampCam.LookAt = car.Transform;
        rampCam.LookAtOffset = new Vector3(0, 1, 4);
        rampCam.FieldOfView = 55;
        rampCam.AimDamping = 0.15f;

        var landCam = new GameObject("CM Landing").AddComponent<VirtualCamera>();
        landCam.Transform.SetParent(root.Transform);
        // Lower than the ramp camera's 10, so the ramp camera has precedence when the scene
        // starts.
        landCam.Priority = 5;
        landCam.Body = CameraBody.Orbital;
        landCam.OrbitRadius = 15f;
        landCam.OrbitHeight = 6f;
        landCam.HorizontalAxisValue = 140f;
        landCam.Follow = car.Transform;
        landCam.LookAt = car.Transform;
        landCam.FieldOfView = 62;
        landCam.PositionDamping = 0.4f;

        // Added last because its fields refer to objects built above. Ramp is the same path the
        // road was swept along, so whatever follows it stays on the road surface.
        var driver = car.AddComponent<DemoDriver>();
        driver.Ramp = rampPath;
        driver.Smoke = smoke;
        driver.Sparks = sparks;
        driver.Trail = trail;
        driver.Score = score;
        driver.RampCamera = rampCam;
        driver.LandingCamera = landCam;
        driver.Blur = camera.PostEffect;
        driver.Coin = coin.Transform;
        return root;
    }

    /// <summary>
    /// Approximates the hills for placing trees: flat within 22 units of the centre, then rising by
    /// 0.08 per unit, so x = 42 gives 1.6. It leaves out the waves and noise of the ground mesh and
    /// does not depend on Z.
    /// </summary>
    private static float GroundHeight(float x)
    {
        float away = MathF.Max(0, MathF.Abs(x) - 22f);
        return away * 0.08f;
    }

    /// <summary>
    /// Creates a child with a mesh and a material, both shared and not cloned by this method, so
    /// changing a shared material affects each object spawned with it. The position is in world
    /// space, whatever the parent's transform, while rotation and scale are left for the caller to
    /// set.
    /// </summary>
    private static GameObject Spawn(string name, Mesh mesh, Material mat, GameObject parent, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return go;
    }

    private static Texture2D Checker(Color a, Color b)
    {
        var t = new Texture2D(64, 64) { Name = "Checker", FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 32) ^ (y / 32)) == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static Texture2D Disc(Color inner, Color rim)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "Coin", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to the range -1 to 1, so pixel 0 becomes about -0.98 and the
                // disc touches the texture's edges at distance 1.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                var c = d < 0.62f ? inner : rim;
                if (MathF.Abs(dx) < 0.12f && MathF.Abs(dy) < 0.4f) c = Color.Lerp(inner, Color.White, 0.6f);
                // Gives the rim a soft edge: fully opaque up to a distance of 11/12, then fading
                // to 0 at 1, with the corners clear. Set last, because the colour choices above
                // replace the whole value, alpha included.
                c.A = Mathf.Clamp01((1f - d) * 12f);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    private sealed class Palette
    {
        public readonly Color Grass = Color.FromHex("#6CBF4E");
        public readonly Color GrassDark = Color.FromHex("#4E9E43");
        public readonly Color Road = Color.FromHex("#5B6478");
        public readonly Color Kerb = Color.FromHex("#F25C54");
        public readonly Color KerbSide = Color.FromHex("#F7F3EA");
        public readonly Color RampSide = Color.FromHex("#F2C14E");
        public readonly Color RampUnder = Color.FromHex("#C98E2B");
        public readonly Color Pillar = Color.FromHex("#E8E2D4");
        public readonly Color Deck = Color.FromHex("#4D9DE0");
        public readonly Color Sign = Color.FromHex("#FFFFFF");
        public readonly Color Trunk = Color.FromHex("#8A5A3B");
        /// <summary>
        /// Picked by index modulo the length, here and in Crates, so entries can be added or
        /// removed freely as long as one remains; an empty array would make the modulo fail with a
        /// division by zero.
        /// </summary>
        public readonly Color[] Leaves = { Color.FromHex("#4FB35F"), Color.FromHex("#3E9B52"), Color.FromHex("#8BCF4F") };
        public readonly Color[] Crates = { Color.FromHex("#F4A259"), Color.FromHex("#5B8DEF"), Color.FromHex("#F25C54"), Color.FromHex("#F7D154") };
        public readonly Color Barrel = Color.FromHex("#3C8DBC");
        public readonly Color BarrelAlt = Color.FromHex("#E4572E");
        public readonly Color Cone = Color.FromHex("#FF8C42");
        public readonly Color CarPaint = Color.FromHex("#FF6B35");
        public readonly Color CarGlass = Color.FromHex("#2E3A59");
        public readonly Color Tyre = Color.FromHex("#2B2B33");
        public readonly Color PadA = Color.FromHex("#F5F1E6");
        public readonly Color PadB = Color.FromHex("#9CCFE0");
    }
}
