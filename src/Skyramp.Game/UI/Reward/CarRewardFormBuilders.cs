/*
 * Builds the object trees of the two car reward forms in code and registers both builders with the
 * form loader. A builder creates the root with its logic component, adds rects, images and texts
 * beneath it, and stores the parts the logic needs in that component's public fields. LuckyBoxForm
 * and NewCarUnlockForm fill in pictures, names and costs later. They read many of those fields
 * through null checks, so a forgotten assignment tends to give a dead control instead of an error.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

using static Skyramp.Game.UIPalette;

namespace Skyramp.Game;

/// <summary>Builds the lucky box and the new-car banner on the 1080 x 1920 reference canvas.</summary>
public static class CarRewardFormBuilders
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Middle of the parent's top edge: a positive y offset lies above that edge, a negative one
    /// below it.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>Gift colours of the boxes, left to right and top to bottom (a coloured icon shows its greying).</summary>
    private static readonly Color[] GiftColors = { Pink, Violet, Green, Color.FromHex("#FF7A45") };

    public static void Register(CodeFormLoader loader)
    {
        loader.Register(AssetPathUtility.GetFormAssetPath("LuckyBoxForm"), BuildLuckyBoxForm);
        loader.Register(AssetPathUtility.GetFormAssetPath("NewCarUnlockedForm"), BuildNewCarUnlockedForm);
    }

    private static Text Label(RectTransform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color) =>
        RunFormBuilders.Label(parent, name, text, anchor, pos, size, fontSize, color);

    private static Image Picture(RectTransform parent, string name, UISprite? sprite, Vector2 anchor, Vector2 pos, Vector2 size, Color color) =>
        RunFormBuilders.Picture(parent, name, sprite, anchor, pos, size, color);

    public static GameObject BuildNewCarUnlockedForm()
    {
        var form = UIFormFactories.CreateFormRoot<NewCarUnlockForm>("NewCarUnlockedForm");
        var root = (RectTransform)form.Transform;
        // Zero-sized markers for the slide: y 260 lies above the top edge, -330 below it. They are
        // siblings of the panel because Banner looks up the outside point again after the panel
        // has moved; as children they would have moved along.
        form.panelOutsidePoint = UIFactory.Rect("PanelOutsidePoint", root, Top, new Vector2(0, 260), Vector2.Zero);
        form.panelInsidePoint = UIFactory.Rect("PanelInsidePoint", root, Top, new Vector2(0, -330), Vector2.Zero);
        var panel = UIFactory.Rect("Panel", root, Top, new Vector2(0, 260), new Vector2(980, 330));
        form.panelRoot = panel;
        UIFactory.AddImage(panel, Ink.WithAlpha(0.92f), UIFormFactories.Sprite("RoundedRect")).raycastTarget = false;
        var glow = UIFactory.Rect("PictureBack", panel, new Vector2(0, 0.5f), new Vector2(215, 0), new Vector2(390, 270));
        UIFactory.AddImage(glow, Color.FromHex("#7FC8FF"), UIFormFactories.Sprite("RoundedRect")).raycastTarget = false;
        // Starts without a sprite; OnOpen loads the car's icon into it. 384 x 240 has the same 1.6
        // ratio as the 704 x 440 picture in the lucky box.
        form.carImage = Picture(glow, "CarImage", null, Center, Vector2.Zero, new Vector2(384, 240), White);
        Label(panel, "Title", "NEW CAR UNLOCKED!", new Vector2(1, 0.5f), new Vector2(-280, 60), new Vector2(560, 90), 58, Gold);
        form.carNameText = Label(panel, "CarName", "", new Vector2(1, 0.5f), new Vector2(-280, -50), new Vector2(560, 100), 72, White);
        return form.GameObject;
    }

    public static GameObject BuildLuckyBoxForm()
    {
        var form = UIFormFactories.CreateFormRoot<LuckyBoxForm>("LuckyBoxForm");
        var root = (RectTransform)form.Transform;
        var dim = UIFactory.Stretched("Dim", root);
        UIFactory.AddImage(dim, new Color(0, 0, 0, 0.55f));

        var window = UIFactory.Rect("Window", root, Center, new Vector2(0, 40), new Vector2(940, 1280));
        // OnOpen scales this rect from zero to one, so what hangs under it pops up together while
        // the dim layer beside it keeps its full size.
        form.windowRoot = window;
        UIFactory.AddImage(UIFactory.Stretched("Background", window), Cream, UIFormFactories.Sprite("RoundedRect")).raycastTarget = false;
        var header = UIFactory.Rect("Header", window, Top, new Vector2(0, -90), new Vector2(940, 180));
        UIFactory.AddImage(header, Pink, UIFormFactories.Sprite("RoundedRect")).raycastTarget = false;
        Label(header, "Title", "LUCKY BOX", Center, new Vector2(0, 6), new Vector2(700, 120), 88, White);

        var close = UIFactory.Rect("CloseButton", window, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(130, 130));
        form.closeButton = UIFactory.AddButton(close, Ink, UIFormFactories.Sprite("Circle"), "X", 64, White);

        // The four boxes, two by two.
        var grid = UIFactory.Rect("Boxes", window, Top, new Vector2(0, -560), new Vector2(760, 700));
        form.boxesCanvasGroup = grid.GameObject.AddComponent<CanvasGroup>();
        // The count is bound to GiftColors: a fifth box without a fifth colour would throw on the
        // index.
        for (int i = 0; i < 4; i++)
        {
            // Even i goes left and the first two go on the upper row: i = 2 gives (-190, -175),
            // the lower left. Offsets 380 and 350 apart leave gaps of 50 and 20 between boxes of
            // 330.
            var pos = new Vector2(i % 2 == 0 ? -190 : 190, i < 2 ? 175 : -175);
            var rt = UIFactory.Rect("Box" + i, grid, Center, pos, new Vector2(330, 330));
            var box = rt.GameObject.AddComponent<Box>();
            box.normalBgColor = White;
            box.highlightBgColor = Gold;
            box.bgImage = UIFactory.AddImage(rt, White, UIFormFactories.Sprite("RoundedRect"));
            box.bgImage.raycastTarget = false;
            box.iconImage = Picture(rt, "Icon", UIFormFactories.Sprite("Main/Gift"), Center, new Vector2(0, 10), new Vector2(210, 210), GiftColors[i]);
            // The position in this list is the index under which the save data records a drawn
            // box, so another order would show old draws on other boxes.
            form.boxes.Add(box);
        }

        // The prize, over the boxes once won.
        var reward = UIFactory.Rect("Reward", window, Top, new Vector2(0, -560), new Vector2(860, 700));
        form.rewardCanvasGroup = reward.GameObject.AddComponent<CanvasGroup>();
        // The prize lies over the grid and holds nothing to press, so it takes no input even while
        // visible. Its alpha is left to the form: OnOpen makes it 0, and Draw fades it in and out.
        form.rewardCanvasGroup.interactable = false;
        form.rewardCanvasGroup.blocksRaycasts = false;
        Label(reward, "Title", "NEW CAR!", Top, new Vector2(0, -60), new Vector2(800, 110), 92, Pink);
        var back = UIFactory.Rect("PictureBack", reward, Center, new Vector2(0, -10), new Vector2(720, 460));
        UIFactory.AddImage(back, Color.FromHex("#7FC8FF"), UIFormFactories.Sprite("RoundedRect")).raycastTarget = false;
        form.rewardIconImage = Picture(back, "CarImage", null, Center, Vector2.Zero, new Vector2(704, 440), White);
        form.rewardNameText = Label(reward, "CarName", "", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(800, 100), 72, Ink);

        var draw = UIFactory.Rect("DrawOnceButton", window, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(560, 180));
        // The button's own caption stays empty because the word, the sheep and the cost are
        // separate children; OnOpen writes DrawCost over the "0".
        form.drawOnceButton = UIFactory.AddButton(draw, Green, UIFormFactories.Sprite("RoundedRect"), "", 0, White);
        Label(draw, "Label", "DRAW", Center, new Vector2(-110, 0), new Vector2(260, 120), 76, White);
        Picture(draw, "SheepIcon", UIFormFactories.Sprite("Main/Sheep"), Center, new Vector2(90, 0), new Vector2(100, 100), White);
        form.drawSheepCoinCostText = Label(draw, "Cost", "0", Center, new Vector2(190, 0), new Vector2(120, 110), 72, White);
        return form.GameObject;
    }
}
