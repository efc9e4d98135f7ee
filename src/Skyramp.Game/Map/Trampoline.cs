using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A trampoline pad: its trigger on the trampoline layer is found by the car's trampoline detector, which
/// sends the car along <see cref="BounceDirection"/> at its speed times <see cref="SpeedAdjustFactor"/> and asks
/// for the bounce (the pad's "Bounce" animation and its effects).
/// </summary>
public class Trampoline : MonoBehaviour
{
    public static readonly int bounceId = Animator.StringToHash("Bounce");

    public Animator? animator;
    public ParticleSystem[] bounceEffectFxs = [];
    public Transform? bounceDirectionTransform;
    public float speedAdjustFactor = 1f;

    public float SpeedAdjustFactor => speedAdjustFactor;

    /// <summary>The forward axis of the direction transform (the pad's own when none is set).</summary>
    public Vector3 BounceDirection => (bounceDirectionTransform ?? Transform).Forward;

    protected override void Start()
    {
        if (animator == null) Log.Error($"Trampoline '{Name}' has no animator for its bounce");
    }

    protected override void OnEnable() => MapObjectFx.StopAndClearAll(bounceEffectFxs);

    public void PlayBounceEffect()
    {
        animator?.SetTrigger(bounceId);
        MapObjectFx.PlayAll(bounceEffectFxs);
    }
}
