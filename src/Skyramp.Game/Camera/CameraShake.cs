using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Shakes the camera while the player car's nitrogen jets: the shake root tilts to a new random angle (up to
/// <see cref="shakeMaxAngle"/> degrees about x and y) <see cref="shakeTimesPerSecond"/> times a second, linearly,
/// and snaps back to rest in the first frame the jet stops.
/// </summary>
/// <remarks>
/// The tilts are stepped here each frame rather than by tweens, so the shake allocates nothing; its angles come
/// from a random stream of its own, seeded from the game's seed, so shaking changes no other random draw.
/// </remarks>
public class CameraShake : MonoBehaviour
{
    public Transform? shakeRoot;
    public float shakeMaxAngle = 5f;
    public int shakeTimesPerSecond = 5;

    [NonSerialized] private bool shaking;
    [NonSerialized] private Quaternion from, to;
    [NonSerialized] private float stepTimer;
    [NonSerialized] private ParticleRandom random;
    [NonSerialized] private bool seeded;

    public bool IsShaking => shaking;

    /// <summary>Seconds of one tilt: 1 / <see cref="shakeTimesPerSecond"/>.</summary>
    public float StepDuration => 1f / Math.Max(1, shakeTimesPerSecond);

    protected override void Update()
    {
        var root = shakeRoot;
        if (root == null) return;
        var car = CommonUtility.GetCarEntity();
        var nitrogen = car?.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
        if (nitrogen != null && nitrogen.IsNitrogenJetting)
        {
            if (!shaking)
            {
                shaking = true;
                NextTilt(root);
            }
            stepTimer += Time.DeltaTime;
            float t = Mathf.Clamp01(stepTimer / StepDuration);
            root.LocalRotation = Quaternion.Slerp(from, to, t);
            if (t >= 1f) NextTilt(root);
            return;
        }
        shaking = false;
        root.LocalRotation = Quaternion.Identity;
    }

    private void NextTilt(Transform root)
    {
        if (!seeded)
        {
            seeded = true;
            random = new ParticleRandom((uint)GameRandom.Seed * 2654435761u + 0x5EED);
        }
        from = root.LocalRotation;
        float x = (random.NextFloat() * 2f - 1f) * shakeMaxAngle;
        float y = (random.NextFloat() * 2f - 1f) * shakeMaxAngle;
        to = MathX.Euler(x, y, 0);
        stepTimer = 0f;
    }
}
