namespace Skyramp.Game;

/// <summary>How far along the track (world z) the car has come since the jump-out; negative when it rolled back.</summary>
public sealed class CarJumpDistanceMeter : SpecificEntityComponentBase<CarEntity>
{
    private System.Numerics.Vector3 startPoint;
    private float jumpDistance;

    public override int ID => EntityComponentID.CarJumpDistanceMeter;

    public float JumpDistance => jumpDistance;
    public System.Numerics.Vector3 StartPoint => startPoint;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        var t = SpecificEntity?.CachedTransform;
        startPoint = t?.Position ?? default;
        jumpDistance = 0;
    }

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var t = SpecificEntity?.CachedTransform;
        if (t != null) jumpDistance = t.Position.Z - startPoint.Z;
    }
}
