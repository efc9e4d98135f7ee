using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The poses of one run: for each sample, its time, the pose of every tracked object and the camera's, kept in
/// one ring of fixed size (the oldest samples are overwritten when it is full), plus the run's events.
/// Reading a moment interpolates between the two samples around it. The pose store is allocated once per
/// process (<see cref="PoseBudgetBytes"/>, plus 32 bytes per sample for the times and the camera) and shared
/// by every clip in turn: a new recording takes it over.
/// </summary>
public sealed class ReplayClip
{
    /// <summary>Bytes of the pose store: position (12 B) and packed rotation (8 B) per object and sample.</summary>
    public const int PoseBudgetBytes = 24 << 20;
    public const int BytesPerPose = 20;
    /// <summary>At most this many samples (a little under three minutes at 50 a second).</summary>
    public const int MaxSamples = 8192;
    public const int MaxEvents = 1024;

    private static Vector3[]? sharedPositions;
    private static ulong[]? sharedRotations;
    private static double[]? sharedTimes;
    private static Vector3[]? sharedCameraPositions;
    private static ulong[]? sharedCameraRotations;
    private static float[]? sharedCameraFov;
    private static ReplayClip? storeOwner;

    private readonly Vector3[] positions;
    private readonly ulong[] rotations;
    private readonly double[] times;
    private readonly Vector3[] cameraPositions;
    private readonly ulong[] cameraRotations;
    private readonly float[] cameraFov;
    private readonly ReplayEvent[] events = new ReplayEvent[MaxEvents];
    private int eventCount;
    private int start, count;
    private bool eventsOverflowLogged;

    public ReplayClip(int objectCount, int capacity = -1)
    {
        if (objectCount < 1) throw new ArgumentOutOfRangeException(nameof(objectCount), objectCount, "a clip tracks at least one object");
        ObjectCount = objectCount;
        int entries = PoseBudgetBytes / BytesPerPose;
        int fit = Math.Min(MaxSamples, entries / objectCount);
        if (fit < 2) throw new ArgumentOutOfRangeException(nameof(objectCount), objectCount, "too many objects for the replay's memory budget");
        Capacity = capacity < 0 ? fit : Math.Clamp(capacity, 2, fit);
        sharedPositions ??= new Vector3[entries];
        sharedRotations ??= new ulong[entries];
        positions = sharedPositions;
        rotations = sharedRotations;
        storeOwner = this;
        times = sharedTimes ??= new double[MaxSamples];
        cameraPositions = sharedCameraPositions ??= new Vector3[MaxSamples];
        cameraRotations = sharedCameraRotations ??= new ulong[MaxSamples];
        cameraFov = sharedCameraFov ??= new float[MaxSamples];
    }

    /// <summary>Empties the clip (samples and events) for a new recording of the same objects; it keeps the pose store.</summary>
    internal void Clear()
    {
        start = 0;
        count = 0;
        eventCount = 0;
        eventsOverflowLogged = false;
    }

    public int ObjectCount { get; }
    public int Capacity { get; }
    public int SampleCount => count;
    public int EventCount => eventCount;

    /// <summary>False once a newer clip has taken over the shared pose store.</summary>
    public bool IsValid => ReferenceEquals(storeOwner, this);

    /// <summary>Seconds of the first and last sample kept (both 0 with no samples).</summary>
    public double StartTime => count == 0 ? 0 : times[start];
    public double EndTime => count == 0 ? 0 : times[(start + count - 1) % Capacity];
    public double Duration => EndTime - StartTime;

    public ReplayEvent GetEvent(int i) => events[i];

    /// <summary>The time of kept sample <paramref name="i"/> (0 is the oldest).</summary>
    public double SampleTime(int i) => times[(start + i) % Capacity];

    /// <summary>Starts a new sample at <paramref name="time"/> (seconds, increasing); fill it with <see cref="SetPose"/> and <see cref="SetCamera"/>.</summary>
    public int BeginSample(double time)
    {
        CheckValid();
        if (count > 0 && time < EndTime) throw new ArgumentException($"sample time {time} is before the last one ({EndTime})", nameof(time));
        int slot;
        if (count < Capacity) slot = (start + count++) % Capacity;
        else
        {
            slot = start;
            start = (start + 1) % Capacity;
        }
        times[slot] = time;
        return slot;
    }

    public void SetPose(int slot, int obj, Vector3 position, Quaternion rotation)
    {
        int i = slot * ObjectCount + obj;
        positions[i] = position;
        rotations[i] = PackRotation(rotation);
    }

    /// <summary>Gives object <paramref name="obj"/> in sample <paramref name="slot"/> the pose it has in sample <paramref name="from"/>.</summary>
    public void CopyPose(int from, int slot, int obj)
    {
        int a = from * ObjectCount + obj, b = slot * ObjectCount + obj;
        positions[b] = positions[a];
        rotations[b] = rotations[a];
    }

    public void SetCamera(int slot, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        cameraPositions[slot] = position;
        cameraRotations[slot] = PackRotation(rotation);
        cameraFov[slot] = fieldOfView;
    }

    /// <summary>Adds an event; past <see cref="MaxEvents"/> further events are dropped (logged once).</summary>
    public void AddEvent(in ReplayEvent e)
    {
        if (eventCount == MaxEvents)
        {
            if (!eventsOverflowLogged) Log.Warning($"replay: more than {MaxEvents} events in one run; later ones are not marked");
            eventsOverflowLogged = true;
            return;
        }
        events[eventCount++] = e;
    }

    /// <summary>The two kept samples around <paramref name="time"/> and the weight of the second; time is clamped to the clip.</summary>
    public void Locate(double time, out int slotA, out int slotB, out float t)
    {
        CheckValid();
        if (count == 0) throw new InvalidOperationException("the clip has no samples");
        if (time <= StartTime || count == 1)
        {
            slotA = slotB = start;
            t = 0;
            return;
        }
        if (time >= EndTime)
        {
            slotA = slotB = (start + count - 1) % Capacity;
            t = 0;
            return;
        }
        // The last sample at or before the time.
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (SampleTime(mid) <= time) lo = mid;
            else hi = mid - 1;
        }
        slotA = (start + lo) % Capacity;
        slotB = (start + lo + 1) % Capacity;
        double span = times[slotB] - times[slotA];
        t = span > 0 ? (float)((time - times[slotA]) / span) : 0f;
    }

    public void PoseAt(int slotA, int slotB, float t, int obj, out Vector3 position, out Quaternion rotation)
    {
        CheckValid();
        int a = slotA * ObjectCount + obj, b = slotB * ObjectCount + obj;
        position = Vector3.Lerp(positions[a], positions[b], t);
        rotation = Quaternion.Slerp(UnpackRotation(rotations[a]), UnpackRotation(rotations[b]), t);
    }

    public void CameraAt(int slotA, int slotB, float t, out Vector3 position, out Quaternion rotation, out float fieldOfView)
    {
        position = Vector3.Lerp(cameraPositions[slotA], cameraPositions[slotB], t);
        rotation = Quaternion.Slerp(UnpackRotation(cameraRotations[slotA]), UnpackRotation(cameraRotations[slotB]), t);
        fieldOfView = cameraFov[slotA] + (cameraFov[slotB] - cameraFov[slotA]) * t;
    }

    private void CheckValid()
    {
        if (!IsValid) throw new InvalidOperationException("this replay was overwritten by a newer recording");
    }

    /// <summary>A unit quaternion in 64 bits: four components at 16 bits each (about 0.005 degrees), w kept non-negative.</summary>
    public static ulong PackRotation(Quaternion q)
    {
        float len = q.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) q = Quaternion.Identity;
        else q = Quaternion.Multiply(q, 1f / len);
        if (q.W < 0) q = -q;
        return Pack16(q.X) | (Pack16(q.Y) << 16) | (Pack16(q.Z) << 32) | (Pack16(q.W) << 48);
    }

    public static Quaternion UnpackRotation(ulong v) =>
        Quaternion.Normalize(new Quaternion(Unpack16(v), Unpack16(v >> 16), Unpack16(v >> 32), Unpack16(v >> 48)));

    private static ulong Pack16(float c) => (ushort)(short)MathF.Round(Math.Clamp(c, -1f, 1f) * 32767f);

    private static float Unpack16(ulong v) => (short)(ushort)(v & 0xFFFF) / 32767f;
}
