/*
 * Creates the welcome-back form and the rating prompt in code and registers both builders with the
 * form loader. A builder makes the root with its logic component, puts a dialog window on it and
 * fills the component's public fields. Through those fields the logic later hooks up its listeners
 * and, for the offline earnings, writes the real numbers. The private helpers fix the arguments
 * that the two builders share.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using static Skyramp.Game.UIPalette;

namespace Skyramp.Game;

/// <summary>Builds the offline earnings form and the rating prompt on the 1080 x 1920 reference canvas.</summary>
public static class RewardFormBuilders
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static void Register(CodeFormLoader loader)
    {
        loader.Register(AssetPathUtility.GetFormAssetPath("OfflineEarningForm"), BuildOfflineEarningForm);
        loader.Register(AssetPathUtility.GetFormAssetPath("AppEvaluationForm"), BuildAppEvaluationForm);
    }

    private static UISprite Sprite(string name) => UIFormFactories.Sprite(name);
    private static UISprite Icon(string name) => UIFormFactories.Sprite("Main/" + name);

    /// <summary>
    /// Anchors at the parent's centre, so pos counts from there: (0, 290) is 290 units above the
    /// middle.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, Color color, bool shadow = true) =>
        ChoiceFormBuilders.Label(parent, name, text, Center, pos, size, fontSize, color, shadow: shadow);

    private static RectTransform Window(RectTransform root, Vector2 size, string title, Color headerColor) =>
        ChoiceFormBuilders.DialogWindow(root, Vector2.Zero, size, 150, title, headerColor, out _);

    public static GameObject BuildOfflineEarningForm()
    {
        var form = UIFormFactories.CreateFormRoot<OfflineEarningForm>("OfflineEarningForm");
        var window = Window((RectTransform)form.Transform, new Vector2(900, 1000), "WELCOME BACK!", Violet);
        form.windowRoot = window;
        Label(window, "Message", "Your car kept earning while you were away", new Vector2(0, 290), new Vector2(780, 120), 44, Ink, shadow: false);
        var coin = UIFactory.Rect("Coin", window, Center, new Vector2(-170, 140), new Vector2(120, 120));
        UIFactory.AddImage(coin, Gold, Icon("Coin")).raycastTarget = false;
        form.normalGainCoinCountText = Label(window, "Coins", "0", new Vector2(60, 140), new Vector2(420, 130), 100, Ink, shadow: false);

        // Collect starts the coin burst at this button for the plain gain too, so moving it shifts
        // both bursts.
        var ad = UIFactory.Rect("WatchAdButton", window, Center, new Vector2(0, -90), new Vector2(700, 170));
        form.watchAdButton = UIFactory.AddButton(ad, Red, Sprite("RoundedRect"), "", 0, White);
        var video = UIFactory.Rect("Video", ad, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(80, 80));
        UIFactory.AddImage(video, White, Icon("Video")).raycastTarget = false;
        // The "x3" here and the "0" below are overwritten in OnOpen: 250 coins with a drawn
        // multiplier of 4 give 4 and 1000.
        form.watchAdMultiplierLabelText = Label(ad, "Multiplier", "x3", new Vector2(-150, 0), new Vector2(150, 110), 76, Gold);
        form.watchAdCoinCountText = Label(ad, "AdCoins", "0", new Vector2(130, 0), new Vector2(380, 110), 76, White);

        var plain = UIFactory.Rect("NormalGainButton", window, Center, new Vector2(0, -320), new Vector2(520, 130));
        form.normalGainButton = UIFactory.AddButton(plain, Green, Sprite("RoundedRect"), "COLLECT", 60, White);
        return form.GameObject;
    }

    public static GameObject BuildAppEvaluationForm()
    {
        var form = UIFormFactories.CreateFormRoot<AppEvaluationForm>("AppEvaluationForm");
        var window = Window((RectTransform)form.Transform, new Vector2(900, 820), "ENJOYING SKYRAMP?", Gold);
        form.windowRoot = window;
        var bg = UIFactory.Rect("Background", window, Center, new Vector2(0, 150), new Vector2(820, 120));
        // OnOpen changes the sprite but not the colour, so the image stays transparent behind the
        // message.
        form.bgImage = UIFactory.AddImage(bg, Color.Clear);
        form.bgImage.raycastTarget = false;
        Label(window, "Message", "Tap a star to rate the game", new Vector2(0, 150), new Vector2(780, 90), 46, Ink, shadow: false);
        // OnInit throws unless the list holds exactly StarCount images, hence the shared constant.
        for (int i = 0; i < AppEvaluationForm.StarCount; i++)
        {
            // The x offsets run -320, -160, 0, 160, 320, symmetric about the window's centre; 160
            // apart at 140 wide leaves gaps of 20.
            var star = UIFactory.Rect("Star" + (i + 1), window, Center, new Vector2(-320 + 160 * i, -20), new Vector2(140, 140));
            // Stars must be added left to right, because a click on entry i selects i + 1 of them.
            // Raycasts are not switched off as on the decorative images, since the star itself
            // receives the click.
            form.starImages.Add(UIFactory.AddImage(star, form.deActiveStarColor, Sprite("Star")));
        }
        form.cancelText = TextButton(window, "Cancel", "NOT NOW", new Vector2(-200, -250), Slate);
        form.submitText = TextButton(window, "Submit", "SUBMIT", new Vector2(200, -250), Green);
        return form.GameObject;
    }

    /// <summary>A pill with a text that takes the clicks itself.</summary>
    private static Text TextButton(RectTransform parent, string name, string label, Vector2 pos, Color color)
    {
        var pill = UIFactory.Rect(name + "Pill", parent, Center, pos, new Vector2(340, 120));
        UIFactory.AddImage(pill, color, Sprite("RoundedRect")).raycastTarget = false;
        // Stretched over the pill, so the text's rect offers the full 340 x 120 to a press and not
        // just the letters.
        var rt = UIFactory.Stretched(name, pill);
        var text = UIFactory.AddText(rt, label, 54, White);
        // AppEvaluationForm attaches its click listener to this text's object, so without raycasts
        // NOT NOW and SUBMIT would not respond.
        text.raycastTarget = true;
        rt.GameObject.AddComponent<ClickSoundPlayer>();
        return text;
    }
}
