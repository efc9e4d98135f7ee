using System.Collections;
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A meteorite that falls along its own down axis, tumbling, until a ray ahead of it meets the ground: then
/// it explodes and stays where it struck until the map reset puts it back in the sky.
/// </summary>
public class Meteorite : DynamicObject
{
    [NonSerialized] private readonly MapObjectWait pause = new();

    public Vector3 startPoint;
    public Vector3 moveLocalDirection = new(0, -1, 0);
    public Transform? rotateRoot;
    public Vector3 rotateLocalAxis = new(0, 0, 1);
    public float minRotateSpeed = 10f;
    public float maxRotateSpeed = 180f;
    public float waitingMinTime = 1f;
    public float waitingMaxTime = 3f;
    public float minSpeed = 50f;
    public float maxSpeed = 100f;
    public List<ParticleSystem> explosinFxs = new();

    [NonSerialized] private float currentSpeed;
    [NonSerialized] private float currentRotateSpeed;
    [NonSerialized] private bool exploded;
    [NonSerialized] private Quaternion rotateRootOrigin = Quaternion.Identity;

    /// <summary>The meteorite has struck the ground in this run.</summary>
    public bool Exploded => exploded;

    public override Vector3 CurrentVelocity => Transform.Forward * currentSpeed;

    protected override void Awake()
    {
        startPoint = Transform.Position;
        if (rotateRoot != null) rotateRootOrigin = rotateRoot.LocalRotation;
        MapObjectFx.StopAndClearAll(explosinFxs);
    }

    protected override void OnDynamicObjectStart() => Launch(Random.Range(waitingMinTime, waitingMaxTime));

    protected override void OnDynamicObjectStartImmediately() => Launch(0);

    private void Launch(float wait)
    {
        currentRotateSpeed = Random.Range(minRotateSpeed, maxRotateSpeed);
        Transform.Position = startPoint;
        currentSpeed = Random.Range(minSpeed, maxSpeed);
        StartMotion(Fall(wait));
    }

    private IEnumerator Fall(float wait)
    {
        yield return pause.For(wait);
        while (true)
        {
            float dt = Time.DeltaTime;
            float step = dt * currentSpeed;
            Transform.Translate(moveLocalDirection * step, Space.Self);
            rotateRoot?.Rotate(rotateLocalAxis, dt * currentRotateSpeed, Space.Self);
            var worldDirection = Transform.TransformDirection(moveLocalDirection);
            if (step > 0 && Physics.Raycast(Transform.Position, worldDirection, step, GameLayerMask.Default, QueryTriggerInteraction.Ignore))
            {
                exploded = true;
                MapObjectFx.PlayAll(explosinFxs);
                yield break;
            }
            yield return null;
        }
    }

    public override void ResetObject()
    {
        StopMotion();
        Transform.Position = startPoint;
        // The tumble is put back too, so the rock hangs in the sky as it was loaded.
        if (rotateRoot != null) rotateRoot.LocalRotation = rotateRootOrigin;
        currentSpeed = 0;
        exploded = false;
        MapObjectFx.StopAndClearAll(explosinFxs);
        base.ResetObject();
    }
}
