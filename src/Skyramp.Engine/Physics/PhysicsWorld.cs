using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skyramp.Engine;

/// <summary>
/// The physics simulation of one host, on Jitter2. Stepped by the host at the fixed step: pending component
/// changes and moved transforms are pushed to the bodies, forces are applied, the world steps (single-threaded,
/// deterministic solve, so one seed repeats within a process), dynamic bodies are written back to their
/// transforms, then contact and trigger callbacks run.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Solver substeps per physics step (2 keeps stacks and wheel springs stable at 50 Hz).</summary>
    public const int DefaultSubsteps = 2;

    private readonly JWorld world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly List<Collider> triggerColliders = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Rigidbody> shapeRebuilds = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<WheelCollider> scratchWheels = new();
    private readonly List<RigidBodyShape> scratchShapes = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly uint[] layerCollisionMask = new uint[32];
    private readonly Action<Arbiter> beginCollideHandler;
    private readonly GameHost? host;
    private bool anyDirty;
    private bool applying;
    private bool bodiesRemoved, poolsFilled;

    /// <summary>The allocation profile's site for bodies' shapes built or rebuilt.</summary>
    public const string ShapesRebuiltSite = "physics: body shapes built";

    /// <summary>Spare islands and contact pairs made at the first load.</summary>
    private const int SpareOnLoad = 128;
    private bool disposed;
    private int nextId;
    private float stepDt = Time.DefaultFixedDeltaTime;

    public PhysicsWorld()
    {
        world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = DefaultSubsteps,
        };
        world.BroadPhaseFilter = new LayerFilter(this);
        JitterPresize.World(world);
        world.PreSubStep += OnPreSubStep;
        Array.Fill(layerCollisionMask, 0xFFFFFFFFu);
        beginCollideHandler = OnBeginCollide;
        host = GameHost.Current;
        if (host != null)
        {
            host.AfterLateUpdate += OnAfterLateUpdate;
            host.World.HierarchyChanged += OnHierarchyChanged;
        }
        InitQueries();
    }

    /// <summary>Moved transforms are pushed to the physics bodies before every query.</summary>
    public bool AutoSyncTransforms { get; set; }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    public int SubstepCount
    {
        get => world.SubstepCount;
        // Kept within 1 to 16: a value of 0 becomes 1 and 50 becomes 16.
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Number of simulated rigid bodies (for tests and the debug view).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The registered bodies (dynamic and kinematic), in registration order; walk by index.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    private bool bodiesHeld;

    /// <summary>
    /// While true, moved transforms are not pushed to the bodies and nothing steps: a tool (the replay) poses
    /// the scene's transforms freely over a held simulation. It must put every transform back where the
    /// simulation left it before setting this false; the transforms are then taken as the simulation's own,
    /// so the next step sees no teleport.
    /// </summary>
    public bool BodiesHeld
    {
        get => bodiesHeld;
        set
        {
            if (bodiesHeld == value) return;
            bodiesHeld = value;
            if (value) return;
            for (int i = 0; i < bodies.Count; i++) bodies[i].writtenVersion = bodies[i].Transform.Version;
            for (int i = 0; i < staticColliders.Count; i++) staticColliders[i].staticVersion = staticColliders[i].Transform.Version;
        }
    }

    /// <summary>Number of physics steps taken so far.</summary>
    public int StepCount { get; private set; }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 in row 3 and bit 3 in row 5.
            layerCollisionMask[a] &= ~(1u << b);
            layerCollisionMask[b] &= ~(1u << a);
        }
        else
        {
            layerCollisionMask[a] |= 1u << b;
            layerCollisionMask[b] |= 1u << a;
        }
        // The filter just sees new pairs, so contacts that already exist between the two layers
        // have to be dropped here.
        if (ignore) DropIgnoredContacts();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerCollisionMask[a] & (1u << b)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (layerCollisionMask[a] & (1u << b)) != 0;

    private static void CheckLayer(int l)
    {
        // The cast turns a negative number into a very large one, so a single comparison covers
        // both ends of the range.
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), "layer must be 0..31");
    }

    /// <summary>Pairs the solver looks at: no triggers (they are found by overlap tests), layers by the matrix.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returns true to let a pair through to the solver. Pairs that involve a proxy not made
        /// from a collider are let through unchecked.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            var ca = sa.Owner;
            var cb = sb.Owner;
            if (ca.isTriggerBuilt || cb.isTriggerBuilt) return false;
            return owner.LayersCollide(ca.layer, cb.layer);
        }
    }

    // ---- registration (called by the components) ----

    internal void Register(Collider c)
    {
        // Colliders and rigid bodies draw from the same counter, so their ids do not clash.
        // Nothing is built here; that waits for ApplyPendingChanges.
        c.id = ++nextId;
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.built) Unbuild(c);
        // The flag tells whether the collider is in the list, which saves a search when it is not.
        if (c.dirty) dirtyColliders.Remove(c);
        c.dirty = false;
    }

    internal void Register(Rigidbody rb)
    {
        rb.id = ++nextId;
        MarkDirty(rb);
        // Colliders below may be static or belong to a body further up. They are marked so that
        // they move over to this one.
        MarkSubtreeDirty(rb.GameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.dirty) dirtyBodies.Remove(rb);
        rb.dirty = false;
        DestroyBody(rb);
        // Its colliders fall back to a parent body or become static.
        MarkSubtreeDirty(rb.GameObject);
    }

    internal void Register(WheelCollider w)
    {
        allWheels.Add(w);
        MarkDirty(w);
    }

    internal void MarkDirty(Collider c)
    {
        anyDirty = true;
        // The flag keeps a collider from being listed twice. It is cleared just before syncing, so
        // a change made during the sync lists it again.
        if (c.dirty) return;
        c.dirty = true;
        dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        anyDirty = true;
        if (rb.dirty) return;
        rb.dirty = true;
        dirtyBodies.Add(rb);
    }

    internal void MarkDirty(WheelCollider w)
    {
        anyDirty = true;
        // Wheels have no list of their own: this flag makes SyncWheels run, and it finds them by
        // their dirty flags.
        wheelsDirty = true;
        w.dirty = true;
    }

    internal void OnRigidbodyStructureChanged(Rigidbody rb)
    {
        MarkDirty(rb);
        MarkSubtreeDirty(rb.GameObject);
    }

    /// <summary>
    /// An object that moved in the hierarchy may now sit under another rigid body, so the colliders
    /// and wheels below it must look for their body again.
    /// </summary>
    private void OnHierarchyChanged(GameObject go) => MarkSubtreeDirty(go);

    private void MarkSubtreeDirty(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.GetComponentsInChildren(scratchColliders, true);
        go.GetComponentsInChildren(scratchWheels, true);
        bool any = scratchColliders.Count > 0 || scratchWheels.Count > 0;
        for (int i = 0; i < scratchColliders.Count; i++) MarkDirty(scratchColliders[i]);
        for (int i = 0; i < scratchWheels.Count; i++) MarkDirty(scratchWheels[i]);
        scratchColliders.Clear();
        scratchWheels.Clear();
        // Only a subtree with physics parts in it changes the body above it (effects parented to a car do not).
        if (!any) return;
        var rb = go.GetComponentInParent<Rigidbody>();
        if (rb != null) rb.MarkShapesDirty();
    }

    internal void OnColliderLayerChanged(Collider c)
    {
        if (c.built) DropContactsOf(c);
        if (c.listedLayer >= 0)
        {
            RemoveFromLayerList(c);
            AddToLayerList(c);
        }
    }

    /// <summary>The nearest rigid body on the collider's object or above it that is in the simulation.</summary>
    internal static Rigidbody? FindRigidbody(Component c)
    {
        // Walks from the component's own object to the root. A body that is inactive or being
        // destroyed is passed over, so the collider can join one further up.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && !rb.IsDestroyPending && rb.GameObject.ActiveInHierarchy) return rb;
        }
        return null;
    }

    // ---- applying component changes ----

    /// <summary>Builds, rebuilds or removes the bodies and shapes of every component changed since the last call.</summary>
    internal void ApplyPendingChanges()
    {
        if (!anyDirty || applying || disposed) return;
        applying = true;
        contactsEpoch++;
        try
        {
            for (int guard = 0; guard < 4 && anyDirty; guard++)
            {
                anyDirty = false;
                for (int i = 0; i < dirtyBodies.Count; i++)
                {
                    var rb = dirtyBodies[i];
                    rb.dirty = false;
                    SyncBody(rb);
                }
                dirtyBodies.Clear();
                for (int i = 0; i < dirtyColliders.Count; i++)
                {
                    var c = dirtyColliders[i];
                    c.dirty = false;
                    SyncCollider(c);
                }
                dirtyColliders.Clear();
                long since = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
                for (int i = 0; i < shapeRebuilds.Count; i++) RebuildBodyShapes(shapeRebuilds[i]);
                shapeRebuilds.Clear();
                // A body's shapes are made anew (the physics library's shapes are objects): a body made, or the car's
                // parts put back on it by a restart.
                if (AllocationProfile.Enabled) AllocationProfile.Record(ShapesRebuiltSite, since);
                if (wheelsDirty) SyncWheels();
            }
            if (!poolsFilled && bodies.Count > 0)
            {
                // The first bodies (the first map load): spare islands and contact pairs are made here, where the frame
                // makes bodies anyway. Both go back to their pools when done with, so the pools never fall below
                // this: a run touches this many more pairs at once than any before without making one.
                poolsFilled = true;
                JitterPresize.FillIslandPool(world, SpareOnLoad);
                ReservePairs(SpareOnLoad);
            }
            else if (bodiesRemoved)
            {
                // Bodies went (a restart, a map unloaded): islands a split made anew wait in the pool, small.
                JitterPresize.SizePooledIslands(world);
            }
            bodiesRemoved = false;
        }
        finally
        {
            applying = false;
        }
    }

    private void QueueShapeRebuild(Rigidbody rb)
    {
        // The flag also makes ApplySleep wait until the shapes are built.
        rb.shapesDirty = true;
        if (!shapeRebuilds.Contains(rb)) shapeRebuilds.Add(rb);
    }

    private void SyncBody(Rigidbody rb)
    {
        bool live = !rb.IsDestroyed && !rb.IsDestroyPending && rb.IsAttached && rb.GameObject.ActiveInHierarchy;
        if (!live)
        {
            if (rb.body != null)
            {
                DestroyBody(rb);
                MarkSubtreeDirty(rb.GameObject);
            }
            return;
        }
        if (rb.body == null)
        {
            var t = rb.Transform;
            var jb = world.CreateRigidBody();
            JitterPresize.Dynamic(jb);
            jb.Tag = rb;
            jb.Position = t.Position;
            jb.Orientation = t.Rotation;
            jb.BeginCollide += beginCollideHandler;
            rb.body = jb;
            rb.writtenVersion = t.Version;
            rb.prevPos = rb.currPos = t.Position;
            rb.prevRot = rb.currRot = t.Rotation;
            rb.listOrder = ++listOrders;
            bodies.Add(rb);
            // A map reset may move every body at once: the sync's list holds them all without growing then.
            movedBodies.EnsureCapacity(bodies.Count);
            MarkSubtreeDirty(rb.GameObject);
            QueueShapeRebuild(rb);
        }
        if (rb.shapesDirty) QueueShapeRebuild(rb);
        ApplyBodySettings(rb);
    }

    private void ApplyBodySettings(Rigidbody rb)
    {
        var jb = rb.body!;
        Touch(rb);
        var mt = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != mt)
        {
            jb.MotionType = mt;
            if (mt == MotionType.Kinematic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
        jb.AffectedByGravity = rb.UseGravity;
        float dt = stepDt;
        float drag = MathF.Max(0f, rb.Drag), angularDrag = MathF.Max(0f, rb.AngularDrag);
        float lin = drag * dt / (1f + drag * dt);
        float ang = angularDrag * dt / (1f + angularDrag * dt);
        jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        jb.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        jb.DeactivationTime = rb.NeverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        var axes = MotionAxes.All;
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (mt == MotionType.Dynamic && jb.AllowedMotion != axes) jb.AllowedMotion = axes;
    }

    private void DestroyBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        contactsEpoch++;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            ForgetShapes(c);
            RemoveFromLayerList(c);
            c.built = false;
            c.attached = null;
            if (c.isTriggerBuilt) triggerColliders.Remove(c);
            c.isTriggerBuilt = false;
            MarkDirty(c);
        }
        rb.colliders.Clear();
        rb.body.BeginCollide -= beginCollideHandler;
        world.Remove(rb.body);
        bodiesRemoved = true;
        rb.body = null;
        bodies.Remove(rb);
        shapeRebuilds.Remove(rb);
        DetachWheels(rb);
    }

    private void SyncCollider(Collider c)
    {
        Rigidbody? rb = null;
        bool simulate = c.ShouldSimulate;
        if (simulate)
        {
            rb = FindRigidbody(c);
            if (rb != null && rb.body == null)
            {
                // The body comes first: create it now, then this collider joins it.
                rb.dirty = false;
                SyncBody(rb);
            }
        }
        if (c.built) Unbuild(c);
        if (!simulate) return;
        c.RefreshMaterial();
        c.layer = c.GameObject.Layer;
        c.isTriggerBuilt = c.IsTrigger;
        if (c.isTriggerBuilt) triggerColliders.Add(c);
        c.built = true;
        // Its pair list is made with the collider, so touching something for the first time in a run allocates nothing.
        c.contactPairs ??= pairListPool.Count > 0 ? pairListPool.Pop() : new List<ContactPair>(InitialPairsPerCollider);
        AddToLayerList(c);
        if (rb != null)
        {
            c.attached = rb;
            rb.colliders.Add(c);
            QueueShapeRebuild(rb);
            return;
        }
        BuildStatic(c);
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var jb = world.CreateRigidBody();
        JitterPresize.Static(jb);
        jb.Tag = c;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        var scale = t.LossyScale;
        c.builtScale = scale;
        c.staticVersion = t.Version;
        try
        {
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, scale, false, c.shapes);
        }
        catch (Exception e)
        {
            Log.Error($"collider on '{c.Name}' could not be built: {e.Message}");
            c.shapes.Clear();
        }
        if (c.shapes.Count > 0) jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.Friction = c.friction;
        jb.Restitution = c.restitution;
        c.staticBody = jb;
        for (int i = 0; i < c.shapes.Count; i++) shapeOwners[c.shapes[i].ShapeId] = c;
        c.listOrder = ++listOrders;
        staticColliders.Add(c);
        movedStatics.EnsureCapacity(staticColliders.Count);
    }

    /// <summary>Numbers bodies and static colliders as they join their lists (which keep that order).</summary>
    private long listOrders;

    private void Unbuild(Collider c)
    {
        contactsEpoch++;
        if (c.isTriggerBuilt) triggerColliders.Remove(c);
        c.isTriggerBuilt = false;
        if (c.staticBody != null)
        {
            ForgetShapes(c);
            world.Remove(c.staticBody);
            c.staticBody = null;
            staticColliders.Remove(c);
        }
        else if (c.attached != null)
        {
            var rb = c.attached;
            rb.colliders.Remove(c);
            if (rb.body != null)
            {
                for (int i = 0; i < c.shapes.Count; i++)
                    if (c.shapes[i].RigidBody == rb.body) rb.body.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
                QueueShapeRebuild(rb);
            }
            ForgetShapes(c);
        }
        RemoveFromLayerList(c);
        c.attached = null;
        c.built = false;
    }

    private void ForgetShapes(Collider c)
    {
        // The ids are needed to clear the map, so this has to come before the shape list is
        // emptied.
        for (int i = 0; i < c.shapes.Count; i++) shapeOwners.Remove(c.shapes[i].ShapeId);
        c.shapes.Clear();
    }

    /// <summary>Rebuilds every shape of a body: centre of mass, part poses and inertia from its colliders.</summary>
    private void RebuildBodyShapes(Rigidbody rb)
    {
        rb.shapesDirty = false;
        var jb = rb.body;
        if (jb == null) return;
        // Old shapes leave the body first. Mass is left alone here and when shapes are added,
        // because it is set by hand further down.
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.Transform;
        var rbScale = t.LossyScale;

        // Centre of mass: the volume-weighted centre of the solid parts, unless it was set.
        Vector3 com;
        if (rb.AutomaticCenterOfMass)
        {
            Vector3 acc = Vector3.Zero;
            float vol = 0f;
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                if (c.IsTrigger) continue;
                RelativePose(c.Transform, t, rbScale, out var p, out var q);
                c.GetVolume(c.Transform.LossyScale, out float v, out var center);
                // A part of volume 1 at x = 0 and one of volume 3 at x = 4 put the centre at x =
                // 3. Triggers have no weight, and a body without solid parts uses its origin.
                acc += v * (p + Vector3.Transform(center, q));
                vol += v;
            }
            com = vol > 0 ? acc / vol : Vector3.Zero;
        }
        else com = rb.ExplicitCenterOfMass * rbScale;
        // Each conversion between the transform and the simulated body uses this offset, so it
        // must change together with the shapes and the body's position.
        rb.com = com;

        scratchShapes.Clear();
        bool moving = !rb.IsKinematic;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            ForgetShapes(c);
            RelativePose(c.Transform, t, rbScale, out var p, out var q);
            var scale = c.Transform.LossyScale;
            // The pose the shapes are built for. SyncTransforms compares it with the present one
            // to notice parts that moved inside the body.
            c.builtLocalPos = p;
            c.builtLocalRot = q;
            c.builtScale = scale;
            try
            {
                // Shifted by the centre of mass, since that is the origin of the simulated body's
                // frame.
                c.BuildShapes(p - com, q, scale, moving, c.shapes);
            }
            catch (Exception e)
            {
                Log.Error($"collider on '{c.Name}' could not be built: {e.Message}");
                c.shapes.Clear();
            }
            for (int s = 0; s < c.shapes.Count; s++)
            {
                shapeOwners[c.shapes[s].ShapeId] = c;
                scratchShapes.Add(c.shapes[s]);
            }
        }

        var pose = t.Rotation;
        // Puts the centre of mass where the transform says it is. This reverses the subtraction
        // made when poses are written back.
        jb.Position = t.Position + Vector3.Transform(com, pose);
        jb.Orientation = pose;
        if (scratchShapes.Count > 0) jb.AddShapes(scratchShapes, MassInertiaUpdateMode.Preserve);

        // Inertia from the solid parts about the centre of mass, scaled to the body's mass.
        float mass = rb.RawMass;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.IsTrigger) continue;
            for (int s = 0; s < c.shapes.Count; s++)
            {
                var shape = c.shapes[s];
                // A single triangle encloses no volume, so it adds nothing to the inertia.
                if (shape is TriangleShape) continue;
                shape.CalculateMassInertia(out var ii, out _, out float m);
                inertia += ii;
                volume += m;
            }
        }
        // The shapes report mass at unit density, so their sum serves as volume. A body of mass
        // 1200 and volume 3 scales its inertia by 400. Without volume there is nothing to scale,
        // and a ball's inertia is used so that the body can still turn.
        if (volume > 1e-9f) inertia *= mass / volume;
        else
        {
            float k = 0.4f * mass * 0.25f; // a solid ball of radius 0.5
            inertia = new JSymmetricMatrix(k, 0, 0, k, 0, k);
        }
        jb.SetMassInertia(inertia, mass);
        // A body has one friction and one bounce value, so the first collider decides for all.
        var first = rb.colliders.Count > 0 ? rb.colliders[0] : null;
        jb.Friction = first?.friction ?? 0.6f;
        jb.Restitution = first?.restitution ?? 0f;
        rb.writtenVersion = t.Version;
        // Velocity that was set while no body was ready is handed over now. For a kinematic body
        // it is dropped.
        if (rb.pendingVelocity != Vector3.Zero || rb.pendingAngularVelocity != Vector3.Zero)
        {
            if (!rb.IsKinematic)
            {
                jb.Velocity = rb.FilterLinear(rb.pendingVelocity);
                jb.AngularVelocity = rb.FilterAngular(rb.pendingAngularVelocity);
            }
            rb.pendingVelocity = rb.pendingAngularVelocity = Vector3.Zero;
        }
        ApplyBodySettings(rb);
        // The wheels' lever arms are measured from the centre of mass, which may have moved.
        rb.wheelMassDirty = true;
        if (rb.pendingSleep) ApplySleep(rb);
    }

    /// <summary>Pose of <paramref name="child"/>'s frame in <paramref name="ancestor"/>'s unscaled frame.</summary>
    internal static void RelativePose(Transform child, Transform ancestor, Vector3 ancestorScale, out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        // Carries the position upwards one parent at a time. A child at (1, 0, 0) under a parent
        // at (0, 1, 0) with scale 2 ends at (2, 1, 0). The ancestor's own scale is applied at the
        // end, its position and rotation are left out, and a child that is the ancestor gives zero
        // and identity.
        for (var x = child; x != null && x != ancestor; x = x.Parent)
        {
            pos = x.LocalPosition + Vector3.Transform(x.LocalScale * pos, x.LocalRotation);
            rot = x.LocalRotation * rot;
        }
        pos *= ancestorScale;
    }

    internal void ApplySleep(Rigidbody rb)
    {
        if (rb.body == null || rb.shapesDirty) return; // done once the body is built
        rb.pendingSleep = false;
        if (rb.body.MotionType != MotionType.Dynamic) return;
        Touch(rb);
        world.ForceSleepIsland(rb.body.Island);
    }

    /// <summary>Moves a body to its transform now (teleport), keeping its velocity.</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.body == null) return;
        contactsEpoch++;
        var t = rb.Transform;
        var q = t.Rotation;
        rb.body.Position = t.Position + Vector3.Transform(rb.com, q);
        rb.body.Orientation = q;
        rb.writtenVersion = t.Version;
        rb.prevPos = rb.currPos = t.Position;
        rb.prevRot = rb.currRot = q;
        rb.body.SetActivationState(true);
        Touch(rb);
    }

    // ---- transforms ----

    /// <summary>Pushes moved transforms (and moved parts of bodies) to the simulation.</summary>
    /// <remarks>
    /// Only what moved is visited: the transforms carrying physics that changed since the last sync (see
    /// <see cref="Transform.PhysicsMoved"/>), their bodies and static colliders in the order of the body and
    /// static lists, so the simulation sees the same calls as from a walk over everything. A changed mesh
    /// (a dented mesh collider) takes the walk over everything. Nothing moved: no work at all (the car's road
    /// rays ask many times a frame).
    /// </remarks>
    public void SyncTransforms()
    {
        if (bodiesHeld) return;
        ApplyPendingChanges();
        var moved = Transform.PhysicsMoved;
        if (moved.Count == 0 && Mesh.ChangeCount == syncedMeshChanges) return;
        if (Mesh.ChangeCount != syncedMeshChanges)
        {
            Transform.ClearPhysicsMoved();
            for (int i = 0; i < bodies.Count; i++) SyncBodyTransform(bodies[i]);
            for (int i = 0; i < staticColliders.Count; i++) SyncStaticTransform(staticColliders[i]);
            syncedMeshChanges = Mesh.ChangeCount;
        }
        else
        {
            for (int i = 0; i < moved.Count; i++)
            {
                var t = moved[i];
                t.physicsMoved = false;
                if (t.IsDestroyed) continue;
                var comps = t.GameObject.Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is Rigidbody rb) QueueBodySync(rb);
                    else if (comps[k] is Collider c && c.world == this && c.built)
                    {
                        if (c.attached != null) QueueBodySync(c.attached);
                        else if (c.staticBody != null && !c.syncQueued)
                        {
                            c.syncQueued = true;
                            movedStatics.Add(c);
                        }
                    }
                }
            }
            moved.Clear();
            SortByListOrder(movedBodies);
            SortByListOrder(movedStatics);
            for (int i = 0; i < movedBodies.Count; i++)
            {
                movedBodies[i].syncQueued = false;
                SyncBodyTransform(movedBodies[i]);
            }
            for (int i = 0; i < movedStatics.Count; i++)
            {
                movedStatics[i].syncQueued = false;
                SyncStaticTransform(movedStatics[i]);
            }
            movedBodies.Clear();
            movedStatics.Clear();
        }
        ApplyPendingChanges();
    }

    private void QueueBodySync(Rigidbody rb)
    {
        if (rb.world != this || rb.body == null || rb.syncQueued) return;
        rb.syncQueued = true;
        movedBodies.Add(rb);
    }

    /// <summary>Bodies and static colliders whose transforms moved, gathered by one sync.</summary>
    private readonly List<Rigidbody> movedBodies = new();
    private readonly List<Collider> movedStatics = new();

    /// <summary>Insertion sort by the place in the body or static list (a sync gathers a handful).</summary>
    private static void SortByListOrder<T>(List<T> list) where T : Component, IListOrdered
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].ListOrder > x.ListOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    /// <summary>Teleports a body its transform moved, and queues a shape rebuild when one of its parts moved inside it.</summary>
    private void SyncBodyTransform(Rigidbody rb)
    {
        var t = rb.Transform;
        if (t.Version != rb.writtenVersion) Teleport(rb);
        // Parts moved inside the body (a door swinging, a part knocked loose) need their shapes rebuilt.
        var cols = rb.colliders;
        for (int c = 0; c < cols.Count; c++)
        {
            var col = cols[c];
            if (col.Transform == t && col is not MeshCollider) continue;
            if (col is MeshCollider { MeshChangedSinceBuild: true })
            {
                QueueShapeRebuild(rb);
                anyDirty = true;
                return;
            }
            int colVersion = col.Transform.Version;
            if (colVersion == col.checkedVersion && t.Version == col.checkedBodyVersion) continue;
            col.checkedVersion = colVersion;
            col.checkedBodyVersion = t.Version;
            RelativePose(col.Transform, t, t.LossyScale, out var p, out var q);
            if (Vector3.DistanceSquared(p, col.builtLocalPos) > 1e-8f || MathF.Abs(Quaternion.Dot(q, col.builtLocalRot)) < 0.999999f
                || col.Transform.LossyScale != col.builtScale)
            {
                QueueShapeRebuild(rb);
                anyDirty = true;
                return;
            }
        }
    }

    /// <summary>Moves a static collider's body to its transform, or rebuilds it when its scale or mesh changed.</summary>
    private void SyncStaticTransform(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.staticVersion) return;
        c.staticVersion = t.Version;
        if (t.LossyScale != c.builtScale || c is MeshCollider { MeshChangedSinceBuild: true })
        {
            MarkDirty(c);
            return;
        }
        var jb = c.staticBody!;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        // A moved static loses its arbiters (a trigger, say a sheep's, has none).
        if (jb.Contacts.Count > 0) contactsEpoch++;
    }

    /// <summary><see cref="Mesh.ChangeCount"/> at the last sync (a dented mesh collider is rebuilt after it).</summary>
    private long syncedMeshChanges = -1;

    // ---- stepping ----

    /// <summary>One physics step: simulate, write dynamic bodies back to transforms, then send contact and trigger callbacks.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0 || bodiesHeld) return;
        if (MathF.Abs(dt - stepDt) > 1e-6f)
        {
            stepDt = dt;
            for (int i = 0; i < bodies.Count; i++) ApplyBodySettings(bodies[i]);
        }
        bool profile = AllocationProfile.Enabled;
        long since = profile ? AllocationProfile.Now : 0;
        SyncTransforms();
        PreStep(dt);
        if (profile) { AllocationProfile.Record("physics: sync and pre-step", since); since = AllocationProfile.Now; }
        TraceDetail("pre");
        world.Step(dt, false);
        StepCount++;
        TraceStep();
        TraceDetail("post");
        if (profile) { AllocationProfile.Record("physics: Jitter2 step", since); since = AllocationProfile.Now; }
        PostStep(dt);
        ProcessContacts();
        if (profile) { AllocationProfile.Record("physics: write-back and contacts", since); since = AllocationProfile.Now; }
        DispatchEvents();
        if (profile) AllocationProfile.Record("physics: callbacks", since);
    }

    private void PreStep(float dt)
    {
        var bodies = GatherPreStepBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body!;
            rb.prevPos = rb.currPos;
            rb.prevRot = rb.currRot;
            if (rb.IsKinematic)
            {
                PrepareKinematic(rb, jb, dt);
                continue;
            }
            if (rb.hasMoveTarget || rb.hasRotateTarget)
            {
                var q = rb.hasRotateTarget ? rb.rotateTarget : (Quaternion)jb.Orientation;
                var pos = rb.hasMoveTarget ? rb.moveTarget : rb.Position;
                jb.Orientation = q;
                jb.Position = pos + Vector3.Transform(rb.com, q);
                rb.hasMoveTarget = rb.hasRotateTarget = false;
                jb.SetActivationState(true);
            }
            if (rb.hasPendingForces)
            {
                rb.hasPendingForces = false;
                float invMass = 1f / rb.RawMass;
                var dv = (rb.force * dt + rb.impulse) * invMass + rb.velocityChange;
                var angularImpulse = rb.torque * dt + rb.angularImpulse;
                var dw = (Vector3)JVector.Transform(angularImpulse, jb.Data.InverseInertiaWorld) + rb.angularVelocityChange;
                rb.force = rb.torque = rb.impulse = rb.angularImpulse = rb.velocityChange = rb.angularVelocityChange = Vector3.Zero;
                if (dv != Vector3.Zero || dw != Vector3.Zero)
                {
                    jb.Velocity = rb.FilterLinear((Vector3)jb.Velocity + dv);
                    jb.AngularVelocity = rb.FilterAngular((Vector3)jb.AngularVelocity + dw);
                    jb.SetActivationState(true);
                }
            }
            if (float.IsFinite(rb.MaxDepenetrationVelocity))
            {
                rb.preStepVelocity = jb.Velocity;
                rb.preStepPosition = jb.Position;
            }
            rb.preStepVelocityForContacts = jb.Velocity;
            rb.preStepAngularForContacts = jb.AngularVelocity;
        }
    }

    /// <summary>
    /// Turns a move target into the velocity that reaches it in one step, so the solver sees a
    /// moving surface and not a jump.
    /// </summary>
    private static void PrepareKinematic(Rigidbody rb, JRigidBody jb, float dt)
    {
        // Forces do not move a kinematic body; drop them rather than saving them up.
        if (rb.hasPendingForces)
        {
            rb.hasPendingForces = false;
            rb.force = rb.torque = rb.impulse = rb.angularImpulse = rb.velocityChange = rb.angularVelocityChange = Vector3.Zero;
        }
        rb.preStepVelocityForContacts = jb.Velocity;
        rb.preStepAngularForContacts = jb.AngularVelocity;
        if (!rb.hasMoveTarget && !rb.hasRotateTarget)
        {
            // Stops the motion left from the last move. The flag limits this to velocity that was
            // set here for a target.
            if (rb.kinematicMoved)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                rb.kinematicMoved = false;
            }
            rb.preStepVelocityForContacts = Vector3.Zero;
            rb.preStepAngularForContacts = Vector3.Zero;
            return;
        }
        var q = (Quaternion)jb.Orientation;
        var targetRot = rb.hasRotateTarget ? rb.rotateTarget : q;
        var targetPos = (rb.hasMoveTarget ? rb.moveTarget : rb.Position) + Vector3.Transform(rb.com, targetRot);
        var v = (targetPos - (Vector3)jb.Position) / dt;
        var dq = targetRot * Quaternion.Inverse(q);
        // Picks the shorter way round: a turn of 350 degrees becomes one of 10 degrees the other
        // way.
        if (dq.W < 0) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var w = Vector3.Zero;
        // The vector part is the axis times the sine of half the angle. A 90 degree turn in 0.02
        // gives 1.571 / 0.02 = 78.5 radians per second. Tiny turns are left at zero to avoid
        // dividing by almost nothing.
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        jb.Velocity = v;
        jb.AngularVelocity = w;
        jb.SetActivationState(true);
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        // Tells the next step to stop the body if no new target comes, and PostStep to write its
        // pose even if it is inactive.
        rb.kinematicMoved = true;
        rb.preStepVelocityForContacts = v;
        rb.preStepAngularForContacts = w;
    }

    private void PostStep(float dt)
    {
        // The physics' own write-backs need no sync back; other moves since the last sync still do.
        bool synced = Transform.PhysicsMoved.Count == 0;
        WriteBack(dt);
        if (synced) Transform.ClearPhysicsMoved();
    }

    private void WriteBack(float dt)
    {
        movingBodies.Clear();
        var bodies = GatherWriteBackBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body!;
            if (Moving(jb))
            {
                movingBodies.Add(rb);
                rb.movingStep = StepCount;
            }
            if (!jb.IsActive && !rb.kinematicMoved) continue;
            if (!rb.IsKinematic && float.IsFinite(rb.MaxDepenetrationVelocity)) LimitDepenetration(rb, jb, dt);
            var q = (Quaternion)jb.Orientation;
            var pos = (Vector3)jb.Position - Vector3.Transform(rb.com, q);
            rb.currPos = pos;
            rb.currRot = q;
            var t = rb.Transform;
            t.SetPositionAndRotation(pos, q);
            rb.writtenVersion = t.Version;
        }
    }

    /// <summary>
    /// Overlapping bodies are pushed apart by the contact solver, partly as velocity and partly as a direct move.
    /// A body with a limit gets both clamped: the speed it gained this step beyond gravity, and the distance it
    /// moved beyond what its velocity explains.
    /// </summary>
    private void LimitDepenetration(Rigidbody rb, JRigidBody jb, float dt)
    {
        float max = rb.MaxDepenetrationVelocity;
        var v = (Vector3)jb.Velocity;
        var expected = rb.preStepVelocity + (rb.UseGravity ? (Vector3)world.Gravity * dt : Vector3.Zero);
        var gained = v - expected;
        float len = gained.Length();
        if (len > max)
        {
            // With a limit of 3, a gain of 12 is scaled by 0.25. The direction of the gain is
            // kept.
            v = expected + gained * (max / len);
            jb.Velocity = v;
        }
        var moved = (Vector3)jb.Position - rb.preStepPosition;
        // The average of the old and the limited velocity explains most of the way. What remains
        // is the direct push.
        var pushed = moved - 0.5f * (rb.preStepVelocity + v) * dt;
        float push = pushed.Length();
        // Leaves at most max * dt of the push. With a limit of 3 and dt 0.02 that is 0.06, so of a
        // push of 0.15 the body is moved back 0.09.
        if (push > max * dt) jb.Position = (Vector3)jb.Position - pushed * (1f - max * dt / push);
    }

    // ---- interpolation and the debug toggle ----

    private void OnAfterLateUpdate()
    {
        if (disposed) return;
        if (Input.GetKeyDown(Key.F3)) DebugDrawEnabled = !DebugDrawEnabled;
    }

    /// <summary>
    /// Places interpolated bodies <paramref name="alpha"/> of the way from the pose before the last step to the
    /// pose after it. The host calls this every frame after the physics steps and before the update, so the
    /// update, the late update and the drawing see the same smooth pose whether the frame stepped physics
    /// once, several times or not at all.
    /// </summary>
    internal void Interpolate(float alpha)
    {
        if (disposed || bodiesHeld) return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        bool synced = Transform.PhysicsMoved.Count == 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate) continue;
            var t = rb.Transform;
            if (t.Version != rb.writtenVersion) continue; // moved by game code: leave it
            var pos = Vector3.Lerp(rb.prevPos, rb.currPos, alpha);
            var rot = Quaternion.Slerp(rb.prevRot, rb.currRot, alpha);
            t.SetPositionAndRotation(pos, rot);
            rb.writtenVersion = t.Version;
        }
        if (synced) Transform.ClearPhysicsMoved();
    }

    /// <summary>The physics pose of a body (the interpolated transform lags it by up to one step).</summary>
    internal static void GetBodyPose(Rigidbody rb, out Vector3 pos, out Quaternion rot)
    {
        // Without a simulated body the transform is the one pose there is.
        if (rb.body == null)
        {
            pos = rb.Transform.Position;
            rot = rb.Transform.Rotation;
            return;
        }
        rot = rb.body.Orientation;
        // Takes the centre of mass offset off again, which gives the transform's origin.
        pos = (Vector3)rb.body.Position - Vector3.Transform(rb.com, rot);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (host != null)
        {
            host.AfterLateUpdate -= OnAfterLateUpdate;
            host.World.HierarchyChanged -= OnHierarchyChanged;
        }
        world.Dispose();
        CloseTrace();
    }
}
