/*
 * Runs a settings button that slides two toggles out from behind itself and back, fading them as
 * they move. OnOpen starts folded, with both toggles hidden on the button, and listens for the
 * sound and vibration events until OnClose. A toggle click writes only the saved flag; the images
 * follow when a status event reaches OnStatusChanged, which rereads the saved data.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The settings button of the main form: a click fans out (or folds back) the sound and vibration
/// toggles, which switch the saved settings.
/// </summary>
public class SettingButton : StaticUIElement
{
    public float subButtonsShowDuration = 0.5f;
    public Button? settingButton;
    public ToggleButton? soundButton;
    public Transform? soundButtonOutPoint;
    public ToggleButton? vibrateButton;
    public Transform? vibrateButtonOutPoint;

    private bool isExpand;
    private EventHandler<GameEventArgs>? onStatusChanged;

    public bool IsExpand => isExpand;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Kept in a field so that subscribing, checking and unsubscribing use the same delegate.
        onStatusChanged = OnStatusChanged;
        settingButton?.OnClick.AddListener(OnSettingButtonClick);
        soundButton?.OnClick?.AddListener(OnSoundButtonClick);
        vibrateButton?.OnClick?.AddListener(OnVibrateButtonClick);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        isExpand = false;
        HideBehindButton(soundButton);
        HideBehindButton(vibrateButton);
        // The flags may have changed while the form was closed and not listening, so the images
        // are read afresh.
        RefreshSubButtonStyle();
        GameFramework.Event.Subscribe(GameEventID.OnSoundStatusChanged, onStatusChanged!);
        GameFramework.Event.Subscribe(GameEventID.OnVibrateStatusChanged, onStatusChanged!);
    }

    public override void OnClose()
    {
        base.OnClose();
        Unsubscribe(GameEventID.OnSoundStatusChanged);
        Unsubscribe(GameEventID.OnVibrateStatusChanged);
    }

    private void Unsubscribe(int id)
    {
        // Check guards Unsubscribe, so an id without a matching subscription, or a delegate not
        // yet set by OnInit, is passed over.
        if (onStatusChanged != null && GameFramework.Event.Check(id, onStatusChanged)) GameFramework.Event.Unsubscribe(id, onStatusChanged);
    }

    private void HideBehindButton(ToggleButton? toggle)
    {
        if (toggle == null) return;
        // Ends a slide still running from before, which would otherwise go on moving and fading
        // the toggle after it is placed here.
        Tweens.Kill(toggle);
        if (settingButton != null) toggle.Transform.Position = MainForm.LaidOutPosition(settingButton.Transform);
        if (toggle.RootCanvasGroup != null) toggle.RootCanvasGroup.Alpha = 0;
    }

    public void RefreshSubButtonStyle()
    {
        var data = GameDataSystem.Get();
        if (data == null) return;
        soundButton?.Toggle(data.IsSoundEnabled);
        vibrateButton?.Toggle(data.IsVibrationEnabled);
    }

    private void OnSettingButtonClick()
    {
        bool expand = !isExpand;
        if (soundButton != null) Tweens.Kill(soundButton);
        Fan(soundButton, soundButtonOutPoint, expand);
        Fan(vibrateButton, vibrateButtonOutPoint, expand);
        isExpand = expand;
    }

    private void Fan(ToggleButton? toggle, Transform? outPoint, bool expand)
    {
        if (toggle == null || settingButton == null) return;
        // Without an out point the target falls back to the settings button, so an expanding
        // toggle only fades in there.
        var to = MainForm.LaidOutPosition(expand ? outPoint ?? settingButton.Transform : settingButton.Transform);
        var seq = Tweens.Sequence();
        seq.Append(toggle.Transform.TweenMove(to, subButtonsShowDuration).SetEase(expand ? Ease.OutBack : Ease.OutCubic));
        if (toggle.RootCanvasGroup != null) seq.Join(toggle.RootCanvasGroup.TweenFade(expand ? 1f : 0f, subButtonsShowDuration));
        // Makes the toggle the sequence's target, which is how Tweens.Kill(toggle) finds it.
        seq.SetTarget(toggle);
    }

    private void OnSoundButtonClick()
    {
        var data = GameDataSystem.Get();
        if (data != null) data.IsSoundEnabled = !data.IsSoundEnabled;
    }

    private void OnVibrateButtonClick()
    {
        var data = GameDataSystem.Get();
        if (data != null) data.IsVibrationEnabled = !data.IsVibrationEnabled;
    }

    private void OnStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnSoundStatusChangedEventArgs && e is not OnVibrateStatusChangedEventArgs) return;
        RefreshSubButtonStyle();
    }
}
