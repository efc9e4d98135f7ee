using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Haptic ticks, switched by the player's setting and kept at least <see cref="MinInterval"/> seconds of
/// unscaled time apart; a request inside that window is dropped, not delayed.
/// </summary>
public partial class VibrationSystem : SystemBase
{
    public const float MinInterval = 0.15f;

    public override int ID => SystemID.VibrationSystem;
    public static VibrationSystem? Get() => SystemEntry.Get<VibrationSystem>(SystemID.VibrationSystem);

    // Unscaled seconds since the program started; kept in double so the spacing holds in long sessions.
    private double lastVibrateTime;
    private bool lastVibrationStatus = true;
    private readonly EventHandler<GameEventArgs> onVibrateStatusChanged;

    public VibrationSystem()
    {
        onVibrateStatusChanged = OnVibrateStatusChanged;
    }

    public double LastVibrateTime => lastVibrateTime;

    /// <summary>The player's vibration switch: the save data's when it can be read, else the last status event's.</summary>
    public bool IsVibrationEnabled => GameDataSystem.Get()?.IsVibrationEnabled ?? lastVibrationStatus;

    public override void OnAdd() => GameFramework.Event.Subscribe(GameEventID.OnVibrateStatusChanged, onVibrateStatusChanged);

    public override void OnRemove()
    {
        available = false;
        if (GameFramework.Event.Check(GameEventID.OnVibrateStatusChanged, onVibrateStatusChanged))
            GameFramework.Event.Unsubscribe(GameEventID.OnVibrateStatusChanged, onVibrateStatusChanged);
    }

    public void WeakVibrate()
    {
        if (!CanVibrate()) return;
        Vibration.VibratePop();
        lastVibrateTime = Time.UnscaledTimeAsDouble;
    }

    public void StrongVibrate()
    {
        if (!CanVibrate()) return;
        Vibration.VibratePeek();
        lastVibrateTime = Time.UnscaledTimeAsDouble;
    }

    public void DefaultVibrate()
    {
        if (!CanVibrate()) return;
        Vibration.Vibrate();
        lastVibrateTime = Time.UnscaledTimeAsDouble;
    }

    /// <summary>False with vibration switched off; else true once <see cref="MinInterval"/> has passed since the last vibration.</summary>
    public bool CanVibrate()
    {
        if (!IsVibrationEnabled) return false;
        // The small allowance keeps a request exactly one interval later (nine frames at 60 Hz) inside.
        return Time.UnscaledTimeAsDouble - lastVibrateTime >= MinInterval - 1e-6;
    }

    private void OnVibrateStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is OnVibrateStatusChangedEventArgs args) lastVibrationStatus = args.isVirateEnabled;
    }
}
