/*
 * Builds a form in code that exercises buttons, text, filled images and a scrolling list, and
 * counts the clicks it receives. Build creates the object tree and stores the parts needed later
 * in the form's public fields, but connects no callbacks. OnInit connects them from those fields,
 * so Build must have filled playButton and items by then. OnOpen locks the disabled button, the
 * click handlers change the counters, and OnUpdate copies the play count to the screen.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using TextAnchor = Skyramp.Engine.UI.TextAnchor;

namespace Skyramp.Game;

/// <summary>
/// A developer test form: buttons (one disabled and gray), texts at several sizes, a radial and a
/// horizontal fill, and a scrolled list of items that take clicks through a propagating trigger.
/// </summary>
public class ScrollListTestForm : UIFormLogic
{
    public const int ItemCount = 24;

    public Button? playButton;
    public Button? shopButton;
    public Button? lockedButton;
    public Image? radialFill;
    public Image? barFill;
    public Text? percentText;
    public Text? clickText;
    public ScrollRect? scrollRect;
    /// <summary>
    /// Row order matters: a row's position in this list is the index reported when it is clicked.
    /// </summary>
    public List<RectTransform> items = new();

    [SerializeField] private int playClicks;
    [SerializeField] private int itemClicks;
    /// <summary>
    /// -1 means no row has been clicked yet, since 0 is the first row.
    /// </summary>
    [SerializeField] private int lastItemClicked = -1;

    public int PlayClicks => playClicks;
    public int ItemClicks => itemClicks;
    public int LastItemClicked => lastItemClicked;

    private static readonly Color Ink = Color.FromHex("#27324A");
    private static readonly Color Sky = Color.FromHex("#7EC8F8");
    private static readonly Color Card = Color.FromHex("#FFFFFF");
    private static readonly Color Green = Color.FromHex("#4CC76A");
    private static readonly Color Orange = Color.FromHex("#FF9F43");
    private static readonly Color Gold = Color.FromHex("#FFC93C");

    /// <summary>Callbacks are code, not saved state: they are connected here, for a built and a loaded form alike.</summary>
    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        playButton?.OnClick.AddListener(OnPlay);
        for (int i = 0; i < items.Count; i++)
        {
            // A copy for each pass, because the lambda below captures the variable and not its
            // value; capturing i would make every row report items.Count.
            int index = i;
            // Build already puts a trigger on each row; the fallback covers a row that comes
            // without one.
            var trigger = items[i].GetComponent<PropagateEventTrigger>() ?? items[i].GameObject.AddComponent<PropagateEventTrigger>();
            // Dropping existing entries leaves the row with exactly one, so a click is counted
            // once.
            trigger.triggers.Clear();
            var entry = new Skyramp.Engine.UI.EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
            entry.callback.AddListener(_ => OnItem(index));
            trigger.triggers.Add(entry);
        }
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Graying changes only the look; the button stops taking clicks through Interactable
        // below.
        UIUtility.GrayUI(lockedButton?.targetGraphic, true);
        if (lockedButton != null) lockedButton.Interactable = false;
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // The count is read on each update, so OnPlay only has to increment it and never touches
        // the text.
        if (clickText != null) clickText.SetNumber(playClicks, "Clicks: ", default);
    }

    private void OnPlay() => playClicks++;

    /// <summary>
    /// The index is zero-based while the labels start at 1: clicking "Car number 3" stores 2.
    /// </summary>
    private void OnItem(int index)
    {
        itemClicks++;
        lastItemClicked = index;
    }

    /// <summary>
    /// Returns the finished form object; UIFormFactories registers this method as the form's
    /// factory.
    /// </summary>
    public static GameObject Build()
    {
        var form = UIFormFactories.CreateFormRoot<ScrollListTestForm>("ScrollListTestForm");
        var root = form.Transform;
        var rounded = UIFormFactories.Sprite("RoundedRect");

        // Created first because later siblings lie above earlier ones; it would otherwise cover
        // the controls.
        var bg = UIFactory.Stretched("Background", root);
        // Decorative images here turn raycastTarget off, so they do not catch pointer events meant
        // for what lies beneath them.
        UIFactory.AddImage(bg, Sky, UIFormFactories.Sprite("Shade")).raycastTarget = false;

        // With anchors spanning the parent's width, the size's x is relative to it: -80 means 80
        // units narrower than the form, while 140 is a plain height.
        var title = UIFactory.Rect("Title", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -150), new Vector2(-80, 140));
        var titleText = UIFactory.AddText(title, "SKYRAMP", 120, Color.White);
        titleText.shadowColor = Ink.WithAlpha(0.35f);
        titleText.shadowOffset = new Vector2(0, -8);
        var sub = UIFactory.Rect("Subtitle", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -260), new Vector2(-80, 70));
        UIFactory.AddText(sub, "UI toolkit test form", 56, Ink);
        var small = UIFactory.Rect("Small", root, new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(760, 80));
        UIFactory.AddText(small, "Texts at 120, 56, 48, 40 and 28 units. Drag the list, tap the buttons; this line wraps inside its box.", 28, Ink.WithAlpha(0.8f));

        // Buttons
        var play = UIFactory.Rect("PlayButton", root, new Vector2(0.5f, 1), new Vector2(-260, -480), new Vector2(440, 150));
        form.playButton = UIFactory.AddButton(play, Green, rounded, "PLAY", 64, Color.White);
        var shop = UIFactory.Rect("ShopButton", root, new Vector2(0.5f, 1), new Vector2(260, -480), new Vector2(440, 150));
        form.shopButton = UIFactory.AddButton(shop, Orange, rounded, "SHOP", 64, Color.White);
        var locked = UIFactory.Rect("LockedButton", root, new Vector2(0.5f, 1), new Vector2(-260, -650), new Vector2(440, 120));
        form.lockedButton = UIFactory.AddButton(locked, Color.FromHex("#5B8DEF"), rounded, "LOCKED", 48, Color.White);
        var clicks = UIFactory.Rect("Clicks", root, new Vector2(0.5f, 1), new Vector2(260, -650), new Vector2(440, 120));
        // Placeholder text until the first OnUpdate writes the real count in the same wording.
        form.clickText = UIFactory.AddText(clicks, "Clicks: 0", 40, Ink);

        // Fills
        var ringBack = UIFactory.Rect("RingBack", root, new Vector2(0, 1), new Vector2(230, -900), new Vector2(280, 280));
        UIFactory.AddImage(ringBack, Ink.WithAlpha(0.15f), UIFormFactories.Sprite("Ring")).raycastTarget = false;
        // The fill and the percentage are children of the faint ring, so moving RingBack moves all
        // three together.
        var ring = UIFactory.Rect("RingFill", ringBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 280));
        // The Filled type is what makes the fill settings below take effect; an amount of 0.7
        // draws 252 of the 360 degrees.
        form.radialFill = UIFactory.AddImage(ring, Gold, UIFormFactories.Sprite("Ring"), ImageType.Filled);
        form.radialFill.fillMethod = FillMethod.Radial360;
        form.radialFill.fillOrigin = 2;
        form.radialFill.FillAmount = 0.7f;
        form.radialFill.raycastTarget = false;
        var pct = UIFactory.Stretched("Percent", ringBack);
        // A fixed string that repeats the fill amount of 0.7; nothing links the two, so change
        // them together.
        form.percentText = UIFactory.AddText(pct, "70%", 64, Ink);

        var barBack = UIFactory.Rect("BarBack", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(120, -850), new Vector2(-600, 70));
        UIFactory.AddImage(barBack, Ink.WithAlpha(0.15f)).raycastTarget = false;
        var bar = UIFactory.Stretched("BarFill", barBack);
        form.barFill = UIFactory.AddImage(bar, Green, null, ImageType.Filled);
        form.barFill.fillMethod = FillMethod.Horizontal;
        form.barFill.FillAmount = 0.45f;
        form.barFill.raycastTarget = false;
        var tubeBack = UIFactory.Rect("TubeBack", root, new Vector2(1, 1), new Vector2(-100, -900), new Vector2(56, 170));
        UIFactory.AddImage(tubeBack, Ink.WithAlpha(0.15f)).raycastTarget = false;
        var tube = UIFactory.Stretched("TubeFill", tubeBack);
        // Kept only in a local, unlike the ring and bar fills, so the form has no field for
        // changing it later. At 0.6, 102 of the tube's 170 units are filled.
        var tubeFill = UIFactory.AddImage(tube, Orange, null, ImageType.Filled);
        tubeFill.fillMethod = FillMethod.Vertical;
        tubeFill.FillAmount = 0.6f;
        tubeFill.raycastTarget = false;
        var star = UIFactory.Rect("Star", root, new Vector2(0, 1), new Vector2(500, -970), new Vector2(110, 110));
        UIFactory.AddImage(star, Gold, UIFormFactories.Sprite("Star")).raycastTarget = false;
        var starText = UIFactory.Rect("StarText", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(300, -970), new Vector2(-700, 90));
        UIFactory.AddText(starText, "x 1250", 56, Ink, TextAnchor.MiddleLeft);

        // The scrolled list
        var panel = UIFactory.Rect("ListPanel", root, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 470), new Vector2(-80, 820));
        UIFactory.AddImage(panel, Card.WithAlpha(0.55f), rounded);
        // Inset by 40 in total on each axis, which leaves 780 of the panel's 820 units of height
        // for the rows.
        var viewport = UIFactory.Rect("Viewport", panel, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -40));
        viewport.GameObject.AddComponent<RectMask2D>();
        // An invisible graphic that gives the pointer something to hit in the gaps between rows,
        // so a drag begun there still reaches the ScrollRect.
        var hitArea = viewport.GameObject.AddComponent<EmptyGraphic>();
        hitArea.raycastTarget = true;
        // Anchor and pivot sit at the top edge, so a positive y position moves the content up and
        // brings later rows into view.
        var content = UIFactory.Rect("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // With rows 130 high, each starts 146 below the one before: the first spans 8 to 138 and
        // the second starts at 154.
        layout.spacing = 16;
        layout.paddingTop = 8;
        layout.paddingBottom = 8;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        form.scrollRect = scroll;
        for (int i = 0; i < ItemCount; i++)
        {
            // Every row is created at position zero; the layout group on the content spaces them
            // out.
            var item = UIFactory.Rect("Item" + i, content, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 130), new Vector2(0.5f, 1));
            UIFactory.AddImage(item, i % 2 == 0 ? Card : Color.FromHex("#EAF6FF"), rounded);
            var dot = UIFactory.Rect("Dot", item, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(76, 76));
            // Dot colours repeat every three rows: orange, green, gold, then orange again for the
            // fourth.
            UIFactory.AddImage(dot, i % 3 == 0 ? Orange : i % 3 == 1 ? Green : Gold, UIFormFactories.Sprite("Circle")).raycastTarget = false;
            var label = UIFactory.Rect("Label", item, Vector2.Zero, Vector2.One, new Vector2(80, 0), new Vector2(-200, 0));
            UIFactory.AddText(label, "Car number " + (i + 1), 44, Ink, TextAnchor.MiddleLeft);
            var price = UIFactory.Rect("Price", item, Vector2.Zero, Vector2.One, new Vector2(-40, 0), new Vector2(-80, 0));
            // Prices rise by 500 a row, from 500 to 12000 on the last; the invariant culture keeps
            // the digits the same on every device.
            UIFactory.AddText(price, (500 * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Orange, TextAnchor.MiddleRight);
            // Left empty here; OnInit adds the click entry.
            item.GameObject.AddComponent<PropagateEventTrigger>();
            form.items.Add(item);
        }
        // Start scrolled down a little so the list shows it scrolls.
        content.AnchoredPosition = new Vector2(0, 210);
        return form.GameObject;
    }
}
