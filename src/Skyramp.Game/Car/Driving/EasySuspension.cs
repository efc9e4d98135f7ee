using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Tunes the listed wheel colliders every frame from a natural frequency and a damping ratio of their
/// sprung mass, places the tyre forces relative to the centre of mass, and sizes the travel so the car
/// rests at the spring's target position.
/// </summary>
public sealed class EasySuspension : MonoBehaviour
{
    public float naturalFrequency = 10f;
    public float dampingRatio = 0.8f;
    public float forceShift = 0.03f;
    public bool setSuspensionDistance = true;
    [SerializeField] private Rigidbody? rigidbody;
    [SerializeField] private List<WheelCollider> wheelColliders = new();

    public Rigidbody? Rigidbody { get => rigidbody; set => rigidbody = value; }
    public List<WheelCollider> WheelColliders => wheelColliders;

    protected override void Update()
    {
        var body = rigidbody;
        if (body == null || wheelColliders == null) return;
        float gravity = Physics.Gravity.Length();
        for (int i = 0; i < wheelColliders.Count; i++)
        {
            var w = wheelColliders[i];
            if (w == null || !w.Enabled) continue;
            float m = w.SprungMass;
            if (m <= 0) continue; // not on a simulated body yet
            var spring = w.SuspensionSpring;
            float s = MathF.Sqrt(m) * naturalFrequency;
            spring.Spring = s * s;
            spring.Damper = dampingRatio * 2f * MathF.Sqrt(spring.Spring * m);
            w.SuspensionSpring = spring;
            w.ForceAppPointDistance = body.CenterOfMass.Y - Transform.InverseTransformPoint(w.Transform.Position).Y + w.Radius - forceShift;
            if (spring.TargetPosition > 0 && setSuspensionDistance && spring.Spring > 0)
                w.SuspensionDistance = m * gravity / (spring.TargetPosition * spring.Spring);
        }
    }
}
