using System.Numerics;

namespace Skyramp.Engine;

/// <summary>How a position on a path is measured.</summary>
public enum PathPositionUnits
{
    /// <summary>Waypoint index: 0 at the first waypoint, 1 at the second, fractions in between.</summary>
    PathUnits,

    /// <summary>Metres along the path from its start.</summary>
    Distance,

    /// <summary>0 at the start, 1 at the end.</summary>
    Normalized,
}

/// <summary>One point of a <see cref="SmoothPath"/>, in the path's local space, with a roll in degrees.</summary>
public struct PathWaypoint
{
    public Vector3 Position;
    public float Roll;

    public PathWaypoint(Vector3 position, float roll = 0f)
    {
        Position = position;
        Roll = roll;
    }
}

/// <summary>
/// A smooth curve through waypoints (Catmull-Rom, passing through each one), in the local space of its
/// object. Positions can be given in waypoint units, metres or 0..1 of its length; a distance table
/// converts between them.
/// </summary>
public sealed class SmoothPath : Behaviour
{
    private const int SamplesPerSegment = 16;

    public PathWaypoint[] Waypoints = Array.Empty<PathWaypoint>();
    public bool Looped;

    [NonSerialized] private float[] distanceTable = Array.Empty<float>();
    [NonSerialized] private int tableHash;
    [NonSerialized] private int tableTransformVersion = -1;

    /// <summary>Highest waypoint-unit position: the waypoint count minus one, or the count when looped.</summary>
    public float MaxPos
    {
        get
        {
            int n = Waypoints.Length;
            if (n <= 1) return 0;
            return Looped ? n : n - 1;
        }
    }

    /// <summary>The path's length in metres (world space).</summary>
    public float PathLength
    {
        get
        {
            EnsureTable();
            return distanceTable.Length > 0 ? distanceTable[^1] : 0f;
        }
    }

    /// <summary>Clamps (or wraps, when looped) a waypoint-unit position.</summary>
    public float StandardizePos(float pos)
    {
        float max = MaxPos;
        if (max <= 0) return 0;
        if (Looped)
        {
            pos %= max;
            if (pos < 0) pos += max;
            return pos;
        }
        return Mathf.Clamp(pos, 0, max);
    }

    public float StandardizeUnit(float pos, PathPositionUnits units)
    {
        if (units == PathPositionUnits.PathUnits) return StandardizePos(pos);
        float len = PathLength;
        if (units == PathPositionUnits.Distance)
        {
            if (len <= 0) return 0;
            if (Looped) { pos %= len; if (pos < 0) pos += len; return pos; }
            return Mathf.Clamp(pos, 0, len);
        }
        if (Looped) { pos %= 1f; if (pos < 0) pos += 1f; return pos; }
        return Mathf.Clamp01(pos);
    }

    /// <summary>Converts a position in any units to waypoint units.</summary>
    public float ToPathUnits(float pos, PathPositionUnits units)
    {
        switch (units)
        {
            case PathPositionUnits.PathUnits: return StandardizePos(pos);
            case PathPositionUnits.Normalized: return DistanceToPathUnits(StandardizeUnit(pos, units) * PathLength);
            default: return DistanceToPathUnits(StandardizeUnit(pos, units));
        }
    }

    /// <summary>Converts a waypoint-unit position to the given units.</summary>
    public float FromPathUnits(float pathUnits, PathPositionUnits units)
    {
        pathUnits = StandardizePos(pathUnits);
        switch (units)
        {
            case PathPositionUnits.PathUnits: return pathUnits;
            case PathPositionUnits.Distance: return PathUnitsToDistance(pathUnits);
            default:
                float len = PathLength;
                return len > 0 ? PathUnitsToDistance(pathUnits) / len : 0;
        }
    }

    public Vector3 EvaluatePosition(float pos, PathPositionUnits units = PathPositionUnits.PathUnits) =>
        Transform.TransformPoint(LocalPosition(ToPathUnits(pos, units)));

    /// <summary>The unit direction of travel at a position (world space).</summary>
    public Vector3 EvaluateTangent(float pos, PathPositionUnits units = PathPositionUnits.PathUnits)
    {
        var t = Transform.TransformDirection(LocalTangent(ToPathUnits(pos, units)));
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Transform.Forward;
    }

    /// <summary>Facing along the path, up tilted by the waypoints' roll.</summary>
    public Quaternion EvaluateOrientation(float pos, PathPositionUnits units = PathPositionUnits.PathUnits)
    {
        float p = ToPathUnits(pos, units);
        var fwd = EvaluateTangent(p);
        var rot = MathX.LookRotation(fwd, Transform.Up);
        float roll = Roll(p);
        return roll != 0 ? rot * MathX.AngleAxis(roll, Vector3.UnitZ) : rot;
    }

    /// <summary>
    /// The waypoint-unit position of the point of the path nearest <paramref name="worldPoint"/>. A search
    /// radius of zero or less looks at the whole path; otherwise only at the segments within that many
    /// waypoints of <paramref name="startSegment"/>.
    /// </summary>
    public float FindClosestPoint(Vector3 worldPoint, int startSegment = 0, int searchRadius = -1, int stepsPerSegment = 10)
    {
        int n = Waypoints.Length;
        if (n < 2) return 0;
        var local = Transform.InverseTransformPoint(worldPoint);
        float max = MaxPos;
        float from = 0, to = max;
        if (searchRadius > 0)
        {
            from = startSegment - searchRadius;
            to = startSegment + searchRadius + 1;
            if (!Looped) { from = MathF.Max(from, 0); to = MathF.Min(to, max); }
        }
        stepsPerSegment = Math.Max(1, stepsPerSegment);
        float step = 1f / stepsPerSegment;
        float best = from, bestD = float.MaxValue;
        for (float p = from; p <= to + 1e-4f; p += step)
        {
            float d = Vector3.DistanceSquared(LocalPosition(StandardizePos(p)), local);
            if (d < bestD) { bestD = d; best = p; }
        }
        // Refine by bisection around the best sample.
        float lo = best - step, hi = best + step;
        if (!Looped) { lo = MathF.Max(lo, 0); hi = MathF.Min(hi, max); }
        for (int i = 0; i < 20; i++)
        {
            float a = lo + (hi - lo) / 3f, b = hi - (hi - lo) / 3f;
            float da = Vector3.DistanceSquared(LocalPosition(StandardizePos(a)), local);
            float db = Vector3.DistanceSquared(LocalPosition(StandardizePos(b)), local);
            if (da < db) hi = b; else lo = a;
        }
        return StandardizePos((lo + hi) * 0.5f);
    }

    // ---- curve ----

    private void Segment(float pos, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3, out float t)
    {
        int n = Waypoints.Length;
        float max = MaxPos;
        pos = StandardizePos(pos);
        int seg = Math.Min((int)MathF.Floor(pos), Math.Max(0, (int)max - 1));
        t = pos - seg;
        p1 = WaypointAt(seg, n);
        p2 = WaypointAt(seg + 1, n);
        p0 = Looped || seg > 0 ? WaypointAt(seg - 1, n) : p1 + (p1 - p2);
        p3 = Looped || seg + 2 < n ? WaypointAt(seg + 2, n) : p2 + (p2 - p1);
    }

    private Vector3 WaypointAt(int i, int n)
    {
        if (Looped) i = ((i % n) + n) % n;
        else i = Math.Clamp(i, 0, n - 1);
        return Waypoints[i].Position;
    }

    private Vector3 LocalPosition(float pos)
    {
        int n = Waypoints.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return Waypoints[0].Position;
        Segment(pos, out var p0, out var p1, out var p2, out var p3, out float t);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private Vector3 LocalTangent(float pos)
    {
        int n = Waypoints.Length;
        if (n < 2) return Vector3.UnitZ;
        Segment(pos, out var p0, out var p1, out var p2, out var p3, out float t);
        float t2 = t * t;
        var d = 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
        return d.LengthSquared() > 1e-12f ? d : p2 - p1;
    }

    private float Roll(float pos)
    {
        int n = Waypoints.Length;
        if (n == 0) return 0;
        if (n == 1) return Waypoints[0].Roll;
        pos = StandardizePos(pos);
        int seg = Math.Min((int)MathF.Floor(pos), Math.Max(0, (int)MaxPos - 1));
        float t = pos - seg;
        float a = Waypoints[seg % n].Roll, b = Waypoints[(seg + 1) % n].Roll;
        return a + Mathf.DeltaAngle(a, b) * t;
    }

    // ---- distance table ----

    /// <summary>Forces the distance table to be rebuilt (after changing waypoints in place).</summary>
    public void InvalidateDistanceCache() => tableHash = 0;

    private void EnsureTable()
    {
        int hash = WaypointHash();
        int tv = Transform.Version;
        if (hash == tableHash && tv == tableTransformVersion && distanceTable.Length > 0) return;
        tableHash = hash;
        tableTransformVersion = tv;
        float max = MaxPos;
        int samples = Math.Max(1, (int)MathF.Ceiling(max * SamplesPerSegment));
        if (distanceTable.Length != samples + 1) distanceTable = new float[samples + 1];
        var prev = EvaluateWorld(0);
        distanceTable[0] = 0;
        for (int i = 1; i <= samples; i++)
        {
            var p = EvaluateWorld(max * i / samples);
            distanceTable[i] = distanceTable[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    private Vector3 EvaluateWorld(float pathUnits) => Transform.TransformPoint(LocalPosition(pathUnits));

    private int WaypointHash()
    {
        var h = new HashCode();
        h.Add(Looped);
        foreach (var w in Waypoints) h.Add(w.Position);
        int v = h.ToHashCode();
        return v == 0 ? 1 : v;
    }

    private float PathUnitsToDistance(float pathUnits)
    {
        EnsureTable();
        int samples = distanceTable.Length - 1;
        float max = MaxPos;
        if (samples <= 0 || max <= 0) return 0;
        float f = pathUnits / max * samples;
        int i = Math.Clamp((int)MathF.Floor(f), 0, samples - 1);
        return distanceTable[i] + (distanceTable[i + 1] - distanceTable[i]) * (f - i);
    }

    private float DistanceToPathUnits(float distance)
    {
        EnsureTable();
        int samples = distanceTable.Length - 1;
        float max = MaxPos;
        if (samples <= 0 || max <= 0) return 0;
        if (distance <= 0) return 0;
        if (distance >= distanceTable[samples]) return max;
        int lo = 0, hi = samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distanceTable[mid] < distance) lo = mid; else hi = mid;
        }
        float span = distanceTable[hi] - distanceTable[lo];
        float f = span > 1e-9f ? (distance - distanceTable[lo]) / span : 0;
        return (lo + f) / samples * max;
    }
}

/// <summary>Moves its object along a <see cref="SmoothPath"/> at a constant speed.</summary>
public sealed class DollyCart : Behaviour
{
    public enum UpdateMethod
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    public SmoothPath? Path;
    public PathPositionUnits PositionUnits = PathPositionUnits.Distance;

    /// <summary>In <see cref="PositionUnits"/> per second.</summary>
    public float Speed;

    public float Position;
    public UpdateMethod Method = UpdateMethod.Update;

    /// <summary>Face along the path (or only move).</summary>
    public bool Orient = true;

    protected override void Start() => Place(0);

    protected internal override void Update()
    {
        if (Method == UpdateMethod.Update) Place(Time.DeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (Method == UpdateMethod.FixedUpdate) Place(Time.DeltaTime);
    }

    protected internal override void LateUpdate()
    {
        if (Method == UpdateMethod.LateUpdate) Place(Time.DeltaTime);
    }

    /// <summary>Advances by speed times <paramref name="deltaTime"/> and puts the object on the path.</summary>
    public void Place(float deltaTime)
    {
        if (Path == null || !Path.IsAlive()) return;
        Position = Path.StandardizeUnit(Position + Speed * deltaTime, PositionUnits);
        var p = Path.EvaluatePosition(Position, PositionUnits);
        if (Orient) Transform.SetPositionAndRotation(p, Path.EvaluateOrientation(Position, PositionUnits));
        else Transform.Position = p;
    }
}
