using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>Drives or brakes the driven axle with the car's torque plus the engine level's, and plays the engine sound while driving.</summary>
public sealed class CarEngine : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Sound id of the engine loop.</summary>
    public const int EngineSoundId = 14;

    private const float FadeTime = 0.1f;

    private readonly EventHandler<GameEventArgs> onPropertyUpgraded;
    private GameAudioSource? engineAudioSource;
    private float throttle;
    private bool holdingEveryWheel;

    /// <summary>A waiting car rolling faster than this (metres per second) is held on every wheel.</summary>
    public const float StartRollHoldSpeed = 1f;

    public CarEngine() => onPropertyUpgraded = OnPlayerPropertyUpgraded;

    public override int ID => EntityComponentID.CarEngine;

    /// <summary>Motor torque put on each driven wheel while driving.</summary>
    public float ThrottleTorque => throttle;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        // Attached again at the car's next load: it starts as a new engine does, holding no wheel.
        holdingEveryWheel = false;
        engineAudioSource = SoundUtility.ObtainSetupAudioSource(EngineSoundId);
        RefreshThrottle();
        // A car loaded for a run is braked from its first physics step on the ramp, not from the controller's
        // first frame: a long frame (a busy machine, a window) runs several steps before any update, and a car
        // that starts rolling in them cannot be stopped by the driven axle alone.
        if (WaitingAtStart) Brake();
        GameFramework.Event.Subscribe(GameEventID.OnPlayerPropertyUpgraded, onPropertyUpgraded);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        // The car stays braked for the rest of the run; the owner is still set during the detach.
        Brake();
        SoundUtility.ReleaseObtainedAudioSource(engineAudioSource);
        engineAudioSource = null;
        GameFramework.Event.Unsubscribe(GameEventID.OnPlayerPropertyUpgraded, onPropertyUpgraded);
    }

    /// <summary>Brake off, motor torque on every enabled driven wheel; starts the engine sound.</summary>
    public void Throttle()
    {
        if (holdingEveryWheel) ReleaseEveryWheel();
        SetDrivenWheels(throttle, 0f);
        if (engineAudioSource != null && !engineAudioSource.IsPlaying) engineAudioSource.Play(FadeTime);
    }

    /// <summary>Motor off, the car's brake torque on every enabled driven wheel; stops the engine sound.</summary>
    public void Brake()
    {
        var car = SpecificEntity;
        float brake = car?.CarSetting?.Brake ?? new CarSetting().Brake;
        SetDrivenWheels(0f, brake);
        // On the steep start ramp the driven axle alone cannot hold a car that was set rolling (an upgrade's
        // hop lands it sliding, a long first frame drops it sliding), so a car waiting at the start (through the
        // loading and the map's fly-over as well as on the ready screen) that rolls is held on every wheel until
        // it drives off. A car at rest is left as it is.
        if (!holdingEveryWheel && car?.Rigidbody != null && WaitingAtStart && car.Rigidbody.Velocity.Length() > StartRollHoldSpeed)
        {
            holdingEveryWheel = true;
            Set(car.FrontWheelColliders, 0f, brake);
            Set(car.RearWheelColliders, 0f, brake);
        }
        if (engineAudioSource != null && engineAudioSource.IsPlaying) engineAudioSource.Stop(FadeTime);
    }

    /// <summary>The run's car waits at the start: loading (with the map's fly-over) or on the ready screen.</summary>
    private static bool WaitingAtStart => CommonUtility.CurrentGameStatus() is GameStatus.Loading or GameStatus.Ready;

    private void ReleaseEveryWheel()
    {
        holdingEveryWheel = false;
        var car = SpecificEntity;
        if (car == null) return;
        Set(car.FrontWheelColliders, 0f, 0f);
        Set(car.RearWheelColliders, 0f, 0f);
    }

    private void RefreshThrottle()
    {
        throttle = SpecificEntity?.CarSetting?.Throttle ?? new CarSetting().Throttle;
        var data = GameDataSystem.Get();
        if (data != null && Table.EngineLevelTable.valueDic.TryGetValue(data.EngineLevel, out var row)) throttle += row.MotorTorqueAddition;
    }

    private void SetDrivenWheels(float motor, float brake)
    {
        var car = SpecificEntity;
        if (car == null) return;
        switch (car.DriveType)
        {
            case CarDriveType.FrontWheelDrive:
                Set(car.FrontWheelColliders, motor, brake);
                break;
            case CarDriveType.RearWheelDrive:
                Set(car.RearWheelColliders, motor, brake);
                break;
            case CarDriveType.FullWheelDrive:
                Set(car.FrontWheelColliders, motor, brake);
                Set(car.RearWheelColliders, motor, brake);
                break;
        }
    }

    private static void Set(WheelCollider[] wheels, float motor, float brake)
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || !w.Enabled) continue;
            w.BrakeTorque = brake;
            w.MotorTorque = motor;
        }
    }

    private void OnPlayerPropertyUpgraded(object? sender, GameEventArgs e)
    {
        if (e is not OnPlayerPropertyUpgradeEventArgs args || args.upgradeProperty != PlayerProperty.Engine) return;
        RefreshThrottle();
    }
}
