using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// An airliner crossing the sky: at its start it waits a random time at its start point, then flies along its
/// own forward axis at a random speed. The speed is in metres per frame.
/// </summary>
public class AirPlane : DynamicObject
{
    public Vector3 startPoint;
    public float waitingMinTime = 1f;
    public float waitingMaxTime = 3f;
    public float minSpeed = 50f;
    public float maxSpeed = 100f;

    [NonSerialized] private float waitingTimer;
    [NonSerialized] private float currentSpeed;

    public float CurrentSpeed => currentSpeed;

    public override Vector3 CurrentVelocity => Transform.Forward * currentSpeed;

    protected override void Awake() => startPoint = Transform.Position;

    protected override void OnDynamicObjectStart() => Place(Random.Range(waitingMinTime, waitingMaxTime));

    /// <summary>
    /// Flies off at once. (With a timer of 0 the frame update would never draw a speed, and a plane started by
    /// the fly-over would hang in the sky; the speed is drawn here instead.)
    /// </summary>
    protected override void OnDynamicObjectStartImmediately()
    {
        Place(0);
        currentSpeed = Random.Range(minSpeed, maxSpeed);
    }

    protected override void Update()
    {
        if (waitingTimer > 0)
        {
            waitingTimer -= Time.DeltaTime;
            if (waitingTimer <= 0) currentSpeed = Random.Range(minSpeed, maxSpeed);
        }
        if (currentSpeed != 0) Transform.Position += Transform.Forward * currentSpeed;
    }

    public override void ResetObject()
    {
        Place(0);
        base.ResetObject();
    }

    private void Place(float wait)
    {
        waitingTimer = wait;
        Transform.Position = startPoint;
        currentSpeed = 0;
    }
}
