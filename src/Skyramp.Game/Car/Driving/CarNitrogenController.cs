/*
 * Spends a store of burn seconds that is filled at attach from the game setting and the boost
 * level. EnableNitrogen only records the held state and refills the minimum-burn timer; the
 * physics step then runs the timers down, pushes the body and pulses the vibration. The frame
 * update tests the same two timers through IsNitrogenJetting to start or stop the sound, so push
 * and sound follow one condition.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The nitrogen budget of a run: burns while the finger is held and for a minimum time after each press or
/// release, pushing the car at its nitrogen point along that point's backward axis.
/// </summary>
public sealed class CarNitrogenController : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Sound id of the nitrogen jet.</summary>
    public const int NitrogenSoundId = 16;

    private const float FadeTime = 0.1f;

    private bool nitrogenControlEnabled;
    private float remainedNitrogenTimer;
    private float totalNitrogenTime;
    private float nitrogenAccelerationForce;
    private float minNitrogenConsumeTimer;
    private float nitrogenVibrateTimer;
    private GameAudioSource? nitrogenAudioSource;

    public override int ID => EntityComponentID.CarNitrogenController;
    public override bool NeedFixedUpdate => true;

    /// <summary>
    /// Not clamped at zero: the last burning step subtracts its whole length, so 0.01 s left and a
    /// 0.02 s step leave the timer at -0.01.
    /// </summary>
    public float NitrogenRemainedPercent => totalNitrogenTime > 0 ? remainedNitrogenTimer / totalNitrogenTime : 0f;

    public bool IsNitrogenJetting => minNitrogenConsumeTimer > 0 && remainedNitrogenTimer > 0;

    /// <summary>Seconds of nitrogen given at attach.</summary>
    public float TotalNitrogenTime => totalNitrogenTime;

    public float RemainedNitrogenTime => remainedNitrogenTimer;

    public float NitrogenAccelerationForce => nitrogenAccelerationForce;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        var data = GameDataSystem.Get();
        int level = data?.BoostLevel ?? 1;
        // The map's offset cannot push the level below 1: level 2 with an offset of -3 gives 1.
        // Without a row the saved level is used unchanged.
        if (data != null && Table.LevelTable.valueDic.TryGetValue(data.CurrentMapLevel, out var row))
            level = Math.Max(1, level + row.NitrogenLevelOffset);
        TableUtility.GetBoostLevelNitrogenTimeAndAccelerationForce(level, out float timeAddition, out float force);
        nitrogenAccelerationForce = force;
        float baseTime = SettingUtility.GameSetting?.NitrogenDefaultTime ?? new GameSetting().NitrogenDefaultTime;
        remainedNitrogenTimer = totalNitrogenTime = baseTime + timeAddition;
        nitrogenControlEnabled = false;
        minNitrogenConsumeTimer = 0;
        nitrogenVibrateTimer = 0;
        nitrogenAudioSource = SoundUtility.ObtainSetupAudioSource(NitrogenSoundId);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        SoundUtility.ReleaseObtainedAudioSource(nitrogenAudioSource);
        nitrogenAudioSource = null;
    }

    /// <summary>The finger is (not) held; every change restarts the minimum burn.</summary>
    public void EnableNitrogen(bool isEnable)
    {
        // Repeating the current state must not refill the timer; otherwise a caller reporting
        // "released" every frame would keep the burn going until the store ran out.
        if (isEnable == nitrogenControlEnabled) return;
        nitrogenControlEnabled = isEnable;
        minNitrogenConsumeTimer = SettingUtility.GameSetting?.NitrogenConsumeMinTime ?? new GameSetting().NitrogenConsumeMinTime;
    }

    public override void OnEntityFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Holding leaves this timer full, so the burn lasts until the store is empty. With a
        // minimum of 0.3 s, a 0.1 s tap burns for about 0.4 s: the hold, then the time refilled on
        // release.
        if (!nitrogenControlEnabled) minNitrogenConsumeTimer -= elapseSeconds;
        if (!(minNitrogenConsumeTimer > 0 && remainedNitrogenTimer > 0)) return;
        remainedNitrogenTimer -= elapseSeconds;
        var car = SpecificEntity;
        var point = car?.NitrogenPointTrans;
        var body = car?.Rigidbody;
        // Acceleration mode makes the push independent of the car's mass. The store has already
        // been drained for this step, even when the point or body is missing.
        if (point != null && body != null)
            body.AddForceAtPosition(-point.Forward * nitrogenAccelerationForce, point.Position, ForceMode.Acceleration);
        // Counts burning time only and carries over between burns, so several short taps can add
        // up to one pulse.
        nitrogenVibrateTimer += elapseSeconds;
        float interval = SettingUtility.GameSetting?.NitrogenJettingVibrateInterval ?? new GameSetting().NitrogenJettingVibrateInterval;
        if (nitrogenVibrateTimer >= interval)
        {
            nitrogenVibrateTimer = 0;
            VibrationSystem.Get()?.WeakVibrate();
        }
    }

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var source = nitrogenAudioSource;
        if (source == null) return;
        if (IsNitrogenJetting)
        {
            if (!source.IsPlaying) source.Play(FadeTime);
        }
        else if (source.IsPlaying) source.Stop(FadeTime);
    }
}
