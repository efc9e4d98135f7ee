using System.Collections;
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A structure that bursts into its pieces when anything hits it (or when the rocket it belongs to fails its
/// launch). Each piece gets a body of its own, leaves the structure with the motion of the objects the
/// structure rides on, and the explosion effects go off one after another in a shuffled order. The map reset
/// puts every piece back in place and the structure is whole again.
/// </summary>
/// <remarks>
/// The root carries a kinematic body so that its pieces' colliders form one compound and every hit on any
/// piece reaches <see cref="OnCollisionEnter"/> here.
/// </remarks>
public class DynamicBreakableObjectRoot : MapResettableObject
{
    [NonSerialized] private readonly MapObjectWait pause = new();

    public List<GameObject> breakablePartRootObjects = new();
    public List<Behaviour> disableScriptsWhenBreak = new();
    public List<DynamicObject> dynamicSourceObjects = new();
    public List<ParticleSystem> explosionFxs = new();
    public float explosionMinInterval;
    public float explosionMaxInterval = 1f;
    /// <summary>Mass of each piece's body at the break, kilograms.</summary>
    public float pieceMass = 15f;

    [NonSerialized] private readonly List<ParticleSystem> shuffledExplosionFxs = new();
    [NonSerialized] private readonly List<Rigidbody> instantiatedRigidbodies = new();
    [NonSerialized] private Vector3[] partsOriginLocalPositions = [];
    [NonSerialized] private Quaternion[] partsOriginLocalRotations = [];
    [NonSerialized] private Coroutine? explosion;
    [NonSerialized] private bool isBreak;
    [NonSerialized] private RandomStream? random;

    public bool IsBreak => isBreak;

    /// <summary>The explosion sequence is still going off.</summary>
    public bool Exploding => explosion is { IsDone: false };

    /// <summary>Bodies given to the pieces at the break (empty while whole).</summary>
    public IReadOnlyList<Rigidbody> PieceBodies => instantiatedRigidbodies;

    private RandomStream Random => random ??= RandomStream.ForObject(Transform);

    protected override void Awake()
    {
        int n = breakablePartRootObjects.Count;
        partsOriginLocalPositions = new Vector3[n];
        partsOriginLocalRotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var t = breakablePartRootObjects[i].Transform;
            if (t.Parent != Transform) Log.Error($"Breakable '{Name}': piece '{t.Name}' is not its child");
            partsOriginLocalPositions[i] = t.LocalPosition;
            partsOriginLocalRotations[i] = t.LocalRotation;
        }
        shuffledExplosionFxs.Clear();
        shuffledExplosionFxs.AddRange(explosionFxs);
        MapObjectFx.StopAndClearAll(explosionFxs);
    }

    protected override void OnCollisionEnter(Collision collision) => Break();

    /// <summary>Bursts the structure; nothing happens when it is already broken (the first caller wins until the reset).</summary>
    public void Break()
    {
        if (isBreak) return;
        isBreak = true;
        var linear = Vector3.Zero;
        var angular = Vector3.Zero;
        for (int i = 0; i < dynamicSourceObjects.Count; i++)
        {
            var source = dynamicSourceObjects[i];
            if (!source.IsAlive()) continue;
            linear += source.CurrentVelocity;
            angular += source.CurrentAngularSpeed;
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < breakablePartRootObjects.Count; i++)
        {
            var piece = breakablePartRootObjects[i];
            var rb = piece.AddComponent<Rigidbody>();
            rb.Mass = pieceMass;
            rb.AddTorque(angular * (Random.Range(0.5f, 1.2f) * dt), ForceMode.VelocityChange);
            rb.AddForce(linear * Random.Range(0.5f, 1.2f), ForceMode.VelocityChange);
            instantiatedRigidbodies.Add(rb);
            piece.Transform.SetParent(null, true);
        }
        for (int i = 0; i < disableScriptsWhenBreak.Count; i++)
            if (disableScriptsWhenBreak[i].IsAlive()) disableScriptsWhenBreak[i].Enabled = false;
        Shuffle(shuffledExplosionFxs);
        explosion = StartCoroutine(Explode());
    }

    private IEnumerator Explode()
    {
        for (int i = 0; i < shuffledExplosionFxs.Count; i++)
        {
            MapObjectFx.Play(shuffledExplosionFxs[i]);
            yield return pause.For(Random.Range(explosionMinInterval, explosionMaxInterval));
        }
    }

    public override void ResetObject()
    {
        for (int i = 0; i < instantiatedRigidbodies.Count; i++)
        {
            var rb = instantiatedRigidbodies[i];
            if (!rb.IsAlive()) continue;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Sleep();
            var t = rb.Transform;
            t.SetParent(Transform, false);
            t.SetLocalPositionAndRotation(partsOriginLocalPositions[i], partsOriginLocalRotations[i]);
            EngineObject.DestroyImmediate(rb);
        }
        instantiatedRigidbodies.Clear();
        for (int i = 0; i < disableScriptsWhenBreak.Count; i++)
            if (disableScriptsWhenBreak[i].IsAlive()) disableScriptsWhenBreak[i].Enabled = true;
        MapObjectFx.StopAndClearAll(explosionFxs);
        if (explosion != null) StopCoroutine(explosion);
        explosion = null;
        isBreak = false;
    }

    private void Shuffle(List<ParticleSystem> list)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = i + (int)MathF.Min(list.Count - 1 - i, MathF.Floor(Random.Value * (list.Count - i)));
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
