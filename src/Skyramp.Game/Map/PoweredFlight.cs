using System.Collections;
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// What rockets and planes share: after a random wait they fire their engines (nitrogen flames, a puff of
/// smoke every <see cref="smokeFxIntervalTime"/>) and move their root along one of its own axes at a random
/// speed until the map reset puts them back.
/// </summary>
public abstract class PoweredFlight : DynamicObject
{
    [NonSerialized] private readonly MapObjectWait pause = new();

    public Transform? moveRoot;
    public float waitingMinTime = 1f;
    public float waitingMaxTime = 2f;
    public float minSpeed = 10f;
    public float maxSpeed = 20f;
    public List<ParticleSystem> nitrogenFxs = new();
    public ParticleSystem? smokeFx;
    public float smokeFxIntervalTime = 0.5f;

    [NonSerialized] private Vector3 originPosition;
    [NonSerialized] private float speed;
    [NonSerialized] private bool flying;

    /// <summary>Metres per second of the flight drawn for this run (0 before the engines fire).</summary>
    public float Speed => speed;

    /// <summary>The engines have fired and the root is moving.</summary>
    public bool Flying => flying;

    /// <summary>The root's own axis the flight follows (world direction).</summary>
    protected abstract Vector3 FlightDirection(Transform root);

    protected Vector3 FlightVelocity => flying && moveRoot != null ? FlightDirection(moveRoot) * speed : Vector3.Zero;

    protected override void Awake()
    {
        if (moveRoot != null) originPosition = moveRoot.Position;
    }

    protected override void Start()
    {
        if (moveRoot == null) Log.Error($"{GetType().Name} '{Name}' has no move root");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StopEffects();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopMotion();
        StopEffects();
    }

    protected override void OnDynamicObjectStart() => StartMotion(Launch(Random.Range(waitingMinTime, waitingMaxTime)));

    protected override void OnDynamicObjectStartImmediately() => StartMotion(Launch(0));

    /// <summary>After the wait, just before the engines fire: false stops the flight here (a failed launch).</summary>
    protected virtual bool BeforeIgnition() => true;

    private IEnumerator Launch(float wait)
    {
        yield return pause.For(wait);
        if (!BeforeIgnition()) yield break;
        var root = moveRoot;
        if (root == null) yield break;
        speed = Random.Range(minSpeed, maxSpeed);
        flying = true;
        MapObjectFx.PlayAll(nitrogenFxs);
        float smokeTimer = smokeFxIntervalTime;
        while (true)
        {
            float dt = Time.DeltaTime;
            smokeTimer += dt;
            if (smokeTimer >= smokeFxIntervalTime)
            {
                MapObjectFx.Play(smokeFx);
                smokeTimer = 0;
            }
            root.Position += FlightDirection(root) * (speed * dt);
            yield return null;
        }
    }

    public override void ResetObject()
    {
        if (moveRoot != null) moveRoot.Position = originPosition;
        StopMotion();
        StopEffects();
        flying = false;
        speed = 0;
        base.ResetObject();
    }

    private void StopEffects()
    {
        MapObjectFx.StopAndClearAll(nitrogenFxs);
        MapObjectFx.StopAndClear(smokeFx);
    }
}

/// <summary>A light plane that takes off along its own forward axis after a random wait; it never fails.</summary>
public class Plane : PoweredFlight
{
    public override Vector3 CurrentVelocity => FlightVelocity;

    protected override Vector3 FlightDirection(Transform root) => root.Forward;
}
