/*
 * Stops the game behind a menu and edits the player's settings from it. OnInit wires listeners to
 * the controls that PauseFormBuilder has stored in the fields. OnOpen then freezes time and sound
 * through Hold and lays out the main page, and OnClose saves the settings and ends the freeze
 * through Release. ShowPage switches between the two pages; the settings buttons change a stored
 * value and then call RefreshSettings, which rewrites the captions from what is stored.
 */
using Skyramp.Engine;
using Skyramp.Engine.UI;

namespace Skyramp.Game;

/// <summary>
/// The pause menu over any screen: Resume, Restart run (while a run is on), Settings and Quit. While it is
/// open the game's time stands still (time scale 0: physics, scaled tweens, frame routines and scaled
/// delays) and the game's sounds hold; the menu itself animates on unscaled time. Closing it puts
/// everything back as it was, so a run resumes exactly where it stopped.
/// </summary>
public class PauseForm : UIFormLogic
{
    public const float PopDuration = 0.18f;

    public RectTransform? panel;
    public GameObject? mainPage;
    public GameObject? settingsPage;
    public Button? resumeButton;
    public Button? restartButton;
    public Button? settingsButton;
    public Button? quitButton;
    public Button? backButton;
    public VolumeRow? masterVolume;
    public VolumeRow? effectsVolume;
    public VolumeRow? engineVolume;
    public Button? vibrationButton;
    public Text? vibrationText;
    public Button? fullscreenButton;
    public Text? fullscreenText;
    public Button? antiAliasingButton;
    public Text? antiAliasingText;
    public Button? frameCapButton;
    public Text? frameCapText;

    /// <summary>
    /// Meaningful only while pausing is true: Hold writes it and Release reads it back.
    /// </summary>
    private float savedTimeScale = 1f;
    private bool pausing;

    /// <summary>True while the menu holds the game.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>
    /// The page's own active flag is the record of which page shows, so there is no second flag to
    /// keep in step. Without a settings page this is false, and Back closes the menu.
    /// </summary>
    public bool OnSettingsPage => settingsPage != null && settingsPage.ActiveSelf;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Listeners are added here and not in OnOpen, where a reopening would add them again and
        // one click would then flip a setting twice, back to where it was.
        resumeButton?.OnClick.AddListener(() => UIUtility.CloseForm(FormType.PauseForm));
        restartButton?.OnClick.AddListener(OnRestartClick);
        settingsButton?.OnClick.AddListener(() => ShowPage(settings: true));
        quitButton?.OnClick.AddListener(OnQuitClick);
        backButton?.OnClick.AddListener(() => ShowPage(settings: false));
        vibrationButton?.OnClick.AddListener(OnVibrationClick);
        fullscreenButton?.OnClick.AddListener(OnFullscreenClick);
        antiAliasingButton?.OnClick.AddListener(OnAntiAliasingClick);
        frameCapButton?.OnClick.AddListener(OnFrameCapClick);
        // Each row gets a getter and a setter that look up UserSettings.Current at every call, so
        // neither keeps hold of an older settings object. The lambdas only assign; OnClose does
        // the saving.
        masterVolume?.Bind(() => UserSettings.Current.MasterVolume, v => UserSettings.Current.MasterVolume = v);
        effectsVolume?.Bind(() => UserSettings.Current.EffectsVolume, v => UserSettings.Current.EffectsVolume = v);
        engineVolume?.Bind(() => UserSettings.Current.EngineVolume, v => UserSettings.Current.EngineVolume = v);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Hold();
        restartButton?.GameObject.SetActive(RunIsOn());
        // Must follow the SetActive call above, because a hidden button gets no slot in the stack.
        StackMainButtons();
        ShowPage(settings: false);
        if (panel != null)
        {
            // Ends a pop still running from an earlier opening, so that two tweens never write the
            // panel's scale together.
            Tweens.Kill(panel);
            panel.LocalScale = new System.Numerics.Vector3(0.85f);
            // SetUpdate(true) runs the tween on unscaled time. Hold has already set the time scale
            // to 0, so a scaled tween would leave the panel stuck at 0.85.
            panel.TweenScale(System.Numerics.Vector3.One, PopDuration).SetEase(Ease.OutBack).SetUpdate(true);
        }
        // ShowPage only moves a focus that is already visible, so a menu opened by pad has to set
        // its first focus here. Any other user data, null included, leaves the focus alone.
        if (userData is PauseOpenedBy.Pad) EventSystem.Current?.SetFocus(resumeButton);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        if (panel != null) Tweens.Kill(panel);
        UserSettings.Save();
        Release();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Back from the settings page, else close the menu (the pad's east button).</summary>
    public void Back()
    {
        if (OnSettingsPage) ShowPage(settings: false);
        else UIUtility.CloseForm(FormType.PauseForm);
    }

    /// <summary>
    /// Runs at most once per pause. A second pass would save the 0 set by the first, and Release
    /// would then leave the game frozen. With a time scale of 0.5, the field keeps 0.5 while the
    /// game runs at 0, and Release puts 0.5 back.
    /// </summary>
    private void Hold()
    {
        if (pausing) return;
        pausing = true;
        IsPaused = true;
        savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        AudioListener.Paused = true;
    }

    private void Release()
    {
        // Without a Hold before it, a close must not write an old or default scale over the
        // current one.
        if (!pausing) return;
        pausing = false;
        IsPaused = false;
        Time.TimeScale = savedTimeScale;
        AudioListener.Paused = false;
    }

    /// <summary>The main page's shown buttons, top to bottom without a gap where Restart is hidden.</summary>
    private void StackMainButtons()
    {
        // With all four buttons shown, y runs 260, 70, -120, -310. With Restart hidden, Settings
        // moves up to 70 and Quit to -120. Only y changes; x stays as built.
        float y = MainTop;
        foreach (var b in new[] { resumeButton, restartButton, settingsButton, quitButton })
        {
            if (b == null || !b.GameObject.ActiveSelf || b.Transform is not RectTransform rt) continue;
            rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y);
            y -= MainSpacing;
        }
    }

    private const float MainTop = 260f;
    private const float MainSpacing = 190f;

    private static bool RunIsOn() => CommonUtility.CurrentGameStatus() is GameStatus.CarEngineStarted or GameStatus.CarJumpOut;

    private void ShowPage(bool settings)
    {
        mainPage?.SetActive(!settings);
        settingsPage?.SetActive(settings);
        // Refreshed on every showing, so the captions match the stored values even if these
        // changed while the page was hidden.
        if (settings) RefreshSettings();
        // A focus shown on the page that went away moves to the first control of the new one.
        var events = EventSystem.Current;
        if (events != null && events.FocusVisible) events.SetFocus(settings ? masterVolume?.minusButton : resumeButton);
    }

    private void OnRestartClick()
    {
        // The status is read again at the click, before the form closes, and the restart is
        // requested only after the close, so that it does not start under the menu's hold.
        bool run = RunIsOn();
        UIUtility.CloseForm(FormType.PauseForm);
        if (run) CommonUtility.RestartRun();
    }

    private static void OnQuitClick()
    {
        // Both stores are saved before the quit is requested, so saving does not depend on OnClose
        // running during shutdown.
        GameDataSystem.Get()?.SaveDataImmediate();
        UserSettings.Save();
        Application.Quit();
    }

    private void OnVibrationClick()
    {
        // Vibration is kept in the game data, not in UserSettings. Without a game data system the
        // click does nothing, and the caption reads OFF.
        var data = GameDataSystem.Get();
        if (data == null) return;
        data.IsVibrationEnabled = !data.IsVibrationEnabled;
        RefreshSettings();
    }

    private void OnFullscreenClick()
    {
        UserSettings.Current.Fullscreen = !UserSettings.Current.Fullscreen;
        GameHost.Current?.ApplyDisplaySettings();
        UserSettings.Save();
        RefreshSettings();
    }

    private void OnAntiAliasingClick()
    {
        // Unlike the full screen and frame cap handlers, this one does not apply display settings;
        // RefreshSettings marks the caption when the running state differs.
        UserSettings.Current.AntiAliasing = !UserSettings.Current.AntiAliasing;
        UserSettings.Save();
        RefreshSettings();
    }

    private void OnFrameCapClick()
    {
        UserSettings.Current.FrameCap = UserSettings.NextFrameCap(UserSettings.Current.FrameCap);
        GameHost.Current?.ApplyDisplaySettings();
        UserSettings.Save();
        RefreshSettings();
    }

    private void RefreshSettings()
    {
        var s = UserSettings.Current;
        masterVolume?.Refresh();
        effectsVolume?.Refresh();
        engineVolume?.Refresh();
        if (vibrationText != null) vibrationText.Value = "VIBRATION: " + OnOff(GameDataSystem.Get()?.IsVibrationEnabled ?? false);
        if (fullscreenText != null) fullscreenText.Value = "FULL SCREEN: " + OnOff(s.Fullscreen);
        if (antiAliasingText != null)
        {
            // With the setting on but the game running without it, the caption reads
            // "ANTI-ALIASING: ON (next start)". Without a host the setting is compared with
            // itself, so no suffix appears.
            bool running = GameHost.Current?.RunsWithAntiAliasing ?? s.AntiAliasing;
            antiAliasingText.Value = "ANTI-ALIASING: " + OnOff(s.AntiAliasing) + (running != s.AntiAliasing ? " (next start)" : string.Empty);
        }
        // Zero or a negative cap reads OFF; a cap of 60 reads "FRAME CAP: 60", with digits
        // independent of the system's culture.
        if (frameCapText != null) frameCapText.Value = "FRAME CAP: " + (s.FrameCap > 0 ? s.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture) : "OFF");
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";
}

/// <summary>What opened the pause menu: a pad's Start shows the focus on Resume at once.</summary>
public enum PauseOpenedBy
{
    Keyboard,
    Pad,
}
