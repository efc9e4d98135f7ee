/*
 * Shows on screen what the ad network reports, and holds no ad state of its own beyond a record of
 * what was last drawn. Create builds a root object that outlives scene changes, with two hidden
 * children: the ad and the test screen. Each Update polls the network's Showing, calls Present
 * when that value changes and Animate for as long as an ad is up. Button handlers only call the
 * network or set its values, so a closed ad leaves the screen when a later Update sees Showing
 * change.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The full-screen ad of the local ad network, over every form: a card for one of the game's cars or maps
/// with its picture, a progress bar, a countdown and a skip or close button. While it is up it takes every
/// pointer press and the Space finger, so nothing behind it can be touched. It also shows the network's
/// test screen (units and loaders) when asked for.
/// </summary>
public sealed class AdScreen : MonoBehaviour
{
    public const int SortingOrder = 30000;

    /// <summary>
    /// The countdown texts for 0 to 60 are built once, so Animate picks one by index instead of
    /// building a string. A longer ad still works: with 75 s left the text stays at 60 until the
    /// count falls below it.
    /// </summary>
    private const int MaxCountdownSeconds = 60;
    private static readonly string[] RewardIn = Numbered("Reward in ");
    private static readonly string[] EndsIn = Numbered("Close in ");

    [NonSerialized] private AdvertisementSystem? ads;
    [NonSerialized] private LocalAdNetwork? network;
    /// <summary>
    /// The presentation Present last took. Comparing it with the network's Showing is how Update
    /// notices that an ad has started, ended or been replaced.
    /// </summary>
    [NonSerialized] private LocalAdPresentation? shown;
    /// <summary>
    /// The whole second, close state and reward state that the texts on screen were last written
    /// for. Animate rewrites the texts only when one of them differs, and Present makes them differ
    /// on purpose for each new ad.
    /// </summary>
    [NonSerialized] private int shownSecond = -1;
    [NonSerialized] private bool shownCanClose, shownRewarded;
    /// <summary>
    /// Seconds of unscaled time until the test screen's texts are written again.
    /// </summary>
    [NonSerialized] private float debugRefresh;

    /// <summary>
    /// Build fills these fields once, from Create. They are null before that, which is why the code
    /// that uses them checks first.
    /// </summary>
    public GameObject? adRoot;
    public RectTransform? card;
    public Image? picture;
    public Text? titleText;
    public Text? subtitleText;
    public Text? countdownText;
    public Image? progressFill;
    public Button? closeButton;
    public Text? closeLabel;
    public Text? kindLabel;
    public GameObject? debugRoot;
    public Text? debugText;
    public Button? debugCloseButton;
    public Button? failLoadButton;
    public Button? failShowButton;
    public Text? failLoadLabel;
    public Text? failShowLabel;

    /// <summary>The close (or skip) button can be pressed now.</summary>
    public bool CloseShown => closeButton != null && closeButton.GameObject.ActiveInHierarchy && closeButton.Interactable;

    /// <summary>The ad on screen has run its countdown, so closing it now loses nothing.</summary>
    public bool ClosesAfterCountdown => shown != null && shown.CountdownDone;

    /// <summary>Presses the close (or skip) button, as a click on it does.</summary>
    public void PressClose()
    {
        // The check keeps a caller to what a player could do: while the button is hidden or not
        // interactable, the call does nothing.
        if (CloseShown) OnCloseClick();
    }

    /// <summary>The ad card is on screen.</summary>
    public bool AdShown => adRoot != null && adRoot.ActiveSelf;

    public static AdScreen? Current { get; private set; }

    internal static AdScreen Create(AdvertisementSystem ads, LocalAdNetwork network)
    {
        // A null parent makes this a root object, which DontDestroyOnLoad then keeps across scene
        // loads.
        var rt = UIFactory.Stretched("Ad Screen", null);
        GameObject.DontDestroyOnLoad(rt.GameObject);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        rt.GameObject.AddComponent<CanvasScaler>();
        var screen = rt.GameObject.AddComponent<AdScreen>();
        // These are set only after AddComponent has returned, so code that runs inside that call
        // finds them null. Awake therefore uses neither, and Update returns early without a
        // network.
        screen.ads = ads;
        screen.network = network;
        screen.Build(rt);
        return screen;
    }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        // Awake of a newer screen may already have replaced Current; destroying the older one must
        // not clear that entry.
        if (Current == this) Current = null;
    }

    /// <summary>
    /// Creates both child screens and connects their buttons. Texts that depend on an ad or on the
    /// network start empty here and are written by Present, Animate or Update.
    /// </summary>
    private void Build(RectTransform root)
    {
        // The ad.
        var ad = UIFactory.Stretched("Ad", root);
        UIFactory.AddImage(ad, new Color(0.03f, 0.04f, 0.08f, 0.96f));
        ad.GameObject.AddComponent<KeyPointerTarget>();
        adRoot = ad.GameObject;

        card = UIFactory.Rect("Card", ad, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 1320));
        UIFactory.AddImage(card, new Color(0.98f, 0.76f, 0.22f), UIFormFactories.Sprite("Main/Card"));
        var inner = UIFactory.Rect("Inner", card, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(840, 1260));
        UIFactory.AddImage(inner, new Color(0.13f, 0.18f, 0.32f), UIFormFactories.Sprite("Main/Card"));
        kindLabel = UIFactory.AddText(UIFactory.Rect("Kind", inner, new Vector2(0, 1), new Vector2(120, -50), new Vector2(200, 60)), "AD", 40, new Color(1, 1, 1, 0.7f));
        var pictureRect = UIFactory.Rect("Picture", inner, new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(620, 620));
        picture = UIFactory.AddImage(pictureRect, Color.White);
        picture.preserveAspect = true;
        // The picture is left out of pointer hits, so a press on it goes to the card layers behind
        // it and still counts as a click on the ad.
        picture.raycastTarget = false;
        titleText = UIFactory.AddText(UIFactory.Rect("Title", inner, new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(800, 120)), "", 76, Color.White);
        subtitleText = UIFactory.AddText(UIFactory.Rect("Subtitle", inner, new Vector2(0.5f, 0.5f), new Vector2(0, -350), new Vector2(800, 80)), "", 46, new Color(0.85f, 0.9f, 1f));

        var bar = UIFactory.Rect("Progress", inner, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(740, 36));
        UIFactory.AddImage(bar, new Color(1, 1, 1, 0.18f));
        var fill = UIFactory.Stretched("Fill", bar);
        progressFill = UIFactory.AddImage(fill, new Color(0.4f, 0.9f, 0.45f));
        // A filled image is drawn only up to its FillAmount, so Animate moves the bar by setting a
        // fraction from 0 to 1 and leaves the rectangle alone.
        progressFill.type = ImageType.Filled;
        progressFill.fillMethod = FillMethod.Horizontal;
        progressFill.FillAmount = 0;
        countdownText = UIFactory.AddText(UIFactory.Rect("Countdown", inner, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(740, 70)), "", 48, Color.White);

        var close = UIFactory.Rect("Close", ad, new Vector2(1, 1), new Vector2(-150, -110), new Vector2(240, 110));
        closeButton = UIFactory.AddButton(close, new Color(1, 1, 1, 0.9f), UIFormFactories.Sprite("RoundedRect"), "", 44, Color.Black);
        closeLabel = UIFactory.AddText(UIFactory.Stretched("Label", close), "Skip", 44, new Color(0.1f, 0.1f, 0.15f));
        closeButton.OnClick.AddListener(OnCloseClick);

        // Clicking the card is the ad's click-through.
        var cardButton = card.GameObject.AddComponent<Button>();
        // A press neither tints nor shrinks the card. Its scale is written by Animate every frame
        // while an ad is up.
        cardButton.useColorTint = false;
        cardButton.pressedScale = 1f;
        cardButton.OnClick.AddListener(OnCardClick);
        // Only the child is switched off. The component sits on the root, which stays active, so
        // Update keeps running and can switch the child on again.
        ad.GameObject.SetActive(false);

        // The test screen.
        var debug = UIFactory.Stretched("Ad Test Screen", root);
        UIFactory.AddImage(debug, new Color(0.02f, 0.02f, 0.05f, 0.97f));
        debug.GameObject.AddComponent<KeyPointerTarget>();
        UIFactory.AddText(UIFactory.Rect("Heading", debug, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1000, 90)), "Ad network test screen", 60, Color.White);
        debugText = UIFactory.AddText(UIFactory.Rect("States", debug, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1000, 1400)), "", 36, new Color(0.85f, 0.95f, 0.85f), TextAnchor.UpperLeft);
        var debugClose = UIFactory.Rect("Close", debug, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(360, 120));
        debugCloseButton = UIFactory.AddButton(debugClose, Color.White, UIFormFactories.Sprite("RoundedRect"), "Close", 50, Color.Black);
        debugCloseButton.OnClick.AddListener(OnDebugCloseClick);
        (failLoadButton, failLoadLabel) = DebugToggle(debug, "FailLoad", -260);
        failLoadButton.OnClick.AddListener(OnFailLoadClick);
        (failShowButton, failShowLabel) = DebugToggle(debug, "FailShow", 260);
        failShowButton.OnClick.AddListener(OnFailShowClick);
        debug.GameObject.SetActive(false);
        debugRoot = debug.GameObject;
    }

    /// <summary>
    /// Makes one toggle button with an empty label that Update fills with the current chance. The
    /// two are placed at x -260 and 260; centres 520 apart and a width of 480 leave a gap of 40
    /// between them.
    /// </summary>
    private static (Button, Text) DebugToggle(RectTransform parent, string name, float x)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(0.5f, 0), new Vector2(x, 330), new Vector2(480, 110));
        var button = UIFactory.AddButton(rt, new Color(0.3f, 0.35f, 0.5f), UIFormFactories.Sprite("RoundedRect"), "", 0, Color.White);
        var label = UIFactory.AddText(UIFactory.Stretched("Label", rt), "", 40, Color.White);
        return (button, label);
    }

    protected override void Update()
    {
        if (network == null) return;
        // The key flips only the network's flag. The panel is made to match it further down, so
        // the key, the Close button and any other code that sets the flag share one path.
        if (Input.GetKeyDown(Key.F9)) network.DebuggerRequested = !network.DebuggerRequested;
        var s = network.Showing;
        // Present must come before Animate: it resets the record of what is drawn, so that the new
        // ad's texts are written in this same frame.
        if (s != shown) Present(s);
        if (s != null) Animate(s);
        if (debugRoot != null && debugRoot.ActiveSelf != network.DebuggerRequested) debugRoot.SetActive(network.DebuggerRequested);
        if (network.DebuggerRequested)
        {
            // Unscaled time keeps the figures moving while game time is stopped.
            debugRefresh -= Time.UnscaledDeltaTime;
            if (debugRefresh <= 0)
            {
                // The texts are rebuilt about four times a second, as DescribeStates builds a new
                // string on each call.
                debugRefresh = 0.25f;
                if (debugText != null) debugText.Value = DescribeStates();
                if (failLoadLabel != null) failLoadLabel.Value = "Loads fail: " + Percent(network.FailLoadChance);
                if (failShowLabel != null) failShowLabel.Value = "Displays fail: " + Percent(network.FailShowChance);
            }
        }
    }

    /// <summary>
    /// Switches the card to another ad, or hides it when the value is null. It writes what stays
    /// fixed for the ad; Animate does the rest.
    /// </summary>
    private void Present(LocalAdPresentation? s)
    {
        shown = s;
        shownSecond = -1;
        adRoot?.SetActive(s != null);
        if (s == null) return;
        // Both flags are stored as the opposite of their current values, so the first Animate
        // finds a difference and writes the countdown, button and label. If CanClose is false,
        // shownCanClose becomes true and cannot match.
        shownCanClose = !s.CanClose;
        shownRewarded = !s.Rewarded;
        if (kindLabel != null) kindLabel.Value = s.Format == AdFormat.Rewarded ? "AD · reward" : "AD";
        ChooseSubject(s.Number);
    }

    // Odd ads show a car, even ones a map, walking through the tables.
    private void ChooseSubject(int number)
    {
        // With 3 cars and 2 maps, ads 1, 3, 5 and 7 show cars at index 0, 1, 2 and 0, while ads 2
        // and 4 show maps at index 1 and 0. An odd number with no cars falls through to the maps;
        // without maps too, or for an even number without maps, the general text is used.
        string title, subtitle, sprite, fallback;
        if (number % 2 == 1 && CarTable.valueList.Count > 0)
        {
            var car = CarTable.valueList[(number / 2) % CarTable.valueList.Count];
            title = "Drive the " + car.Name + "!";
            subtitle = "Flip it, crash it, collect it";
            sprite = "Car/" + car.Icon;
            fallback = "Main/Car";
        }
        else if (LevelTable.valueList.Count > 0)
        {
            var level = LevelTable.valueList[(number / 2) % LevelTable.valueList.Count];
            title = "Map " + level.Id.ToString(CultureInfo.InvariantCulture) + " awaits";
            subtitle = "Fly " + level.MapLength.ToString("0", CultureInfo.InvariantCulture) + " m to reach its end";
            sprite = "Map/" + level.Icon;
            fallback = "Main/Map";
        }
        else
        {
            title = "Skyramp";
            subtitle = "Hold to drive, fly, flip and crash";
            sprite = fallback = "Main/Car";
        }
        if (titleText != null) titleText.Value = title;
        if (subtitleText != null) subtitleText.Value = subtitle;
        // An icon named in the table may have no sprite asset, so its path is looked up first and
        // the general picture is used when it is absent.
        if (picture != null)
            picture.sprite = UIFormFactories.Sprite(AssetDatabase.Exists(AssetPathUtility.GetSpritePath(sprite)) ? sprite : fallback);
    }

    /// <summary>
    /// Motion is computed from the ad's elapsed time and not added up per frame, so it does not
    /// depend on the frame rate.
    /// </summary>
    private void Animate(LocalAdPresentation s)
    {
        float t = s.Elapsed;
        if (picture != null)
        {
            // The picture swells and shrinks by 6 % and tilts by up to 0.08 radians (about 4.6
            // degrees) each way. The two sines have different rates, so the movements drift in and
            // out of step.
            picture.Transform.LocalScale = new Vector3(1f + 0.06f * MathF.Sin(t * 2.4f));
            picture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f * MathF.Sin(t * 1.3f));
        }
        // The card grows from 85 % to full size in a quarter of a second: 0.85 + 0.25 * 0.6 = 1.
        if (card != null) card.LocalScale = new Vector3(MathF.Min(1f, 0.85f + t * 0.6f));
        // An ad without a duration gets a full bar, which also avoids dividing by zero.
        if (progressFill != null) progressFill.FillAmount = s.Duration > 0 ? MathF.Min(1f, s.Elapsed / s.Duration) : 1f;

        bool canClose = s.CanClose;
        // Rounded up, so 4.2 s left reads 5, and 0 appears only when no time remains.
        int second = (int)MathF.Ceiling(s.Remaining);
        // Everything below runs only when one of these three values changes. Anything new shown
        // below that can change on its own has to join this comparison, or it will go stale.
        if (second == shownSecond && canClose == shownCanClose && s.Rewarded == shownRewarded) return;
        shownSecond = second;
        shownCanClose = canClose;
        shownRewarded = s.Rewarded;
        if (countdownText != null)
        {
            // Keeps the index inside the prepared texts, which end at MaxCountdownSeconds.
            var index = Math.Clamp(second, 0, MaxCountdownSeconds);
            countdownText.Value = s.Format == AdFormat.Rewarded
                ? s.Rewarded ? "Reward earned!" : RewardIn[index]
                : s.CountdownDone ? "Thanks for watching" : EndsIn[index];
        }
        closeButton?.GameObject.SetActive(canClose);
        // Only a rewarded ad whose countdown is still running offers "Skip"; other ads read
        // "Close" from the start.
        if (closeLabel != null) closeLabel.Value = s.Format == AdFormat.Rewarded && !s.CountdownDone ? "Skip" : "Close";
    }

    private void OnCloseClick() => network?.Close();

    private void OnCardClick() => network?.Click();

    // Each press steps the chance 0 -> 50 % -> 100 % -> 0, so the back-off can be watched from the screen.
    private static float NextChance(float c) => c < 0.5f ? 0.5f : c < 1f ? 1f : 0f;

    private static string Percent(float c) => (c * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    private void OnFailLoadClick()
    {
        if (network == null) return;
        network.FailLoadChance = NextChance(network.FailLoadChance);
        // Ends the wait, so the next Update writes the new chance on the button at once instead of
        // up to a quarter of a second later.
        debugRefresh = 0;
    }

    private void OnFailShowClick()
    {
        if (network == null) return;
        network.FailShowChance = NextChance(network.FailShowChance);
        debugRefresh = 0;
    }

    private void OnDebugCloseClick()
    {
        if (network != null) network.DebuggerRequested = false;
    }

    /// <summary>
    /// Builds the whole text of the test screen from the network's units and the two loaders,
    /// leaving out the part whose source is null. Numbers use the invariant culture, so they look
    /// the same on every system.
    /// </summary>
    private string DescribeStates()
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        if (network != null)
        {
            b.Append(inv, $"SDK key {(network.HasSdkKey ? "set" : "not set")}, {(network.Initialized ? "initialised" : "not initialised")}\n\n");
            foreach (var u in network.Units)
            {
                b.Append(inv, $"{u.Format} '{u.UnitId}': {u.Status}");
                if (u.Status == AdUnitStatus.Loading) b.Append(inv, $" ({u.LoadTimer:0.0} s)");
                b.Append(inv, $"\n  loads {u.Loads}, failed {u.LoadFailures}, shown {u.Shows}, display failures {u.DisplayFailures}, rewards {u.Rewards}\n");
            }
            b.Append(inv, $"banner requests {network.BannerRequests}\n\n");
        }
        if (ads != null)
        {
            Loader("rewarded loader", ads.RewardAdLoader);
            Loader("interstitial loader", ads.InterstitialAdLoader);
            b.Append(inv, $"\ninterstitials this launch {ads.InterstitialAdPlayedCount}, last at {ads.LastInterstitialShownTime:0} s (now {Time.UnscaledTime:0} s)\n");
            b.Append(inv, $"can show: reward {(ads.CanShowReward() ? "yes" : "no")}, interstitial {(ads.CanShowInterstitial() ? "yes" : "no")}\n");
        }
        return b.ToString();

        // A loader's countdown can pass below zero and stay there until its next update asks for
        // the load: 0.01 s less a frame of 0.02 s gives -0.01. The maximum shows that as 0.0.
        void Loader(string name, AdLoader l) =>
            b.Append(inv, $"{name}: failures {l.RetryTimes}, {(l.NeedToLoad ? $"next load in {MathF.Max(0, l.NextLoadCountDown):0.0} s" : "no load pending")}\n");
    }

    private static string[] Numbered(string prefix)
    {
        // One entry more than the maximum, because both 0 and 60 need a text; the index is the
        // number shown.
        var a = new string[MaxCountdownSeconds + 1];
        for (int i = 0; i < a.Length; i++) a[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return a;
    }
}
