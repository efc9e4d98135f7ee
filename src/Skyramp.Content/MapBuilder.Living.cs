/*
 * Turns the map's list of living designs into game objects. BuildLiving creates the common parent
 * and sends each entry to the Add method for its type, which makes a numbered root, hangs models
 * from the shared meshes under it, and sets up colliders, game components and effects. Objects
 * that have to return to their starting state are also entered in the map's list through
 * Resettable. InLivingFootprint reads the same design list on its own and tells whether a loose
 * obstacle would stand in the way. The effect helpers at the end build the particle systems, which
 * callers then aim and adjust.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>What moves, sweeps, bounces and breaks on a map: one kind per entry of the design's living list.</summary>
internal sealed partial class MapBuilder
{
    /// <summary>
    /// Null until BuildLiving runs; LivingRoot and the airstrip hang their objects under it, so the
    /// Add methods must not be called before that.
    /// </summary>
    private Transform living = null!;
    /// <summary>
    /// One count for all kinds: a balloon followed by a train gives Balloon01 and Train02, so root
    /// names do not repeat within a map.
    /// </summary>
    private int livingCount;

    private void BuildLiving()
    {
        living = Child(objects, "Living").Transform;
        // InLivingFootprint asks for the list with the same two arguments; keep them alike, or
        // obstacles are cleared around places where nothing stands.
        foreach (var o in MapLivingDesigns.For(d.Level, d.MapLength))
        {
            switch (o)
            {
                case LivingObject.Balloon b: AddBalloon(b); break;
                case LivingObject.Airliner a: AddAirliner(a); break;
                case LivingObject.PropPlane p: AddPropPlane(p); break;
                case LivingObject.Meteor m: AddMeteor(m); break;
                case LivingObject.Rocket r: AddRocket(r); break;
                case LivingObject.Train t: AddTrain(t); break;
                case LivingObject.Windmill w: AddWindmill(w); break;
                case LivingObject.Spinner s: AddSpinner(s); break;
                case LivingObject.Laser l: AddLaser(l); break;
                case LivingObject.Trampoline t: AddTrampoline(t); break;
                case LivingObject.Tower t: AddTower(t); break;
                case LivingObject.TyrePile t: AddTyrePile(t); break;
                case LivingObject.Stream s: AddStream(s); break;
                // A design kind without a case stops the build here instead of being left out of
                // the map unnoticed.
                default: throw new InvalidOperationException($"map {d.Level}: no builder for {o.GetType().Name}");
            }
        }
    }

    private LivingMeshes L => shared.Living;

    /// <summary>Whether a loose obstacle at <paramref name="p"/> would stand in the way of a living object on the field (it is left out).</summary>
    private bool InLivingFootprint(Vector3 p)
    {
        foreach (var o in MapLivingDesigns.For(d.Level, d.MapLength))
        {
            // Centre and half extents of the ground area to keep free, with a margin: the tyre
            // pile's trigger reaches 6 by 4.5 m from its centre, its footprint 8 by 6.5. The train
            // claims 200 m to both sides, which closes the whole strip along its track. Kinds that
            // keep no ground free get half extents of -1, which no distance can be below.
            var (x, z, hx, hz) = o switch
            {
                LivingObject.Tower t => (t.X, t.Z, 3.5f, 3.5f),
                LivingObject.TyrePile t => (t.X, t.Z, 8f, 6.5f),
                LivingObject.Trampoline t => (t.X, t.Z, 6f, 6f),
                LivingObject.Train t => (0f, t.Z, 200f, 4f),
                LivingObject.Meteor m => (m.X, m.Z, 4f, 4f),
                _ => (0f, 0f, -1f, -1f),
            };
            // Height is ignored and the edge itself is free: for a tower at x = 10, an obstacle at
            // x = 13 is 3 m away and blocked if z is close too, while one at 13.5 is allowed.
            if (MathF.Abs(p.X - x) < hx && MathF.Abs(p.Z - z) < hz) return true;
        }
        return false;
    }

    /// <summary>
    /// White, so the colours painted on the meshes show as they are.
    /// </summary>
    private Material Painted => Mat("Painted", Color.White);

    private GameObject LivingRoot(string kind, Vector3 position)
    {
        // Counts up before use, so numbering starts at 01.
        var go = Child(living, kind + (++livingCount).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// Adds only what is needed to see the mesh; colliders are added separately, and purely
    /// decorative parts such as windmill blades get none. Without a material the painted white one
    /// is used, which suits meshes that carry vertex colours but not the unpainted ones.
    /// </summary>
    private GameObject Model(Transform parent, string name, Mesh mesh, Vector3 localPosition, Quaternion? localRotation = null, Material? material = null)
    {
        var go = Child(parent, name);
        go.Transform.LocalPosition = localPosition;
        if (localRotation is { } r) go.Transform.LocalRotation = r;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? Painted;
        return go;
    }

    private static T Solid<T>(GameObject go, int layer = GameLayer.ObstacleGroup) where T : Collider, new()
    {
        var c = go.AddComponent<T>();
        // The layer belongs to the whole object, not to the collider, so a second collider with
        // another layer on the same object would move the first one too.
        go.Layer = layer;
        return c;
    }

    private static BoxCollider Box(GameObject go, Vector3 size, Vector3 center, int layer = GameLayer.ObstacleGroup)
    {
        // Size and centre are given in the object's own space, so they follow the numbers of the
        // mesh rather than map positions.
        var b = Solid<BoxCollider>(go, layer);
        b.Size = size;
        b.Center = center;
        return b;
    }

    /// <summary>
    /// Windmill, spinner, laser, trampoline and stream are not entered: they turn, bounce or flow
    /// in place and have no run-dependent parts here.
    /// </summary>
    private void Resettable(MapResettableObject o) => map.resettableObjects.Add(o);

    // ---- moving objects ----

    private void AddBalloon(LivingObject.Balloon b)
    {
        var root = LivingRoot("Balloon", new Vector3(b.X, b.Y, b.Z));
        var balloon = root.AddComponent<Balloon>();
        // Only this child is given to the component to move; the root keeps the design position.
        var move = Child(root.Transform, "MoveRoot");
        balloon.moveRoot = move.Transform;
        // A balloon at positive x is sent left, one at zero or negative x right.
        balloon.moveDirection = b.X > 0 ? Balloon.Direction.Left : Balloon.Direction.Right;
        balloon.minSpeed = 1.5f;
        balloon.maxSpeed = 3f;
        var envelope = Model(move.Transform, "Envelope", L.BalloonEnvelope, Vector3.Zero);
        // Has the radius of the sphere the envelope was shaped from, before it was narrowed below
        // and stretched in height.
        Solid<SphereCollider>(envelope).Radius = 5f;
        var basket = Model(move.Transform, "Basket", L.BalloonBasket, Vector3.Zero);
        // The same box as the basket in the mesh, 8.6 m below the shared origin.
        Box(basket, new Vector3(1.8f, 1.2f, 1.8f), new Vector3(0, -8.6f, 0));
        Resettable(balloon);
    }

    private void AddAirliner(LivingObject.Airliner a)
    {
        // Left is negative x: from the left the airliner starts at x = -170 and is turned by 90
        // degrees, so its nose, modelled along +z, points to +x across the map. From the right
        // both signs flip.
        float side = a.FromLeft ? -1f : 1f;
        var root = LivingRoot("AirPlane", new Vector3(side * 170f, a.Y, a.Z));
        root.Transform.Rotation = MathX.Euler(0, a.FromLeft ? 90 : -90, 0);
        var plane = root.AddComponent<AirPlane>();
        // Metres per frame: 0.55 to 0.8 is 33 to 48 m/s at 60 frames a second.
        plane.minSpeed = 0.55f;
        plane.maxSpeed = 0.8f;
        plane.startWaitingTimeWhenPanoramaCameraActive = 1.5f;
        var body = Model(root.Transform, "Body", L.Airliner, Vector3.Zero);
        // One box for the whole aircraft, as wide as its 30 m wing.
        Box(body, new Vector3(30f, 4f, 28f), Vector3.Zero);
        // Side and height match the engines of the mesh; z = -1 lies just behind their rear ends
        // at z = 0.
        EngineTrail(Child(body.Transform, "TrailLeft"), new Vector3(-6f, -1.3f, -1f));
        EngineTrail(Child(body.Transform, "TrailRight"), new Vector3(6f, -1.3f, -1f));
        Resettable(plane);
    }

    private void AddPropPlane(LivingObject.PropPlane p)
    {
        var root = LivingRoot("Plane", new Vector3(p.X, 1.5f, p.Z));
        // Pitched up a little: it climbs away along its forward axis.
        root.Transform.Rotation = MathX.Euler(-9f, 0, 0);
        var plane = root.AddComponent<Skyramp.Game.Plane>();
        plane.minSpeed = 16f;
        plane.maxSpeed = 24f;
        // The moved part sits below the pitched root, so its own forward axis already points 9
        // degrees upwards.
        var move = Child(root.Transform, "MoveRoot");
        plane.moveRoot = move.Transform;
        var body = Model(move.Transform, "Body", L.PropPlane, Vector3.Zero);
        Box(body, new Vector3(11f, 2f, 8f), new Vector3(0, 0.3f, 0));
        // A separate object, so that it can spin without the plane; 3.15 m is just ahead of the
        // fuselage, which ends at 3 m.
        var prop = Model(move.Transform, "Propeller", L.Propeller, new Vector3(0, 0, 3.15f));
        var spin = prop.AddComponent<RotateObject>();
        spin.rotateRoot = prop.Transform;
        // The propeller mesh lies in the x-y plane, so z is its shaft.
        spin.rotateAxis = Vector3.UnitZ;
        spin.minRotateSpeed = 900f;
        spin.maxRotateSpeed = 1100f;
        var flame = Child(move.Transform, "Exhaust");
        flame.Transform.LocalPosition = new Vector3(0, -0.3f, -1.5f);
        // Flame blows along the forward axis; half a turn makes the exhaust point backwards.
        flame.Transform.LocalRotation = MathX.Euler(0, 180, 0);
        plane.nitrogenFxs.Add(Flame(flame, 0.25f));
        var smoke = Child(move.Transform, "Smoke");
        smoke.Transform.LocalPosition = new Vector3(0, 0, -4.5f);
        plane.smokeFx = Puff(smoke, Color.FromHex("#E8E8E8"), 0.9f);
        // The airstrip it takes off from.
        var strip = Visual(living, "Airstrip", L.Water, Mat("Airstrip", Color.FromHex("#596275")), new Vector3(p.X, 0.04f, p.Z + 20f));
        // The unit plane becomes 8 m wide and 60 m long, from 10 m behind the plane's start to 50
        // m ahead of it. The strip hangs under the common parent rather than the plane's root,
        // whose pitch would tilt it.
        strip.Transform.LocalScale = new Vector3(8f, 1f, 60f);
        Resettable(plane);
    }

    private void AddMeteor(LivingObject.Meteor m)
    {
        // Starts 110 m up, above the point on the ground that InLivingFootprint keeps free.
        var root = LivingRoot("Meteorite", new Vector3(m.X, 110f, m.Z));
        var meteor = root.AddComponent<Meteorite>();
        meteor.minSpeed = 30f;
        meteor.maxSpeed = 45f;
        meteor.minRotateSpeed = 60f;
        meteor.maxRotateSpeed = 200f;
        var rock = Model(root.Transform, "Rock", L.Meteor, Vector3.Zero);
        // Only the rock turns. The fire trail and explosions hang on the root, so the tumbling
        // does not swing them round.
        meteor.rotateRoot = rock.Transform;
        Solid<SphereCollider>(rock).Radius = 2.2f;
        var trail = Child(root.Transform, "FireTrail");
        // Turns the forward axis straight up, so the flames stream away above the falling rock.
        trail.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
        var fire = Flame(trail, 1.6f);
        // Flame leaves this off for owners that start it themselves; the trail has to burn from
        // the beginning.
        fire.Main.PlayOnAwake = true;
        for (int i = 0; i < 2; i++)
        {
            var fx = Child(root.Transform, "Explosion" + i);
            fx.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
            fx.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
            // The first burst is the fireball, many quick sparks at up to 14 m/s; the second is
            // its smoke, fewer, larger and slower at up to 6 m/s.
            meteor.explosinFxs.Add(i == 0 ? Burst(fx, Color.FromHex("#FFB703"), Color.FromHex("#E63946"), 90, 14f, 1.1f) : Burst(fx, Color.FromHex("#6B6B6B"), Color.FromHex("#A8A8A8"), 50, 6f, 2.2f));
        }
        Resettable(meteor);
    }

    private void AddRocket(LivingObject.Rocket r)
    {
        var pad = LivingRoot("LaunchPad", new Vector3(r.X, 0, r.Z));
        var padModel = Model(pad.Transform, "Pad", L.LaunchPad, Vector3.Zero);
        // Pad and gantry are on the default layer, as fixed scenery, while the rocket's own parts
        // are obstacles. The box ends at 1.3 m, the top of the modelled pad.
        Box(padModel, new Vector3(9f, 1.3f, 9f), new Vector3(0, 0.65f, 0), GameLayer.Default);
        // Stands on the side away from the middle of the map, and turns half round with the side.
        // At 4.2 m its box begins 3 m from the rocket's axis, clear of the fins that reach 2.3 m.
        var gantry = Model(pad.Transform, "Gantry", L.Gantry, new Vector3(r.X > 0 ? 4.2f : -4.2f, 0, 0), MathX.Euler(0, r.X > 0 ? 180 : 0, 0));
        Box(gantry, new Vector3(2.4f, 16f, 2.4f), new Vector3(0, 8f, 0), GameLayer.Default);

        var root = Child(pad.Transform, "Rocket");
        // Sets the rocket on top of the pad; its parts are modelled with their base at 0.
        root.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var rocket = root.AddComponent<Skyramp.Game.Rocket>();
        rocket.launchSuccessProbability = 0.3f;
        // Not before the jump-out, and late enough that the player sees it go as the car comes down.
        rocket.startMovementEventProbabilityConfigs.Clear();
        // The list was emptied first so that no default start event remains beside this one; with
        // a probability of 1, the jump-out is the single event set to start it.
        rocket.startMovementEventProbabilityConfigs.Add(new(DynamicObject.StartMoveEvent.WhenJumpOut, 1f));
        rocket.waitingMinTime = 3.5f;
        rocket.waitingMaxTime = 6f;
        var move = Child(root.Transform, "MoveRoot");
        rocket.moveRoot = move.Transform;
        var structure = Child(move.Transform, "Structure");
        var breakable = structure.AddComponent<DynamicBreakableObjectRoot>();
        // Kinematic, so gravity and impacts do not move the rocket while its script drives it.
        structure.AddComponent<Rigidbody>().IsKinematic = true;
        structure.Layer = GameLayer.ObstacleGroup;
        var bodyPart = Model(structure.Transform, "Body", L.RocketBody, Vector3.Zero);
        // The three boxes follow the shared rocket space: the body fills 0 to 10.5 m, the nose
        // 10.5 to 13.9 and the fins 1.2 to 3.8. A change to a part's mesh needs the same change
        // here.
        Box(bodyPart, new Vector3(2.6f, 10.5f, 2.6f), new Vector3(0, 5.25f, 0));
        var nose = Model(structure.Transform, "Nose", L.RocketNose, Vector3.Zero);
        Box(nose, new Vector3(2f, 3.4f, 2f), new Vector3(0, 12.2f, 0));
        var fins = Model(structure.Transform, "Fins", L.RocketFins, Vector3.Zero);
        Box(fins, new Vector3(4.6f, 2.6f, 4.6f), new Vector3(0, 2.5f, 0));
        breakable.breakablePartRootObjects.AddRange(new[] { bodyPart, nose, fins });
        // The rocket is named as the source of motion and, on the next line, as a script to switch
        // off at the break, so it does not go on driving a structure that has come apart.
        breakable.dynamicSourceObjects.Add(rocket);
        breakable.disableScriptsWhenBreak.Add(rocket);
        rocket.dynamicBreakableObjectRoot = breakable;
        for (int i = 0; i < 3; i++)
        {
            var fx = Child(structure.Transform, "Explosion" + i);
            // Spread along the body, at 2, 6 and 10 m.
            fx.Transform.LocalPosition = new Vector3(0, 2f + i * 4f, 0);
            fx.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
            breakable.explosionFxs.Add(Burst(fx, Color.FromHex("#FFB703"), Color.FromHex("#E63946"), 80, 12f, 1.3f));
        }
        breakable.explosionMaxInterval = 0.35f;
        var flame = Child(move.Transform, "Nozzle");
        // Turns the forward axis down, so the flame leaves the nozzle towards the pad.
        flame.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        rocket.nitrogenFxs.Add(Flame(flame, 0.9f));
        var smoke = Child(move.Transform, "Smoke");
        smoke.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        rocket.smokeFx = Puff(smoke, Color.FromHex("#DADADA"), 2.2f);
        rocket.smokeFxIntervalTime = 0.2f;
        // Both are entered because both hold state from a run: the rocket its flight, the
        // breakable root its scattered parts.
        Resettable(rocket);
        Resettable(breakable);
    }

    private void AddTrain(LivingObject.Train t)
    {
        const float reach = 75f;
        var root = LivingRoot("Train", new Vector3(0, 0, t.Z));
        // Places 18 segments, centred from -85 to 85 m. Being 10 m long, they join without gaps
        // and carry the rails to 90 m on both sides, beyond the points where the train starts and
        // ends.
        for (float x = -reach - 10f; x <= reach + 10f; x += 10f)
            Model(root.Transform, "Railway", L.RailSegment, new Vector3(x, 0.02f, 0));
        var train = root.AddComponent<Skyramp.Game.Train>();
        train.minSpeed = 9f;
        train.maxSpeed = 15f;
        train.minWaitingTime = 0.5f;
        train.maxWaitingTime = 3f;
        var start = Child(root.Transform, "StartPoint");
        start.Transform.LocalPosition = new Vector3(t.FromLeft ? -reach : reach, 0.25f, 0);
        var end = Child(root.Transform, "EndPoint");
        end.Transform.LocalPosition = new Vector3(t.FromLeft ? reach : -reach, 0.25f, 0);
        train.startPoint = start.Transform;
        train.endPoint = end.Transform;
        var consist = Child(root.Transform, "Consist");
        // Begins at the start point, so the train already stands in the right place before its
        // script first moves it.
        consist.Transform.LocalPosition = start.Transform.LocalPosition;
        // The locomotive is modelled to run along +x, so a train from the right is turned round.
        // The wagons are placed at negative x in this turned space and therefore trail behind in
        // both directions.
        consist.Transform.LocalRotation = MathX.Euler(0, t.FromLeft ? 0 : 180, 0);
        train.trainRoot = consist.Transform;
        var loco = Model(consist.Transform, "Locomotive", L.Locomotive, Vector3.Zero);
        Box(loco, new Vector3(7f, 4f, 2.8f), new Vector3(0, 2.1f, 0));
        var steam = Child(loco.Transform, "Steam");
        steam.Transform.LocalPosition = new Vector3(2.6f, 4.4f, 0);
        steam.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
        var puff = Puff(steam, Color.White, 1.2f);
        // Puff makes a single puff; looping, starting at once and a rate of 6 a second turn it
        // into a steady plume.
        puff.Main.Looping = true;
        puff.Main.PlayOnAwake = true;
        puff.Emission.RateOverTime = 6f;
        for (int i = 1; i <= 2; i++)
        {
            // The wagons sit at -7.6 and -15.2; with 7 m vehicles this leaves 0.6 m between them.
            var wagon = Model(consist.Transform, "Wagon", L.Wagon, new Vector3(-7.6f * i, 0, 0));
            Box(wagon, new Vector3(7f, 1.8f, 2.8f), new Vector3(0, 0.9f, 0));
        }
        // The last wagon carries a load of crates that bursts off with the train's motion.
        var load = Child(consist.Transform, "Load");
        // The same x as the second wagon. The load is a body of its own, so it can break up while
        // the wagon stays whole.
        load.Transform.LocalPosition = new Vector3(-15.2f, 1.9f, 0);
        var breakable = load.AddComponent<DynamicBreakableObjectRoot>();
        load.AddComponent<Rigidbody>().IsKinematic = true;
        load.Layer = GameLayer.ObstacleGroup;
        var crateMat = Mat("WagonCrate", Color.FromHex("#F4A259"));
        int n = 0;
        // Four crates below and three above, set over the gaps. The upper row is 1.4 m higher,
        // exactly one crate.
        foreach (var (x, y) in new[] { (-2.2f, 0.7f), (-0.7f, 0.7f), (0.8f, 0.7f), (2.3f, 0.7f), (-1.45f, 2.1f), (0.05f, 2.1f), (1.55f, 2.1f) })
        {
            var crate = Model(load.Transform, "Crate" + (++n), L.Crate, new Vector3(x, y, 0), material: crateMat);
            Box(crate, new Vector3(1.4f, 1.4f, 1.4f), Vector3.Zero);
            breakable.breakablePartRootObjects.Add(crate);
        }
        // Unlike the rocket, the train is not switched off by the break: it only lends its motion
        // to the load.
        breakable.dynamicSourceObjects.Add(train);
        var fxGo = Child(load.Transform, "Burst");
        fxGo.Transform.LocalPosition = new Vector3(0, 1f, 0);
        fxGo.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
        breakable.explosionFxs.Add(Burst(fxGo, Color.FromHex("#C68B59"), Color.FromHex("#F4A259"), 60, 8f, 0.7f));
        Resettable(train);
        Resettable(breakable);
    }

    private void AddWindmill(LivingObject.Windmill w)
    {
        // Takes the height of the ground at its x, as it may stand where the land is not level
        // with the field.
        var root = LivingRoot("Windmill", new Vector3(w.X, GroundHeight(w.X), w.Z));
        root.Transform.Rotation = MathX.Euler(0, w.X > 0 ? -20 : 20, 0);
        var tower = Model(root.Transform, "Tower", L.WindmillTower, Vector3.Zero);
        Box(tower, new Vector3(3.6f, 14f, 3.6f), new Vector3(0, 7f, 0), GameLayer.Default);
        // The blades are 1.9 m in front of the axis to clear the cap, which is 1.6 m at its
        // widest. They reach 7.3 m, so their tips stay 5.2 m above the ground.
        var blades = Model(root.Transform, "Blades", L.WindmillBlades, new Vector3(0, 12.5f, -1.9f));
        var spin = blades.AddComponent<RotateObject>();
        spin.rotateRoot = blades.Transform;
        spin.rotateAxis = Vector3.UnitZ;
        spin.minRotateSpeed = 35f;
        spin.maxRotateSpeed = 70f;
    }

    private void AddSpinner(LivingObject.Spinner s)
    {
        var root = LivingRoot("Spinner", new Vector3(s.X, 0, s.Z));
        var pole = Model(root.Transform, "Pole", L.SpinnerPole, Vector3.Zero);
        Box(pole, new Vector3(0.5f, 6f, 0.5f), new Vector3(0, 3f, 0), GameLayer.Default);
        // At 6.4 m the paddles span 5.6 to 7.2 m, so the 6 m pole ends inside them. They have no
        // collider; only the pole can be hit.
        var head = Model(root.Transform, "Paddles", L.Spinner, new Vector3(0, 6.4f, 0));
        var spin = head.AddComponent<RandomRotateObject>();
        spin.rotateRoot = head.Transform;
        spin.rotateAxis = Vector3.UnitY;
    }

    // ---- hazards ----

    private void AddLaser(LivingObject.Laser l)
    {
        // The station faces the middle of the map: at negative x it is turned towards +x, at zero
        // or positive x towards -x.
        float side = l.X < 0 ? 1f : -1f;
        var root = LivingRoot("LaserStation", new Vector3(l.X, 0, l.Z));
        root.Transform.Rotation = MathX.Euler(0, side > 0 ? 90 : -90, 0);
        var post = Model(root.Transform, "Post", L.LaserPost, Vector3.Zero);
        Box(post, new Vector3(1.6f, 5f, 1.6f), new Vector3(0, 2.5f, 0), GameLayer.Default);
        var station = root.AddComponent<LaserStation>();
        var head = Model(root.Transform, "Head", L.LaserHead, new Vector3(0, 5f, 0));
        // Aimed a little upwards: the sweep crosses the flight from the field to the sky.
        head.Transform.LocalRotation = MathX.Euler(-12, 0, 0);
        // A child of the head, so it follows the sweep. It starts at 1.2 m, just inside the
        // barrel's end.
        var beam = Model(head.Transform, "Beam", L.LaserBeam, new Vector3(0, 0, 1.2f), material: Mat("LaserBeam", Color.FromHex("#FF2E4C")) );
        beam.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Long enough to cross the field and pass the mirrored point: a station at x = -20 gets 2
        // * 20 + 4 = 44 m.
        beam.Transform.LocalScale = new Vector3(0.35f, 0.35f, 2f * MathF.Abs(l.X) + 4f);
        // Written for the unscaled beam, 1 m long from z = 0 to 1, so the beam's scale stretches
        // it to the same reach. As a trigger it lets the car pass through while still reporting
        // the contact.
        var trigger = Box(beam, new Vector3(1.6f, 1.6f, 1f), new Vector3(0, 0, 0.5f), GameLayer.CarDestroyer);
        trigger.IsTrigger = true;
        var glow = Child(beam.Transform, "Glow");
        // The beam's scale applies to this offset too: with a 44 m beam, 0.02 becomes 0.88 m from
        // the muzzle.
        glow.Transform.LocalPosition = new Vector3(0, 0, 0.02f);
        var sparks = Flame(glow, 0.3f);
        sparks.Main.PlayOnAwake = true;
        // Beam and head are handed over separately because the station handles them separately:
        // the head turns while the beam has its own on and off times.
        station.laserRoot = beam.Transform;
        station.rotateRoot = head.Transform;
        station.maxRotateAngle = 22f;
        station.minRotateSpeed = 15f;
        station.maxRotateSpeed = 35f;
        station.minLaserInterval = 1f;
        station.maxLaserInterval = 2.5f;
        station.minLaserPersistenceTime = 1.5f;
        station.maxLaserPersistenceTime = 3f;
    }

    private void AddTrampoline(LivingObject.Trampoline t)
    {
        var root = LivingRoot("Trampoline", new Vector3(t.X, 0.1f, t.Z));
        // The bounce trigger is added to the root itself, so the root carries the trampoline
        // layer; the solid frame below it stays on the default layer.
        root.Layer = GameLayer.Trampoline;
        var frame = Model(root.Transform, "Frame", L.TrampolineFrame, Vector3.Zero);
        Box(frame, new Vector3(8.4f, 1.2f, 8.4f), new Vector3(0, 0.6f, 0), GameLayer.Default);
        var mat = Model(root.Transform, "Mat", L.TrampolineMat, new Vector3(0, 1.2f, 0));
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(9f, 6f, 9f);
        // With a height of 6 m this covers 0.5 to 6.5 m above the root, from below the mat at 1.2
        // m to well above it, so a car coming down enters the trigger before it meets the frame.
        trigger.Center = new Vector3(0, 3.5f, 0);
        var trampoline = root.AddComponent<Skyramp.Game.Trampoline>();
        trampoline.speedAdjustFactor = t.Factor;
        var direction = Child(root.Transform, "BounceDirection");
        // A negative turn about x tips the forward axis upwards, so a pitch of 60 points the
        // bounce 60 degrees above the horizontal.
        direction.Transform.LocalRotation = MathX.Euler(-t.Pitch, 0, 0);
        trampoline.bounceDirectionTransform = direction.Transform;

        var animator = root.AddComponent<Animator>();
        // Must equal the position given to the mat above, and the last key of the bounce repeats
        // it; otherwise the mat jumps when a clip begins or ends.
        var rest = new TransformKey(0, new Vector3(0, 1.2f, 0), Vector3.Zero, Vector3.One);
        animator.states.Add(new AnimatorState { name = "Idle", clip = new AnimationClip { name = "Idle", length = 0.1f, tracks = { new TransformTrack { path = "Mat", keys = { rest } } } } });
        // The mat is pressed down to 0.55 m at 0.08 s, springs up to 1.75 m at 0.25 s, dips again
        // to 1.0 and rests after 0.7 s. Then nextState returns it to Idle, ready for the next
        // bounce.
        animator.states.Add(new AnimatorState
        {
            name = "Bounce",
            nextState = "Idle",
            clip = new AnimationClip
            {
                name = "Bounce",
                length = 0.7f,
                tracks =
                {
                    new TransformTrack
                    {
                        // Finds the child by its name, so renaming the mat model would leave the
                        // animation without a target.
                        path = "Mat",
                        keys =
                        {
                            rest,
                            new TransformKey(0.08f, new Vector3(0, 0.55f, 0), Vector3.Zero, new Vector3(1.06f, 0.6f, 1.06f)),
                            new TransformKey(0.25f, new Vector3(0, 1.75f, 0), Vector3.Zero, new Vector3(0.96f, 1.8f, 0.96f)),
                            new TransformKey(0.42f, new Vector3(0, 1.0f, 0), Vector3.Zero, new Vector3(1.02f, 0.85f, 1.02f)),
                            new TransformKey(0.7f, new Vector3(0, 1.2f, 0), Vector3.Zero, Vector3.One),
                        },
                    },
                },
            },
        });
        // The trigger and the state share the name Bounce, but the first is what gets fired and
        // the second what then plays.
        animator.transitions.Add(new AnimatorTriggerTransition { trigger = "Bounce", toState = "Bounce" });
        animator.defaultState = "Idle";
        trampoline.animator = animator;
        var fx = new List<ParticleSystem>();
        foreach (var (name, a, b) in new[] { ("Sparks", "#FFC93C", "#FFFFFF"), ("Stars", "#4D9DE0", "#F25C54") })
        {
            var go = Child(root.Transform, name);
            go.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
            go.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
            fx.Add(Burst(go, Color.FromHex(a), Color.FromHex(b), 70, 11f, 0.45f));
        }
        trampoline.bounceEffectFxs = fx.ToArray();
        // The animation reaches the mat by name, so the variable has no other use.
        _ = mat;
    }

    private void AddTower(LivingObject.Tower t)
    {
        var root = LivingRoot("Tower", new Vector3(t.X, 0.1f, t.Z));
        var breakable = root.AddComponent<DynamicBreakableObjectRoot>();
        // Kinematic, so the stacked tower stands still instead of being pushed over as one body.
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.Layer = GameLayer.ObstacleGroup;
        string[] colors = ["#E63946", "#F1FAEE", "#457B9D", "#FFC93C"];
        int n = 0;
        for (int row = 0; row < t.Rows; row++)
            for (int i = 0; i < 2; i++)
            {
                // Adding row and column shifts the colours by one in each row: the first row gets
                // 0 and 1, the second 1 and 2. Blocks side by side or directly above each other
                // therefore differ.
                var mat = Mat("Block" + ((row + i) % colors.Length), Color.FromHex(colors[(row + i) % colors.Length]));
                // The steps are slightly larger than the 1.8 m block, 1.85 across and 1.82 up, so
                // the colliders do not overlap. The two columns sit at -0.925 and 0.925, and the
                // first row rests on the root.
                var block = Model(root.Transform, "Block" + (++n), L.Block, new Vector3((i - 0.5f) * 1.85f, 0.9f + row * 1.82f, 0), material: mat);
                Box(block, new Vector3(1.8f, 1.8f, 1.8f), Vector3.Zero);
                breakable.breakablePartRootObjects.Add(block);
            }
        for (int i = 0; i < 2; i++)
        {
            var fx = Child(root.Transform, "Dust" + i);
            // One cloud near the foot and one about halfway up: with 4 rows, at 1 m and 4.6 m of
            // some 7.3 m.
            fx.Transform.LocalPosition = new Vector3(0, 1f + i * t.Rows * 0.9f, 0);
            fx.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
            breakable.explosionFxs.Add(Burst(fx, Color.FromHex("#D9C8A9"), Color.FromHex("#FFFFFF"), 60, 7f, 1.4f));
        }
        breakable.explosionMaxInterval = 0.3f;
        Resettable(breakable);
    }

    private void AddTyrePile(LivingObject.TyrePile t)
    {
        var root = LivingRoot("TyrePile", new Vector3(t.X, 0.1f, t.Z));
        var group = root.AddComponent<BreakableItemGroup>();
        // On the obstacle layer: the car's body enters it, and the ground probes (the end flag, meteorites) pass through.
        root.Layer = GameLayer.ObstacleGroup;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(12f, 6f, 9f);
        trigger.Center = new Vector3(0, 3f, 0);
        int n = 0;
        // Seven stacks, tallest in the middle, 37 tyres in all.
        foreach (var (x, z, high) in new[] { (-3f, 0f, 5), (-1.5f, 0f, 6), (0f, 0f, 7), (1.5f, 0f, 6), (3f, 0f, 5), (-0.75f, 1.5f, 4), (0.75f, -1.5f, 4) })
            for (int k = 0; k < high; k++)
            {
                // The tyres are 0.5 m thick and 0.51 m apart, so they do not touch. Turning each
                // by a further 23 degrees keeps a stack from looking like one tube.
                var tyre = Model(root.Transform, "Tyre" + (++n), L.Tyre, new Vector3(x, 0.26f + k * 0.51f, z), MathX.Euler(0, k * 23f, 0));
                var c = Box(tyre, new Vector3(1.45f, 0.5f, 1.45f), Vector3.Zero);
                // With its collider off and its body kinematic, a tyre is only scenery: it neither
                // falls nor costs contacts until both are switched. Until then the large trigger
                // on the root stands for the pile.
                c.Enabled = false;
                var rb = tyre.AddComponent<Rigidbody>();
                rb.Mass = 9f;
                rb.IsKinematic = true;
                // The three lists are filled together, so one index means the same tyre in all of
                // them; add or skip entries in all three at once.
                group.breakableObjects.Add(tyre);
                group.breakablePartsColliders.Add(c);
                group.breakablePartsRigidbodies.Add(rb);
            }
        Resettable(group);
    }

    private void AddStream(LivingObject.Stream s)
    {
        var root = LivingRoot("Stream", new Vector3(0, 0.13f, s.Z));
        // Made directly rather than through Mat, because it needs a texture, its tiling and smooth
        // shading besides a name and a colour.
        var material = new Material { Name = "Water", Color = Color.FromHex("#5AB9EA"), TexturePath = LivingMeshes.WaterTexturePath, MainTextureScale = new Vector2(14f, 2f), FlatShading = false };
        var water = Model(root.Transform, "Water", L.Water, Vector3.Zero, material: material);
        water.Transform.LocalScale = new Vector3(120f, 1f, s.Width);
        water.GetComponent<MeshRenderer>()!.CastShadows = false;
        var anim = water.AddComponent<TextureOffsetAnim>();
        anim.meshRenderer = water.GetComponent<MeshRenderer>();
        // Scrolling the texture makes the water seem to flow; the plane itself does not move.
        anim.offsetXSpeed = 0.35f;
        anim.offsetYSpeed = 0.05f;
        var bankMat = Mat("StreamBank", Color.FromHex("#8A7B5B"));
        foreach (float dz in new[] { -0.5f, 0.5f })
        {
            // Half of (width + 1.2) puts the inner edge of the bank on the edge of the water: for
            // a width of 6 the centre is at 3.6 and the bank covers 3.0 to 4.2. It lies 0.01 m
            // lower, so the two surfaces do not compete where they meet.
            var bank = Model(root.Transform, "Bank", L.Water, new Vector3(0, -0.01f, dz * (s.Width + 1.2f)), material: bankMat);
            bank.Transform.LocalScale = new Vector3(120f, 1f, 1.2f);
        }
    }

    // ---- effects ----

    private static ParticleSystem Burst(GameObject go, Color a, Color b, int count, float speed, float size)
    {
        var ps = go.AddComponent<ParticleSystem>();
        // Sets up the one-shot behaviour first; the values below then replace its settings, so
        // this call has to stay ahead of them.
        ParticleFx.OneShot(ps, 1f, count);
        ps.Main.StartLifetime = new FloatRange(0.6f, 1.4f);
        ps.Main.StartSpeed = new FloatRange(speed * 0.4f, speed);
        ps.Main.StartSize = new FloatRange(size * 0.5f, size);
        ps.Main.StartColor = new ColorRange(a, b);
        ps.Main.GravityModifier = 0.6f;
        // A little above the burst's count, so the limit does not cut particles from it.
        ps.Main.MaxParticles = count + 10;
        ps.Shape.Shape = ParticleShape.Cone;
        // A wide cone around the forward axis; callers turn that axis up by -90 degrees, so the
        // debris flies upwards and outwards.
        ps.Shape.Angle = 60;
        ps.Shape.Radius = 0.8f;
        ps.ColorOverLifetime.Enabled = true;
        // Full colour for the first 70 % of a particle's life, then a fade to nothing, so
        // particles do not vanish abruptly.
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.7f, Color.White), new GradientKey(1, Color.White.WithAlpha(0)));
        return ps;
    }

    /// <summary>A looping jet of flame along the object's forward axis.</summary>
    private static ParticleSystem Flame(GameObject go, float size)
    {
        var ps = go.AddComponent<ParticleSystem>();
        // Off by default, because engines light up only when their owner starts them; the meteor's
        // trail and the laser's glow switch it on again.
        ps.Main.PlayOnAwake = false;
        ps.Main.Looping = true;
        ps.Main.StartLifetime = new FloatRange(0.25f, 0.5f);
        // Speed grows with size, and so does the reach: at size 0.9 a particle flies at up to 9
        // m/s for at most 0.5 s, about 4.5 m.
        ps.Main.StartSpeed = new FloatRange(size * 6f, size * 10f);
        ps.Main.StartSize = new FloatRange(size * 0.8f, size * 1.4f);
        ps.Main.StartColor = new ColorRange(Color.FromHex("#FFD166"), Color.FromHex("#F77F00"));
        ps.Main.MaxParticles = 120;
        ps.Emission.RateOverTime = 60;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 12;
        ps.Shape.Radius = size * 0.4f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(1, Color.FromHex("#E63946").WithAlpha(0)));
        ps.SizeOverLifetime.Enabled = true;
        return ps;
    }

    /// <summary>One soft puff of smoke (played again and again by its owner).</summary>
    private static ParticleSystem Puff(GameObject go, Color color, float size)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ParticleFx.OneShot(ps, 0.2f, 4);
        ps.Main.StartLifetime = new FloatRange(1.2f, 2.2f);
        ps.Main.StartSpeed = new FloatRange(0.5f, 2f);
        ps.Main.StartSize = new FloatRange(size, size * 1.8f);
        ps.Main.StartColor = new ColorRange(color, Color.Lerp(color, Color.FromHex("#9A9A9A"), 0.4f));
        // Negative gravity lets the smoke drift slowly upwards.
        ps.Main.GravityModifier = -0.05f;
        // Far more than the 4 particles of one puff, since the owner plays it again while earlier
        // puffs are still fading.
        ps.Main.MaxParticles = 60;
        ps.Shape.Shape = ParticleShape.Sphere;
        ps.Shape.Radius = size * 0.4f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White.WithAlpha(0.8f)), new GradientKey(1, Color.White.WithAlpha(0)));
        return ps;
    }

    private static void EngineTrail(GameObject go, Vector3 localPosition)
    {
        go.Transform.LocalPosition = localPosition;
        // Half a turn sends the trail out behind the airliner.
        go.Transform.LocalRotation = MathX.Euler(0, 180, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = true;
        ps.Main.Looping = true;
        ps.Main.StartLifetime = new FloatRange(2f, 3f);
        ps.Main.StartSpeed = new FloatRange(0.5f, 1f);
        ps.Main.StartSize = new FloatRange(0.8f, 1.4f);
        ps.Main.StartColor = new ColorRange(Color.White.WithAlpha(0.7f), Color.White.WithAlpha(0.5f));
        // 40 particles a second living up to 3 s make about 120 at once, so this limit does not
        // thin the trail.
        ps.Main.MaxParticles = 200;
        ps.Emission.RateOverTime = 40;
        ps.Shape.Shape = ParticleShape.Point;
        ps.ColorOverLifetime.Enabled = true;
    }
}
