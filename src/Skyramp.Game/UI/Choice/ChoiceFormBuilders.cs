/*
 * Assembles the car and map choice forms in code and hands their build methods to the form loader.
 * Both builds take the same path: Window adds the backdrop, title bar, close button and scrolled
 * list to a fresh form root, TemplateRow puts one inactive row under the list's content, and the
 * build then fills that row and stores its parts in the public fields of the form and the row
 * panel. Those classes mostly skip a null part, so one left unassigned here tends to go missing on
 * screen without an error. No state is kept between builds.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using TextAnchor = Skyramp.Engine.UI.TextAnchor;
using static Skyramp.Game.UIPalette;

namespace Skyramp.Game;

/// <summary>
/// Builds the car list and the map list on the 1080 x 1920 reference canvas: a window with a title, a close
/// button and a clipped, scrolled list whose rows are copies of one hidden template row.
/// </summary>
public static class ChoiceFormBuilders
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets down from this corner are
    /// negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>Width of a list row (the window's inner width).</summary>
    public const float RowWidth = 880;

    /// <summary>
    /// Passes the build methods themselves, so registering creates no form yet.
    /// </summary>
    public static void Register(CodeFormLoader loader)
    {
        loader.Register(AssetPathUtility.GetFormAssetPath("ChooseCarForm"), BuildChooseCarForm);
        loader.Register(AssetPathUtility.GetFormAssetPath("ChooseLevelForm"), BuildChooseLevelForm);
    }

    private static UISprite Sprite(string name) => UIFormFactories.Sprite(name);
    private static UISprite Icon(string name) => UIFormFactories.Sprite("Main/" + name);

    /// <summary>A text in its own rectangle, with the forms' soft shadow unless told otherwise.</summary>
    internal static Text Label(RectTransform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool shadow = true)
    {
        var rt = UIFactory.Rect(name, parent, anchor, pos, size);
        var t = UIFactory.AddText(rt, text, fontSize, color, align);
        if (shadow)
        {
            t.shadowColor = Ink.WithAlpha(0.5f);
            t.shadowOffset = new Vector2(0, -4);
        }
        return t;
    }

    /// <summary>An image that takes no hits.</summary>
    internal static Image Fill(RectTransform rt, Color color, UISprite? sprite = null)
    {
        var img = UIFactory.AddImage(rt, color, sprite);
        // Cards, bars and pictures made here let a click or drag through, so the viewport behind
        // them can still be scrolled. A part that has to be clicked needs a graphic of its own
        // that takes hits.
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A dimmed backdrop and a white window with a coloured title bar of <paramref name="headerHeight"/>.</summary>
    internal static RectTransform DialogWindow(RectTransform root, Vector2 position, Vector2 size, float headerHeight, string title, Color headerColor,
        out RectTransform header)
    {
        // Siblings draw in the order they are added, so the backdrop has to come before the
        // window.
        var dim = UIFactory.Stretched("Dim", root);
        UIFactory.AddImage(dim, new Color(0, 0, 0, 0.5f));
        var window = UIFactory.Rect("Window", root, Center, position, size);
        UIFactory.AddImage(window, White, Sprite("RoundedRect"));
        // The rectangle hangs from the window's top edge by its centre, so half its height brings
        // the two top edges together: a height of 160 gives an offset of -80.
        header = UIFactory.Rect("Header", window, new Vector2(0.5f, 1), new Vector2(0, -headerHeight / 2), new Vector2(size.X, headerHeight));
        Fill(header, headerColor, Sprite("RoundedRect"));
        Label(header, "Title", title, Center, Vector2.Zero, new Vector2(size.X - 200, 120), 76, White);
        return window;
    }

    /// <summary>The dimmed backdrop, the window with its header and close button, and an empty scrolled list.</summary>
    private static ScrollListEnhancement Window<T>(T form, string title, Color headerColor, float rowHeight, float space,
        out RectTransform window, out RectTransform header, out Button close) where T : UIFormLogic
    {
        window = DialogWindow((RectTransform)form.Transform, new Vector2(0, -20), new Vector2(960, 1560), 160, title, headerColor, out header);
        // Added after the header so that it lies above it and gets its own clicks. Its centre is
        // 80 below the window's top, the middle of the 160 high header, which leaves 25 free above
        // and below the 110 high button.
        var closeRt = UIFactory.Rect("CloseButton", window, new Vector2(1, 1), new Vector2(-80, -80), new Vector2(110, 110));
        close = UIFactory.AddButton(closeRt, Ink.WithAlpha(0.35f), Sprite("Circle"), "X", 64, White);

        // Stretched over the window and then shrunk: 960 - 40 = 920 wide and 1560 - 220 = 1340
        // high. Moving it down by 90 leaves 20 free at the bottom and 200 at the top, which is the
        // 160 header and a gap of 40. RowWidth depends on this: 920 less the left and right
        // padding of 20 is 880, so change these numbers together.
        var viewport = UIFactory.Rect("Viewport", window, Vector2.Zero, Vector2.One, new Vector2(0, -90), new Vector2(-40, -220));
        viewport.GameObject.AddComponent<RectMask2D>();
        // The row cards take no hits, so this invisible graphic is what catches drags that start
        // on a card or in the gap between two rows.
        viewport.GameObject.AddComponent<EmptyGraphic>().raycastTarget = true;
        // Spans the viewport's width and hangs from its top edge with no height of its own yet;
        // the pivot at the top makes any height it is given extend downwards.
        var content = UIFactory.Rect("Content", viewport, TopLeft, new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.scrollSensitivity = 90f;
        var list = viewport.GameObject.AddComponent<ScrollListEnhancement>();
        list.scrollViewRoot = viewport;
        list.scrollContentRoot = content;
        // TemplateRow reads this size for the template, so it must be set before that call.
        list.itemSize = new Vector2(RowWidth, rowHeight);
        list.space = space;
        list.padding = new ScrollListEnhancement.Padding { left = 20, top = 20, right = 20, bottom = 20 };
        return list;
    }

    /// <summary>The hidden template row: a card of the row's size under the content.</summary>
    private static RectTransform TemplateRow(ScrollListEnhancement list, string name)
    {
        // Anchor and pivot are both the top left corner, so a row's position is the place of that
        // corner within the content.
        var row = UIFactory.Rect(name, list.scrollContentRoot, TopLeft, TopLeft, Vector2.Zero, list.itemSize, TopLeft);
        Fill(row, Card, Sprite("RoundedRect"));
        list.listTemplateRectTransform = row;
        // The template serves as a pattern and must not show as a row itself. The callers go on
        // adding parts to it while it is inactive.
        row.GameObject.SetActive(false);
        return row;
    }

    private static Button RowButton(RectTransform parent, string name, Color color, string label, Vector2 pos, UISprite? icon = null)
    {
        // Anchored to the middle of the parent's right edge, so a negative x moves the button
        // inwards.
        var rt = UIFactory.Rect(name, parent, new Vector2(1, 0.5f), pos, new Vector2(220, 110));
        // With an icon the button's own text stays empty, because the label is then drawn as a
        // separate text further down; filling in both would print the label twice.
        var button = UIFactory.AddButton(rt, color, Sprite("RoundedRect"), icon == null ? label : "", 52, White);
        if (icon != null)
        {
            var iconRt = UIFactory.Rect("Icon", rt, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(60, 60));
            Fill(iconRt, White, icon);
            // Shifted 28 to the right of the centre to make room for the icon on the left.
            Label(rt, "Label", label, Center, new Vector2(28, 0), new Vector2(150, 100), 50, White);
        }
        return button;
    }

    /// <summary>A dark box behind a picture that says there is none; the picture covers it once it shows.</summary>
    private static GameObject PictureStandIn(RectTransform picture)
    {
        // Takes over the picture's anchors, pivot, size and position, so the picture must already
        // be placed and have a parent. Later changes to the picture's rectangle are not followed.
        var standIn = UIFactory.Stretched("NoPicture", picture.ParentRect!);
        standIn.AnchorMin = picture.AnchorMin;
        standIn.AnchorMax = picture.AnchorMax;
        standIn.Pivot = picture.Pivot;
        standIn.SizeDelta = picture.SizeDelta;
        standIn.AnchoredPosition = picture.AnchoredPosition;
        standIn.Transform.SetSiblingIndex(picture.Transform.GetSiblingIndex());
        Fill(standIn, Slate, Sprite("RoundedRect"));
        Label(standIn, "Text", "NO PICTURE", Center, Vector2.Zero, new Vector2(300, 60), 38, White, shadow: false);
        return standIn.GameObject;
    }

    // ---- car list

    public static GameObject BuildChooseCarForm()
    {
        var form = UIFormFactories.CreateFormRoot<ChooseCarForm>("ChooseCarForm");
        var list = Window(form, "CHOOSE A CAR", Orange, 270, 24, out var window, out var header, out var close);
        form.windowRoot = window;
        form.closeButton = close;
        form.carListEnhancement = list;
        // The developer gesture: five quick clicks on the title bar.
        header.GameObject.AddComponent<EmptyGraphic>().raycastTarget = true;
        // The header's coloured image was made by Fill and takes no hits, so without the
        // EmptyGraphic the invoker would get no clicks.
        var debug = header.GameObject.AddComponent<MultiClickInvoker>();
        debug.validClickTimes = 5;
        debug.validClickInterval = 0.5f;
        form.adSdkDebugButton = debug;

        var row = TemplateRow(list, "CarPanel");
        var panel = row.GameObject.AddComponent<CarPanel>();
        panel.rootRectTransform = row;
        var pictureBack = UIFactory.Rect("PictureBack", row, new Vector2(0, 0.5f), new Vector2(175, 0), new Vector2(310, 220));
        Fill(pictureBack, Color.FromHex("#DCE8F5"), Sprite("RoundedRect"));
        var picture = UIFactory.Rect("CarImage", row, new Vector2(0, 0.5f), new Vector2(175, 0), new Vector2(300, 210));
        // Starts fully transparent, since an image without a sprite would show as a plain white
        // block. CarPanel raises the alpha once it has a picture.
        panel.carImage = Fill(picture, new Color(1, 1, 1, 0));
        panel.carImage.preserveAspect = true;
        panel.missingPictureObject = PictureStandIn(picture);
        panel.missingPictureObject.SetActive(false);

        panel.carNameText = Label(row, "CarName", "CAR", TopLeft, new Vector2(490, -58), new Vector2(320, 70), 52, Ink, TextAnchor.MiddleLeft, shadow: false);
        panel.speedImage = Bar(row, "Speed", "SPEED", -130, Blue);
        panel.weightImage = Bar(row, "Weight", "WEIGHT", -200, Orange);
        // GO and TRY share one place on purpose of layout: CarPanel.RefreshButtons shows one and
        // hides the other, so they must keep the same position and size.
        panel.goButton = RowButton(row, "GoButton", Green, "GO", new Vector2(-130, 0));
        panel.tryButton = RowButton(row, "TryButton", Red, "TRY", new Vector2(-130, 0), Icon("Video"));
        return form.GameObject;
    }

    /// <summary>A labelled bar that fills from the left.</summary>
    private static Image Bar(RectTransform row, string name, string label, float y, Color color)
    {
        Label(row, name + "Label", label, TopLeft, new Vector2(405, y), new Vector2(140, 50), 32, Ink.WithAlpha(0.7f), TextAnchor.MiddleLeft, shadow: false);
        // Label and bar meet without a gap: the label is centred at 405 and 140 wide, so it ends
        // at 475, where the 150 wide bar centred at 550 begins.
        var back = UIFactory.Rect(name + "Bar", row, TopLeft, new Vector2(550, y), new Vector2(150, 30));
        Fill(back, Ink.WithAlpha(0.12f), Sprite("RoundedRect"));
        var fill = UIFactory.Stretched("Fill", back);
        var img = Fill(fill, color, null);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        // A placeholder that CarPanel.OnVisible overwrites with the car's own share.
        img.FillAmount = 0.5f;
        return img;
    }

    // ---- map list

    public static GameObject BuildChooseLevelForm()
    {
        var form = UIFormFactories.CreateFormRoot<ChooseLevelForm>("ChooseLevelForm");
        var list = Window(form, "CHOOSE A MAP", Blue, 300, 24, out var window, out _, out var close);
        form.windowRoot = window;
        form.closeButton = close;
        form.listEnhancement = list;

        var row = TemplateRow(list, "LevelPanel");
        var panel = row.GameObject.AddComponent<LevelPanel>();
        panel.rootRectTransform = row;

        // Groups what belongs to a real map, so LevelPanel can hide it in one call for the
        // placeholder entry. Anything that must stay visible there has to hang under the row
        // instead.
        var map = UIFactory.Rect("Map", row, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.mapRootObject = map.GameObject;
        var picture = UIFactory.Rect("MapImage", map, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(448, 252));
        PictureStandIn(picture);
        panel.mapImage = Fill(picture, new Color(1, 1, 1, 0));

        // A child of the row, not of the map group, because the placeholder entry has a title too.
        panel.levelNameText = Label(row, "LevelName", "LEVEL 1", TopLeft, new Vector2(680, -60), new Vector2(360, 80), 60, Ink, TextAnchor.MiddleCenter, shadow: false);
        var sheep = UIFactory.Rect("Sheep", map, TopLeft, new Vector2(680, -140), new Vector2(360, 64));
        Fill(sheep, Ink.WithAlpha(0.8f), Sprite("RoundedRect"));
        // This template's place sets the tally's layout: LevelPanel starts the icons at x 30 and
        // keeps the same margin on the right of the 360 wide strip.
        var icon = UIFactory.Rect("SheepIcon", sheep, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(52, 52));
        var sheepIcon = icon.GameObject.AddComponent<SheepIcon>();
        sheepIcon.iconImage = Fill(icon, White, Icon("Sheep"));
        panel.sheepIconTemplate = sheepIcon;
        panel.sheepIconDimColor = White.WithAlpha(0.25f);
        // Button and lock share a centre, as LevelPanel shows one or the other. At 200 from the
        // right edge of the 880 wide row it is 680 from the left, in line with the title and the
        // sheep strip.
        panel.goButton = RowButton(map, "GoButton", Green, "GO", new Vector2(-200, -70));
        var locked = UIFactory.Rect("Lock", map, new Vector2(1, 0.5f), new Vector2(-200, -70), new Vector2(260, 100));
        Fill(locked, Slate, Sprite("RoundedRect"));
        Label(locked, "Text", "LOCKED", Center, Vector2.Zero, new Vector2(240, 80), 46, White, shadow: false);
        panel.lockObject = locked.GameObject;

        // Covers the whole row but starts hidden; its text sits 30 below the middle to stay clear
        // of the title.
        var soon = UIFactory.Stretched("ComingSoon", row);
        Label(soon, "Text", "MORE MAPS COMING SOON", Center, new Vector2(0, -30), new Vector2(840, 100), 60, Slate, shadow: false);
        soon.GameObject.SetActive(false);
        panel.comingSoonObject = soon.GameObject;
        return form.GameObject;
    }
}
