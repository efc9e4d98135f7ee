using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Skid marks and the skid sound after the launch: each wheel has its own copy of the car's skid trail, which
/// follows the wheel's ground contact while the wheel touches static ground (bodies that move take no marks).
/// The skid sound plays while a wheel marks and the car still moves.
/// </summary>
public sealed class CarBrakePrintHandler : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Sound id of the tyre skid.</summary>
    public const int SkidSoundId = 2;

    /// <summary>Above this body speed (metres per second) a marking wheel is heard.</summary>
    public const float SkidSoundMinSpeed = 0.2f;

    /// <summary>The trail sits this far above the ground along the contact normal (metres).</summary>
    public const float MarkLift = 0.1f;

    // Wheel colliders and their trails, index for index (front wheels first, then rear).
    private readonly List<WheelCollider> wheels = new();
    private readonly List<TrailRenderer> trails = new();
    private GameAudioSource? audioSource;

    public override int ID => EntityComponentID.CarBrakePrintHandler;

    /// <summary>The skid trail of a wheel, or null.</summary>
    public TrailRenderer? TrailOf(WheelCollider wheel)
    {
        int i = wheels.IndexOf(wheel);
        return i >= 0 ? trails[i] : null;
    }

    public int TrailCount => trails.Count;

    public bool IsSkidSoundPlaying => audioSource?.IsPlaying == true;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        var car = SpecificEntity;
        var template = car?.BrakePrintFxTemplate;
        if (car != null && template != null)
        {
            AddTrails(car, car.FrontWheelColliders, template);
            AddTrails(car, car.RearWheelColliders, template);
        }
        audioSource = SoundUtility.ObtainSetupAudioSource(SkidSoundId);
    }

    /// <summary>The trails come from the car's kept ones (made by its first run, shown again here).</summary>
    private void AddTrails(CarEntity car, WheelCollider[] colliders, TrailRenderer template)
    {
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i] == null) continue;
            int k = trails.Count;
            if (k >= car.keptBrakeTrails.Count || !car.keptBrakeTrails[k].IsAlive())
            {
                var made = GameObject.Instantiate(template.GameObject, template.Transform.Parent).GetComponent<TrailRenderer>()!;
                if (k < car.keptBrakeTrails.Count) car.keptBrakeTrails[k] = made;
                else car.keptBrakeTrails.Add(made);
            }
            var trail = car.keptBrakeTrails[k];
            trail.GameObject.SetActive(template.GameObject.ActiveSelf);
            trail.Emitting = false;
            trail.Clear();
            wheels.Add(colliders[i]);
            trails.Add(trail);
        }
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        // Back to the car, marks wiped and hidden until the next launch.
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (!trail.IsAlive()) continue;
            trail.Emitting = false;
            trail.Clear();
            trail.GameObject.SetActive(false);
        }
        trails.Clear();
        wheels.Clear();
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop(0f);
        SoundUtility.ReleaseObtainedAudioSource(audioSource);
        audioSource = null;
    }

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        bool anyMarks = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            var trail = trails[i];
            if (wheel.Enabled && wheel.GetGroundHit(out var hit) && hit.Collider != null && hit.Collider.AttachedRigidbody == null)
            {
                var t = trail.Transform;
                t.Rotation = Quaternion.Identity;
                t.Position = hit.Point + hit.Normal * MarkLift;
                trail.Emitting = true;
                anyMarks = true;
            }
            else trail.Emitting = false;
        }
        var source = audioSource;
        if (source == null) return;
        var body = SpecificEntity?.Rigidbody;
        if (anyMarks && body != null && body.Velocity.Length() > SkidSoundMinSpeed)
        {
            if (!source.IsPlaying) source.Play(0f);
        }
        else if (source.IsPlaying) source.Stop(0f);
    }
}
