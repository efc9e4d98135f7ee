using System.Numerics;

namespace Skyramp.Engine;

/// <summary>A value picked at random between two bounds (equal bounds: a constant).</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float value)
    {
        Min = Max = value;
    }

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// Equal bounds draw no random number, so turning a constant into a range shifts every later
    /// draw of that system. With bounds 2 and 4, a draw of 0.25 gives 2.5.
    /// </summary>
    public readonly float Pick(ref ParticleRandom rng) => Min == Max ? Min : Min + (Max - Min) * rng.NextFloat();

    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>A colour picked at random between two colours (equal: a constant).</summary>
public struct ColorRange
{
    public Color Min;
    public Color Max;

    public ColorRange(Color value)
    {
        Min = Max = value;
    }

    public ColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// One draw blends the whole colour, so the result lies between the two colours rather than
    /// mixing channels independently. Equal colours draw nothing.
    /// </summary>
    public readonly Color Pick(ref ParticleRandom rng) => Min == Max ? Min : Color.Lerp(Min, Max, rng.NextFloat());

    public static implicit operator ColorRange(Color value) => new(value);
}

/// <summary>A colour at a time of 0..1.</summary>
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>Colours over 0..1 with linear steps between keys (sorted by time).</summary>
public sealed class Gradient
{
    /// <summary>
    /// Must be in rising time order, because Evaluate takes the first key at or after the asked
    /// time and does not sort.
    /// </summary>
    public GradientKey[] Keys = { new(0, Color.White), new(1, Color.White) };

    public Gradient()
    {
    }

    public Gradient(params GradientKey[] keys)
    {
        Keys = keys;
    }

    public static Gradient Between(Color start, Color end) => new(new GradientKey(0, start), new GradientKey(1, end));

    /// <summary>
    /// Times before the first key or after the last give that key's colour, and no keys at all give
    /// white. With keys at 0 and 0.5, t = 0.2 blends 0.4 of the way. Two keys at one time make a
    /// hard step: the first colour holds at that time, the second just after it.
    /// </summary>
    public Color Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.Lerp(k[i - 1].Color, k[i].Color, span > 0 ? (t - k[i - 1].Time) / span : 1);
            }
        }
        return k[^1].Color;
    }
}

/// <summary>A small deterministic random source of a particle system (xorshift).</summary>
public struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed)
    {
        // Xorshift maps zero to zero for ever, so a zero seed is swapped for a fixed non-zero one.
        // A default struct skips this and would return only 0, which is why EnsureSeeded comes
        // before any draw.
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float NextFloat()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        // Keeps the top 24 bits, which a float holds exactly, and divides by 2^24. The result runs
        // from 0 up to 16777215/16777216, never 1.
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>
    /// Draws points in the enclosing cube until one falls in the sphere, which keeps the spread
    /// even. About 52% of tries succeed, so sixteen misses are very rare and give the centre. One
    /// call uses between 3 and 48 draws.
    /// </summary>
    public Vector3 InsideUnitSphere()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(NextFloat() * 2 - 1, NextFloat() * 2 - 1, NextFloat() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    public Vector3 OnUnitSphere()
    {
        var v = InsideUnitSphere();
        // A point too near the centre has no usable direction, so up stands in and the result
        // keeps length 1.
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
    }
}

public enum ParticleShape
{
    /// <summary>From the origin, in random directions.</summary>
    Point,

    /// <summary>From inside a sphere of the shape's radius, outwards.</summary>
    Sphere,

    /// <summary>From a disc of the shape's radius, within the cone's angle round the object's forward.</summary>
    Cone,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

public enum ParticleStopBehavior
{
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>
/// Applied by Finish to the whole game object, once the system has stopped and its last particle
/// has died.
/// </summary>
public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}

/// <summary>A burst of particles at a time after the start of each cycle.</summary>
public struct ParticleBurst
{
    /// <summary>
    /// Repeats follow at RepeatInterval: Time 0.5, Cycles 3 and an interval of 0.1 fire at 0.5, 0.6
    /// and 0.7. Those later than the main module's Duration do not fire.
    /// </summary>
    public float Time;
    public int Count;

    /// <summary>How many times it repeats (1: once).</summary>
    public int Cycles;
    public float RepeatInterval;

    public ParticleBurst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        RepeatInterval = repeatInterval;
    }
}

/// <summary>Start values and the system's timing.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration = 2f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    /// <summary>
    /// Counted down once after Play starts a cycle; looping does not wait again.
    /// </summary>
    public float StartDelay;
    public FloatRange StartLifetime = new(1f);
    public FloatRange StartSpeed = new(3f);
    public FloatRange StartSize = new(0.4f);
    public ColorRange StartColor = new(Color.White);

    /// <summary>Start rotation of the billboards, degrees.</summary>
    public FloatRange StartRotation = new(0f);

    /// <summary>Multiplies the world's gravity (9.81 m/s² down).</summary>
    public float GravityModifier;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.World;
    /// <summary>
    /// Emission beyond this is dropped, not queued. It may change while running, since
    /// EnsureCapacity resizes the array on the next step or Emit.
    /// </summary>
    public int MaxParticles = 500;
    /// <summary>
    /// Scales the step given by Update; at zero or below the system stands still. Direct calls to
    /// Simulate ignore it.
    /// </summary>
    public float SimulationSpeed = 1f;
    public bool UseUnscaledTime;
    public ParticleStopAction StopAction = ParticleStopAction.None;

    /// <summary>Velocity kept per second (1: none lost; 0.5: half lost each second).</summary>
    public float Drag = 1f;
}

public sealed class ParticleEmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
}

public sealed class ParticleShapeModule
{
    public bool Enabled = true;
    public ParticleShape Shape = ParticleShape.Cone;
    public float Radius = 0.2f;

    /// <summary>Half angle of the cone in degrees.</summary>
    public float Angle = 25f;
}

public sealed class ParticleColorOverLifetimeModule
{
    public bool Enabled;
    public Gradient Color = Gradient.Between(Engine.Color.White, Engine.Color.White.WithAlpha(0));
}

public sealed class ParticleSizeOverLifetimeModule
{
    public bool Enabled;

    /// <summary>Multiplies the start size over 0..1 of the life.</summary>
    public AnimationCurve Size = AnimationCurve.Linear(0, 1, 1, 0);
}

/// <summary>One particle: where, how fast, how big, what colour, how old.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public Color Color;
    public float StartSize;
    public float Size;
    public float Rotation;
    public float Lifetime;
    public float Age;

    /// <summary>
    /// A particle with no lifetime counts as fully aged, which avoids dividing by zero.
    /// </summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// CPU-simulated billboard particles: emission over time and in bursts, random start values, gravity,
/// colour and size over life, point, sphere and cone shapes. It simulates in every run (headless too,
/// deterministically: each system has its own seeded random source) and is drawn in windowed runs.
/// Play, Stop and Clear act on the child systems too unless told otherwise.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public const float Gravity = 9.81f;
    /// <summary>
    /// Scratch list shared by all systems in IsAlive. The nested calls there pass false and return
    /// before touching it, so the loop's list is not overwritten.
    /// </summary>
    private static readonly List<ParticleSystem> ChildBuffer = new();
    private static uint seedCounter;
    private static GameHost? seedHost;

    public ParticleMainModule Main = new();
    public ParticleEmissionModule Emission = new();
    public ParticleShapeModule Shape = new();
    public ParticleColorOverLifetimeModule ColorOverLifetime = new();
    public ParticleSizeOverLifetimeModule SizeOverLifetime = new();

    /// <summary>0: seeded from the game seed and the order systems were made in.</summary>
    public uint RandomSeed;

    /// <summary>
    /// Slots from 0 to count - 1 are live; those after may hold old data. The array starts empty
    /// and EnsureCapacity gives it room.
    /// </summary>
    [NonSerialized] private Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] private int count;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool emitting;
    /// <summary>
    /// Set while waiting for the last particle to die, so that Finish runs once for each stop; Play
    /// cancels it.
    /// </summary>
    [NonSerialized] private bool stopping;
    [NonSerialized] private float time;
    [NonSerialized] private float delayLeft;
    /// <summary>
    /// The fraction of a particle left over from earlier steps, so low rates still emit at high
    /// frame rates.
    /// </summary>
    [NonSerialized] private float emitAccumulator;
    /// <summary>
    /// For each burst, how many of its repeats this cycle has already passed.
    /// </summary>
    [NonSerialized] private int[] burstDone = Array.Empty<int>();
    [NonSerialized] private ParticleRandom rng;
    [NonSerialized] private bool seeded;
    [NonSerialized] private Vector3 lastPosition;

    public ParticleSystem()
    {
        CastShadows = false;
    }

    public int ParticleCount => count;
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;
    /// <summary>
    /// After Stop, IsPlaying is false at once, but this stays false until the remaining particles
    /// have died.
    /// </summary>
    public bool IsStopped => !playing && count == 0;
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>The live particles, oldest first is not guaranteed.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void Awake()
    {
        EnsureSeeded();
        // Leaves the children alone, so their own PlayOnAwake decides for them.
        if (Main.PlayOnAwake) Play(false);
    }

    /// <summary>
    /// Seeds once, at the first Awake, Play or Emit; a later change to RandomSeed has no effect.
    /// Systems with their own seed do not advance the counter, so they leave the seeds of the
    /// others as they were.
    /// </summary>
    private void EnsureSeeded()
    {
        if (seeded) return;
        seeded = true;
        // Counted per host, so each run with one seed gives the same particles.
        if (!ReferenceEquals(seedHost, GameHost.Current))
        {
            seedHost = GameHost.Current;
            seedCounter = 0;
        }
        uint seed = RandomSeed != 0 ? RandomSeed : Mix((uint)GameRandom.Seed, ++seedCounter);
        rng = new ParticleRandom(seed);
    }

    /// <summary>
    /// Scrambles the game seed with the counter so that neighbouring counts give unrelated seeds.
    /// Never returns 0, which the random source cannot use.
    /// </summary>
    private static uint Mix(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u);
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        return h == 0 ? 1u : h;
    }

    /// <summary>Starts (or resumes) emitting from the start of a cycle.</summary>
    public void Play(bool withChildren = true)
    {
        EnsureSeeded();
        // A paused system still has both flags set, so it resumes with its clock and bursts
        // intact. A stopped or finished one starts a new cycle.
        if (!playing || !emitting)
        {
            time = 0;
            emitAccumulator = 0;
            delayLeft = Main.StartDelay;
            ResetBursts();
        }
        playing = true;
        emitting = true;
        stopping = false;
        IsPaused = false;
        lastPosition = Transform.Position;
        if (withChildren) ForChildren(static (c) => c.Play(false));
    }

    /// <summary>
    /// Only Update looks at this flag; a direct call to Simulate still advances a paused system.
    /// </summary>
    public void Pause(bool withChildren = true)
    {
        IsPaused = true;
        if (withChildren) ForChildren(static (c) => c.Pause(false));
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        emitting = false;
        playing = false;
        // Update goes on simulating a stopped system so live particles can fade out. Finish
        // therefore runs in a later Simulate, even when the particles are cleared here.
        stopping = true;
        IsPaused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren)
        {
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) ForChildren(static (c) => c.Stop(false, ParticleStopBehavior.StopEmittingAndClear));
            else ForChildren(static (c) => c.Stop(false));
        }
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(static (c) => c.Clear(false));
    }

    /// <summary>True while it has particles or will emit more (looking at the children too).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (count > 0 || (playing && emitting && (Main.Looping || time < Main.Duration || delayLeft > 0))) return true;
        if (!withChildren) return false;
        GetComponentsInChildren(ChildBuffer);
        bool alive = false;
        for (int i = 0; i < ChildBuffer.Count && !alive; i++)
            if (ChildBuffer[i] != this) alive = ChildBuffer[i].IsAlive(false);
        ChildBuffer.Clear();
        return alive;
    }

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int n)
    {
        EnsureSeeded();
        EnsureCapacity();
        for (int i = 0; i < n; i++) EmitOne();
    }

    /// <summary>Every other particle system on this object and below it, inactive ones too.</summary>
    /// <remarks>A walk of the hierarchy without a buffer: effects play and stop per contact, and nested calls stay safe.</remarks>
    private void ForChildren(Action<ParticleSystem> act) => ForSystemsUnder(GameObject, act);

    private void ForSystemsUnder(GameObject go, Action<ParticleSystem> act)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem ps && ps != this) act(ps);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ForSystemsUnder(children[i].GameObject, act);
    }

    private void ResetBursts()
    {
        if (burstDone.Length != Emission.Bursts.Length) burstDone = new int[Emission.Bursts.Length];
        else Array.Clear(burstDone);
    }

    /// <summary>
    /// Must run before EmitOne, which emits nothing into an empty array. Shrinking keeps the front
    /// of the array: with 300 live and a new limit of 200, the last 100 are lost.
    /// </summary>
    private void EnsureCapacity()
    {
        int max = Math.Max(1, Main.MaxParticles);
        if (particles.Length != max)
        {
            var p = new Particle[max];
            int keep = Math.Min(count, max);
            Array.Copy(particles, p, keep);
            particles = p;
            count = keep;
        }
    }

    protected internal override void Update()
    {
        if (IsPaused) return;
        float dt = (Main.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * Main.SimulationSpeed;
        if (dt > 0) Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, moves, emits.</summary>
    public void Simulate(float dt)
    {
        EnsureCapacity();
        // Move and age.
        var g = new Vector3(0, -Gravity * Main.GravityModifier, 0);
        // Turns the share kept per second into the share kept in this step, so the frame rate does
        // not change the slowing. Drag 0.25 with dt 0.5 keeps 0.5.
        float drag = Main.Drag >= 1f ? 1f : MathF.Pow(MathF.Max(Main.Drag, 0f), dt);
        Vector3 carry = Vector3.Zero;
        if (Main.SimulationSpace == ParticleSimulationSpace.Local)
        {
            var p = Transform.Position;
            // Positions are in world space in both modes, so Local shifts live particles by the
            // object's movement since the last step. Turning or scaling the object does not move
            // them.
            carry = p - lastPosition;
            lastPosition = p;
        }
        bool col = ColorOverLifetime.Enabled, size = SizeOverLifetime.Enabled;
        for (int i = 0; i < count; i++)
        {
            ref var pt = ref particles[i];
            pt.Age += dt;
            if (pt.Age >= pt.Lifetime)
            {
                // The last live particle fills the gap, which avoids shifting the array but
                // changes the order. Stepping i back makes the moved particle get its own update
                // in this pass.
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            // Velocity changes before position, so this step's gravity already counts in the move
            // below.
            pt.Velocity = pt.Velocity * drag + g * dt;
            pt.Position += pt.Velocity * dt + carry;
            float t = pt.Age / pt.Lifetime;
            pt.Color = col ? pt.StartColor * ColorOverLifetime.Color.Evaluate(t) : pt.StartColor;
            pt.Size = size ? pt.StartSize * SizeOverLifetime.Size.Evaluate(t) : pt.StartSize;
        }

        if (stopping && count == 0)
        {
            stopping = false;
            Finish();
        }
        if (!playing) return;
        // A one-shot system past its cycle counts as playing while its particles live, but emits
        // no more.
        if (!emitting)
        {
            if (count == 0) playing = false;
            return;
        }
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            // Only the time left after the delay goes to emission: with 0.1 s to wait and a step
            // of 0.25, 0.15 s remain.
            dt = -delayLeft;
            delayLeft = 0;
        }
        // The lower limit keeps the wrapping loop below finite when Duration is zero or negative.
        float duration = MathF.Max(Main.Duration, 1e-3f);
        float end = time + dt;
        // Emission over time, up to the cycle's end when not looping.
        float emitUntil = Main.Looping ? end : MathF.Min(end, duration);
        if (Emission.Enabled && Emission.RateOverTime > 0 && emitUntil > time)
        {
            // At 10 per second and 0.016 s steps this gains 0.16 a step, so the seventh step
            // reaches 1.12, emits one and keeps 0.12.
            emitAccumulator += (emitUntil - time) * Emission.RateOverTime;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            for (int i = 0; i < n; i++) EmitOne();
        }
        if (Emission.Enabled) EmitBursts(time, end);
        time = end;
        if (time >= duration)
        {
            if (Main.Looping)
            {
                // A long step may cross several cycles, and each gets its bursts. With duration 2,
                // time 1.9 and a step of 0.25, the clock wraps to 0.15 and bursts at 0 and 0.1
                // fire now.
                while (time >= duration)
                {
                    time -= duration;
                    ResetBursts();
                    if (Emission.Enabled) EmitBursts(-1e-6f, time);
                }
            }
            else
            {
                emitting = false;
                // Live particles keep the system playing, and stopping makes a later step call
                // Finish. With none left, Finish runs right away.
                playing = count > 0;
                stopping = true;
                if (count == 0)
                {
                    stopping = false;
                    Finish();
                }
            }
        }
    }

    /// <summary>
    /// Fires the repeats due from the start of the window up to, but not including, its end, so one
    /// on the border of two steps fires only in the second.
    /// </summary>
    private void EmitBursts(float from, float to)
    {
        var bursts = Emission.Bursts;
        if (burstDone.Length != bursts.Length) ResetBursts();
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (burstDone[b] < cycles)
            {
                float at = burst.Time + burstDone[b] * MathF.Max(burst.RepeatInterval, 1e-4f);
                if (at >= to || at > Main.Duration) break;
                if (at >= from)
                {
                    for (int i = 0; i < burst.Count; i++) EmitOne();
                }
                // Repeats before the window are counted too without emitting, so they are passed
                // over instead of holding up later ones.
                burstDone[b]++;
            }
        }
    }

    private void Finish()
    {
        playing = false;
        if (Main.StopAction == ParticleStopAction.None) return;
        switch (Main.StopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
        }
    }

    /// <summary>
    /// Adds one particle at the end of the live range, or nothing when the array is full. Adding,
    /// removing or reordering draws here changes what a given seed produces.
    /// </summary>
    private void EmitOne()
    {
        if (count >= particles.Length) return;
        Vector3 localPos = Vector3.Zero, dir = Vector3.UnitZ;
        switch (Shape.Enabled ? Shape.Shape : ParticleShape.Point)
        {
            case ParticleShape.Point:
                dir = rng.OnUnitSphere();
                break;
            case ParticleShape.Sphere:
                localPos = rng.InsideUnitSphere() * Shape.Radius;
                // A point at the centre, as with a zero radius, has no outward direction and gets
                // a random one.
                dir = localPos.LengthSquared() > 1e-10f ? Vector3.Normalize(localPos) : rng.OnUnitSphere();
                break;
            case ParticleShape.Cone:
            {
                // The square root spreads points evenly over the disc: a quarter of them fall
                // within half the radius, matching its quarter of the area. Without it they would
                // crowd the centre.
                float a = rng.NextFloat() * MathF.Tau, r = MathF.Sqrt(rng.NextFloat());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                localPos = disc * Shape.Radius;
                // The lean grows with distance from the centre. At 45 degrees spread is 1, so a
                // rim particle leans 45 degrees, one at half radius about 27, and one at the
                // centre goes straight on. The limit of 89 avoids the tangent's blow-up at 90.
                float spread = MathF.Tan(Mathf.Clamp(Shape.Angle, 0, 89f) * Mathf.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1));
                break;
            }
        }
        var rot = Transform.Rotation;
        var origin = Transform.Position;
        // The slot may hold a dead particle's values, so every field is set below; a field added
        // to Particle must be set here too.
        ref var p = ref particles[count++];
        p.Position = origin + Vector3.Transform(localPos, rot);
        p.Velocity = Vector3.Transform(dir, rot) * Main.StartSpeed.Pick(ref rng);
        p.Lifetime = MathF.Max(Main.StartLifetime.Pick(ref rng), 1e-3f);
        p.Age = 0;
        p.StartSize = Main.StartSize.Pick(ref rng);
        p.StartColor = Main.StartColor.Pick(ref rng);
        p.Rotation = Main.StartRotation.Pick(ref rng);
        // Colour and size are set for age 0 because a new particle can be seen before its first
        // Simulate step.
        p.Color = ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(0) : p.StartColor;
        p.Size = SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size.Evaluate(0) : p.StartSize;
    }

    /// <summary>
    /// World-space box round the particle centres, found by going through the live ones on each
    /// read. It is then expanded, since the centres leave out the size of the billboards. With no
    /// particles it is a point at the object.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = particles[0].Position;
            var max = min;
            for (int i = 1; i < count; i++)
            {
                min = Vector3.Min(min, particles[i].Position);
                max = Vector3.Max(max, particles[i].Position);
            }
            var b = Bounds.FromMinMax(min, max);
            b.Expand(1f);
            return b;
        }
    }
}
