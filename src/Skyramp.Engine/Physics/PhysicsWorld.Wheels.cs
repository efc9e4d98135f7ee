/*
 * Drives wheels as rays and impulses on Jitter2 bodies. Wheels marked dirty are tied to a body by
 * SyncWheels, which ApplyPendingChanges runs once bodies exist; after that the world's PreSubStep
 * event leads through PreSubStepWheels to VehicleSubstep for each awake, non-kinematic body.
 * Phases inside VehicleSubstep hand results on through fields of the wheel (jn, P, n, lng, side,
 * bL, bS), so their order matters. Two lazy flags link the halves: wheeledBodiesDirty renews the
 * walk list, and a body's wheelMassDirty makes SplitSprungMass run before its next solve.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyramp.Engine;

/// <summary>
/// The ray-cast vehicle solver. Per substep, for each body with wheels: cast all wheels and push with the implicit
/// spring (all springs from the same state), stop bottomed-out wheels, spin the wheels under motor, brake and
/// rolling resistance, then solve the tyre friction as clamped impulses over all wheels together. Every velocity
/// it cancels includes the gravity the substep is about to add, so a braked car holds still on a slope.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int FrictionIterations = 6;
    private const float RollingResistance = 0.015f;
    /// <summary>
    /// Floor for the speed that slip is divided by, so the ratio stays finite at a standstill.
    /// </summary>
    private const float MinSlipSpeed = 1f;
    /// <summary>
    /// About 0.342. Ground whose normal leans more than 70 degrees from the body's own up axis does
    /// not carry a wheel.
    /// </summary>
    private static readonly float MaxGroundAngleCos = MathF.Cos(70f * MathF.PI / 180f);

    private readonly List<WheelCollider> allWheels = new();
    private bool wheelsDirty;

    /// <summary>The bodies with wheels, in body-list order: the substep's walk (refreshed when a wheel joins or leaves a body).</summary>
    private readonly List<Rigidbody> wheeledBodies = new();
    private bool wheeledBodiesDirty = true;

    /// <summary>
    /// Takes effect at once, without waiting for SyncWheels, which walks allWheels and so no longer
    /// meets this wheel. The old body's mass shares are marked stale because the remaining wheels
    /// must carry its part.
    /// </summary>
    internal void Unregister(WheelCollider w)
    {
        allWheels.Remove(w);
        wheeledBodiesDirty = true;
        if (w.attached != null)
        {
            w.attached.wheels.Remove(w);
            w.attached.wheelMassDirty = true;
        }
        w.attached = null;
        w.simulated = false;
    }

    /// <summary>
    /// Pairs each dirty wheel with the nearest simulated body at or above it, or with none. Clean
    /// wheels are skipped, so a setting change must go through MarkDirty to be seen here.
    /// </summary>
    private void SyncWheels()
    {
        wheelsDirty = false;
        wheeledBodiesDirty = true;
        for (int i = 0; i < allWheels.Count; i++)
        {
            var w = allWheels[i];
            if (!w.dirty) continue;
            w.dirty = false;
            var rb = w.ShouldSimulate ? FindRigidbody(w) : null;
            // A rigid body without a Jitter2 body cannot be pushed. SyncBody marks the subtree
            // dirty when it makes one, which brings the wheel back here.
            if (rb != null && rb.body == null) rb = null;
            if (w.attached != rb)
            {
                if (w.attached != null)
                {
                    w.attached.wheels.Remove(w);
                    w.attached.wheelMassDirty = true;
                }
                w.attached = rb;
                if (rb != null) rb.wheels.Add(w);
            }
            // Done even when the body is the same, since the wheel may have moved on it and the
            // shares depend on position.
            if (rb != null) rb.wheelMassDirty = true;
            bool sim = rb != null;
            // Contact state is cleared only on leaving or entering the simulation; a wheel that
            // stays in keeps its compression and hit through a sync.
            if (!sim || !w.simulated)
            {
                w.grounded = false;
                w.compression = 0;
                w.hit = default;
            }
            if (!sim) w.sprungMass = 0f;
            w.simulated = sim;
        }
    }

    /// <summary>
    /// Called by DestroyBody after the body is gone. Marking each wheel dirty makes the next
    /// SyncWheels look for another body above it. The list is cleared after the loop because the
    /// loop walks it by index.
    /// </summary>
    private void DetachWheels(Rigidbody rb)
    {
        wheeledBodiesDirty = true;
        for (int i = 0; i < rb.wheels.Count; i++)
        {
            var w = rb.wheels[i];
            w.attached = null;
            w.simulated = false;
            w.grounded = false;
            MarkDirty(w);
        }
        rb.wheels.Clear();
    }

    /// <summary>
    /// Shares the body's mass among its wheels so that each spring carries its part at rest: the smallest
    /// distribution with the right total and no turning moment about the centre of mass.
    /// </summary>
    private static void SplitSprungMass(Rigidbody rb)
    {
        // The shares have the form m = l0 + l1 x + l2 z, with x and z measured from the centre of
        // mass. Example: mass 1200, two wheels at z = 1 and two at z = -2, mirrored in x, gives l0
        // = 333.3 and l2 = 66.7: 400 on each front wheel, 200 on each rear one, and no moment.
        rb.wheelMassDirty = false;
        var ws = rb.wheels;
        int n = 0;
        for (int i = 0; i < ws.Count; i++) if (ws[i].simulated) n++;
        if (n == 0) return;
        float total = rb.RawMass;
        // Normal equations of A m = (M, 0, 0) with rows 1, x_i, z_i.
        double s1 = 0, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.simulated) continue;
            w.hardpointLocal = WheelHardpoint(rb, w);
            double x = w.hardpointLocal.X, z = w.hardpointLocal.Z;
            s1 += 1; sx += x; sz += z; sxx += x * x; sxz += x * z; szz += z * z;
        }
        var g = new double[3, 3] { { s1, sx, sz }, { sx, sxx, sxz }, { sz, sxz, szz } };
        double l0 = 0, l1 = 0, l2 = 0;
        // Fewer than three wheels, or wheels in one line, leave the system singular; the mass is
        // then split evenly.
        bool solved = n >= 3 && Solve3(g, total, out l0, out l1, out l2);
        float sum = 0f;
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.simulated) continue;
            float m = solved ? (float)(l0 + l1 * w.hardpointLocal.X + l2 * w.hardpointLocal.Z) : total / n;
            // A share comes out negative when, for instance, the centre of mass lies outside the
            // wheels. A spring cannot pull down, so it becomes zero and the next loop rescales the
            // rest to keep the total.
            w.sprungMass = MathF.Max(0f, m);
            sum += w.sprungMass;
        }
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.simulated) continue;
            w.sprungMass = sum > 1e-6f ? w.sprungMass * total / sum : total / n;
        }
    }

    private static bool Solve3(double[,] g, double m, out double a, out double b, out double c)
    {
        // Cramer's rule for G λ = (m, 0, 0).
        double det = g[0, 0] * (g[1, 1] * g[2, 2] - g[1, 2] * g[2, 1]) - g[0, 1] * (g[1, 0] * g[2, 2] - g[1, 2] * g[2, 0]) + g[0, 2] * (g[1, 0] * g[2, 1] - g[1, 1] * g[2, 0]);
        a = b = c = 0;
        // Near-zero determinant: the outputs stay zero and the caller must use its own fallback.
        if (Math.Abs(det) < 1e-9) return false;
        a = m * (g[1, 1] * g[2, 2] - g[1, 2] * g[2, 1]) / det;
        b = -m * (g[1, 0] * g[2, 2] - g[1, 2] * g[2, 0]) / det;
        c = m * (g[1, 0] * g[2, 1] - g[1, 1] * g[2, 0]) / det;
        return true;
    }

    /// <summary>The wheel centre at full compression, in the body frame relative to the centre of mass.</summary>
    private static Vector3 WheelHardpoint(Rigidbody rb, WheelCollider w)
    {
        // RelativePose already applies the body's scale to the position; Center is only rotated.
        // Subtracting rb.com moves the origin to the centre of mass, which is where Jitter2 keeps
        // the body's position.
        var t = rb.Transform;
        RelativePose(w.Transform, t, t.LossyScale, out var p, out var q);
        return p + Vector3.Transform(w.Center, q) - rb.com;
    }

    private void OnPreSubStep(TimeStep ts)
    {
        long since = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
        try { PreSubStepWheels(ts); }
        finally { if (AllocationProfile.Enabled) AllocationProfile.Record("physics: wheels (inside the Jitter2 step)", since); }
    }

    private void PreSubStepWheels(TimeStep ts)
    {
        float dt = ts.SubstepDt;
        // Rebuilt from bodies, so the solve order follows registration order and stays repeatable.
        if (wheeledBodiesDirty)
        {
            wheeledBodiesDirty = false;
            wheeledBodies.Clear();
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].wheels.Count > 0) wheeledBodies.Add(bodies[i]);
        }
        for (int i = 0; i < wheeledBodies.Count; i++)
        {
            var rb = wheeledBodies[i];
            var jb = rb.body!;
            // A sleeping body is left alone, since pushing its wheels would disturb its rest. Its
            // wheelMassDirty flag stays set until it wakes.
            if (rb.IsKinematic || !jb.IsActive) continue;
            if (rb.wheelMassDirty) SplitSprungMass(rb);
            VehicleSubstep(rb, jb, dt);
        }
    }

    /// <summary>
    /// Mass felt by an impulse at a point along a unit direction: 1 / (1/m + (r x dir) · I⁻¹(r x
    /// dir)). Through the centre of mass the turning term is zero and the result is the plain mass;
    /// off centre it is smaller.
    /// </summary>
    private static float EffectiveMass(JRigidBody b, Vector3 point, Vector3 dir)
    {
        var rn = Vector3.Cross(point - (Vector3)b.Position, dir);
        JVector jrn = rn;
        float ang = JVector.Dot(jrn, JVector.Transform(jrn, b.Data.InverseInertiaWorld));
        return 1f / (1f / b.Mass + ang);
    }

    private static Vector3 GroundVelocity(WheelCollider w, Vector3 point)
    {
        var g = w.groundBody?.body;
        // A kinematic platform still counts as moving ground, so wheels on it take its velocity as
        // their rest frame.
        if (g == null || g.MotionType == MotionType.Static) return Vector3.Zero;
        return (Vector3)g.Velocity + Vector3.Cross(g.AngularVelocity, point - (Vector3)g.Position);
    }

    private static void ApplyAt(JRigidBody b, Vector3 impulse, Vector3 point)
    {
        JVector j = impulse;
        JVector p = point;
        b.ApplyImpulse(j, p, false);
    }

    /// <summary>
    /// The equal and opposite push, at the same point so that the pair adds no turning. Only
    /// dynamic ground can answer it.
    /// </summary>
    private static void ApplyToGround(WheelCollider w, Vector3 impulse, Vector3 point)
    {
        var g = w.groundBody?.body;
        if (g == null || g.MotionType != MotionType.Dynamic) return;
        ApplyAt(g, -impulse, point);
        w.groundBody!.world?.Touch(w.groundBody);
    }

    private void VehicleSubstep(Rigidbody rb, JRigidBody jb, float dt)
    {
        var ws = rb.wheels;
        var q = (Quaternion)jb.Orientation;
        var com = (Vector3)jb.Position;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var gravity = rb.UseGravity ? (Vector3)world.Gravity : Vector3.Zero;
        // Velocities read below do not yet hold this substep's gravity, so gdt is added to each.
        // Without it a parked car would creep.
        var gdt = gravity * dt;
        float g = gravity.Length();

        // 1. cast and spring, all from the same state
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.simulated) continue;
            w.hardpointLocal = WheelHardpoint(rb, w);
            float r = w.Radius, d = w.SuspensionDistance;
            var hw = com + Vector3.Transform(w.hardpointLocal, q);
            // The ray runs from one radius above the hardpoint down to the tyre's bottom at full
            // droop, a length of 2r + d.
            var origin = hw + up * r;
            float len = 2f * r + d;
            w.rayOrigin = origin;
            w.rayEnd = origin - up * len;
            uint mask = layerCollisionMask[w.GameObject.Layer];
            bool found = RaycastIgnoring(rb, origin, -up, len, (int)mask, out var h);
            if (!found)
            {
                // A ray exactly along a mesh edge can slip between two triangles: try once more beside it.
                var nudge = Vector3.Transform(new Vector3(1.5e-3f, 0f, 1.1e-3f), q);
                found = RaycastIgnoring(rb, origin + nudge, -up, len, (int)mask, out h);
            }
            if (found && Vector3.Dot(h.Normal, up) < MaxGroundAngleCos) found = false;
            if (!found)
            {
                // Zero jn and grounded = false keep later phases off this wheel, whose P, n and
                // axes are left over from its last contact.
                w.grounded = false;
                w.compression = 0f;
                w.jn = 0f;
                w.groundBody = null;
                w.hit = default;
                continue;
            }
            w.grounded = true;
            w.groundBody = h.Collider?.attached;
            // With r = 0.3 and d = 0.2, a hit at 0.7 gives x = 0.1, half compressed. A hit at 0.5
            // gives x = 0.3: compression stops at 0.2 and pen holds the extra 0.1 for the hard
            // stop.
            float x = d + 2f * r - h.Distance;
            w.pen = MathF.Max(0f, x - d);
            x = Math.Clamp(x, 0f, d);
            w.compression = x;
            var spring = w.SuspensionSpring;
            float target = spring.TargetPosition * d;
            // Uses the spring's target position, not its present compression, so the lever arm
            // does not jump about as the wheel travels.
            w.P = hw - up * (d * (1f - spring.TargetPosition)) - up * r + up * w.ForceAppPointDistance;
            var n = Vector3.Normalize(h.Normal);
            w.n = n;
            var v = rb.GetPointVelocity(w.P) + gdt - GroundVelocity(w, w.P);
            float xdot = -Vector3.Dot(v, up);
            float ms = MathF.Max(1e-3f, w.EffectiveSprungMass);
            float kc = spring.Spring * dt + spring.Damper;
            // Solves for the force using the speed at the end of the substep; the divisor keeps
            // stiff springs from overshooting. The ms * g preload makes a level car rest at the
            // target: there x = target and xdot = g * dt, and the formula reduces to exactly ms *
            // g.
            float f = (ms * g + spring.Spring * (x - target) + kc * xdot) / (1f + kc * dt / ms);
            // Floored at zero because a spring may push off the ground but not pull towards it.
            w.jn = MathF.Max(0f, f) * dt;
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * (MathF.PI / 180f));
            var fwd = Vector3.Transform(Vector3.UnitZ, q * steer);
            var side = Vector3.Cross(n, fwd);
            float sl = side.Length();
            // Forward parallel to the normal leaves no cross product to normalise, so the body's
            // right axis stands in.
            side = sl > 1e-6f ? side / sl : Vector3.Transform(Vector3.UnitX, q);
            w.side = side;
            w.lng = Vector3.Cross(side, n);
            w.fwd = fwd;
            w.hit = new WheelHit
            {
                Point = h.Point,
                Normal = n,
                ForwardDir = w.lng,
                SidewaysDir = side,
                Collider = h.Collider,
            };
        }
        // A separate pass, because pushing inside the loop above would change the velocity that
        // the next wheel's spring reads.
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.simulated || !w.grounded || w.jn <= 0) continue;
            ApplyAt(jb, w.n * w.jn, w.P);
            ApplyToGround(w, w.n * w.jn, w.P);
        }
        // Bottomed out: a hard stop so the chassis does not sink.
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.simulated || !w.grounded || w.pen <= 0) continue;
            var v = rb.GetPointVelocity(w.P) + gdt - GroundVelocity(w, w.P);
            float m = EffectiveMass(jb, w.P, w.n);
            var gb = w.groundBody?.body;
            // On a loose body (debris) both give way: the stop is shared, not all put into the car.
            if (gb != null && gb.MotionType == MotionType.Dynamic) m = 1f / (1f / m + 1f / EffectiveMass(gb, w.hit.Point, w.n));
            // Cancels the approach speed and asks for enough exit speed to undo a fifth of the
            // overlap per substep: pen 0.05 at dt 0.01 gives speed 1, or 0.01 of travel.
            float j = MathF.Max(0f, (-Vector3.Dot(v, w.n) + 0.2f * w.pen / dt) * m);
            if (j <= 0) continue;
            ApplyAt(jb, w.n * j, w.P);
            ApplyToGround(w, w.n * j, w.P);
            // The stop counts as load too, so it raises the grip budgets and the reported force.
            w.jn += j;
        }

        // 2. spin, slip and grip budgets (slip from the spin before this substep's torque)
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.simulated) continue;
            float r = w.Radius;
            float inertia = 0.5f * w.Mass * r * r;
            float omegaSlip = w.omega;
            w.omega += w.MotorTorque * dt / inertia;
            float brake = w.BrakeTorque * dt / inertia;
            w.locked = false;
            w.brakeCap = 0f;
            // The brake can stop the wheel within this substep. What is left after stopping it
            // caps the impulse at the rim: torque 1000, dt 0.01, inertia 1, spin 4 and r 0.5 leave
            // (10 - 4) / 0.5 = 12.
            if (w.BrakeTorque > 0 && brake >= MathF.Abs(w.omega))
            {
                w.locked = true;
                w.brakeCap = (w.BrakeTorque * dt - MathF.Abs(w.omega) * inertia) / r;
                w.omega = 0f;
            }
            else if (w.BrakeTorque > 0) w.omega -= MathF.Sign(w.omega) * brake;
            if (w.grounded)
            {
                float rr = RollingResistance * (w.jn / dt) * r * dt / inertia;
                // Limited to the present spin, so resistance can stop the wheel but not turn it
                // backwards.
                w.omega -= MathF.Sign(w.omega) * MathF.Min(MathF.Abs(w.omega), rr);
            }
            else w.omega *= 1f - MathF.Min(1f, 0.5f * dt);
            w.omega = Math.Clamp(w.omega, -WheelCollider.MaxAngularVelocity, WheelCollider.MaxAngularVelocity);
            w.accL = w.accS = 0f;
            if (!w.grounded) continue;
            var v = rb.GetPointVelocity(w.P) + gdt - GroundVelocity(w, w.P);
            float vLong = Vector3.Dot(v, w.lng);
            float vLat = Vector3.Dot(v, w.side);
            float rim = omegaSlip * r;
            float denom = MathF.Max(MathF.Abs(vLong), MinSlipSpeed);
            // Negative when the rim outruns the road: vLong 20 and rim 22 give -0.1.
            float fSlip = (vLong - rim) / denom;
            float sSlip = MathF.Atan2(vLat, denom);
            var ff = w.ForwardFriction;
            var sf = w.SidewaysFriction;
            float muF = ff.Evaluate(fSlip) * ff.Stiffness;
            float muS = sf.Evaluate(sSlip) * sf.Stiffness;
            // Near rest the tyre holds with its full (static) grip.
            float patch = MathF.Sqrt((vLong - rim) * (vLong - rim) + vLat * vLat);
            // 1 up to a sliding speed of 0.25, fading to 0 at 1.5.
            float still = 1f - SmoothStep(0.25f, 1.5f, patch);
            muF += (ff.Peak * ff.Stiffness - muF) * still;
            muS += (sf.Peak * sf.Stiffness - muS) * still;
            w.bL = MathF.Max(0f, muF) * w.jn;
            w.bS = MathF.Max(0f, muS) * w.jn;
            w.mS = EffectiveMass(jb, w.P, w.side);
            float mLong = EffectiveMass(jb, w.P, w.lng);
            // A free wheel's rim gives way as well, which adds r²/inertia, or 2 / Mass for this
            // disc. A wheel of mass 20 under an mLong of 400 gives about 9.8; a locked wheel
            // presents the full 400.
            w.mL = w.locked ? mLong : 1f / (1f / mLong + r * r / inertia);
        }

        // 3. friction: impulses that would stop the sliding, clamped to what the tyre can give
        for (int it = 0; it < FrictionIterations; it++)
        {
            // Wheels share one body, so each correction disturbs the others; repeated passes let
            // them settle. The limits apply to the running totals accL and accS, so a later pass
            // can take back an earlier impulse.
            for (int i = 0; i < ws.Count; i++)
            {
                var w = ws[i];
                if (!w.simulated || !w.grounded || w.jn <= 0) continue;
                float r = w.Radius;
                float inertia = 0.5f * w.Mass * r * r;
                var v = rb.GetPointVelocity(w.P) + gdt - GroundVelocity(w, w.P);
                float slipV = Vector3.Dot(v, w.lng) - (w.locked ? 0f : w.omega * r);
                float l = w.accL - slipV * w.mL;
                float s = w.accS - Vector3.Dot(v, w.side) * w.mS;
                float ex = w.bL > 1e-9f ? l / w.bL : (l != 0 ? float.PositiveInfinity : 0f);
                float ey = w.bS > 1e-9f ? s / w.bS : (s != 0 ? float.PositiveInfinity : 0f);
                // Both directions share one friction ellipse. With budgets of 50, l = 60 and s =
                // 45 give e = 1.44 + 0.81 = 2.25, and both are scaled by 1/1.5 to 40 and 30.
                float e = ex * ex + ey * ey;
                if (e > 1f)
                {
                    if (float.IsInfinity(e))
                    {
                        // An axis with no budget made e infinite; it is zeroed and the other axis
                        // is tested on its own, since scaling by infinity would wipe out both.
                        if (w.bL <= 1e-9f) l = 0f;
                        if (w.bS <= 1e-9f) s = 0f;
                        ex = w.bL > 1e-9f ? l / w.bL : 0f;
                        ey = w.bS > 1e-9f ? s / w.bS : 0f;
                        e = ex * ex + ey * ey;
                    }
                    if (e > 1f)
                    {
                        float k = 1f / MathF.Sqrt(e);
                        l *= k;
                        s *= k;
                    }
                }
                // Comes after the ellipse: it can only shrink l, so the grip limit still holds.
                if (w.locked) l = Math.Clamp(l, -w.brakeCap, w.brakeCap);
                float dl = l - w.accL, ds = s - w.accS;
                if (dl == 0 && ds == 0) continue;
                var j = w.lng * dl + w.side * ds;
                ApplyAt(jb, j, w.P);
                ApplyToGround(w, j, w.P);
                // The road's reaction on the rim: driving the body forward slows the wheel, which
                // closes the slip from both sides.
                if (!w.locked) w.omega -= dl * r / inertia;
                w.accL = l;
                w.accS = s;
            }
        }

        // 4. what the tyres did, for the hit record; spin for the pose
        for (int i = 0; i < ws.Count; i++)
        {
            var w = ws[i];
            if (!w.simulated) continue;
            w.rotationAngle += w.omega * dt;
            // Kept within one turn either way so that the float does not lose precision as it
            // grows; the remainder keeps its sign.
            if (w.rotationAngle > MathF.PI * 2f || w.rotationAngle < -MathF.PI * 2f) w.rotationAngle %= MathF.PI * 2f;
            if (!w.grounded) continue;
            // Read again after friction, so the recorded slip is what remains, not the slip that
            // chose the grip in phase 2.
            var v = rb.GetPointVelocity(w.P) + gdt - GroundVelocity(w, w.P);
            float vLong = Vector3.Dot(v, w.lng);
            float vLat = Vector3.Dot(v, w.side);
            float denom = MathF.Max(MathF.Abs(vLong), MinSlipSpeed);
            w.hit.ForwardSlip = (vLong - w.omega * w.Radius) / denom;
            w.hit.SidewaysSlip = MathF.Atan2(vLat, denom);
            w.hit.Force = w.jn / dt;
        }
    }

    /// <summary>
    /// Eased 0 to 1 ramp, flat at both ends and clamped outside; needs a and b to differ. From 0.25
    /// to 1.5, x = 0.875 gives 0.5.
    /// </summary>
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
