/*
 * Builds a car's effect objects once and hands them over by storing each in a field of the car.
 * Attach is the way in: it derives mounting points from the body's size, calls one builder per
 * effect, and keeps what each returns. The particle builders get a bare, idle system from New and
 * then set its emission, shape and curves, while the skid trail makes its own object because it
 * needs a different component. Compound effects hang extra systems below the one they return, so
 * the car's field leads to them only through the parent. Positions are in the car's local space,
 * with the nose towards +Z.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// The effect templates of a car, written under its "Fx" holder (which shares the car's local space): sparks,
/// exhaust from each tail pipe, the engine-start puff, skid trail, the burst of a part breaking off, nitrogen
/// flames in three sizes by boost level, two fires and the explosion. One call per car asset.
/// </summary>
public static class CarFxContent
{
    /// <summary>Boost levels up to which the small and the medium flames are used; the large ones go to the top level.</summary>
    public const int SmallFlameMaxLevel = 10, MediumFlameMaxLevel = 40;

    /// <summary>
    /// Shared by the systems of every car, like Glow below, so changing a property here at run time
    /// alters all the smoke, dust and skid marks at once. Per-effect tints belong in the particle
    /// or trail colours instead.
    /// </summary>
    private static readonly Material Smoke = new() { Name = "CarFx Smoke", Shader = ShaderNames.Particles };
    /// <summary>
    /// Additive blending only brightens what lies behind it, which suits sparks and flames;
    /// anything that has to darken the scene must use Smoke.
    /// </summary>
    private static readonly Material Glow = new() { Name = "CarFx Glow", Shader = ShaderNames.ParticlesAdditive };

    /// <param name="car">the car entity being written</param>
    /// <param name="fx">its "Fx" holder</param>
    /// <param name="bodySize">size of the main body (metres)</param>
    /// <param name="bodyY">height of the body's centre</param>
    /// <param name="wheelWidth">tyre width, the skid mark's width</param>
    public static void Attach(CarEntity car, GameObject fx, GameObject[] tailPipeMounts, Vector3 bodySize, float bodyY, float wheelWidth)
    {
        // The body is centred on the holder's origin along Z, so its rear face lies at -halfLen. A
        // body 4 m long gives 2, which puts the start puff at z = -2.05.
        float halfLen = bodySize.Z * 0.5f;
        // Three tenths of the body's height below its centre, which is still inside the lower
        // half: a centre at 0.7 and a height of 0.6 give 0.52, above the underside at 0.4.
        float pipeY = bodyY - bodySize.Y * 0.3f;
        // A half turn about Y points an emitter's local +Z out of the rear of the car.
        var backward = MathX.Euler(0, 180, 0);

        // The results below are stored in fields of different shapes (single systems, arrays,
        // configs), and the exhaust array must keep the order of tailPipeMounts.
        car.frictionFx = Sparks(fx);

        // Exhaust out of each of the car's tail-pipe mounts (they face backward already).
        var pipes = new ParticleSystem?[tailPipeMounts.Length];
        // Parented to the mount and not to fx, so position and direction come from the mount and
        // no further offset or turn is given. A car without mounts gets an empty array, not null.
        for (int i = 0; i < pipes.Length; i++) pipes[i] = Exhaust(tailPipeMounts[i], "TailPipeFx" + i, Vector3.Zero, Quaternion.Identity);
        car.tailPipeFxs = pipes;
        car.startEngineFx = StartPuff(fx, new Vector3(0, pipeY, -halfLen - 0.05f), backward);
        car.brakePrintFxTemplate = SkidTrail(fx, wheelWidth);
        car.collideFx = PartBurst(fx);

        // All three flame sizes share this point, 0.15 m behind the rear face, so going from one
        // size to the next doesn't shift the flame's root.
        var nitrogenAt = new Vector3(0, bodyY, -halfLen - 0.15f);
        // Entries run in ascending order of their highest level, and each range starts just above
        // the previous limit: level 10 belongs to the small flame, 11 to the medium, 41 to the
        // large. Keep that order and both constants in step when adding a size.
        car.nitrogenConfigs = new[]
        {
            new CarEntity.NitrogenConfig { maxNitrogenLevel = SmallFlameMaxLevel, fxs = new ParticleSystem?[] { Flame(fx, "NitrogenFxSmall", nitrogenAt, backward, 0.6f) } },
            new CarEntity.NitrogenConfig { maxNitrogenLevel = MediumFlameMaxLevel, fxs = new ParticleSystem?[] { Flame(fx, "NitrogenFxMedium", nitrogenAt, backward, 1f) } },
            new CarEntity.NitrogenConfig { maxNitrogenLevel = DataDesign.PropertyLevels, fxs = new ParticleSystem?[] { Flame(fx, "NitrogenFxLarge", nitrogenAt, backward, 1.5f) } },
        };

        // Both fires sit on the top face of the body. With a body of 2 x 0.6 x 4 m centred at 0.7,
        // the front one is at (0, 1, 1.1) and the rear one at (0.4, 1, -1), a little to one side.
        car.fireFxs = new ParticleSystem?[]
        {
            Fire(fx, "FireFxBonnet", new Vector3(0, bodyY + bodySize.Y * 0.5f, halfLen * 0.55f)),
            Fire(fx, "FireFxRear", new Vector3(bodySize.X * 0.2f, bodyY + bodySize.Y * 0.5f, -halfLen * 0.5f)),
        };
        car.selfDestructionFx = Explosion(fx, new Vector3(0, bodyY, 0));
    }

    /// <summary>
    /// Common base of the particle effects. It takes the world and layer from the parent, so a
    /// system nested in another effect ends up on the same layer as the holder it started from.
    /// </summary>
    private static ParticleSystem New(GameObject parent, string name, Vector3 position, Quaternion rotation, Material material)
    {
        var go = new GameObject(name, parent.World) { Layer = parent.Layer };
        // Passing false keeps the child's local values instead of preserving its world pose, so
        // the position and rotation set next are read in the parent's frame.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        var ps = go.AddComponent<ParticleSystem>();
        ps.SharedMaterial = material;
        ps.CastShadows = false;
        // Everything made here stays silent until started explicitly; without this the fires and
        // the explosion could go off as soon as a car appeared.
        ps.Main.PlayOnAwake = false;
        return ps;
    }

    private static ParticleSystem Sparks(GameObject fx)
    {
        var ps = New(fx, "FrictionFx", Vector3.Zero, MathX.Euler(-90, 0, 0), Glow);
        ps.Main.StartLifetime = new FloatRange(0.15f, 0.35f);
        ps.Main.StartSpeed = new FloatRange(3f, 7f);
        ps.Main.StartSize = new FloatRange(0.05f, 0.11f);
        ps.Main.StartColor = new ColorRange(Color.FromHex("#FFE08A"), Color.FromHex("#FF8C2B"));
        ps.Main.GravityModifier = 1.2f;
        ps.Main.MaxParticles = 40;
        // At 70 particles a second living at most 0.35 s, about 25 are alive at once, so the cap
        // of 40 doesn't cut the stream. Raising the rate or lifetime means checking the cap again.
        ps.Emission.RateOverTime = 70;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 60;
        ps.Shape.Radius = 0.05f;
        ps.ColorOverLifetime.Enabled = true;
        // The gradient multiplies the start colour, so beginning at white leaves the random yellow
        // to orange untouched, and ending at zero alpha lets a spark fade rather than vanish.
        ps.ColorOverLifetime.Color = Gradient.Between(Color.White, Color.FromHex("#FF5A1F").WithAlpha(0));
        return ps;
    }

    private static ParticleSystem Exhaust(GameObject fx, string name, Vector3 at, Quaternion backward)
    {
        var ps = New(fx, name, at, backward, Smoke);
        ps.Main.StartLifetime = new FloatRange(0.6f, 0.9f);
        ps.Main.StartSpeed = new FloatRange(0.6f, 1.4f);
        ps.Main.StartSize = new FloatRange(0.18f, 0.3f);
        // A negative modifier makes gravity lift the smoke slightly.
        ps.Main.GravityModifier = -0.05f;
        ps.Main.MaxParticles = 60;
        ps.Emission.RateOverTime = 45;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 12;
        ps.Shape.Radius = 0.04f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.FromHex("#D8D8DC").WithAlpha(0.7f)), new GradientKey(1, Color.FromHex("#A8A8B0").WithAlpha(0)));
        ps.SizeOverLifetime.Enabled = true;
        // The curve scales the start size over a particle's life: one born at 0.3 appears at 0.18
        // and has grown to 0.9 when it fades out, so the smoke thins as it spreads.
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0, 0.6f, 1, 3f);
        return ps;
    }

    private static ParticleSystem StartPuff(GameObject fx, Vector3 at, Quaternion backward)
    {
        var ps = New(fx, "StartEngineFx", at, backward, Smoke);
        ParticleFx.OneShot(ps, 0.5f, 18);
        ps.Main.StartLifetime = new FloatRange(0.6f, 1.1f);
        ps.Main.StartSpeed = new FloatRange(1f, 2.5f);
        ps.Main.StartSize = new FloatRange(0.25f, 0.45f);
        // Drag slows the puff after its quick exit, so it hangs near the tail instead of shooting
        // away.
        ps.Main.Drag = 0.3f;
        ps.Main.MaxParticles = 30;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 35;
        ps.Shape.Radius = 0.1f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.FromHex("#6E6E74").WithAlpha(0.85f)), new GradientKey(1, Color.FromHex("#B4B4BA").WithAlpha(0)));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0, 0.7f, 1, 2.2f);
        return ps;
    }

    private static TrailRenderer SkidTrail(GameObject fx, float width)
    {
        var go = new GameObject("BrakePrintFx", fx.World) { Layer = fx.Layer };
        // No local position is set, so the trail sits at the holder's origin.
        go.Transform.SetParent(fx.Transform, false);
        var trail = go.AddComponent<TrailRenderer>();
        // Uses the non-additive material because the near-black mark has to darken the road.
        trail.SharedMaterial = Smoke;
        trail.CastShadows = false;
        trail.Time = 8f;
        // Start and end widths are equal, so the mark fades through alpha alone and doesn't taper.
        // A tyre 0.3 m wide leaves a mark of 0.27 m.
        trail.StartWidth = width * 0.9f;
        trail.EndWidth = width * 0.9f;
        trail.StartColor = new Color(0.08f, 0.08f, 0.09f, 0.75f);
        trail.EndColor = new Color(0.08f, 0.08f, 0.09f, 0f);
        trail.MinVertexDistance = 0.2f;
        // Off at first, so merely moving the car draws nothing; braking code has to switch it on.
        trail.Emitting = false;
        return trail;
    }

    private static ParticleSystem PartBurst(GameObject fx)
    {
        var dust = New(fx, "CollideFx", Vector3.Zero, MathX.Euler(-90, 0, 0), Smoke);
        ParticleFx.OneShot(dust, 0.3f, 16);
        dust.Main.StartLifetime = new FloatRange(0.5f, 1f);
        dust.Main.StartSpeed = new FloatRange(1.5f, 4f);
        dust.Main.StartSize = new FloatRange(0.3f, 0.6f);
        dust.Main.Drag = 0.2f;
        dust.Main.MaxParticles = 30;
        dust.Shape.Shape = ParticleShape.Sphere;
        dust.Shape.Radius = 0.3f;
        dust.ColorOverLifetime.Enabled = true;
        dust.ColorOverLifetime.Color = Gradient.Between(Color.FromHex("#F2EEE6").WithAlpha(0.9f), Color.FromHex("#CFC8BA").WithAlpha(0));
        dust.SizeOverLifetime.Enabled = true;
        dust.SizeOverLifetime.Size = AnimationCurve.Linear(0, 0.6f, 1, 1.8f);

        // A child of the dust, which is the only system returned. It inherits the dust's upward
        // turn, but that has no visible effect on a spherical burst.
        var sparks = New(dust.GameObject, "Sparks", Vector3.Zero, Quaternion.Identity, Glow);
        ParticleFx.OneShot(sparks, 0.2f, 20);
        sparks.Main.StartLifetime = new FloatRange(0.25f, 0.5f);
        sparks.Main.StartSpeed = new FloatRange(4f, 9f);
        sparks.Main.StartSize = new FloatRange(0.06f, 0.12f);
        sparks.Main.StartColor = new ColorRange(Color.FromHex("#FFE08A"), Color.FromHex("#FF8C2B"));
        sparks.Main.GravityModifier = 1.5f;
        sparks.Main.MaxParticles = 30;
        sparks.Shape.Shape = ParticleShape.Sphere;
        sparks.Shape.Radius = 0.1f;
        return dust;
    }

    private static ParticleSystem Flame(GameObject fx, string name, Vector3 at, Quaternion backward, float size)
    {
        var ps = New(fx, name, at, backward, Glow);
        // Speed is the same for all sizes, so lifetime sets the flame's length: at 11 m/s the
        // longest particle travels about 2 m for size 0.6 and about 5 m for 1.5.
        ps.Main.StartLifetime = new FloatRange(0.15f * size, 0.3f * size);
        ps.Main.StartSpeed = new FloatRange(7f, 11f);
        ps.Main.StartSize = new FloatRange(0.45f * size, 0.7f * size);
        ps.Main.StartColor = new ColorRange(Color.FromHex("#DDEBFF"), Color.FromHex("#8FC2FF"));
        // Local simulation carries live particles along with the car; in world space a fast car
        // would leave its own flame behind.
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Main.MaxParticles = 120;
        // Even at size 1.5 the longest life is 0.45 s, giving about 72 live particles, well below
        // the cap of 120.
        ps.Emission.RateOverTime = 160;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 8;
        ps.Shape.Radius = 0.08f * size;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            new GradientKey(0, Color.White), new GradientKey(0.35f, Color.FromHex("#FFB347")),
            new GradientKey(0.75f, Color.FromHex("#FF4A1C").WithAlpha(0.6f)), new GradientKey(1, Color.FromHex("#B01E00").WithAlpha(0)));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0, 1f, 1, 0.3f);
        return ps;
    }

    private static ParticleSystem Fire(GameObject fx, string name, Vector3 at)
    {
        // Turned by -90 degrees about X so that local +Z, the cone's axis, points up from the
        // body.
        var flames = New(fx, name, at, MathX.Euler(-90, 0, 0), Glow);
        flames.Main.StartLifetime = new FloatRange(0.4f, 0.8f);
        flames.Main.StartSpeed = new FloatRange(1.2f, 2.4f);
        flames.Main.StartSize = new FloatRange(0.4f, 0.7f);
        flames.Main.StartColor = new ColorRange(Color.FromHex("#FFD35C"), Color.FromHex("#FF7A1A"));
        flames.Main.MaxParticles = 80;
        flames.Emission.RateOverTime = 45;
        flames.Shape.Shape = ParticleShape.Cone;
        flames.Shape.Angle = 15;
        flames.Shape.Radius = 0.3f;
        flames.ColorOverLifetime.Enabled = true;
        flames.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.6f, Color.FromHex("#FF5A1F").WithAlpha(0.8f)), new GradientKey(1, Color.FromHex("#8A1A00").WithAlpha(0)));
        flames.SizeOverLifetime.Enabled = true;
        flames.SizeOverLifetime.Size = AnimationCurve.Linear(0, 1f, 1, 0.4f);

        // The offset is in the flames' turned frame, where +Z is up, so the smoke starts half a
        // metre above the fire and not in front of it.
        var smoke = New(flames.GameObject, "Smoke", new Vector3(0, 0, 0.5f), Quaternion.Identity, Smoke);
        smoke.Main.StartLifetime = new FloatRange(1.4f, 2.2f);
        smoke.Main.StartSpeed = new FloatRange(1f, 2f);
        smoke.Main.StartSize = new FloatRange(0.5f, 0.8f);
        smoke.Main.MaxParticles = 60;
        smoke.Emission.RateOverTime = 18;
        smoke.Shape.Shape = ParticleShape.Cone;
        smoke.Shape.Angle = 20;
        smoke.Shape.Radius = 0.25f;
        smoke.ColorOverLifetime.Enabled = true;
        smoke.ColorOverLifetime.Color = Gradient.Between(Color.FromHex("#2E2A28").WithAlpha(0.7f), Color.FromHex("#5A5552").WithAlpha(0));
        smoke.SizeOverLifetime.Enabled = true;
        smoke.SizeOverLifetime.Size = AnimationCurve.Linear(0, 0.8f, 1, 2.5f);
        return flames;
    }

    private static ParticleSystem Explosion(GameObject fx, Vector3 at)
    {
        // Parent of the smoke and sparks below, and the one system the car's field holds. It is
        // also the shortest-lived: its particles last at most 0.9 s while the smoke's last up to
        // 2.5 s, so removing the object when the ball is gone would cut the smoke off.
        var ball = New(fx, "SelfDestructionFx", at, Quaternion.Identity, Glow);
        ParticleFx.OneShot(ball, 0.4f, 50);
        ball.Main.StartLifetime = new FloatRange(0.5f, 0.9f);
        ball.Main.StartSpeed = new FloatRange(4f, 9f);
        ball.Main.StartSize = new FloatRange(0.9f, 1.6f);
        ball.Main.StartColor = new ColorRange(Color.FromHex("#FFE7A0"), Color.FromHex("#FF8A2A"));
        ball.Main.Drag = 0.1f;
        ball.Main.MaxParticles = 80;
        ball.Shape.Shape = ParticleShape.Sphere;
        ball.Shape.Radius = 0.6f;
        ball.ColorOverLifetime.Enabled = true;
        ball.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.5f, Color.FromHex("#FF5A1F")), new GradientKey(1, Color.FromHex("#6A1000").WithAlpha(0)));
        ball.SizeOverLifetime.Enabled = true;
        ball.SizeOverLifetime.Size = AnimationCurve.Linear(0, 0.8f, 1, 1.8f);

        var smoke = New(ball.GameObject, "Smoke", Vector3.Zero, Quaternion.Identity, Smoke);
        ParticleFx.OneShot(smoke, 0.6f, 35, at: 0.05f);
        smoke.Main.StartLifetime = new FloatRange(1.5f, 2.5f);
        smoke.Main.StartSpeed = new FloatRange(2f, 5f);
        smoke.Main.StartSize = new FloatRange(1.2f, 2f);
        smoke.Main.Drag = 0.2f;
        // Lifts the smoke while drag slows its outward rush, so the cloud ends up drifting
        // upwards.
        smoke.Main.GravityModifier = -0.15f;
        smoke.Main.MaxParticles = 50;
        smoke.Shape.Shape = ParticleShape.Sphere;
        smoke.Shape.Radius = 0.8f;
        smoke.ColorOverLifetime.Enabled = true;
        smoke.ColorOverLifetime.Color = Gradient.Between(Color.FromHex("#1E1A18").WithAlpha(0.9f), Color.FromHex("#4A4542").WithAlpha(0));
        smoke.SizeOverLifetime.Enabled = true;
        smoke.SizeOverLifetime.Size = AnimationCurve.Linear(0, 0.7f, 1, 2.2f);

        var sparks = New(ball.GameObject, "Sparks", Vector3.Zero, Quaternion.Identity, Glow);
        ParticleFx.OneShot(sparks, 0.2f, 45);
        sparks.Main.StartLifetime = new FloatRange(0.6f, 1.2f);
        sparks.Main.StartSpeed = new FloatRange(8f, 16f);
        sparks.Main.StartSize = new FloatRange(0.08f, 0.16f);
        sparks.Main.StartColor = new ColorRange(Color.FromHex("#FFF2B0"), Color.FromHex("#FF9A3C"));
        sparks.Main.GravityModifier = 1f;
        sparks.Main.MaxParticles = 60;
        sparks.Shape.Shape = ParticleShape.Sphere;
        sparks.Shape.Radius = 0.3f;
        return ball;
    }
}
