using System.Numerics;

namespace Skyramp.Engine;

/// <summary>Where a camera is, where it looks and its lens.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
    }

    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>How a virtual camera places itself.</summary>
public enum CameraBody
{
    /// <summary>Stays where its transform is.</summary>
    None,

    /// <summary>At a fixed offset from the follow target.</summary>
    Offset,

    /// <summary>On a <see cref="SmoothPath"/>, at a path position or the point nearest the target (auto-dolly).</summary>
    TrackedDolly,

    /// <summary>On a circle round the follow target; <see cref="VirtualCamera.HorizontalAxisValue"/> is the heading.</summary>
    Orbital,
}

/// <summary>How a virtual camera turns.</summary>
public enum CameraAim
{
    /// <summary>Keeps its transform's rotation (or the path's, on a dolly).</summary>
    None,

    /// <summary>Looks at the look-at target.</summary>
    LookAt,

    /// <summary>Takes the follow target's rotation.</summary>
    SameAsFollowTarget,
}

/// <summary>The space a follow offset is in.</summary>
public enum OffsetSpace
{
    World,

    /// <summary>The target's full rotation.</summary>
    TargetLocal,

    /// <summary>The target's heading only (stays level while the target rolls and pitches).</summary>
    TargetHeading,
}

/// <summary>
/// A camera the <see cref="CameraBrain"/> may put the real camera at. The live one is the enabled virtual
/// camera with the highest priority (the most recently enabled among equals). Its transform is moved to
/// where it places the camera, so other code can read it.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static int activationCounter;

    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;
    public float FieldOfView = 60f;

    public CameraBody Body = CameraBody.Offset;
    public CameraAim Aim = CameraAim.LookAt;

    // Offset body
    public Vector3 FollowOffset = new(0, 3, -8);
    public OffsetSpace OffsetSpace = OffsetSpace.World;

    /// <summary>Seconds to close most of the gap to the wanted position (0: rigid).</summary>
    public float PositionDamping;

    // Tracked dolly
    public SmoothPath? Path;
    public float PathPosition;
    public PathPositionUnits PositionUnits = PathPositionUnits.PathUnits;

    /// <summary>Offset from the path point, in the path's frame there.</summary>
    public Vector3 PathOffset;

    /// <summary>Moves along the path to the point nearest the follow target each frame.</summary>
    public bool AutoDolly;

    /// <summary>Added to the found position, in <see cref="PositionUnits"/>.</summary>
    public float AutoDollyPositionOffset;

    /// <summary>Segments either side of the last position searched (0: the whole path).</summary>
    public int AutoDollySearchRadius = 2;
    public int AutoDollyStepsPerSegment = 10;

    // Orbital body
    public float OrbitRadius = 8f;
    public float OrbitHeight = 3f;

    /// <summary>Heading round the target in degrees (0: behind it, looking along +Z; or along the target's heading).</summary>
    public float HorizontalAxisValue;

    /// <summary>Measure the heading from the target's heading instead of the world's +Z.</summary>
    public bool OrbitRelativeToTarget;

    // Aim
    public Vector3 LookAtOffset;

    /// <summary>Seconds to close most of the gap to the wanted rotation (0: rigid).</summary>
    public float AimDamping;

    [NonSerialized] private Vector3 dampedPosition;
    [NonSerialized] private Quaternion dampedRotation = Quaternion.Identity;
    [NonSerialized] private bool hasPrevious;
    [NonSerialized] internal int activationStamp;
    [NonSerialized] internal int lastUpdatedFrame = -1;
    [NonSerialized] private int lastDollySegment;

    /// <summary>The state computed by the last update.</summary>
    public CameraState State { get; private set; }

    /// <summary>True while the brain uses it (live or part of a blend).</summary>
    public bool IsLive => CameraBrain.IsLiveAnywhere(this);

    internal static readonly List<VirtualCamera> Active = new();

    protected override void OnEnable()
    {
        activationStamp = ++activationCounter;
        hasPrevious = false;
        Active.Add(this);
        State = new CameraState(Transform.Position, Transform.Rotation, FieldOfView);
    }

    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Makes the next update jump straight to the wanted state (no damping).</summary>
    public void PreviousStateIsValid(bool valid) => hasPrevious = valid;

    /// <summary>Recomputes <see cref="State"/> (once per frame; the brain calls it).</summary>
    public void UpdateCameraState(float deltaTime)
    {
        if (lastUpdatedFrame == Time.FrameCount) return;
        lastUpdatedFrame = Time.FrameCount;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        switch (Body)
        {
            case CameraBody.Offset:
                if (Follow != null && Follow.IsAlive()) pos = Follow.Position + OffsetIn(Follow, FollowOffset, OffsetSpace);
                break;
            case CameraBody.TrackedDolly:
                if (Path != null && Path.IsAlive())
                {
                    if (AutoDolly && Follow != null && Follow.IsAlive()) PathPosition = AutoDollyPosition(Follow.Position);
                    PathPosition = Path.StandardizeUnit(PathPosition, PositionUnits);
                    pos = Path.EvaluatePosition(PathPosition, PositionUnits);
                    var pathRot = Path.EvaluateOrientation(PathPosition, PositionUnits);
                    if (PathOffset != Vector3.Zero) pos += Vector3.Transform(PathOffset, pathRot);
                    if (Aim == CameraAim.None) rot = pathRot;
                }
                break;
            case CameraBody.Orbital:
                if (Follow != null && Follow.IsAlive())
                {
                    float heading = HorizontalAxisValue;
                    if (OrbitRelativeToTarget) heading += HeadingOf(Follow.Forward);
                    var back = Vector3.Transform(new Vector3(0, 0, -OrbitRadius), MathX.Euler(0, heading, 0));
                    pos = Follow.Position + back + new Vector3(0, OrbitHeight, 0);
                }
                break;
        }

        if (hasPrevious && PositionDamping > 0 && deltaTime > 0)
            pos = Vector3.Lerp(dampedPosition, pos, DampFactor(PositionDamping, deltaTime));

        switch (Aim)
        {
            case CameraAim.LookAt:
                if (LookAt != null && LookAt.IsAlive())
                {
                    var to = LookAt.Position + LookAtOffset - pos;
                    if (to.LengthSquared() > 1e-8f) rot = MathX.LookRotation(to, Vector3.UnitY);
                }
                break;
            case CameraAim.SameAsFollowTarget:
                if (Follow != null && Follow.IsAlive()) rot = Follow.Rotation;
                break;
        }

        if (hasPrevious && AimDamping > 0 && deltaTime > 0)
            rot = Quaternion.Normalize(Quaternion.Slerp(dampedRotation, rot, DampFactor(AimDamping, deltaTime)));

        dampedPosition = pos;
        dampedRotation = rot;
        hasPrevious = true;
        State = new CameraState(pos, rot, FieldOfView);
        Transform.SetPositionAndRotation(pos, rot);
    }

    /// <summary>The path position nearest <paramref name="target"/>, in <see cref="PositionUnits"/>, with the offset added.</summary>
    public float AutoDollyPosition(Vector3 target)
    {
        if (Path == null) return PathPosition;
        float current = Path.ToPathUnits(PathPosition, PositionUnits);
        int radius = hasPrevious ? AutoDollySearchRadius : 0;
        float found = Path.FindClosestPoint(target, radius > 0 ? (int)MathF.Floor(current) : 0, radius, AutoDollyStepsPerSegment);
        lastDollySegment = (int)MathF.Floor(found);
        return Path.FromPathUnits(found, PositionUnits) + AutoDollyPositionOffset;
    }

    internal int LastDollySegment => lastDollySegment;

    private static Vector3 OffsetIn(Transform target, Vector3 offset, OffsetSpace space) => space switch
    {
        OffsetSpace.TargetLocal => Vector3.Transform(offset, target.Rotation),
        OffsetSpace.TargetHeading => Vector3.Transform(offset, MathX.Euler(0, HeadingOf(target.Forward), 0)),
        _ => offset,
    };

    private static float HeadingOf(Vector3 forward) =>
        forward.X * forward.X + forward.Z * forward.Z < 1e-10f ? 0f : MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;

    /// <summary>Frame-rate independent: after <paramref name="damping"/> seconds about 99% of the gap is closed.</summary>
    private static float DampFactor(float damping, float dt) => 1f - MathF.Exp(-4.6f * dt / damping);
}
