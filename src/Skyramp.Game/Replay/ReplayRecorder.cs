using System.Numerics;
using System.Text;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Records the run from the touch to the evaluation: after the late update of every frame that stepped
/// physics (about 50 a second), the pose of the car and each of its visible parts, of every other moving
/// body and of the camera; and the run's events (stunts, crashes, dropped parts, fire, the explosion, sheep,
/// and at the end every coin gain with its amount). The set of objects is fixed at the touch; a sample
/// allocates nothing.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>A crash is a car collision at least this fast (m/s), at most one marker per <see cref="CrashGap"/> seconds.</summary>
    public const float CrashSpeed = 5f;
    public const float CrashGap = 0.3f;

    private static readonly int[] RecordedEvents =
    [
        GameEventID.OnCarFrontFlip, GameEventID.OnCarBackFlip, GameEventID.OnCarBarrelRoll,
        GameEventID.OnCarCollisionEnter, GameEventID.OnCarPartDropped, GameEventID.OnSheepCoinPicked,
    ];

    private readonly Transform[] targets;
    // Each target's transform version when its pose was last read, and the slot of that sample (-1: none yet in this clip).
    private readonly int[] sampledVersions;
    private int lastSlot = -1;
    private readonly Action onAfterLateUpdate;
    private readonly EventHandler<GameEventArgs> onEvent;
    private readonly CarEntity? car;
    private GameHost? host;
    private EventPool? pool;
    private double startTime;
    private float lastFixedTime = float.NaN;
    private float lastCrash = float.NegativeInfinity;
    private bool wasOnFire, wasExploding;

    private ReplayRecorder(Transform[] targets, string[] paths, CarEntity? car)
    {
        this.targets = targets;
        sampledVersions = new int[targets.Length];
        Paths = paths;
        this.car = car;
        Clip = new ReplayClip(targets.Length);
        oldTargets = new Transform[targets.Length];
        oldPaths = new string[targets.Length];
        onAfterLateUpdate = OnAfterLateUpdate;
        onEvent = OnEvent;
    }

    /// <summary>The recording of the latest run (still recording until the evaluation), or null before the first.</summary>
    public static ReplayRecorder? Current { get; private set; }

    public ReplayClip Clip { get; }
    public bool Recording { get; private set; }

    /// <summary>The tracked objects, parents before children; their poses are the clip's objects by index.</summary>
    public IReadOnlyList<Transform> Targets => targets;

    /// <summary>Each target's name path from its scene root (the car's from the car's root), which a replay file keeps.</summary>
    public string[] Paths { get; }

    /// <summary>The map level and car of the run.</summary>
    public int Map { get; private set; }
    public int Car { get; private set; }

    /// <summary>Game time (seconds since the host started) of the recording's time 0.</summary>
    public double StartTime => startTime;

    /// <summary>Starts recording the run of <paramref name="car"/>; the previous recording is stopped and let go.</summary>
    public static ReplayRecorder Begin(CarEntity? car)
    {
        // A recording left by a host that has ended belongs to a run that never finished: it is dropped, not
        // saved (saving it would write another game's run where this one's belongs).
        if (Current != null && Current.host != null && Current.host != GameHost.Current) Current.Drop();
        Current?.Stop();
        var h = GameHost.Current ?? throw new InvalidOperationException("replay: no game host to record");
        var list = ScratchTargets;
        list.Clear();
        ScratchSeen.Clear();
        if (car != null) AddSubtree(car.CachedTransform, car.CachedTransform, list, ScratchSeen);
        int carObjects = list.Count;
        var bodies = h.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var t = bodies[i].Transform;
            if (ScratchSeen.Add(t)) list.Add(t);
        }
        ScratchSeen.Clear();
        if (list.Count == 0) throw new InvalidOperationException("replay: nothing moves in this run");
        var data = GameDataSystem.Get();
        // The next run on the same map and car records the same objects: the recorder starts again in place.
        var r = Current != null && Current.TryRecordAgain(h, car, list, carObjects) ? Current : null;
        if (r != null) r.Clip.Clear();
        else
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = PathOf(list[i], i < carObjects ? car!.CachedTransform : null);
            r = new ReplayRecorder(list.ToArray(), paths, car) { lastHost = h, carObjects = carObjects };
        }
        list.Clear();
        r.Map = data?.CurrentMapLevel ?? 0;
        r.Car = data?.CurrentCarId ?? 0;
        r.lastFixedTime = float.NaN;
        r.lastCrash = float.NegativeInfinity;
        r.wasOnFire = r.wasExploding = false;
        r.Start(h);
        Current = r;
        return r;
    }

    private static readonly List<Transform> ScratchTargets = new();
    private static readonly HashSet<Transform> ScratchSeen = new();
    private GameHost? lastHost;
    private int carObjects;

    /// <summary>
    /// Takes the objects of a new recording when they fit this recorder (the same host and car, as many objects):
    /// the objects whose place changed (a part put back in another order) and their paths are updated in place.
    /// </summary>
    // The previous run's objects and paths while the next run's are matched against them (made with the recorder).
    private readonly Transform[] oldTargets;
    private readonly string[] oldPaths;

    private bool TryRecordAgain(GameHost h, CarEntity? newCar, List<Transform> list, int newCarObjects)
    {
        if (Recording || lastHost != h || car != newCar || !Clip.IsValid || list.Count != targets.Length || newCarObjects != carObjects) return false;
        // A part put back on the car comes last among its siblings, so the car's objects may come in another
        // order: an object's path is looked for among the old ones before one is built anew.
        Array.Copy(targets, oldTargets, targets.Length);
        Array.Copy(Paths, oldPaths, targets.Length);
        for (int i = 0; i < targets.Length; i++)
        {
            var root = i < carObjects ? car!.CachedTransform : null;
            targets[i] = list[i];
            if (oldTargets[i] == list[i] && PathIs(list[i], root, oldPaths[i])) continue;
            int was = Array.IndexOf(oldTargets, list[i]);
            Paths[i] = was >= 0 && PathIs(list[i], root, oldPaths[was]) ? oldPaths[was] : PathOf(list[i], root);
        }
        return true;
    }

    private static void AddSubtree(Transform t, Transform root, List<Transform> list, HashSet<Transform> seen)
    {
        if (t == root || t.GameObject.GetComponent<MeshRenderer>() != null || t.GameObject.GetComponent<Rigidbody>() != null)
        {
            if (seen.Add(t)) list.Add(t);
        }
        for (int i = 0; i < t.ChildCount; i++) AddSubtree(t.GetChild(i), root, list, seen);
    }

    /// <summary>
    /// "car:" and the path below the car's root, or "scene:" and the path from the scene roots; names joined by
    /// '/', each with "#k" when k earlier siblings (or scene roots) share its name.
    /// </summary>
    public static string PathOf(Transform t, Transform? carRoot)
    {
        var sb = new StringBuilder();
        for (var p = t; p != null && p != carRoot; p = p.Parent)
        {
            int k = SameNameBefore(p);
            if (k > 0) sb.Insert(0, "#" + k);
            sb.Insert(0, p.GameObject.Name);
            sb.Insert(0, '/');
        }
        return (carRoot != null ? "car:" : "scene:") + (sb.Length > 0 ? sb.ToString(1, sb.Length - 1) : "");
    }

    /// <summary>Whether <see cref="PathOf"/> of <paramref name="t"/> is <paramref name="path"/>, without building it.</summary>
    internal static bool PathIs(Transform t, Transform? carRoot, string path)
    {
        ReadOnlySpan<char> prefix = carRoot != null ? "car:" : "scene:";
        if (!path.AsSpan().StartsWith(prefix)) return false;
        var rest = path.AsSpan(prefix.Length);
        Span<char> digits = stackalloc char[12];
        for (var p = t; p != null && p != carRoot; p = p.Parent)
        {
            int k = SameNameBefore(p);
            if (k > 0)
            {
                k.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                if (!rest.EndsWith(digits[..n]) || rest.Length <= n || rest[rest.Length - n - 1] != '#') return false;
                rest = rest[..(rest.Length - n - 1)];
            }
            var name = p.GameObject.Name.AsSpan();
            if (!rest.EndsWith(name)) return false;
            rest = rest[..(rest.Length - name.Length)];
            bool top = p.Parent == null || p.Parent == carRoot;
            if (top) return rest.IsEmpty;
            if (rest.IsEmpty || rest[^1] != '/') return false;
            rest = rest[..^1];
        }
        return rest.IsEmpty;
    }

    private static int SameNameBefore(Transform t)
    {
        var name = t.GameObject.Name;
        int k = 0;
        if (t.Parent != null)
        {
            var parent = t.Parent;
            for (int i = 0; i < parent.ChildCount && parent.GetChild(i) != t; i++)
                if (parent.GetChild(i).GameObject.Name == name) k++;
            return k;
        }
        var world = World.Current;
        if (world == null) return 0;
        for (int s = 0; s < world.Scenes.Count; s++)
            if (CountBefore(world.Scenes[s].RootObjects, t.GameObject, name, ref k)) return k;
        CountBefore(world.PersistentScene.RootObjects, t.GameObject, name, ref k);
        return k;
    }

    /// <summary>Adds the roots named <paramref name="name"/> before <paramref name="self"/>; true when it was found.</summary>
    private static bool CountBefore(IReadOnlyList<GameObject> roots, GameObject self, string name, ref int k)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i] == self) return true;
            if (roots[i].Name == name) k++;
        }
        return false;
    }

    private void Start(GameHost h)
    {
        host = h;
        pool = GameFramework.Event;
        startTime = Time.TimeAsDouble;
        Recording = true;
        lastSlot = -1;
        h.AfterLateUpdate += onAfterLateUpdate;
        for (int i = 0; i < RecordedEvents.Length; i++) pool.Subscribe(RecordedEvents[i], onEvent);
        Sample();
    }

    /// <summary>Stops recording without keeping anything (its host is gone).</summary>
    private void Drop()
    {
        Recording = false;
        host = null;
        pool = null;
        if (Current == this) Current = null;
    }

    /// <summary>Stops recording; the coin gains of the run (game times) become events with their amounts.</summary>
    public void Stop(IReadOnlyList<CoinGain>? gains = null)
    {
        if (!Recording) return;
        Recording = false;
        if (host != null) host.AfterLateUpdate -= onAfterLateUpdate;
        host = null;
        if (pool != null && ReferenceEquals(pool, GameFramework.Event))
        {
            for (int i = 0; i < RecordedEvents.Length; i++) pool.Unsubscribe(RecordedEvents[i], onEvent);
        }
        pool = null;
        if (gains != null)
        {
            for (int i = 0; i < gains.Count; i++)
            {
                var g = gains[i];
                Clip.AddEvent(new ReplayEvent((float)(g.Time - startTime), ReplayEventKind.CoinGain, g.Coins, CarPosition()));
            }
        }
        if (ReplayFile.SavePath is { } path)
        {
            try
            {
                ReplayFile.Save(path, Map, Car, Paths, Clip);
                Log.Info($"replay: saved {Clip.Duration:0.0} s ({Clip.SampleCount} samples of {Clip.ObjectCount} objects, {Clip.EventCount} events) to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"replay: cannot write {path}: {e.Message}");
            }
        }
    }

    private Vector3 CarPosition() => car.IsAlive() ? car!.CachedTransform.Position : Vector3.Zero;

    private float Now => (float)(Time.TimeAsDouble - startTime);

    private void OnAfterLateUpdate()
    {
        if (!Clip.IsValid)
        {
            Log.Error("replay: the recording lost its pose store to another one and stops");
            Stop();
            return;
        }
        if (Time.FixedTime == lastFixedTime) return;
        Sample();
        bool onFire = car.IsAlive() && car!.GetComponent<CarCollisionSetOnFire>(EntityComponentID.CarCollisionSetOnFire)?.IsOnFire == true;
        if (onFire && !wasOnFire) Clip.AddEvent(new ReplayEvent(Now, ReplayEventKind.Fire, 0, CarPosition()));
        wasOnFire = onFire;
        // The car blows up through its self-destruction (after burning, or at a destroy trigger).
        bool exploding = car.IsAlive() && car!.ContainComponent(EntityComponentID.CarSelfDestruction);
        if (exploding && !wasExploding) Clip.AddEvent(new ReplayEvent(Now, ReplayEventKind.Explosion, 0, CarPosition()));
        wasExploding = exploding;
    }

    /// <summary>Takes one sample now (the frame hook calls it after each physics step; benchmarks call it to time it).</summary>
    internal void Sample()
    {
        lastFixedTime = Time.FixedTime;
        int slot = Clip.BeginSample(Time.TimeAsDouble - startTime);
        int before = lastSlot;
        lastSlot = slot;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.IsDestroyed) continue; // keeps its last pose
            // Most of a map's bodies are asleep: a transform that has not changed since the last sample (nor any
            // of its parents: see Transform.Version) has the pose that sample holds, copied without reading it.
            if (before >= 0 && t.Version == sampledVersions[i])
            {
                Clip.CopyPose(before, slot, i);
                continue;
            }
            sampledVersions[i] = t.Version;
            Clip.SetPose(slot, i, t.Position, t.Rotation);
        }
        var cam = Camera.Main;
        if (cam != null) Clip.SetCamera(slot, cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
    }

    private void OnEvent(object? sender, GameEventArgs e)
    {
        switch (e)
        {
            case OnCarFrontFlipEventArgs: Mark(ReplayEventKind.FrontFlip); break;
            case OnCarBackFlipEventArgs: Mark(ReplayEventKind.BackFlip); break;
            case OnCarBarrelRollEventArgs: Mark(ReplayEventKind.BarrelRoll); break;
            case OnCarPartDroppedEventArgs: Mark(ReplayEventKind.PartDropped); break;
            case OnSheepCoinPickedEventArgs: Mark(ReplayEventKind.Sheep); break;
            case OnCarCollisionEnterEventArgs c when c.collision != null:
                float now = Now;
                if (c.collision.RelativeVelocity.Length() < CrashSpeed || now - lastCrash < CrashGap) return;
                lastCrash = now;
                Mark(ReplayEventKind.Crash);
                break;
        }
    }

    private void Mark(ReplayEventKind kind) => Clip.AddEvent(new ReplayEvent(Now, kind, 0, CarPosition()));
}
