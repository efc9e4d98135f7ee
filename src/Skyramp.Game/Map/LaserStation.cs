/*
 * Runs a laser post as one endless coroutine: a random pause with the beam off, then a random
 * burst during which the beam sweeps between random angles. Enabling the component starts the loop
 * and disabling it stops it. Awake stores the aimed root's resting axes, and each frame of a burst
 * turns that stored direction by the current angle. The angle carries over from shot to shot, so a
 * new burst starts where the last one ended.
 */
using System.Collections;
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A laser post that fires its beam for a random time after a random pause, again and again, sweeping the
/// beam to random angles about its right axis while it shoots. What the beam does to the car is the beam
/// object's collider (map content).
/// </summary>
public class LaserStation : MonoBehaviour
{
    public Transform? laserRoot;
    public float minLaserInterval = 0.5f;
    public float maxLaserInterval = 2f;
    public float minLaserPersistenceTime = 1f;
    public float maxLaserPersistenceTime = 2f;
    public Transform? rotateRoot;
    public float maxRotateAngle = 30f;
    public float minRotateSpeed = 30f;
    public float maxRotateSpeed = 60f;

    [NonSerialized] private Vector3 originRotateDirection = Vector3.UnitZ;
    [NonSerialized] private Vector3 rotateAxis = Vector3.UnitX;
    [NonSerialized] private float currentRotateAngle;
    [NonSerialized] private float targetAngle;
    [NonSerialized] private RandomStream? random;

    public float CurrentRotateAngle => currentRotateAngle;
    public float TargetAngle => targetAngle;
    public bool BeamOn => laserRoot != null && laserRoot.GameObject.ActiveSelf;

    /// <summary>
    /// Created on first use and then kept, so the draws of this post continue one sequence.
    /// </summary>
    private RandomStream Random => random ??= RandomStream.ForObject(Transform);

    protected override void Start()
    {
        if (laserRoot == null || rotateRoot == null) Log.Error($"LaserStation '{Name}' needs its beam and its aimed root");
    }

    protected override void Awake()
    {
        if (rotateRoot != null)
        {
            originRotateDirection = rotateRoot.Forward;
            rotateAxis = rotateRoot.Right;
        }
    }

    protected override void OnEnable()
    {
        SetBeam(false);
        StartCoroutine(Shoot());
    }

    protected override void OnDisable() => StopAllCoroutines();

    private void SetBeam(bool on)
    {
        // Acts only on a change of state, so repeated calls with the same value do nothing.
        if (laserRoot != null && laserRoot.GameObject.ActiveSelf != on) laserRoot.GameObject.SetActive(on);
    }

    private IEnumerator Shoot()
    {
        while (true)
        {
            SetBeam(false);
            // The pause is counted here rather than with a wait object: nothing is allocated per shot.
            float pause = Random.Range(minLaserInterval, maxLaserInterval);
            // Yields before subtracting, so the frame that drew the pause is not counted.
            while (pause > 0)
            {
                yield return null;
                pause -= Time.DeltaTime;
            }
            float remaining = Random.Range(minLaserPersistenceTime, maxLaserPersistenceTime);
            float sweepSpeed = Random.Range(minRotateSpeed, maxRotateSpeed);
            targetAngle = Random.Range(-maxRotateAngle, maxRotateAngle);
            SetBeam(true);
            while (remaining > 0)
            {
                float dt = Time.DeltaTime;
                remaining -= dt;
                // MoveTowards cannot overshoot: at 60 degrees per second and a 0.02 s frame the
                // angle moves 1.2 degrees, reaching 30 from 0 in 25 frames.
                currentRotateAngle = Mathf.MoveTowards(currentRotateAngle, targetAngle, sweepSpeed * dt);
                Aim();
                // On arrival a new speed and target are drawn, so one burst can hold several
                // sweeps.
                if (MathF.Abs(currentRotateAngle - targetAngle) < 0.01f)
                {
                    sweepSpeed = Random.Range(minRotateSpeed, maxRotateSpeed);
                    targetAngle = Random.Range(-maxRotateAngle, maxRotateAngle);
                }
                yield return null;
            }
            // Guarantees a yield per round: with pause and burst both 0, the outer loop would
            // otherwise never return control.
            yield return null;
        }
    }

    private void Aim()
    {
        if (rotateRoot == null) return;
        // Turns the stored resting direction, not the present one, so rounding errors do not build
        // up; degrees become radians here.
        var direction = Vector3.Transform(originRotateDirection, Quaternion.CreateFromAxisAngle(rotateAxis, currentRotateAngle * MathF.PI / 180f));
        rotateRoot.Rotation = MathX.LookRotation(direction, Vector3.UnitY);
    }
}
