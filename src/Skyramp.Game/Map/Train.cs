using System.Collections;
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A train that shuttles from its start point to its end point for ever: a random wait, a run at a random
/// speed, a pause at the end, and back to the start for the next run.
/// </summary>
public class Train : DynamicObject
{
    [NonSerialized] private readonly MapObjectWait pause = new();

    /// <summary>The train counts as arrived within this distance of the end point.</summary>
    public const float ArriveDistance = 0.2f;

    public Transform? trainRoot;
    public Transform? startPoint;
    public Transform? endPoint;
    public float minWaitingTime = 1f;
    public float maxWaitingTime = 5f;
    public float minSpeed = 10f;
    public float maxSpeed = 20f;

    [NonSerialized] private float speed;

    public float Speed => speed;

    public override Vector3 CurrentVelocity =>
        startPoint == null || endPoint == null || endPoint.Position == startPoint.Position
            ? Vector3.Zero
            : Vector3.Normalize(endPoint.Position - startPoint.Position) * speed;

    protected override void Start()
    {
        if (trainRoot == null || startPoint == null || endPoint == null) Log.Error($"Train '{Name}' needs its train root, start point and end point");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PutAtStart();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopMotion();
    }

    protected override void OnDynamicObjectStart() => StartMotion(Shuttle(Random.Range(minWaitingTime, maxWaitingTime)));

    protected override void OnDynamicObjectStartImmediately() => StartMotion(Shuttle(0));

    private IEnumerator Shuttle(float firstWait)
    {
        var root = trainRoot;
        if (root == null || startPoint == null || endPoint == null) yield break;
        PutAtStart();
        yield return pause.For(firstWait);
        speed = Random.Range(minSpeed, maxSpeed);
        while (true)
        {
            while (Vector3.Distance(root.Position, endPoint.Position) > ArriveDistance)
            {
                root.Position = MathX.MoveTowards(root.Position, endPoint.Position, speed * Time.DeltaTime);
                yield return null;
            }
            yield return pause.For(Random.Range(minWaitingTime, maxWaitingTime));
            PutAtStart();
            speed = Random.Range(minSpeed, maxSpeed);
        }
    }

    public override void ResetObject()
    {
        StopMotion();
        PutAtStart();
        speed = 0;
        base.ResetObject();
    }

    private void PutAtStart()
    {
        if (trainRoot != null && startPoint != null) trainRoot.Position = startPoint.Position;
    }
}
