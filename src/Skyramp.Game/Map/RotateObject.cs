using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A decoration that spins at a random speed from the moment it is enabled (windmills, signs). It never
/// waits for a start moment and ignores the map reset: it keeps turning between runs.
/// </summary>
public class RotateObject : DynamicObject
{
    public Transform? rotateRoot;
    public Vector3 rotateAxis = Vector3.UnitY;
    public float minRotateSpeed;
    public float maxRotateSpeed;

    [NonSerialized] private float rotateSpeed;

    public float RotateSpeed => rotateSpeed;

    public override Vector3 CurrentAngularSpeed => rotateAxis * rotateSpeed;

    protected override void OnEnable() => rotateSpeed = Random.Range(minRotateSpeed, maxRotateSpeed);

    protected override void OnDisable() { }

    protected override void Update() => rotateRoot?.Rotate(rotateAxis, rotateSpeed * Time.DeltaTime, Space.Self);

    public override void ResetObject() { }

    protected override void OnDynamicObjectStart() { }

    protected override void OnDynamicObjectStartImmediately() { }
}

/// <summary>A decoration that spins one way and then the other, changing speed and direction every few seconds.</summary>
public class RandomRotateObject : DynamicObject
{
    public Transform? rotateRoot;
    public Vector3 rotateAxis = Vector3.UnitY;
    public float rotateMinSpeed = 45f;
    public float rotateMaxSpeed = 180f;
    public float rotateDirectionChangeMinDuration = 3f;
    public float rotateDirectionChangeMaxDuration = 6f;

    [NonSerialized] private float rotateDirection = 1f;
    [NonSerialized] private float rotateSpeed;
    [NonSerialized] private float rotateTimer;

    public float RotateDirection => rotateDirection;

    public override Vector3 CurrentAngularSpeed => rotateAxis * rotateSpeed;

    protected override void OnEnable()
    {
        rotateDirection = Random.Range(-1f, 1f) >= 0 ? 1f : -1f;
        rotateSpeed = Random.Range(rotateMinSpeed, rotateMaxSpeed);
        rotateTimer = Random.Range(rotateDirectionChangeMinDuration, rotateDirectionChangeMaxDuration);
    }

    protected override void OnDisable() { }

    protected override void Update()
    {
        if (rotateTimer > 0) rotateTimer -= Time.DeltaTime;
        else
        {
            rotateDirection = -rotateDirection;
            rotateSpeed = Random.Range(rotateMinSpeed, rotateMaxSpeed);
            rotateTimer = Random.Range(rotateDirectionChangeMinDuration, rotateDirectionChangeMaxDuration);
        }
        rotateRoot?.Rotate(rotateAxis, rotateSpeed * rotateDirection * Time.DeltaTime, Space.Self);
    }

    public override void ResetObject() { }

    protected override void OnDynamicObjectStart() { }

    protected override void OnDynamicObjectStartImmediately() { }
}
