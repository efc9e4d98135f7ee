/*
 * Assembles the object tree of the screen shown between runs and fills the fields that MainForm
 * and its panels work from. Build makes the root, then runs four group builders that have only the
 * form and that root in common. Each group gets a rectangle and two marker points from Group, and
 * MainForm later slides the rectangle between those markers. UpgradeCard, Toggle, RoundIconButton
 * and Label make the repeated pieces. Creation order matters: later siblings draw over earlier
 * ones, and the form's lists keep the order in which entries are put in.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;

using static Skyramp.Game.UIPalette;

namespace Skyramp.Game;

/// <summary>
/// Builds the main form's object tree: the left-top group (settings and map choice), the right group
/// (lucky box and find-sheep), the left-bottom group (car panel) and the bottom group (the three upgrade
/// cards), each with its on-screen and off-screen points.
/// </summary>
public static class MainFormBuilder
{
    private static readonly Color EngineColor = UIPalette.Coral;
    private static readonly Color BoostColor = UIPalette.Blue;
    private static readonly Color BonusColor = UIPalette.Green;

    /// <summary>The main form's icons ("UI/Sprites/Main/" + name + ".png").</summary>
    public static UISprite Icon(string name) => UIFormFactories.Sprite("Main/" + name);

    /// <summary>
    /// The form component has to exist first, because the group builders store their results
    /// straight into its fields. The returned object is the root that carries it.
    /// </summary>
    public static GameObject Build()
    {
        var form = UIFormFactories.CreateFormRoot<MainForm>("MainForm");
        var root = (RectTransform)form.Transform;

        BuildLeftTop(form, root);
        BuildRight(form, root);
        BuildLeftBottom(form, root);
        BuildBottom(form, root);
        return form.GameObject;
    }

    // ---- groups and their points

    private static RectTransform Group(RectTransform root, string name, Vector2 anchor, Vector2 inside, Vector2 outside, Vector2 size,
        out Transform insidePoint, out Transform outsidePoint)
    {
        // Both markers are children of the root, not of the group, so they stay put while the
        // group slides between them. They share the group's anchor, which keeps the distances the
        // same on any screen size, and they have zero size because only their position is read.
        insidePoint = UIFactory.Rect(name + "InsidePoint", root, anchor, inside, Vector2.Zero);
        outsidePoint = UIFactory.Rect(name + "OutsidePoint", root, anchor, outside, Vector2.Zero);
        // The group is created at its inside position, so without any slide it already stands
        // where SlideIn would leave it.
        return UIFactory.Rect(name, root, anchor, inside, size);
    }

    private static void BuildLeftTop(MainForm form, RectTransform root)
    {
        // Only x differs between the two points (250 against -300), so this group slides 550 units
        // sideways and keeps its height.
        var group = Group(root, "LeftTopPanel", new Vector2(0, 1), new Vector2(250, -140), new Vector2(-300, -140), new Vector2(420, 160),
            out var inside, out var outside);
        form.leftTopPanelTransform = group;
        form.leftTopPanelInsidePoint = inside;
        form.leftTopPanelOutsidePoint = outside;

        // Settings: the two toggles sit behind the gear (earlier siblings draw first) until it fans them out.
        var settings = UIFactory.Rect("Settings", group, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(140, 140));
        var setting = settings.GameObject.AddComponent<SettingButton>();
        // Targets for the fanned-out toggles, measured from the centre of the settings rectangle.
        // They lie 150 apart (-170 and -320), which leaves a gap of 30 between two toggles 120
        // high.
        setting.soundButtonOutPoint = UIFactory.Rect("SoundOutPoint", settings, new Vector2(0.5f, 0.5f), new Vector2(0, -170), Vector2.Zero);
        setting.vibrateButtonOutPoint = UIFactory.Rect("VibrateOutPoint", settings, new Vector2(0.5f, 0.5f), new Vector2(0, -320), Vector2.Zero);
        setting.soundButton = Toggle(settings, "SoundButton", "SoundOn", "SoundOff", Teal);
        setting.vibrateButton = Toggle(settings, "VibrateButton", "VibrateOn", "VibrateOff", Violet);
        // Created after the toggles so that it is drawn over them; at 140 units it covers their
        // 120 while they rest at the same centre.
        var gear = UIFactory.Rect("SettingButton", settings, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140));
        setting.settingButton = RoundIconButton(gear, Ink.WithAlpha(0.85f), "Gear", 92, White);
        form.allStaticElements.Add(setting);

        var map = UIFactory.Rect("ChangeLevelButton", group, new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(150, 150));
        form.changeLevelButton = RoundIconButton(map, ButtonBlue, "Map", 84, White);
        Label(map, "MAPS", new Vector2(0, -92), 34, White);
        // MainForm.OnOpen switches the objects in this list off on the tutorial map and on again
        // elsewhere, so a button that must not show there has to be added here.
        form.inactiveObjectsInTutorialLevel.Add(map.GameObject);
    }

    private static void BuildRight(MainForm form, RectTransform root)
    {
        // Anchored to the middle of the right edge, so negative x lies on the screen: the slide
        // runs 335 units, from 220 to -115.
        var group = Group(root, "RightPanel", new Vector2(1, 0.5f), new Vector2(-115, 330), new Vector2(220, 330), new Vector2(200, 460),
            out var inside, out var outside);
        form.rightPanelTransform = group;
        form.rightPanelInsidePoint = inside;
        form.rightPanelOutsidePoint = outside;

        var lucky = UIFactory.Rect("LuckyBoxButton", group, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(160, 160));
        form.luckyBoxButton = RoundIconButton(lucky, Pink, "Gift", 96, White);
        Label(lucky, "LUCKY BOX", new Vector2(0, -98), 32, White);
        form.inactiveObjectsInTutorialLevel.Add(lucky.GameObject);

        var find = UIFactory.Rect("FindSheepButton", group, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(160, 160));
        form.findSheepButton = RoundIconButton(find, Gold, "Sheep", 100, White);
        // MainForm.RefreshFindSheepButton looks this component up on the button itself and
        // disables it once all sheep are found, so it must be attached to the same object.
        RewardAdButtonStatusRefresher.Attach(form.findSheepButton);
        var badge = UIFactory.Rect("AdBadge", find, new Vector2(1, 1), new Vector2(-18, -18), new Vector2(64, 64));
        // The badge overlaps the button's corner. It takes no raycasts, so a press on it still
        // reaches the button; the same holds for the video icon inside it.
        UIFactory.AddImage(badge, Color.FromHex("#E8404F"), UIFormFactories.Sprite("Circle")).raycastTarget = false;
        var play = UIFactory.Rect("Video", badge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        UIFactory.AddImage(play, White, Icon("Video")).raycastTarget = false;
        form.findSheepAdBadge = badge.GameObject;
        // The text is kept, unlike the captions of the other round buttons, because MainForm swaps
        // it for AllSheepFoundText when nothing is left to find.
        form.findSheepLabelText = Label(find, MainForm.FindSheepText, new Vector2(0, -98), 32, White);
        form.inactiveObjectsInTutorialLevel.Add(find.GameObject);
    }

    private static void BuildLeftBottom(MainForm form, RectTransform root)
    {
        // Slides 570 units sideways, from x -320 to 250, at a fixed height of 620 above the bottom
        // edge; that is higher than the bottom group's resting point at 270.
        var group = Group(root, "LeftBottomPanel", new Vector2(0, 0), new Vector2(250, 620), new Vector2(-320, 620), new Vector2(420, 200),
            out var inside, out var outside);
        form.leftBottomPanelTransform = group;
        form.leftBottomPanelInsidePoint = inside;
        form.leftBottomPanelOutsidePoint = outside;

        var panelRect = UIFactory.Stretched("ChangeCarPanel", group);
        var panel = panelRect.GameObject.AddComponent<ChangeCarPanel>();
        var big = UIFactory.Stretched("ChangeCarBigPanel", panelRect);
        big.GameObject.AddComponent<EmptyGraphic>();
        panel.changeCarBigPanelRootObject = big.GameObject;

        var car = UIFactory.Rect("ChangeCarButton1", panelRect, new Vector2(0, 0.5f), new Vector2(90, 10), new Vector2(150, 150));
        panel.changeCarButton1 = RoundIconButton(car, Color.FromHex("#FF9F43"), "Car", 100, White);

        // A plain caption below the car button, left active here, while the larger new-car block
        // further down starts inactive.
        var only = UIFactory.Rect("ChangeCarOnly", panelRect, new Vector2(0, 0.5f), new Vector2(90, -82), new Vector2(200, 44));
        UIFactory.AddText(only, "CARS", 34, White);
        panel.changeCarOnlyObject = only.GameObject;

        var waiting = UIFactory.Rect("ChangeCarWithNewCarUnlock", panelRect, new Vector2(0, 0.5f), new Vector2(290, 10), new Vector2(230, 150));
        panel.changeCarWithNewCarUnlockObject = waiting.GameObject;
        var bubble = UIFactory.Stretched("Bubble", waiting);
        panel.changeCarButton2 = UIFactory.AddButton(bubble, Ink.WithAlpha(0.8f), UIFormFactories.Sprite("RoundedRect"), "", 0, White);
        var title = UIFactory.Rect("NewCarTitle", waiting, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(220, 36));
        UIFactory.AddText(title, "NEW CAR IN", 26, Gold);
        var image = UIFactory.Rect("NewCarImage", waiting, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(96, 64));
        // Has no sprite yet and alpha 0, so nothing is drawn in this place until both a picture
        // and a visible colour are set. Preserving the aspect then keeps a car picture from being
        // stretched to 96 by 64.
        panel.newCarImage = UIFactory.AddImage(image, new Color(1, 1, 1, 0));
        panel.newCarImage.preserveAspect = true;
        panel.newCarImage.raycastTarget = false;
        var timer = UIFactory.Rect("NewCarUnlockTimer", waiting, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(220, 40));
        panel.newCarUnlockTimerText = UIFactory.AddText(timer, "00:00:00", 34, White);
        // Switched off only after its children are built and wired, so the panel holds valid
        // references to them while the block is hidden.
        waiting.GameObject.SetActive(false);
        form.allStaticElements.Add(panel);
    }

    private static void BuildBottom(MainForm form, RectTransform root)
    {
        // The one group that slides vertically: x stays 0 and y runs 590 units, from -320 below
        // the bottom edge up to 270.
        var group = Group(root, "BottomPanel", new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(0, -320), new Vector2(1000, 420),
            out var inside, out var outside);
        form.bottomPanelTransform = group;
        form.bottomPanelInsidePoint = inside;
        form.bottomPanelOutsidePoint = outside;
        // The cards are 300 wide and their centres 330 apart, which leaves gaps of 30. Together
        // they take 3 * 300 + 2 * 30 = 960 of the group's 1000 units, so a wider card or a fourth
        // one needs new offsets.
        form.allUpgradePanels.Add(UpgradeCard(group, PlayerProperty.Engine, "ENGINE", "Engine", EngineColor, -330));
        form.allUpgradePanels.Add(UpgradeCard(group, PlayerProperty.Boost, "BOOST", "Boost", BoostColor, 0));
        form.allUpgradePanels.Add(UpgradeCard(group, PlayerProperty.Bonus, "BONUS", "Bonus", BonusColor, 330));
        // Inserting at i puts the cards in front of the elements added by the earlier builders and
        // keeps their own order. With settings and car panel already listed, the result is engine,
        // boost, bonus, settings, car panel.
        for (int i = 0; i < form.allUpgradePanels.Count; i++) form.allStaticElements.Insert(i, form.allUpgradePanels[i]);
    }

    // ---- pieces

    private static PropertyUpgradePanel UpgradeCard(RectTransform parent, PlayerProperty property, string title, string icon, Color color, float x)
    {
        var rt = UIFactory.Rect(title + "Panel", parent, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(300, 380));
        var panel = rt.GameObject.AddComponent<PropertyUpgradePanel>();
        panel.playerProperty = property;
        // The card takes the presses itself, so a press between its pieces still counts.
        rt.GameObject.AddComponent<EmptyGraphic>();

        // The wobble turns about the card's centre; the shake root has the card's own geometry, so moving the content
        // between the two keeps it in place.
        var shake = UIFactory.Stretched("ShakeRoot", rt);
        // The panel moves contentRoot between this root and the card itself, so whatever should
        // wobble and be grayed belongs under the content, not directly under the shake root.
        panel.shakeRoot = shake;
        var content = UIFactory.Stretched("Content", shake);
        panel.contentRoot = content;

        var bg = UIFactory.Stretched("Background", content);
        // The normal sprite has to be in place before the panel's OnInit, which remembers it as
        // the one to restore after a press has shown the highlight sprite.
        panel.bgImage = UIFactory.AddImage(bg, color, Icon("Card"));
        panel.highlightBgSprite = Icon("CardPressed");
        // GrayAll walks exactly this list, so a new graphic in the content stays coloured on an
        // unusable card unless it is added here as well.
        panel.allGraphics.Add(panel.bgImage);

        var titleRt = UIFactory.Rect("Title", content, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(280, 56));
        var titleText = UIFactory.AddText(titleRt, title, 44, White);
        titleText.shadowColor = Ink.WithAlpha(0.3f);
        panel.allGraphics.Add(titleText);

        var iconRt = UIFactory.Rect("Icon", content, new Vector2(0.5f, 1), new Vector2(0, -145), new Vector2(130, 130));
        var iconImage = UIFactory.AddImage(iconRt, White, Icon(icon));
        iconImage.raycastTarget = false;
        // The press look scales and turns this rectangle alone, so the title, level and price stay
        // still under the finger.
        panel.iconTransform = iconRt;
        panel.allGraphics.Add(iconImage);

        var levelRt = UIFactory.Rect("Level", content, new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(280, 44));
        // The level and the price below are placeholders; RefreshLevelAndUpgradePrice writes the
        // real numbers when the card opens.
        panel.levelText = UIFactory.AddText(levelRt, "LEVEL 0", 34, White);
        panel.allGraphics.Add(panel.levelText);

        // Coin price bar
        var coin = UIFactory.Rect("UpgradeByCoin", content, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(250, 72));
        var coinBg = UIFactory.AddImage(coin, Ink.WithAlpha(0.35f), UIFormFactories.Sprite("RoundedRect"));
        coinBg.raycastTarget = false;
        panel.allGraphics.Add(coinBg);
        var coinIconRt = UIFactory.Rect("CoinIcon", coin, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52));
        var coinIcon = UIFactory.AddImage(coinIconRt, Gold, Icon("Coin"));
        coinIcon.raycastTarget = false;
        panel.allGraphics.Add(coinIcon);
        // Anchored from corner to corner of the bar instead of to one point, so the price area
        // follows the bar's width; the offsets make room for the coin icon at the left end.
        var priceRt = UIFactory.Rect("Price", coin, Vector2.Zero, Vector2.One, new Vector2(30, 0), new Vector2(-70, 0));
        panel.upgradePriceText = UIFactory.AddText(priceRt, "0", 40, White);
        panel.allGraphics.Add(panel.upgradePriceText);
        panel.upgradeByCoinElementsRootObject = coin.GameObject;

        // Free-by-ad bar
        var ad = UIFactory.Rect("UpgradeByAd", content, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(250, 72));
        // The ad bar has the same place and size as the coin bar, and SetPanelStyle shows one or
        // the other. Its graphics are not put in allGraphics, so they keep their colours when the
        // card is grayed.
        UIFactory.AddImage(ad, Color.FromHex("#E8404F"), UIFormFactories.Sprite("RoundedRect")).raycastTarget = false;
        var videoRt = UIFactory.Rect("VideoIcon", ad, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(54, 54));
        UIFactory.AddImage(videoRt, White, Icon("Video")).raycastTarget = false;
        var freeRt = UIFactory.Rect("Free", ad, Vector2.Zero, Vector2.One, new Vector2(30, 0), new Vector2(-70, 0));
        UIFactory.AddText(freeRt, "FREE", 40, White);
        // Hidden from the start to match the Normal style, in which a card opens.
        ad.GameObject.SetActive(false);
        panel.upgradeByAdElementsRootObject = ad.GameObject;

        // Effect and rising text sit outside the content, so they are never grayed.
        var fxRt = UIFactory.Rect("UpgradeFx", rt, new Vector2(0.5f, 1), new Vector2(0, -145), new Vector2(130, 130));
        var fx = fxRt.GameObject.AddComponent<UpgradeFx>();
        var ringRt = UIFactory.Rect("Ring", fxRt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
        fx.ring = UIFactory.AddImage(ringRt, Gold, UIFormFactories.Sprite("Ring"));
        fx.ring.raycastTarget = false;
        fx.ring.Enabled = false;
        for (int i = 0; i < 6; i++)
        {
            var sparkRt = UIFactory.Rect("Spark" + i, fxRt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 46));
            // Even sparks are gold and odd ones white, giving three of each among the six.
            var spark = UIFactory.AddImage(sparkRt, i % 2 == 0 ? Gold : White, Icon("Spark"));
            spark.raycastTarget = false;
            // Left disabled like the ring, so nothing of the effect shows on a card that has not
            // been upgraded yet.
            spark.Enabled = false;
            fx.sparks.Add(spark);
        }
        panel.upgradeFx = fx;

        // The level-up text rises from here to the top point: from -150 to 60 is 210 units, ending
        // above the card's upper edge. Both points hang under the card, so the wobble does not
        // move them.
        panel.levelUpTextBottomPoint = UIFactory.Rect("LevelUpBottomPoint", rt, new Vector2(0.5f, 1), new Vector2(0, -150), Vector2.Zero);
        panel.levelUpTextTopPoint = UIFactory.Rect("LevelUpTopPoint", rt, new Vector2(0.5f, 1), new Vector2(0, 60), Vector2.Zero);
        var upRt = UIFactory.Rect("LevelUpText", rt, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(320, 70));
        // Starts fully transparent; PlayLevelUpText makes it white and fades it out again.
        panel.levelUpText = UIFactory.AddText(upRt, "LEVEL UP!", 52, new Color(1, 1, 1, 0));
        panel.levelUpText.shadowColor = Ink.WithAlpha(0.5f);
        return panel;
    }

    private static ToggleButton Toggle(RectTransform parent, string name, string onIcon, string offIcon, Color color)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var toggle = rt.GameObject.AddComponent<ToggleButton>();
        // Sits on the toggle's root, so a single alpha value covers the button and both of its
        // icons.
        toggle.rootCanvasGroup = rt.GameObject.AddComponent<CanvasGroup>();
        toggle.button = UIFactory.AddButton(rt, color, UIFormFactories.Sprite("Circle"), "", 0, White);
        var on = UIFactory.Rect("Active", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 76));
        toggle.activeImage = UIFactory.AddImage(on, White, Icon(onIcon));
        toggle.activeImage.raycastTarget = false;
        // Occupies the same spot as the active icon, so only one of the two may be enabled at a
        // time. The toggle starts out showing the active one.
        var off = UIFactory.Rect("Deactive", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 76));
        toggle.deactiveImage = UIFactory.AddImage(off, White.WithAlpha(0.75f), Icon(offIcon));
        toggle.deactiveImage.raycastTarget = false;
        toggle.deactiveImage.Enabled = false;
        return toggle;
    }

    private static Button RoundIconButton(RectTransform rt, Color color, string icon, float iconSize, Color iconColor)
    {
        // The button gets an empty caption because its face is the separate icon, which ignores
        // raycasts so that presses land on the round background.
        var button = UIFactory.AddButton(rt, color, UIFormFactories.Sprite("Circle"), "", 0, White);
        var iconRt = UIFactory.Rect("Icon", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSize, iconSize));
        UIFactory.AddImage(iconRt, iconColor, Icon(icon)).raycastTarget = false;
        return button;
    }

    private static Text Label(RectTransform parent, string text, Vector2 offset, float size, Color color)
    {
        // The height follows the font size with 10 units to spare, so size 34 gives a rectangle 44
        // high. The width is fixed at 240, which longer captions have to fit.
        var rt = UIFactory.Rect("Label", parent, new Vector2(0.5f, 0.5f), offset, new Vector2(240, size + 10));
        var t = UIFactory.AddText(rt, text, size, color);
        t.shadowColor = Ink.WithAlpha(0.55f);
        t.shadowOffset = new Vector2(0, -3);
        return t;
    }
}
