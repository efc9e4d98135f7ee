/*
 * Adds speed times frame time to a running total on each qualifying frame and fires an event with
 * the new total and the step. A collision event, heard only while attached, switches this on; the
 * per-frame update then does the measuring.
 */
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>From the first impact after the jump-out on, adds up the distance the car travels on all its wheels without engine torque.</summary>
public sealed class CarDriftRecorder : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Speeds up to this (m/s) add no drift.</summary>
    public const float MinDriftSpeed = 0.1f;

    private readonly EventHandler<GameEventArgs> onCollisionEnter;
    private float driftDistance;
    private bool recording;

    public CarDriftRecorder() => onCollisionEnter = OnCarCollisionEnter;

    public override int ID => EntityComponentID.CarDriftRecorder;

    public float DriftDistance => driftDistance;
    public bool Recording => recording;

    /// <summary>
    /// Attaching again starts from zero and waits for a new impact.
    /// </summary>
    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        driftDistance = 0;
        recording = false;
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!recording) return;
        var car = SpecificEntity;
        if (car?.Rigidbody == null) return;
        // A failed wheel test skips only this frame; recording stays on and the total is kept.
        if (!AllRolling(car.FrontWheelColliders) || !AllRolling(car.RearWheelColliders)) return;
        float v = car.Rigidbody.Velocity.Length();
        if (v <= MinDriftSpeed) return;
        // At 20 m/s, a 0.02 s frame adds 0.4 m.
        float delta = v * elapseSeconds;
        driftDistance += delta;
        GameFramework.Event.Fire(this, OnCarDriftDistanceChangedEventArgs.Create(driftDistance, delta));
    }

    /// <summary>
    /// One missing, airborne or driven wheel fails the set; zero or negative torque passes, as does
    /// an empty array.
    /// </summary>
    private static bool AllRolling(WheelCollider[] wheels)
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || !w.IsGrounded || w.MotorTorque > 0) return false;
        }
        return true;
    }

    private void OnCarCollisionEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs) return;
        // Later impacts change nothing, since only attaching clears the flag.
        recording = true;
    }
}
