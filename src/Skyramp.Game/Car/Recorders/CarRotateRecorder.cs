using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Counts full front flips, back flips and barrel rolls from the car's frame-to-frame turn. A pitch against
/// the direction accumulated so far restarts the pitch count; a roll restarts only when it turns back by more
/// than <see cref="RollReverseTolerance"/> degrees in one frame.
/// </summary>
public sealed class CarRotateRecorder : SpecificEntityComponentBase<CarEntity>
{
    public const float FrontFlipOneRoundAngle = 360f;
    public const float BackFlipOneRoundAngle = 360f;
    public const float BarrelRollOneRoundAngle = 360f;

    /// <summary>Roll steps against the count up to this size (degrees per frame) keep the count.</summary>
    public const float RollReverseTolerance = 3f;

    /// <summary>
    /// Angles measured from frame to frame carry rounding: a turn that adds up to a full round within this many
    /// degrees counts as one.
    /// </summary>
    public const float RoundTolerance = 1e-3f;

    private Vector3 lastForward;
    private Vector3 lastRight;
    private float xRotateAccumulation;
    private float zRotateAccumulation;

    public override int ID => EntityComponentID.CarRotateRecorder;

    public float XRotateAccumulation => xRotateAccumulation;
    public float ZRotateAccumulation => zRotateAccumulation;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        var t = SpecificEntity?.CachedTransform;
        lastForward = t?.Forward ?? Vector3.UnitZ;
        lastRight = t?.Right ?? Vector3.UnitX;
        xRotateAccumulation = 0;
        zRotateAccumulation = 0;
    }

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var t = SpecificEntity?.CachedTransform;
        if (t == null) return;
        var events = GameFramework.Event;

        var previousForward = t.InverseTransformDirection(lastForward);
        previousForward.X = 0;
        float pitch = SignedAngle(previousForward, Vector3.UnitZ, Vector3.UnitX);
        if (Mathf.Sign(xRotateAccumulation) * Mathf.Sign(pitch) < 0) xRotateAccumulation = 0;
        xRotateAccumulation += pitch;
        if (xRotateAccumulation >= FrontFlipOneRoundAngle - RoundTolerance)
        {
            xRotateAccumulation -= FrontFlipOneRoundAngle;
            events.Fire(this, OnCarFrontFlipEventArgs.Create());
        }
        else if (xRotateAccumulation <= -BackFlipOneRoundAngle + RoundTolerance)
        {
            xRotateAccumulation += BackFlipOneRoundAngle;
            events.Fire(this, OnCarBackFlipEventArgs.Create());
        }
        lastForward = t.Forward;

        var previousRight = t.InverseTransformDirection(lastRight);
        previousRight.Z = 0;
        float roll = SignedAngle(previousRight, Vector3.UnitX, Vector3.UnitZ);
        if (Mathf.Sign(zRotateAccumulation) * Mathf.Sign(roll) < 0 && MathF.Abs(roll) > RollReverseTolerance) zRotateAccumulation = 0;
        zRotateAccumulation += roll;
        if (MathF.Abs(zRotateAccumulation) >= BarrelRollOneRoundAngle - RoundTolerance)
        {
            zRotateAccumulation -= Mathf.Sign(zRotateAccumulation) * BarrelRollOneRoundAngle;
            events.Fire(this, OnCarBarrelRollEventArgs.Create());
        }
        lastRight = t.Right;
    }

    /// <summary>Unsigned angle times the sign of axis · (from × to), zero counting as positive.</summary>
    internal static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        MathX.Angle(from, to) * Mathf.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
}
