/*
 * Runs a three-phase state machine, one step per frame: Update advances the timers and
 * decorations, then passes the frame time to the method of the current phase. DriveRamp places the
 * car by its distance along the path and turns its speed into a velocity at the end; Fly and Slide
 * move on from the transform's position with that velocity, until Slide calls Restart. Scene
 * references may be null and their effect is then skipped, but without Ramp the car stays in the
 * first phase.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Demo;

/// <summary>
/// Drives the demo car in a loop without physics: down the ramp, a flipping flight off the kicker, a
/// landing with sparks and a score, a slide to rest, then back to the top. Switches the virtual
/// cameras' priorities so the brain blends between them.
/// </summary>
public sealed class DemoDriver : MonoBehaviour
{
    private enum Phase { Ramp, Air, Slide }

    public SmoothPath? Ramp;
    public ParticleSystem? Smoke;
    public ParticleSystem? Sparks;
    public TrailRenderer? Trail;
    public TextMesh? Score;
    public VirtualCamera? RampCamera;
    public VirtualCamera? LandingCamera;
    public Material? Blur;
    public Transform? Coin;

    public float Acceleration = 4.2f;
    public float LaunchBoost = 4f;

    private Phase phase;
    /// <summary>
    /// distance and speed count only on the ramp; phaseTime returns to 0 at each phase change.
    /// </summary>
    private float distance, speed, phaseTime;
    private Vector3 velocity, spin;
    private Quaternion rotation = Quaternion.Identity;
    /// <summary>
    /// Negative means no blur is running; the launch sets it to 0.
    /// </summary>
    private float blurTime = -1;

    protected override void Start() => Restart();

    private void Restart()
    {
        phase = Phase.Ramp;
        distance = 0;
        speed = 0;
        phaseTime = 0;
        // Needs distance reset first, and comes before the trail is cleared so that the jump back
        // to the top leaves no streak.
        Place();
        Trail?.Clear();
        Smoke?.Play();
        if (Score != null) Score.GameObject.SetActive(false);
        if (LandingCamera != null) LandingCamera.Priority = 5;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        phaseTime += dt;
        if (Coin != null) Coin.Position = new Vector3(0, 9 + MathF.Sin(Time.TimeSinceStart * 2f) * 0.5f, 150);
        if (LandingCamera != null) LandingCamera.HorizontalAxisValue += 18f * dt;
        if (Blur != null && blurTime >= 0)
        {
            blurTime += dt;
            // Fades in a straight line from 0.3 to 0 over 0.6 s, so 0.15 at 0.3 s. The clamp makes
            // the frame that passes 0.6 s write 0 before the timer is switched off.
            Blur.SetFloat(Material.BlurWidthId, MathF.Max(0, 0.3f * (1 - blurTime / 0.6f)));
            if (blurTime > 0.6f) blurTime = -1;
        }
        switch (phase)
        {
            case Phase.Ramp: DriveRamp(dt); break;
            case Phase.Air: Fly(dt); break;
            case Phase.Slide: Slide(dt); break;
        }
    }

    private void Place()
    {
        if (Ramp == null) return;
        var p = Ramp.EvaluatePosition(distance, PathPositionUnits.Distance);
        rotation = Ramp.EvaluateOrientation(distance, PathPositionUnits.Distance);
        Transform.SetPositionAndRotation(p, rotation);
    }

    private void DriveRamp(float dt)
    {
        if (Ramp == null) return;
        speed += Acceleration * dt;
        distance += speed * dt;
        // The step may overshoot the path, so the tangent is read at its exact end. The car isn't
        // placed in this frame; Fly continues from its last position.
        if (distance >= Ramp.PathLength)
        {
            var tangent = Ramp.EvaluateTangent(Ramp.PathLength, PathPositionUnits.Distance);
            velocity = tangent * speed + new Vector3(0, LaunchBoost, 0);
            spin = new Vector3(-250f, 35f, 60f);
            phase = Phase.Air;
            phaseTime = 0;
            Smoke?.Stop();
            if (LandingCamera != null) LandingCamera.Priority = 20;
            blurTime = 0;
            return;
        }
        Place();
    }

    private void Fly(float dt)
    {
        velocity += new Vector3(0, -9.81f, 0) * dt;
        var p = Transform.Position + velocity * dt;
        // Multiplying on the right turns the car about its own axes; normalizing stops rounding
        // errors from building up.
        rotation = Quaternion.Normalize(rotation * MathX.Euler(spin * dt));
        // The velocity test keeps a car that is still rising near the ground from landing at once.
        if (p.Y <= 0.15f && velocity.Y < 0)
        {
            p.Y = 0.15f;
            phase = Phase.Slide;
            phaseTime = 0;
            velocity = new Vector3(velocity.X, 0, velocity.Z) * 0.55f;
            Log.Info($"demo: landed at {Time.TimeSinceStart:0.00} s");
            if (Sparks != null)
            {
                Sparks.Transform.Position = p;
                Sparks.Play();
            }
            if (Score != null)
            {
                Score.GameObject.SetActive(true);
                Score.Transform.Position = p + new Vector3(0, 3, 0);
            }
        }
        Transform.SetPositionAndRotation(p, rotation);
    }

    private void Slide(float dt)
    {
        // Exponential damping acts alike at any frame rate: about 25% of the speed is left after 1
        // s.
        velocity *= MathF.Exp(-1.4f * dt);
        var p = Transform.Position + velocity * dt;
        var f = Transform.Forward;
        // With the nose almost straight up or down, the flattened direction is too short to aim
        // by, so +Z is used.
        var upright = MathX.LookRotation(new Vector3(f.X, 0, f.Z).LengthSquared() > 1e-4f ? new Vector3(f.X, 0, f.Z) : Vector3.UnitZ);
        rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, upright, 1 - MathF.Exp(-8f * dt)));
        Transform.SetPositionAndRotation(p, rotation);
        if (Score != null && Score.GameObject.ActiveSelf) Score.Transform.Position += new Vector3(0, 1.2f * dt, 0);
        if (phaseTime > 3.2f) Restart();
    }
}
