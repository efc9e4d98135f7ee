/*
 * Creates the replay screen and the evaluation's replay and coin controls in code, and hands the
 * parts to the forms through their fields. Register gives the loader Build, which returns a form
 * whose fields are filled, so that ReplayForm.OnInit can attach its button listeners to them. The
 * pointer areas are wired here instead, with lambdas that call Orbit and SeekFraction on the form.
 * EvaluationReplayControlsBuilder.Add works on a form that already exists and appends the
 * breakdown rows to its lists.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>Builds the replay screen: a bar of controls at the bottom over the posed scene, which takes drags for the orbit camera.</summary>
public static class ReplayFormBuilder
{
    /// <summary>
    /// The size of the marker pool; once it is used up, later events of a run get no mark on the
    /// timeline.
    /// </summary>
    public const int MarkerCount = 96;
    private static readonly Color White = Color.White;
    private static readonly Color Bar = new(0.08f, 0.1f, 0.18f, 0.78f);

    /// <summary>
    /// Pairs Build with the asset path made from the form's name, so opening the form by that path
    /// must use the same name.
    /// </summary>
    public static void Register(CodeFormLoader loader) =>
        loader.Register(AssetPathUtility.GetFormAssetPath("ReplayForm"), Build);

    private static UISprite Rounded => UIFormFactories.Sprite("RoundedRect");

    public static GameObject Build()
    {
        var form = UIFormFactories.CreateFormRoot<ReplayForm>("ReplayForm");
        var root = (RectTransform)form.Transform;

        // The whole screen: drags orbit the camera, the wheel zooms.
        var look = UIFactory.Stretched("Look", root);
        look.GameObject.AddComponent<EmptyButton>();
        var lookArea = look.GameObject.AddComponent<ReplayPointerArea>();
        // Only the drag callback is set, so a plain press here reports nothing and leaves the view
        // alone.
        lookArea.onDragPixels = d => form.Orbit(d);
        // Space plays and pauses here; without a target of its own it would press the control surface below.
        look.GameObject.AddComponent<KeyPointerTarget>();

        var title = UIFactory.Rect("Title", root, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(600, 100));
        var titleText = UIFactory.AddText(title, "REPLAY", 72, White);
        titleText.shadowColor = new Color(0, 0, 0, 0.5f);

        var bar = UIFactory.Rect("Controls", root, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(1040, 340));
        UIFactory.AddImage(bar, Bar, Rounded);

        // Timeline with markers and the playhead.
        var line = UIFactory.Rect("Timeline", bar, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(960, 60));
        UIFactory.AddImage(line, new Color(1, 1, 1, 0.25f), Rounded);
        var fill = UIFactory.Stretched("Fill", line);
        // ReplayForm shows progress by setting this image's FillAmount, which is why it is of the
        // Filled type.
        form.timelineFill = UIFactory.AddImage(fill, new Color(0.23f, 0.61f, 1f, 0.9f), Rounded, ImageType.Filled);
        // The line beneath must receive the press, because the pointer area that scrubs is on it.
        // The markers and the playhead are switched off as targets for the same reason.
        form.timelineFill.raycastTarget = false;
        form.timelineRect = line;
        var area = line.GameObject.AddComponent<ReplayPointerArea>();
        area.onFraction = f =>
        {
            // Scrubbing pauses playback, or the next frame would run on from under the pointer.
            // TogglePlay flips the state, so the check keeps later drag events from starting it
            // again.
            if (form.Playing) form.TogglePlay();
            form.SeekFraction(f);
        };
        // Made once and hidden; PlaceMarkers activates, colours and anchors as many as the clip
        // needs. The starting anchor at the left end is only provisional.
        for (int i = 0; i < MarkerCount; i++)
        {
            var m = UIFactory.Rect("Marker" + i, line, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 76));
            var img = UIFactory.AddImage(m, White, Rounded);
            img.raycastTarget = false;
            m.GameObject.SetActive(false);
            form.markerImages.Add(img);
        }
        // Taller than the markers, at 96 against 76, so it stands out where they meet.
        // WriteTimeline moves it by its anchors.
        var head = UIFactory.Rect("Playhead", line, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(26, 96));
        UIFactory.AddImage(head, White, Rounded).raycastTarget = false;
        form.playhead = head;

        var time = UIFactory.Rect("Time", bar, new Vector2(0.5f, 1), new Vector2(0, -135), new Vector2(600, 60));
        form.timeText = UIFactory.AddText(time, "0.0 / 0.0 s", 44, White);

        // Buttons: play, four speeds, camera, back.
        var bottom = new Vector2(0, 0);
        form.playButton = Button(bar, "Play", bottom, new Vector2(120, 80), new Vector2(200, 110), new Color(0.22f, 0.72f, 0.4f), "PLAY", 46);
        // Picks up the label that AddButton made from the text passed in, so that WriteButtons can
        // change it later.
        form.playButtonText = form.playButton.GetComponentInChildren<Text>();
        var speeds = new Button?[ReplayForm.Speeds.Length];
        // One label for each entry of ReplayForm.Speeds, in the same order. The loop runs over the
        // speeds, so adding a speed without a label would fail with an index out of range.
        string[] labels = ["0.25x", "0.5x", "1x", "2x"];
        // The position in this array is the index SetSpeed receives. Buttons 110 wide stand 120
        // apart, at 300, 420, 540 and 660, which leaves gaps of 10; a fifth would run into the
        // camera button at 800.
        for (int i = 0; i < speeds.Length; i++)
            speeds[i] = Button(bar, "Speed" + i, bottom, new Vector2(300 + i * 120, 80), new Vector2(110, 90), ReplayForm.Night, labels[i], 36);
        form.speedButtons = speeds;
        // The label matches the view a replay opens with, the run's own shots.
        form.cameraButton = Button(bar, "Camera", bottom, new Vector2(800, 80), new Vector2(170, 110), new Color(0.56f, 0.42f, 1f), "SHOTS", 40);
        form.cameraButtonText = form.cameraButton.GetComponentInChildren<Text>();
        // Placed on the root at the top left, apart from the control bar.
        form.backButton = Button(root, "Back", new Vector2(0, 1), new Vector2(130, -90), new Vector2(200, 100), new Color(1f, 0.48f, 0.27f), "BACK", 46);
        return form.GameObject;
    }

    private static Button Button(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string label, float fontSize)
    {
        var rt = UIFactory.Rect(name, parent, anchor, pos, size);
        return UIFactory.AddButton(rt, color, Rounded, label, fontSize, White);
    }
}

/// <summary>The evaluation's REPLAY and COINS buttons under the window, and the breakdown panel over it.</summary>
public static class EvaluationReplayControlsBuilder
{
    /// <summary>One row for each kind of gain: the breakdown never has more lines.</summary>
    public const int BreakdownRows = (int)CoinLineKind.Bonus + 1;
    private static readonly Color Ink = Color.FromHex("#27324A");
    private static readonly Color Gold = Color.FromHex("#FFC93C");

    /// <summary>
    /// Call once for each form: the rows are appended to the form's lists, so a second call would
    /// double them and add a second panel.
    /// </summary>
    public static void Add(EvaluationForm form, RectTransform root, RectTransform window)
    {
        form.formCanvasGroup = root.GameObject.AddComponent<CanvasGroup>();
        var bottom = new Vector2(0.5f, 0);
        // The two buttons are 400 wide and their positions 460 apart, which leaves a gap of 60 in
        // the middle.
        var replay = UIFactory.Rect("ReplayButton", root, bottom, new Vector2(-230, 105), new Vector2(400, 110));
        form.replayButton = UIFactory.AddButton(replay, Color.FromHex("#3A9BFF"), UIFormFactories.Sprite("RoundedRect"), "REPLAY", 54, Color.White);
        var coins = UIFactory.Rect("CoinsButton", root, bottom, new Vector2(230, 105), new Vector2(400, 110));
        form.coinsButton = UIFactory.AddButton(coins, Gold, UIFormFactories.Sprite("RoundedRect"), "COINS", 54, Ink);

        // Between the header and the collect buttons, which stay in sight.
        var panel = UIFactory.Rect("CoinBreakdown", window, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(860, 840));
        UIFactory.AddImage(panel, Color.White, UIFormFactories.Sprite("RoundedRect"));
        var title = UIFactory.Rect("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(800, 80));
        UIFactory.AddText(title, "COIN BREAKDOWN", 56, Ink);
        // Each pass adds one entry to each of three lists, so index i means the same row in the
        // buttons, labels and coins. Rows 64 high step down by 72, leaving gaps of 8: row 0 is at
        // -130 and row 2 at -274.
        for (int i = 0; i < BreakdownRows; i++)
        {
            var row = UIFactory.Rect("Row" + i, panel, new Vector2(0.5f, 1), new Vector2(0, -130 - i * 72), new Vector2(800, 64));
            // The button's own label is empty because a row needs two texts, the name at the left
            // and the coins at the right, added below as children.
            form.breakdownRowButtons.Add(UIFactory.AddButton(row, new Color(0.93f, 0.95f, 1f), UIFormFactories.Sprite("RoundedRect"), "", 0, Ink));
            var label = UIFactory.Rect("Label", row, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(460, 70));
            form.breakdownRowLabels.Add(UIFactory.AddText(label, "", 40, Ink, TextAnchor.MiddleLeft));
            var amount = UIFactory.Rect("Coins", row, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(240, 70));
            form.breakdownRowCoins.Add(UIFactory.AddText(amount, "", 44, Color.FromHex("#D9981A"), TextAnchor.MiddleRight));
        }
        var total = UIFactory.Rect("Total", panel, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(800, 80));
        // Uses the same width, offsets and alignment as the rows, so the total lines up with their
        // two columns.
        UIFactory.AddText(UIFactory.Rect("Label", total, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(460, 70)), "TOTAL", 48, Ink, TextAnchor.MiddleLeft);
        form.breakdownTotalText = UIFactory.AddText(UIFactory.Rect("Coins", total, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(240, 70)), "0", 52, Ink, TextAnchor.MiddleRight);
        form.breakdownPanel = panel;
        // Starts hidden, so that at first the window's own content is not covered.
        panel.GameObject.SetActive(false);
    }
}
