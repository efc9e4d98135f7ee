/*
 * Creates in code the UI trees of five run forms. Register hands the loader one Build method per
 * form asset path. Each Build method creates a form root with its logic component, hangs
 * rectangles, images and texts under it, and stores the parts the form needs at run time in that
 * component's public fields, so a part that is not stored here stays unset. Label, Panel, Picture
 * and Point are the shared bricks, while BuildGainDisplay, BuildMapProgress and BuildSheepDisplay
 * fill in larger sections. HorizontalIconRow is a runtime component that keeps the evaluation
 * form's sheep icons in a centred row.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using TextAnchor = Skyramp.Engine.UI.TextAnchor;

using static Skyramp.Game.UIPalette;

namespace Skyramp.Game;

/// <summary>
/// Builds the object trees of the run's forms (touch surface, HUD, coin counter, evaluation, loading) on
/// the 1080 x 1920 reference canvas, with text sizes that stay readable on a 540 x 960 window.
/// </summary>
public static class RunFormBuilders
{

    /// <summary>
    /// Passes the builder methods themselves, not finished objects. The key has to be the path that
    /// GetFormAssetPath gives for the form's name, so a renamed form needs the same name here as
    /// where it is opened.
    /// </summary>
    public static void Register(CodeFormLoader loader)
    {
        loader.Register(AssetPathUtility.GetFormAssetPath("ControlForm"), BuildControlForm);
        loader.Register(AssetPathUtility.GetFormAssetPath("CoinCountForm"), BuildCoinCountForm);
        loader.Register(AssetPathUtility.GetFormAssetPath("InGameForm"), BuildInGameForm);
        loader.Register(AssetPathUtility.GetFormAssetPath("EvaluationForm"), BuildEvaluationForm);
        loader.Register(AssetPathUtility.GetFormAssetPath("LoadingForm"), BuildLoadingForm);
    }

    private static UISprite Sprite(string name) => UIFormFactories.Sprite(name);
    /// <summary>
    /// Puts the name under the "Main/" folder, so Icon("Coin") asks for "Main/Coin", while Sprite
    /// takes the name as it stands.
    /// </summary>
    private static UISprite Icon(string name) => UIFormFactories.Sprite("Main/" + name);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Makes a new child rectangle with a text and a soft drop shadow 4 units below it. The Text is
    /// returned so that callers can store it in a form field or change it on the spot, as the
    /// evaluation form does when it clears the shadow of dark text on its white window. Unlike
    /// Panel and Picture it leaves raycastTarget alone.
    /// </summary>
    internal static Text Label(RectTransform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = UIFactory.Rect(name, parent, anchor, pos, size);
        var t = UIFactory.AddText(rt, text, fontSize, color, align);
        t.shadowColor = Ink.WithAlpha(0.55f);
        t.shadowOffset = new Vector2(0, -4);
        return t;
    }

    /// <summary>
    /// Adds the rounded background to a rectangle that already exists, whereas Picture creates its
    /// own child. The image is taken out of hit testing, so the decoration does not catch touches
    /// meant for controls.
    /// </summary>
    private static Image Panel(RectTransform rt, Color color)
    {
        var img = UIFactory.AddImage(rt, color, Sprite("RoundedRect"));
        img.raycastTarget = false;
        return img;
    }

    internal static Image Picture(RectTransform parent, string name, UISprite? sprite, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var rt = UIFactory.Rect(name, parent, anchor, pos, size);
        var img = UIFactory.AddImage(rt, color, sprite);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A rectangle of zero size that only marks a position. Slides read it through its local
    /// position, so it must be created under the same parent as the panel that moves to it.
    /// </summary>
    private static Transform Point(RectTransform parent, string name, Vector2 anchor, Vector2 pos) =>
        UIFactory.Rect(name, parent, anchor, pos, Vector2.Zero);

    // ---- control form

    public static GameObject BuildControlForm()
    {
        var form = UIFormFactories.CreateFormRoot<ControlForm>("ControlForm");
        var touch = UIFactory.Stretched("TouchArea", form.Transform);
        touch.GameObject.AddComponent<EmptyGraphic>();
        touch.GameObject.AddComponent<KeyPointerTarget>();
        // The form gets the object that carries both the full-size EmptyGraphic and the
        // KeyPointerTarget, so the whole surface takes input without drawing a picture.
        form.touchObject = touch.GameObject;
        // Under the counters and above the car, clear of the main form's panels.
        var pill = UIFactory.Rect("Hint", touch, new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(640, 120));
        Panel(pill, Ink.WithAlpha(0.55f));
        var hint = Label(pill, "Text", "HOLD TO DRIVE", Center, Vector2.Zero, new Vector2(620, 100), 64, White);
        // Label does not switch this off, and the hint lies over the touch area, so without this
        // line a press on the words could hit the text instead of the surface below.
        hint.raycastTarget = false;
        form.hintText = hint;
        // The pill is the parent of the text, so switching this one object off hides the
        // background and the words together.
        form.hintRoot = pill.GameObject;
        return form.GameObject;
    }

    // ---- loading form

    public static GameObject BuildLoadingForm()
    {
        var form = UIFormFactories.CreateFormRoot<LoadingForm>("LoadingForm");
        var root = (RectTransform)form.Transform;
        var bg = UIFactory.Stretched("Background", root);
        // The background is created before the logo and the texts, which makes it the first
        // sibling and lets them draw over it. Keep it first when adding elements.
        UIFactory.AddImage(bg, Night);
        form.logoImage = Picture(root, "Logo", Sprite("Star"), Center, new Vector2(0, 260), new Vector2(260, 260), Gold);
        form.androidLogoSprite = Sprite("Star");
        form.iosLogoSprite = Sprite("Star");
        Label(root, "Title", "SKYRAMP", Center, new Vector2(0, 40), new Vector2(1000, 170), 150, White);
        Label(root, "Loading", "LOADING", Center, new Vector2(0, -170), new Vector2(800, 80), 56, Sky);
        form.progressText = Label(root, "Progress", "0%", Center, new Vector2(0, -270), new Vector2(600, 110), 90, White);
        return form.GameObject;
    }

    // ---- coin counter

    public static GameObject BuildCoinCountForm()
    {
        var form = UIFormFactories.CreateFormRoot<CoinCountForm>("CoinCountForm");
        var root = (RectTransform)form.Transform;

        var coin = UIFactory.Rect("CoinPanel", root, new Vector2(1, 1), new Vector2(-215, -95), new Vector2(370, 110));
        Panel(coin, Ink.WithAlpha(0.78f));
        var coinIcon = Picture(coin, "CoinIcon", Icon("Coin"), new Vector2(0, 0.5f), new Vector2(55, 0), new Vector2(90, 90), Gold);
        // The icon's own transform is the target of the flying coins, so moving the icon moves
        // their end point too.
        form.burstCoinEndPoint = coinIcon.Transform;
        // Anchors from zero to one stretch the text with the panel, so the size is a difference:
        // 370 - 120 = 250 units wide. Shifted right by 45 about a centred pivot, it runs from 105
        // to 355 and clears the icon, which ends at 100. The sheep row below uses the same
        // numbers.
        var coinText = UIFactory.Rect("CoinCount", coin, Vector2.Zero, Vector2.One, new Vector2(45, 0), new Vector2(-120, 0));
        form.coinCountText = UIFactory.AddText(coinText, "0", 64, White);

        var sheep = UIFactory.Rect("SheepCoinPanel", root, new Vector2(1, 1), new Vector2(-215, -225), new Vector2(370, 110));
        Panel(sheep, Ink.WithAlpha(0.78f));
        Picture(sheep, "SheepIcon", Icon("Sheep"), new Vector2(0, 0.5f), new Vector2(55, 0), new Vector2(90, 90), White);
        var sheepText = UIFactory.Rect("SheepCoinCount", sheep, Vector2.Zero, Vector2.One, new Vector2(45, 0), new Vector2(-120, 0));
        form.sheepCoinCountText = UIFactory.AddText(sheepText, "0", 64, White);
        form.sheepCoinPanelRoot = sheep;
        // Repeats the panel's own anchor and offset, so a change to the panel's place must be made
        // here as well. The outside point differs only in x: at 260 a panel 370 wide has its left
        // edge 75 units past the right border of the screen.
        form.sheepCoinPanelInsidePoint = Point(root, "SheepCoinPanelInsidePoint", new Vector2(1, 1), new Vector2(-215, -225));
        form.sheepCoinPanelOutsidePoint = Point(root, "SheepCoinPanelOutsidePoint", new Vector2(1, 1), new Vector2(260, -225));

        var burst = UIFactory.Rect("BurstCoin", root, Center, Vector2.Zero, new Vector2(80, 80));
        UIFactory.AddImage(burst, Gold, Icon("Coin")).raycastTarget = false;
        // This coin is the template, not one of the flying ones, so it is switched off to keep it
        // from showing in the middle of the screen.
        burst.GameObject.SetActive(false);
        form.burstCoinTemplate = burst;
        // Ranges in canvas units: the coins spread a little around the button and curve on their way up.
        form.burstCoinStartSpawnRange = 90;
        form.burstCoinStartControlPointRange = 380;
        form.burstCoinEndRange = 12;
        form.burstCoinEndControlPointRange = 260;
        return form.GameObject;
    }

    // ---- HUD

    public static GameObject BuildInGameForm()
    {
        var form = UIFormFactories.CreateFormRoot<InGameForm>("InGameForm");
        var root = (RectTransform)form.Transform;

        // Top panel: the jump distance.
        var top = UIFactory.Rect("TopPanel", root, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(620, 190));
        Panel(top, Ink.WithAlpha(0.62f));
        Label(top, "DistanceLabel", "DISTANCE", new Vector2(0.5f, 1), new Vector2(0, -38), new Vector2(600, 50), 40, Sky);
        form.jumpDistanceText = Label(top, "JumpDistance", "0m", new Vector2(0.5f, 0), new Vector2(0, 68), new Vector2(600, 120), 100, White);
        form.topPanelTransform = top;
        form.topPanelInsidePoint = Point(root, "TopPanelInsidePoint", new Vector2(0.5f, 1), new Vector2(0, -300));
        // At y = 200 the lower edge of the panel, 190 units high, is 105 units above the top of
        // the screen, so it is fully hidden before the slide. The inside point has to stay equal
        // to the panel's own offset of -300.
        form.topPanelOutsidePoint = Point(root, "TopPanelOutsidePoint", new Vector2(0.5f, 1), new Vector2(0, 200));

        // Right panel: skip.
        var right = UIFactory.Rect("RightPanel", root, new Vector2(1, 1), new Vector2(-125, -440), new Vector2(200, 110));
        form.rightPanelTransform = right;
        form.rightPanelInsidePoint = Point(root, "RightPanelInsidePoint", new Vector2(1, 1), new Vector2(-125, -440));
        // Hides the panel in the same way: 200 units wide and centred at x = 200, its left edge is
        // 100 units beyond the screen's right border.
        form.rightPanelOutsidePoint = Point(root, "RightPanelOutsidePoint", new Vector2(1, 1), new Vector2(200, -440));
        var skip = UIFactory.Stretched("SkipButton", right);
        // The button fills a child of the sliding panel instead of being the panel itself, so
        // InGameForm can move the panel and switch the button on and off independently.
        form.skipButton = UIFactory.AddButton(skip, Coral, Sprite("RoundedRect"), "SKIP", 48, White);

        // Speed meter, bottom left: a dial, its needle and a km/h caption.
        var meter = UIFactory.Rect("SpeedMeter", root, new Vector2(0, 0), new Vector2(200, 210), new Vector2(300, 300));
        var dial = UIFactory.Stretched("Dial", meter);
        UIFactory.AddImage(dial, Ink.WithAlpha(0.7f), Sprite("Circle")).raycastTarget = false;
        var ring = UIFactory.Stretched("Ring", meter);
        UIFactory.AddImage(ring, Sky, Sprite("Ring")).raycastTarget = false;
        // The pivot lies at 8% of the needle's height, so about 10 of its 124 units stick out
        // behind the dial's centre and 114 point outwards. Rotating the transform turns it around
        // that point; with a centred pivot it would spin like a propeller.
        var needle = UIFactory.Rect("Needle", meter, Center, Center, Vector2.Zero, new Vector2(18, 124), new Vector2(0.5f, 0.08f));
        UIFactory.AddImage(needle, Coral).raycastTarget = false;
        form.speedMeterPointer = needle;
        // Positive angles turn counter-clockwise, so the needle rests at the lower left, points
        // straight up at half of the speed range and ends at the lower right. Swapping the two
        // values would make it run backwards.
        form.speedMeterPointerMinAngle = 120;
        form.speedMeterPointerMaxAngle = -120;
        Picture(meter, "Hub", Sprite("Circle"), Center, Vector2.Zero, new Vector2(44, 44), White);
        Label(meter, "Unit", "KM/H", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(200, 50), 38, White);

        // Nitrogen gauge, bottom right.
        var gauge = UIFactory.Rect("NitrogenMeter", root, new Vector2(1, 0), new Vector2(-300, 130), new Vector2(460, 70));
        Panel(gauge, Ink.WithAlpha(0.7f));
        // The negative size insets the bar by 10 units on each side of the 460 x 70 gauge, leaving
        // a frame of 440 x 50.
        var fill = UIFactory.Rect("Fill", gauge, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -20));
        var fillImage = UIFactory.AddImage(fill, Blue, null, ImageType.Filled);
        // The horizontal fill makes the bar's visible length follow FillAmount, which InGameForm
        // sets to the nitrogen share each frame; the rectangle itself keeps its size.
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.raycastTarget = false;
        form.nitrogenAmountImage = fillImage;
        Label(gauge, "NitrogenLabel", "NITRO", new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(460, 50), 40, White);

        BuildGainDisplay(form, root);
        return form.GameObject;
    }

    /// <summary>
    /// Builds the announcements of coin gains inside a full-screen area and gives the controller to
    /// the form twice: in its own field, for callers that want to announce something, and in
    /// allStaticElements with the form's other elements.
    /// </summary>
    private static void BuildGainDisplay(InGameForm form, RectTransform root)
    {
        var area = UIFactory.Stretched("GainCoinInfo", root);
        var display = area.GameObject.AddComponent<GainCoinInfoShowController>();
        form.gainCoinInfoShowController = display;
        form.allStaticElements.Add(display);
        // Each entry pairs an event with the title to show for it, so a new GainCoinEvent needs an
        // entry here to have a title.
        display.gainCoinEvenInfos.Add(new GainCoinEvenInfos { gainCoinEvent = GainCoinEvent.FrontFlip, eventName = "FRONT FLIP" });
        display.gainCoinEvenInfos.Add(new GainCoinEvenInfos { gainCoinEvent = GainCoinEvent.BackFlip, eventName = "BACK FLIP" });
        display.gainCoinEvenInfos.Add(new GainCoinEvenInfos { gainCoinEvent = GainCoinEvent.BarrelRoll, eventName = "BARREL ROLL" });
        display.gainCoinEvenInfos.Add(new GainCoinEvenInfos { gainCoinEvent = GainCoinEvent.Drift, eventName = "DRIFT" });
        display.gainCoinEvenInfos.Add(new GainCoinEvenInfos { gainCoinEvent = GainCoinEvent.JumpSpeed, eventName = "JUMP SPEED" });
        display.gainCoinEvenInfos.Add(new GainCoinEvenInfos { gainCoinEvent = GainCoinEvent.LandingDistance, eventName = "LANDING" });
        display.gainCoinEvenInfos.Add(new GainCoinEvenInfos { gainCoinEvent = GainCoinEvent.TotalDistance, eventName = "TOTAL DISTANCE" });

        // Stunt titles enter from the right under the distance panel and leave upwards; the drift text
        // enters from the left above the meters and leaves to the right.
        var top = new Vector2(0.5f, 1);
        // On the 1080-unit canvas the border lies 540 from the centre. A text 760 wide at x = 1000
        // begins at 620, so it waits 80 units outside. At the exit, y = 160 puts the lower edge of
        // its 170 units 75 above the top border.
        display.topEnterPoint = Point(area, "TopEnterPoint", top, new Vector2(1000, -560));
        display.topCenterPoint = Point(area, "TopCenterPoint", top, new Vector2(0, -560));
        display.topExitPoint = Point(area, "TopExitPoint", top, new Vector2(0, 160));
        var bottom = new Vector2(0.5f, 0);
        display.bottomEnterPoint = Point(area, "BottomEnterPoint", bottom, new Vector2(-1000, 520));
        display.bottomCenterPoint = Point(area, "BottomCenterPoint", bottom, new Vector2(0, 520));
        display.bottomExitPoint = Point(area, "BottomExitPoint", bottom, new Vector2(1000, 520));

        // The template starts at the same offset as TopEnterPoint, so it is out of view on the
        // reference canvas without being switched off. Move the two together.
        var item = UIFactory.Rect("GainCoinText", area, top, new Vector2(1000, -560), new Vector2(760, 170));
        Panel(item, Ink.WithAlpha(0.7f));
        var gain = item.GameObject.AddComponent<GainCoinText>();
        gain.rootRectTransform = item;
        gain.titleText = Label(item, "Title", "FRONT FLIP", new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(740, 80), 66, Gold);
        gain.coinCountText = Label(item, "CoinCount", "0", new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(740, 70), 56, White);
        display.gainCoinTextTemplate = gain;

        var floats = UIFactory.Stretched("FloatTexts", area);
        var f = UIFactory.Rect("FloatGainCoinText", floats, Center, Vector2.Zero, new Vector2(300, 90));
        var floatText = f.GameObject.AddComponent<FloatGainCoinText>();
        floatText.canvasGroup = f.GameObject.AddComponent<CanvasGroup>();
        // The group covers the floating text and its children, so this one switch keeps the
        // numbers from catching touches on their way up.
        floatText.canvasGroup.blocksRaycasts = false;
        floatText.gainCoinCountText = Label(f, "Count", "+10", Center, Vector2.Zero, new Vector2(300, 90), 64, Gold);
        floatText.floatUpDistance = 160;
        display.floatTextTemplate = floatText;
    }

    // ---- evaluation

    public static GameObject BuildEvaluationForm()
    {
        var form = UIFormFactories.CreateFormRoot<EvaluationForm>("EvaluationForm");
        var root = (RectTransform)form.Transform;
        var dim = UIFactory.Stretched("Dim", root);
        // Darkens the run behind the window. Unlike the decorative images, its raycastTarget keeps
        // the default.
        UIFactory.AddImage(dim, new Color(0, 0, 0, 0.45f));

        var window = UIFactory.Rect("Window", root, Center, Vector2.Zero, new Vector2(940, 1480));
        form.windowRoot = window;
        // The window is 1480 high, so at 1800 above the centre its lower edge is at 1060, which is
        // 100 units beyond the top border at 960.
        form.windowRootOutPoint = Point(root, "WindowOutPoint", Center, new Vector2(0, 1800));
        var bg = UIFactory.Stretched("Background", window);
        UIFactory.AddImage(bg, Color.White, Sprite("RoundedRect"));
        var header = UIFactory.Rect("Header", window, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(940, 160));
        UIFactory.AddImage(header, Blue, Sprite("RoundedRect")).raycastTarget = false;
        Label(header, "Title", "GREAT JUMP!", Center, Vector2.Zero, new Vector2(900, 120), 84, White);

        var top = new Vector2(0.5f, 1);
        Label(window, "JumpLabel", "JUMP DISTANCE", top, new Vector2(0, -215), new Vector2(800, 60), 44, Ink.WithAlpha(0.7f)).shadowColor = Color.Clear;
        form.jumpDistanceText = Label(window, "JumpDistance", "0", top, new Vector2(0, -310), new Vector2(860, 140), 124, Ink);
        form.highestJumpDistanceText = Label(window, "Best", "0.0m", top, new Vector2(120, -405), new Vector2(400, 60), 44, Coral);
        Label(window, "BestLabel", "BEST", top, new Vector2(-130, -405), new Vector2(200, 60), 44, Coral);

        BuildMapProgress(form, window);

        // Reward and bonus rows.
        var rows = UIFactory.Rect("Rewards", window, top, new Vector2(0, -760), new Vector2(800, 200));
        Picture(rows, "CoinIcon", Icon("Coin"), new Vector2(0, 1), new Vector2(80, -50), new Vector2(80, 80), Gold);
        Label(rows, "RewardLabel", "COINS", new Vector2(0, 1), new Vector2(260, -50), new Vector2(260, 70), 52, Ink).shadowColor = Color.Clear;
        form.rewardCoinCountText = Label(rows, "Reward", "0", new Vector2(1, 1), new Vector2(-160, -50), new Vector2(300, 80), 68, Ink);
        Picture(rows, "BonusIcon", Icon("Bonus"), new Vector2(0, 0), new Vector2(80, 50), new Vector2(80, 80), Green);
        Label(rows, "BonusLabel", "BONUS", new Vector2(0, 0), new Vector2(260, 50), new Vector2(260, 70), 52, Ink).shadowColor = Color.Clear;
        form.bonusCoinCountText = Label(rows, "Bonus", "0", new Vector2(1, 0), new Vector2(-160, 50), new Vector2(300, 80), 68, Green);

        BuildSheepDisplay(form, window);

        // Collect options.
        var bottom = new Vector2(0.5f, 0);
        var ad = UIFactory.Rect("WatchAdButton", window, bottom, new Vector2(0, 400), new Vector2(700, 130));
        form.watchAdButton = UIFactory.AddButton(ad, Violet, Sprite("RoundedRect"), "", 0, White);
        // Needs the finished button, so it follows AddButton. The icon, multiplier and coin count
        // are then laid over the button as separate children, because the form has to write the
        // two numbers on their own.
        RewardAdButtonStatusRefresher.Attach(form.watchAdButton);
        Picture(ad, "Video", Icon("Video"), new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(80, 80), White);
        form.watchAdMultipleText = Label(ad, "Multiple", "x3", new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(140, 100), 64, Gold);
        form.watchAdButtonCoinCountText = Label(ad, "Coins", "0", new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(330, 100), 64, White);

        var gain = UIFactory.Rect("GainCoinButton", window, bottom, new Vector2(0, 240), new Vector2(700, 130));
        form.gainCoinButton = UIFactory.AddButton(gain, Green, Sprite("RoundedRect"), "", 0, White);
        Label(gain, "Label", "COLLECT", new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(340, 100), 60, White);
        form.gainCoinButtonCoinCountText = Label(gain, "Coins", "0", new Vector2(1, 0.5f), new Vector2(-170, 0), new Vector2(300, 100), 60, Gold);

        var next = UIFactory.Rect("GotoNextMapButton", window, bottom, new Vector2(0, 90), new Vector2(700, 110));
        form.gotoNextMapButton = UIFactory.AddButton(next, Coral, Sprite("RoundedRect"), "NEXT MAP", 58, White);

        var unlock = UIFactory.Rect("UnlockNextMap", window, bottom, new Vector2(0, 190), new Vector2(820, 260));
        // Measured from the window's bottom, this panel covers 60 to 320 and so lies over COLLECT
        // (175 to 305) and NEXT MAP (35 to 145), but not over the video button, which starts at
        // 335. Code that shows it covers those two buttons.
        UIFactory.AddImage(unlock, Gold, Sprite("RoundedRect")).raycastTarget = false;
        Label(unlock, "Title", "NEW MAP UNLOCKED!", new Vector2(0.5f, 1), new Vector2(110, -60), new Vector2(600, 80), 52, White);
        // The map's picture (16:9) replaces the map icon when it has loaded.
        form.nextMapIconImage = Picture(unlock, "NextMapIcon", Icon("Map"), new Vector2(0, 0.5f), new Vector2(125, 0), new Vector2(200, 112), White);
        // The icon and the loaded picture have different shapes but share this 200 x 112 box;
        // keeping the aspect fits each of them inside instead of stretching it.
        form.nextMapIconImage.preserveAspect = true;
        var play = UIFactory.Rect("UnlockNextMapButton", unlock, new Vector2(0.5f, 0), new Vector2(110, 80), new Vector2(480, 110));
        form.unlockNextMapButton = UIFactory.AddButton(play, Green, Sprite("RoundedRect"), "PLAY", 58, White);
        form.unlockNextMapRootTransform = unlock;

        var fxRoot = UIFactory.Stretched("Fx", root);
        var fxPlayer = fxRoot.GameObject.AddComponent<FxPlayer>();
        // Five confetti bursts over the window's corners and top, played in shuffled turns.
        fxPlayer.fxs.Add(UIConfetti.Burst("ConfettiTopLeft", fxRoot, new Vector2(0, 1), new Vector2(220, -420), 0));
        fxPlayer.fxs.Add(UIConfetti.Burst("ConfettiTopRight", fxRoot, new Vector2(1, 1), new Vector2(-220, -420), 1));
        fxPlayer.fxs.Add(UIConfetti.Burst("ConfettiTop", fxRoot, new Vector2(0.5f, 1), new Vector2(0, -300), 2));
        fxPlayer.fxs.Add(UIConfetti.Burst("ConfettiLeft", fxRoot, new Vector2(0, 0.5f), new Vector2(160, 100), 3));
        fxPlayer.fxs.Add(UIConfetti.Burst("ConfettiRight", fxRoot, new Vector2(1, 0.5f), new Vector2(-160, 100), 4));
        form.allStaticElements.Add(fxPlayer);
        // Comes last because it adds to a root and a window that already hold their other parts.
        EvaluationReplayControlsBuilder.Add(form, root, window);
        return form.GameObject;
    }

    /// <summary>
    /// Builds the bar that shows how far the jump got on the map, with five ticks and a text under
    /// each. The component is added first, because the ticks are placed from its two fill amounts.
    /// </summary>
    private static void BuildMapProgress(EvaluationForm form, RectTransform window)
    {
        var rt = UIFactory.Rect("MapProgress", window, new Vector2(0.5f, 1), new Vector2(0, -530), new Vector2(820, 120));
        var progress = rt.GameObject.AddComponent<MapProgress>();
        var track = UIFactory.Rect("Track", rt, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(820, 44));
        Panel(track, Ink.WithAlpha(0.18f));
        var fill = UIFactory.Rect("Fill", track, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12));
        var fillImage = UIFactory.AddImage(fill, Coral, null, ImageType.Filled);
        fillImage.raycastTarget = false;
        progress.progressImage = fillImage;
        const int marks = 5;
        for (int i = 0; i < marks; i++)
        {
            // Spreads the ticks evenly from the first to the last segment's fill amount. The
            // fields make this float arithmetic, so i / 4 is not cut to zero. If they were 0.1 and
            // 0.9, the ticks would sit at 0.1, 0.3, 0.5, 0.7 and 0.9. The amounts are read only
            // now, so changing them later does not move the ticks.
            float fillAt = progress.firstSegmentProgressImageFillAmount +
                           (progress.lastSegmentProgressImageFillAmount - progress.firstSegmentProgressImageFillAmount) * i / (marks - 1);
            // Turns a share of the track into an offset from its centre: the track is 820 wide, so
            // 0 gives -410, 0.5 gives 0 and 1 gives 410. Both numbers must follow the track's
            // width.
            float x = -410 + 820 * fillAt;
            Picture(rt, "Tick" + i, Sprite("Circle"), new Vector2(0.5f, 1), new Vector2(x, -30), new Vector2(20, 20), Ink.WithAlpha(0.6f));
            var t = Label(rt, "Mark" + i, "0", new Vector2(0.5f, 1), new Vector2(x, -88), new Vector2(160, 50), 38, Ink);
            t.shadowColor = Color.Clear;
            // Added in tick order, so the text at index i belongs to tick i.
            progress.distanceSegmentTexts.Add(t);
        }
        form.mapProgress = progress;
        form.allStaticElements.Add(progress);
    }

    private static void BuildSheepDisplay(EvaluationForm form, RectTransform window)
    {
        var rt = UIFactory.Rect("SheepCoinDisplay", window, new Vector2(0.5f, 1), new Vector2(0, -920), new Vector2(800, 90));
        var display = rt.GameObject.AddComponent<SheepCoinDisplay>();
        var layout = rt.GameObject.AddComponent<HorizontalIconRow>();
        // The badges are 92 wide, so a step of 100 leaves a gap of 8 units between neighbours.
        layout.spacing = 100;
        // White sheep on dark badges: a found sheep must show on the white window.
        var icon = UIFactory.Rect("SheepIcon", rt, Center, Vector2.Zero, new Vector2(92, 92));
        UIFactory.AddImage(icon, Ink, Sprite("Circle")).raycastTarget = false;
        var sheep = icon.GameObject.AddComponent<SheepIcon>();
        var picture = UIFactory.Rect("Sheep", icon, Center, Vector2.Zero, new Vector2(70, 70));
        // The form tints this inner picture, not the badge, so a dimmed sheep still sits on a
        // fully dark circle.
        sheep.iconImage = UIFactory.AddImage(picture, White, Icon("Sheep"));
        sheep.iconImage.raycastTarget = false;
        display.sheepIconTemplate = sheep;
        display.sheepCoinDimColor = White.WithAlpha(0.22f);
        form.allStaticElements.Add(display);
    }
}

/// <summary>Spreads the active children of a rectangle evenly along a centred row.</summary>
public sealed class HorizontalIconRow : MonoBehaviour
{
    public float spacing = 100;

    /// <summary>
    /// Recounts and places the row every frame, after the Update calls, so icons added, shown or
    /// hidden there are centred again without a call to this class. Positions set on the children
    /// by other code are overwritten.
    /// </summary>
    protected override void LateUpdate()
    {
        var t = Transform;
        int active = 0;
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).GameObject.ActiveSelf) active++;
        // Starts half of the row's length left of the centre: with a spacing of 100, three icons
        // stand at -100, 0 and 100, and two at -50 and 50. The row is centred only for children
        // anchored at the parent's centre, like the sheep icon template.
        float x = -(active - 1) * spacing * 0.5f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            // A hidden child is passed over before x advances, so it leaves no gap in the row.
            if (!c.GameObject.ActiveSelf || c is not RectTransform rt) continue;
            rt.AnchoredPosition = new Vector2(x, 0);
            x += spacing;
        }
    }
}
