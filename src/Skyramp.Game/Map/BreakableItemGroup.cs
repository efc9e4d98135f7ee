/*
 * Switches a set of bodies between held (kinematic, colliders off after a reset) and loose. Record
 * stores the items' local poses once, from Start or from an earlier reset. The first trigger entry
 * frees the bodies and sets isActive, which blocks further entries until ResetObject restores the
 * poses and holds the bodies again.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A pile of loose items (tyres, barrels, boxes) held still until something enters the group's trigger: then
/// every item gets its collider and falls and tumbles freely. The map reset stacks the pile up again.
/// </summary>
public class BreakableItemGroup : MapResettableObject
{
    public List<GameObject> breakableObjects = new();
    public List<Collider> breakablePartsColliders = new();
    public List<Rigidbody> breakablePartsRigidbodies = new();

    /// <summary>
    /// Both arrays run parallel to breakableObjects by index, so that list must not grow or be
    /// reordered after Record has run. The collider and rigidbody lists are walked separately and
    /// need not match it.
    /// </summary>
    [NonSerialized] private Vector3[] partsOriginLocalPositions = [];
    [NonSerialized] private Quaternion[] partsOriginLocalRotation = [];
    [NonSerialized] private bool recorded;
    [NonSerialized] private bool isActive;

    public bool IsActive => isActive;

    protected override void Start() => Record();

    private void Record()
    {
        // Runs once only: a later call would store the poses of scattered items as the origin.
        if (recorded) return;
        recorded = true;
        partsOriginLocalPositions = new Vector3[breakableObjects.Count];
        partsOriginLocalRotation = new Quaternion[breakableObjects.Count];
        for (int i = 0; i < breakableObjects.Count; i++)
        {
            var t = breakableObjects[i].Transform;
            partsOriginLocalPositions[i] = t.LocalPosition;
            partsOriginLocalRotation[i] = t.LocalRotation;
        }
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < breakablePartsRigidbodies.Count; i++)
            if (breakablePartsRigidbodies[i].IsAlive()) breakablePartsRigidbodies[i].IsKinematic = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isActive) return;
        isActive = true;
        // Without loaded settings, the value of a newly made GameSetting is used.
        float depenetration = (SettingUtility.GameSetting ?? new GameSetting()).RigidbodyDepenetrationVelocity;
        for (int i = 0; i < breakablePartsRigidbodies.Count; i++)
        {
            var rb = breakablePartsRigidbodies[i];
            if (!rb.IsAlive()) continue;
            rb.IsKinematic = false;
            rb.MaxDepenetrationVelocity = depenetration;
        }
        for (int i = 0; i < breakablePartsColliders.Count; i++)
            if (breakablePartsColliders[i].IsAlive()) breakablePartsColliders[i].Enabled = true;
    }

    public override void ResetObject()
    {
        // A reset before the first frame finds the items where they were loaded.
        Record();
        isActive = false;
        // Transforms go back before the bodies, since the loop below copies each body's pose from
        // its transform.
        for (int i = 0; i < breakableObjects.Count; i++)
            if (breakableObjects[i].IsAlive()) breakableObjects[i].Transform.SetLocalPositionAndRotation(partsOriginLocalPositions[i], partsOriginLocalRotation[i]);
        for (int i = 0; i < breakablePartsRigidbodies.Count; i++)
        {
            var rb = breakablePartsRigidbodies[i];
            if (!rb.IsAlive()) continue;
            // Clears leftover motion, so the next release does not begin with the speed of the
            // last tumble.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
            rb.Position = rb.Transform.Position;
            rb.Rotation = rb.Transform.Rotation;
            rb.Sleep();
        }
        for (int i = 0; i < breakablePartsColliders.Count; i++)
            if (breakablePartsColliders[i].IsAlive()) breakablePartsColliders[i].Enabled = false;
    }
}
