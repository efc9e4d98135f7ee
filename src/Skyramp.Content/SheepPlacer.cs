/*
 * Chooses a clear spot for each of a map's sheep and builds its object tree there, wired to its
 * controller. Place runs once per map: for each id, Spot draws candidates until Clear accepts one,
 * GroundY gives the height, and Build adds the collider, models, camera, effects and movement
 * states. All random values come from one generator seeded by the design, so the same design gives
 * the same sheep, and a draw added or removed changes everything placed after it. Spots are
 * Vector2 values whose Y is the map's z, the distance along the track.
 */
using System.Globalization;
using System.Numerics;
using Sheep;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Puts a map's sheep in its scene: as many as the level table gives, ids 0 to n-1 (their save bits). The
/// first stands on the line a plain first jump tumbles along, the second grazes beyond the fence, the third
/// on the end area (a long flight), the rest about the landing field, clear of the crates.
/// </summary>
internal sealed class SheepPlacer
{
    private readonly World world;
    private readonly MapDesign d;
    private readonly Random rng;
    /// <summary>
    /// Obstacles worked out from the level and map length; Clear keeps the sheep away from them.
    /// </summary>
    private readonly LivingObject[] living;

    public SheepPlacer(World world, MapDesign design)
    {
        this.world = world;
        d = design;
        living = MapLivingDesigns.For(design.Level, design.MapLength);
        rng = new Random(design.Seed * 31 + 17);
    }

    /// <summary>
    /// Takes one draw from the shared sequence, so the order of calls matters as well as their
    /// ranges.
    /// </summary>
    private float R(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    private GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, world);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Places the sheep under <paramref name="parent"/> (built with the lip at z = 0) and lists them on the map. Called
    /// after the other map objects are built: the sheep come last among their siblings, so the scene paths (and with them
    /// the random draws) of the objects before them do not change.
    /// </summary>
    public void Place(Transform parent, Map map)
    {
        int count = SheepCount(d.Level);
        // A level without sheep gets no "Sheeps" object at all.
        if (count == 0) return;
        var root = Child(parent, "Sheeps", Vector3.Zero).Transform;
        var taken = new List<Vector2>();
        for (int id = 0; id < count; id++)
        {
            var spot = Spot(id, taken);
            // Recorded before the next id is tried, so that later sheep keep their distance from
            // this one.
            taken.Add(spot);
            // The spot's Y becomes the world z here. Only id 1 walks along the fence, matching the
            // side strip that Spot gives it.
            var sheep = Build(root, id, new Vector3(spot.X, GroundY(spot), spot.Y), alongFence: id == 1);
            map.sheeps.Add(sheep);
            // First in the reset list (the order does not matter to the reset; the map check reads the last entries).
            map.resettableObjects.Insert(id, sheep);
        }
    }

    /// <summary>
    /// Returns the count of the first table row with this id. An unknown level throws instead of
    /// passing for a level with no sheep.
    /// </summary>
    internal static int SheepCount(int level)
    {
        foreach (var l in DataDesign.Levels)
            if (l.Id == level) return l.SheepCount;
        throw new InvalidOperationException($"level {level} is not in the level design");
    }

    /// <summary>
    /// Gives the height of the flat surface under a point: 0.3 on the end area, 0.1 on the 22 m
    /// wide strip from z = 20 to the map's end, and 0 elsewhere. The end area is tested first, so
    /// it wins where both meet at z = MapLength.
    /// </summary>
    private float GroundY(Vector2 p)
    {
        if (p.Y >= d.MapLength && p.Y <= d.MapLength + MapContent.EndAreaLength && MathF.Abs(p.X) <= MapContent.EndAreaWidth * 0.5f) return 0.3f;
        if (p.Y >= 20f && p.Y <= d.MapLength && MathF.Abs(p.X) <= 11f) return 0.1f;
        return 0f;
    }

    private Vector2 Spot(int id, List<Vector2> taken)
    {
        float length = d.MapLength;
        for (int attempt = 0; ; attempt++)
        {
            // On a 200 m map, sheep 0 lands between z = 72 and 86, near the centre line. Sheep 1
            // goes 18.5 to 21 m out on a random side, sheep 2 lies 8 to 20 m past the map's end,
            // and the others fall between z = 50 and 190.
            var p = id switch
            {
                0 => new Vector2(R(-1.5f, 1.5f), length * R(0.36f, 0.43f)),
                1 => new Vector2((rng.Next(2) == 0 ? -1 : 1) * R(18.5f, 21f), length * R(0.55f, 0.7f)),
                2 => new Vector2(R(-6f, 6f), length + R(8f, 20f)),
                _ => new Vector2(R(-8.5f, 8.5f), length * R(0.25f, 0.95f)),
            };
            if (Clear(p, taken)) return p;
            // Stops an overcrowded design from looping for ever: the 502nd rejected candidate
            // throws, and the content run fails with the map and sheep named.
            if (attempt > 500) throw new InvalidOperationException($"map {d.Level}: no clear spot for sheep {id}");
        }
    }

    /// <summary>At least 4 m from crates, barrels, bale rows, the map's living objects on the ground and other sheep.</summary>
    private bool Clear(Vector2 p, List<Vector2> taken)
    {
        foreach (var o in living)
        {
            // Streams and trains ignore x and close a band across the whole map: a stream 6 m wide
            // at z = 100 rules out z between 93 and 107. The others close a circle round their
            // centre, and a laser closes both a circle and a narrow band. Kinds not listed do not
            // block, so a new kind of ground object needs its own line here.
            bool near = o switch
            {
                LivingObject.Stream s => MathF.Abs(p.Y - s.Z) < s.Width * 0.5f + 4f,
                LivingObject.Train t => MathF.Abs(p.Y - t.Z) < 8f,
                LivingObject.Trampoline t => Vector2.Distance(new Vector2(t.X, t.Z), p) < 9f,
                LivingObject.Tower t => Vector2.Distance(new Vector2(t.X, t.Z), p) < 7f,
                LivingObject.TyrePile t => Vector2.Distance(new Vector2(t.X, t.Z), p) < 7f,
                LivingObject.Laser l => Vector2.Distance(new Vector2(l.X, l.Z), p) < 6f || MathF.Abs(p.Y - l.Z) < 3f,
                LivingObject.Windmill w => Vector2.Distance(new Vector2(w.X, w.Z), p) < 8f,
                LivingObject.Spinner w => Vector2.Distance(new Vector2(w.X, w.Z), p) < 8f,
                LivingObject.Rocket r => Vector2.Distance(new Vector2(r.X, r.Z), p) < 6f,
                _ => false,
            };
            if (near) return false;
        }
        // Sheep need 6 m between them, more than the 4 m kept from crates.
        foreach (var t in taken)
            if (Vector2.Distance(t, p) < 6f) return false;
        // Walls are taken as centred on x = 0: one with an across of 10 closes x up to 10.1 m
        // either side, within 4 m of its z.
        foreach (var (z, across, _) in d.Walls)
            if (MathF.Abs(p.Y - z) < 4f && MathF.Abs(p.X) < across * 0.61f + 4f) return false;
        foreach (var (x, z, _) in d.Stacks)
            if (Vector2.Distance(new Vector2(x, z), p) < 4f) return false;
        // The 16 m reach covers the full width in which landing-field sheep are drawn, so near a
        // barrier only the sheep beyond the fence can pass.
        foreach (float z in d.Barriers)
            if (MathF.Abs(p.Y - z) < 4f && MathF.Abs(p.X) < 16f) return false;
        // Like walls, rows are centred on x = 0 and widen with their count: 5 barrels close x up
        // to 8 m either side.
        foreach (var (z, count) in d.Barrels)
            if (MathF.Abs(p.Y - z) < 4f && MathF.Abs(p.X) < count * 0.8f + 4f) return false;
        return true;
    }

    private SheepController Build(Transform parent, int id, Vector3 position, bool alongFence)
    {
        var go = Child(parent, "Sheep" + id.ToString(CultureInfo.InvariantCulture), position);
        // A random heading. Children inherit it, which is why the fence way points below are set
        // in world space.
        go.Transform.Rotation = MathX.Euler(0, R(0, 360), 0);
        var sheep = go.AddComponent<SheepController>();
        sheep.sheepId = id;

        // The moving part of the sheep. Collider, model and marker hang from it and travel
        // together, while the outer object keeps the controller, camera, effects and way points.
        var body = Child(go.Transform, "MoveRoot", Vector3.Zero);
        body.Layer = GameLayer.Sheep;
        var trigger = body.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // With the size below, the box reaches from 0.1 to 1.6 m in height and from 0.85 m behind
        // to 1.05 m ahead, shifted forward to take in the head.
        trigger.Center = new Vector3(0, 0.85f, 0.1f);
        trigger.Size = new Vector3(1.2f, 1.5f, 1.9f);
        body.AddComponent<SheepTriggerEnterListener>().sheepController = sheep;
        sheep.moveRoot = body.Transform;
        // Refers to the shared template by instance, so the model is not copied into each scene
        // sheep.
        Child(body.Transform, "Model", Vector3.Zero).AddComponent<ModelInstance>().prefab = SheepContent.Model;
        var marker = Child(body.Transform, "FocusMarker", new Vector3(0, 2.3f, 0));
        marker.Transform.LocalScale = new Vector3(0.75f);
        marker.AddComponent<ModelInstance>().prefab = SheepContent.Marker;
        sheep.focusFxRootObject = marker;

        var cam = Child(go.Transform, "FocusCamera", Vector3.Zero);
        var v = cam.AddComponent<VirtualCamera>();
        // Below every map shot: among shots that all stand at the lowest priority it must never be the one picked.
        v.Priority = MapCamera.LowestVirtualCameraPriority - 4;
        // Aims at the moving part, not the outer object, so the shot stays with a sheep that has
        // walked away from its start.
        v.Follow = body.Transform;
        v.LookAt = body.Transform;
        v.FollowOffset = new Vector3(7f, 4f, -9f);
        v.LookAtOffset = new Vector3(0, 0.8f, 0);
        v.FieldOfView = 40f;
        sheep.focusVirtualCamera = v;

        sheep.destroyFxs.Add(WoolPuff(go.Transform));
        sheep.warningFxs.Add(Surprise(go.Transform));

        // Alert and controller refer to each other, so both links must be set.
        var alert = go.AddComponent<SheepAlert>();
        alert.sheep = sheep;
        sheep.sheepAlert = alert;

        var idle = go.AddComponent<SheepIdleState>();
        idle.ownerSheep = sheep;
        idle.minDuration = 2f;
        idle.maxDuration = 5f;
        // Idling has twice the weight of the walk state added below, whichever kind of walk that
        // is.
        sheep.sheepMovementConfigs.Add(new SheepController.MovementStateConfig { movementType = MovementType.Idle, weight = 2f, movementState = idle });
        if (alongFence)
        {
            // Beyond the fence: up and down along it.
            var a = Child(go.Transform, "WayPointA", new Vector3(0, 0, 3f));
            var b = Child(go.Transform, "WayPointB", new Vector3(0, 0, -3f));
            a.Transform.Rotation = b.Transform.Rotation = Quaternion.Identity;
            // World positions replace the local offsets given above, so the path runs along z
            // whatever the sheep's random heading and measures 7 m end to end. This takes the
            // local position as a world one, which holds while the parents stand unrotated and
            // unscaled at the origin.
            a.Transform.Position = position + new Vector3(0, 0, 3.5f);
            b.Transform.Position = position - new Vector3(0, 0, 3.5f);
            var walk = go.AddComponent<SheepWalkBetweenTwoPointsStats>();
            walk.ownerSheep = sheep;
            walk.wayPointA = a.Transform;
            walk.wayPointB = b.Transform;
            walk.minMoveSpeed = 0.8f;
            walk.maxMoveSpeed = 1.6f;
            sheep.sheepMovementConfigs.Add(new SheepController.MovementStateConfig { movementType = MovementType.Walk, weight = 1f, movementState = walk });
        }
        else
        {
            // Sheep on the field roam within a radius instead of between fixed points, so they
            // need no way points.
            var walk = go.AddComponent<SheepWalkInRangeState>();
            walk.ownerSheep = sheep;
            walk.minMoveSpeed = 0.8f;
            walk.maxMoveSpeed = 1.8f;
            walk.moveRadius = 3f;
            sheep.sheepMovementConfigs.Add(new SheepController.MovementStateConfig { movementType = MovementType.Walk, weight = 1f, movementState = walk });
        }
        return sheep;
    }

    private ParticleSystem WoolPuff(Transform parent)
    {
        var ps = Burst(parent, "DestroyFx", Vector3.Zero, 1f, new FloatRange(0.6f, 1.3f), new FloatRange(2.5f, 6f), new FloatRange(0.3f, 0.65f),
            new ColorRange(Color.White, Color.FromHex("#FFE27A")), 45, ParticleShape.Sphere, 0.6f);
        ps.Main.GravityModifier = 0.15f;
        ps.ColorOverLifetime.Enabled = true;
        // Keeps the particles white and lets only their alpha run out, so the wool fades instead
        // of vanishing at the end of its life.
        ps.ColorOverLifetime.Color = Gradient.Between(Color.White, Color.White.WithAlpha(0));
        return ps;
    }

    private ParticleSystem Surprise(Transform parent)
    {
        var ps = Burst(parent, "WarningFx", new Vector3(0, 2.1f, 0), 0.5f, new FloatRange(0.4f, 0.7f), new FloatRange(2f, 4f), new FloatRange(0.15f, 0.3f),
            new ColorRange(Color.FromHex("#FFC93C"), Color.FromHex("#FF7A45")), 12, ParticleShape.Cone, 0.1f);
        // Turns the emitter's z axis to point straight up, above the sheep's head.
        ps.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
        ps.Shape.Angle = 30;
        return ps;
    }

    /// <summary>A one-shot burst of <paramref name="count"/> particles, played by code.</summary>
    private ParticleSystem Burst(Transform parent, string name, Vector3 position, float duration, FloatRange lifetime, FloatRange speed, FloatRange size,
        ColorRange color, int count, ParticleShape shape, float radius)
    {
        var ps = Child(parent, name, position).AddComponent<ParticleSystem>();
        // Leaves out the start time, so the whole burst comes at time 0 once code plays the
        // effect.
        ParticleFx.OneShot(ps, duration, count);
        ps.Main.StartLifetime = lifetime;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = size;
        ps.Main.StartColor = color;
        // Leaves a third more room than one burst needs, in whole numbers: 45 particles give a
        // limit of 60, and 12 give 16.
        ps.Main.MaxParticles = count + count / 3;
        ps.Shape.Shape = shape;
        ps.Shape.Radius = radius;
        return ps;
    }
}
