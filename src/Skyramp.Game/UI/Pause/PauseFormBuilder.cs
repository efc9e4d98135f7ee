/*
 * Creates the pause menu's objects in code and stores the controls in the PauseForm's fields,
 * which is how the form finds them. Build makes the root, backdrop and panel, then lets one method
 * fill each page. Buttons of every size go through Control, and the volume rows use it for their
 * minus and plus. No click listeners or setting values are attached here; PauseForm does that in
 * OnInit and RefreshSettings, so Build has to finish first.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

using static Skyramp.Game.UIPalette;

namespace Skyramp.Game;

/// <summary>Builds the pause menu's tree: a dimmed backdrop that takes every hit, and a panel with the main and the settings page.</summary>
public static class PauseFormBuilder
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static GameObject Build()
    {
        var form = UIFormFactories.CreateFormRoot<PauseForm>("PauseForm");
        var root = (RectTransform)form.Transform;
        // The backdrop swallows every press, so nothing under the menu reacts while it is open.
        var backdrop = UIFactory.Stretched("Backdrop", root);
        UIFactory.AddImage(backdrop, Night.WithAlpha(0.72f)).raycastTarget = true;

        var panel = UIFactory.Rect("Panel", root, Center, Vector2.Zero, new Vector2(880, 1360));
        var panelImage = UIFactory.AddImage(panel, Ink.WithAlpha(0.96f), Rounded(), ImageType.Sliced);
        panelImage.raycastTarget = true;
        form.panel = panel;

        BuildMainPage(form, panel);
        BuildSettingsPage(form, panel);
        return form.GameObject;
    }

    /// <summary>
    /// Used with sliced images, which stretch the sprite's middle and keep its corners, so one
    /// sprite serves both the 880 by 1360 panel and the 90 by 70 volume buttons.
    /// </summary>
    private static UISprite Rounded() => UIFormFactories.Sprite("RoundedRect");

    private static void BuildMainPage(PauseForm form, RectTransform panel)
    {
        var page = UIFactory.Stretched("MainPage", panel);
        form.mainPage = page.GameObject;
        Title(page, "PAUSED");
        // These heights repeat PauseForm's MainTop of 260 and MainSpacing of 190. StackMainButtons
        // sets y again on every opening, so a new height here must be made there too, while a new
        // x is kept. At 150 high, the buttons leave gaps of 40.
        form.resumeButton = Button(page, "ResumeButton", "RESUME", new Vector2(0, 260), Green);
        form.restartButton = Button(page, "RestartButton", "RESTART RUN", new Vector2(0, 70), Coral);
        form.settingsButton = Button(page, "SettingsButton", "SETTINGS", new Vector2(0, -120), Blue);
        form.quitButton = Button(page, "QuitButton", "QUIT", new Vector2(0, -310), Crimson);
        var hint = UIFactory.Rect("Hint", page, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(800, 70));
        UIFactory.AddText(hint, "ESC TO RESUME", 40, White.WithAlpha(0.6f)).raycastTarget = false;
    }

    private static void BuildSettingsPage(PauseForm form, RectTransform panel)
    {
        var page = UIFactory.Stretched("SettingsPage", panel);
        form.settingsPage = page.GameObject;
        Title(page, "SETTINGS");
        form.masterVolume = VolumeRow(page, "MasterVolume", "MASTER", new Vector2(0, 400));
        form.effectsVolume = VolumeRow(page, "EffectsVolume", "EFFECTS", new Vector2(0, 250));
        form.engineVolume = VolumeRow(page, "EngineVolume", "ENGINE", new Vector2(0, 100));
        // The captions given here are only first values, since RefreshSettings overwrites them
        // through the text fields filled by the out arguments. Small buttons are 100 high and
        // placed 120 apart, which leaves gaps of 20.
        form.vibrationButton = Button(page, "VibrationButton", "VIBRATION", new Vector2(0, -50), Steel, out form.vibrationText, small: true);
        form.fullscreenButton = Button(page, "FullscreenButton", "FULL SCREEN", new Vector2(0, -170), Steel, out form.fullscreenText, small: true);
        form.antiAliasingButton = Button(page, "AntiAliasingButton", "ANTI-ALIASING", new Vector2(0, -290), Steel, out form.antiAliasingText, small: true);
        form.frameCapButton = Button(page, "FrameCapButton", "FRAME CAP", new Vector2(0, -410), Steel, out form.frameCapText, small: true);
        // Centred at -560 and 150 high, it ends at -635, which is 45 above the panel's lower edge
        // at -680. Another row needs a taller panel or tighter spacing.
        form.backButton = Button(page, "BackButton", "BACK", new Vector2(0, -560), Green);
        // Hidden from the start, so the two pages do not show over each other before ShowPage
        // first runs.
        page.GameObject.SetActive(false);
    }

    /// <summary>
    /// Anchored to the page's top edge, so the title keeps its distance from the top if the panel's
    /// height changes.
    /// </summary>
    private static void Title(RectTransform page, string text)
    {
        var rt = UIFactory.Rect("Title", page, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(800, 140));
        var t = UIFactory.AddText(rt, text, 104, Gold);
        t.raycastTarget = false;
        t.shadowColor = Night.WithAlpha(0.7f);
        t.shadowOffset = new Vector2(0, -6);
    }

    /// <summary>
    /// For buttons whose caption stays fixed: the text is discarded, so the form has no field
    /// through which to change it.
    /// </summary>
    private static Button Button(RectTransform page, string name, string label, Vector2 pos, Color color) =>
        Button(page, name, label, pos, color, out _, small: false);

    private static Button Button(RectTransform page, string name, string label, Vector2 pos, Color color, out Text? text, bool small) =>
        Control(page, name, label, pos, small ? new Vector2(680, 100) : new Vector2(620, 150), small ? 46 : 64, color, out text);

    /// <summary>A rounded button with its label (which takes no hits) and the click sound.</summary>
    private static Button Control(RectTransform parent, string name, string label, Vector2 pos, Vector2 size, float fontSize, Color color, out Text? text)
    {
        var rt = UIFactory.Rect(name, parent, Center, pos, size);
        var button = UIFactory.AddButton(rt, color, Rounded(), label, fontSize, White);
        // The image type is set after creation, and only when the button's target graphic is an
        // image; otherwise it is left as it is.
        if (button.targetGraphic is Image img) img.type = ImageType.Sliced;
        rt.GameObject.AddComponent<ClickSoundPlayer>();
        // The label is looked up among the children because AddButton hands back only the button.
        // It may be null, and callers pass that on to the form, which checks before writing.
        text = rt.GetComponentInChildren<Text>();
        if (text != null) text.raycastTarget = false;
        return button;
    }

    /// <summary>
    /// Builds one volume control without a value; PauseForm's Bind call later connects it to a
    /// setting. Across the row, the minus button spans -365 to -275 and the bar -250 to 250, with
    /// plus mirroring minus, so gaps of 25 remain inside the row's width of 760.
    /// </summary>
    private static VolumeRow VolumeRow(RectTransform page, string name, string label, Vector2 pos)
    {
        var rt = UIFactory.Rect(name, page, Center, pos, new Vector2(760, 130));
        var row = rt.GameObject.AddComponent<VolumeRow>();
        row.label = label;
        var valueRt = UIFactory.Rect("Value", rt, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(760, 50));
        row.valueText = UIFactory.AddText(valueRt, label, 40, White);
        row.valueText.raycastTarget = false;

        row.minusButton = Control(rt, "Minus", "-", new Vector2(-320, -30), new Vector2(90, 70), 56, Blue, out _);
        row.plusButton = Control(rt, "Plus", "+", new Vector2(320, -30), new Vector2(90, 70), 56, Blue, out _);

        var barRt = UIFactory.Rect("Bar", rt, Center, new Vector2(0, -30), new Vector2(500, 44));
        var track = UIFactory.AddImage(barRt, Night, Rounded(), ImageType.Sliced);
        // The track takes hits and the fill over it does not, so a press on the filled part also
        // lands on the object that carries the VolumeBar.
        track.raycastTarget = true;
        row.bar = barRt.GameObject.AddComponent<VolumeBar>();
        var fillRt = UIFactory.Stretched("Fill", barRt);
        row.fill = UIFactory.AddImage(fillRt, Gold, null, ImageType.Filled);
        // The fill is stretched over the whole bar, and a filled image shows part of itself by its
        // fill amount, so the level is not set by resizing the rectangle.
        row.fill.fillMethod = FillMethod.Horizontal;
        row.fill.raycastTarget = false;
        return row;
    }
}
