/*
 * Compares the nitrogen state with a remembered flag each frame and calls the map camera only when
 * the two differ, so the blur is switched once per change. Detaching while blurred ends it too.
 */
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// On iOS: blurs the screen along the car's motion while a strong nitrogen burns (from the game setting's
/// boost level), through the map camera.
/// </summary>
public sealed class CarCameraBlurInvoker : SpecificEntityComponentBase<CarEntity>
{
    private bool isBlurEnabled;

    public override int ID => EntityComponentID.CarCameraBlurInvoker;

    public bool IsBlurEnabled => isBlurEnabled;

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var camera = MapCamera.Current;
        // With no live camera the flag stays as it is, so a pending switch waits for a later frame
        // that has one.
        if (!camera.IsAlive()) return;
        var car = SpecificEntity;
        int level = GameDataSystem.Get()?.BoostLevel ?? 1;
        int needed = SettingUtility.GameSetting?.NitrogenLevelToEnableScreenBlur ?? new GameSetting().NitrogenLevelToEnableScreenBlur;
        var nitrogen = car?.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
        if (level >= needed && nitrogen != null && nitrogen.IsNitrogenJetting)
        {
            if (isBlurEnabled) return;
            isBlurEnabled = true;
            // The velocity is read once, as the blur starts; the early return above skips this
            // call while the jet lasts.
            camera!.EnableCameraBlur(car!.Rigidbody?.Velocity ?? default);
        }
        else if (isBlurEnabled)
        {
            isBlurEnabled = false;
            camera!.DisableCameraBlur();
        }
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        if (!isBlurEnabled) return;
        // Cleared before the camera check, so a later attach starts unblurred even if the camera
        // is gone.
        isBlurEnabled = false;
        var camera = MapCamera.Current;
        if (camera.IsAlive()) camera!.DisableCameraBlur();
    }
}
