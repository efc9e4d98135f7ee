/*
 * Chooses between the plain car button and the one with a waiting car, and keeps that car's
 * picture and countdown up to date. Refresh makes the choice from UnlockCarSystem; it runs at
 * every open and on the unlock event, which is subscribed only between open and close. A picture
 * that is not at hand is loaded asynchronously and ends in OnCarSpriteLoaded, while a coroutine
 * rewrites the timer text. OnInit has to come before OnOpen, because it creates the event handler.
 * The loaded picture, the running load and the car id belong together, and ReleaseCarSprite resets
 * all three.
 */
using System.Collections;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The main form's car button: opens the car choice, and while a new car waits for its unlock shows that
/// car's picture with the time left. The picture stays loaded while the closed form is kept, so reopening
/// for the same waiting car shows it again without reading it anew; another car's or no waiting car gives it back.
/// </summary>
public class ChangeCarPanel : StaticUIElement
{
    public GameObject? changeCarWithNewCarUnlockObject;
    public GameObject? changeCarOnlyObject;
    public Text? newCarUnlockTimerText;
    public Image? newCarImage;
    public GameObject? changeCarBigPanelRootObject;
    public Button? changeCarButton1;
    public Button? changeCarButton2;

    private UISprite? loadedCarSprite;
    /// <summary>The car whose picture <see cref="loadedCarSprite"/> is (or is being loaded).</summary>
    private int carSpriteCarId = -1;
    /// <summary>
    /// Handle of the running load, by which it can be stopped; negative when none runs.
    /// </summary>
    private int loadingCarSpriteId = -1;
    private Coroutine? countdown;
    private EventHandler<GameEventArgs>? onNewCarUnlocked;
    /// <summary>
    /// Reused at every tick so the countdown builds no string; FormatRemainedTime fills exactly
    /// these eight characters.
    /// </summary>
    private readonly char[] timeChars = new char[8];

    public UISprite? LoadedCarSprite => loadedCarSprite;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Kept in a field so that subscribing, checking and unsubscribing all use the same
        // delegate.
        onNewCarUnlocked = OnNewCarUnlocked;
        changeCarButton1?.OnClick.AddListener(OpenChooseCarForm);
        changeCarButton2?.OnClick.AddListener(OpenChooseCarForm);
        if (changeCarBigPanelRootObject != null)
        {
            // The large panel passes press, release and click on to the first button, so a touch
            // anywhere on it acts as a touch on that button.
            UIUtility.AddEventListener(changeCarBigPanelRootObject, EventTriggerType.PointerDown, e => { if (e is PointerEventData p) changeCarButton1?.OnPointerDown(p); });
            UIUtility.AddEventListener(changeCarBigPanelRootObject, EventTriggerType.PointerUp, e => { if (e is PointerEventData p) changeCarButton1?.OnPointerUp(p); });
            UIUtility.AddEventListener(changeCarBigPanelRootObject, EventTriggerType.PointerClick, e => { if (e is PointerEventData p) changeCarButton1?.OnPointerClick(p); });
        }
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Refresh();
        GameFramework.Event.Subscribe(GameEventID.OnNewCarUnlocked, onNewCarUnlocked!);
    }

    public override void OnClose()
    {
        base.OnClose();
        // A picture still loading is abandoned; a loaded one waits for the next open.
        if (loadingCarSpriteId >= 0) ReleaseCarSprite();
        StopAllCoroutines();
        countdown = null;
        // The check keeps a close without a live subscription from unsubscribing a handler that is
        // not registered.
        if (onNewCarUnlocked != null && GameFramework.Event.Check(GameEventID.OnNewCarUnlocked, onNewCarUnlocked))
            GameFramework.Event.Unsubscribe(GameEventID.OnNewCarUnlocked, onNewCarUnlocked);
    }

    private static void OpenChooseCarForm() => LaterForms.Open(FormType.ChooseCarForm);

    private void OnNewCarUnlocked(object? sender, GameEventArgs e)
    {
        if (e is not OnNewCarUnlockedEventArgs) return;
        Refresh();
    }

    public void Refresh()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // An inactive object runs no countdown; the picture is left as it is, and the next
            // open refreshes again.
            StopAllCoroutines();
            countdown = null;
            return;
        }
        var unlock = UnlockCarSystem.Get();
        if (unlock != null && unlock.ThereIsNextCarWaitingForUnlock)
        {
            changeCarWithNewCarUnlockObject?.SetActive(true);
            changeCarOnlyObject?.SetActive(false);
            int carId = unlock.NextUnlockCarId;
            if (loadedCarSprite != null && carSpriteCarId == carId)
            {
                if (newCarImage != null)
                {
                    newCarImage.sprite = loadedCarSprite;
                    // The colour is restored along with the sprite, since starting a load makes
                    // the image transparent.
                    newCarImage.Color = Color.White;
                }
            }
            else if (loadingCarSpriteId < 0 || carSpriteCarId != carId)
            {
                // Reached when the picture is neither loaded nor on its way for this car; a
                // running load for the same car is left to finish. The release must come before
                // the new id is stored, because it resets the id to -1.
                ReleaseCarSprite();
                if (!CarTable.valueDic.TryGetValue(carId, out var row))
                    throw new GameLogicException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} no key : {1}", "CarTable", carId));
                // Hidden until the picture arrives, then faded in by OnCarSpriteLoaded.
                if (newCarImage != null) newCarImage.Color = new Color(1, 1, 1, 0);
                carSpriteCarId = carId;
                loadingCarSpriteId = ResourceUtility.LoadSprite("Car/" + row.Icon, OnCarSpriteLoaded);
            }
            // Stopping the earlier loop first keeps repeated refreshes from leaving several
            // countdowns running.
            if (countdown != null) StopCoroutine(countdown);
            countdown = StartCoroutine(Countdown());
        }
        else
        {
            ReleaseCarSprite();
            changeCarWithNewCarUnlockObject?.SetActive(false);
            changeCarOnlyObject?.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A loaded picture survives OnClose, so it is given back here at the latest.
        ReleaseCarSprite();
    }

    private void OnCarSpriteLoaded(object asset)
    {
        loadingCarSpriteId = -1;
        // With any other asset loadedCarSprite stays null and no load is marked as running, so the
        // next Refresh tries again.
        if (asset is not UISprite sprite) return;
        loadedCarSprite = sprite;
        if (newCarImage == null) return;
        newCarImage.sprite = sprite;
        newCarImage.TweenFade(1f, 0.3f);
    }

    /// <summary>Gives back the car picture of an earlier refresh and abandons a load still running.</summary>
    private void ReleaseCarSprite()
    {
        if (loadingCarSpriteId >= 0) ResourceUtility.TryStopLoadingResource(loadingCarSpriteId);
        loadingCarSpriteId = -1;
        carSpriteCarId = -1;
        if (loadedCarSprite == null) return;
        // The image lets go of the sprite before it is unloaded, but only if it still shows this
        // one.
        if (newCarImage != null && newCarImage.sprite == loadedCarSprite) newCarImage.sprite = null;
        ResourceUtility.UnLoadAsset(loadedCarSprite);
        loadedCarSprite = null;
    }

    private IEnumerator Countdown()
    {
        var wait = new WaitForSeconds(1f);
        // Ends only when the coroutine is stopped; the text is written before the first wait, and
        // the system is asked anew on each pass.
        while (true)
        {
            var unlock = UnlockCarSystem.Get();
            if (unlock != null && newCarUnlockTimerText != null)
            {
                int n = FormatRemainedTime(unlock.NextCarUnlockRemainedSeconds, timeChars);
                newCarUnlockTimerText.SetText(timeChars.AsSpan(0, n));
            }
            yield return wait;
        }
    }

    /// <summary>
    /// Writes the time left as hours:minutes:seconds of a time span ("01:05:09"); whole days are not shown.
    /// Returns the number of characters written (8).
    /// </summary>
    public static int FormatRemainedTime(double seconds, Span<char> destination)
    {
        // Negative values and NaN count as zero, fractions are cut off, and the cap keeps huge or
        // infinite values within the range of the cast.
        long total = seconds > 0 && !double.IsNaN(seconds) ? (long)Math.Min(seconds, long.MaxValue / 2) : 0;
        // For 90061 seconds the hours are 25 % 24 = 1, the minutes 1501 % 60 = 1 and the seconds
        // 1, giving "01:01:01".
        int h = (int)(total / 3600 % 24), m = (int)(total / 60 % 60), s = (int)(total % 60);
        // Each part is below 60, so two digits suffice; a destination shorter than eight
        // characters throws.
        destination[0] = (char)('0' + h / 10);
        destination[1] = (char)('0' + h % 10);
        destination[2] = ':';
        destination[3] = (char)('0' + m / 10);
        destination[4] = (char)('0' + m % 10);
        destination[5] = ':';
        destination[6] = (char)('0' + s / 10);
        destination[7] = (char)('0' + s % 10);
        return 8;
    }

    public static string FormatRemainedTime(double seconds)
    {
        Span<char> c = stackalloc char[8];
        // The inner call fills the buffer and returns the length to slice, before the string is
        // made from it.
        return new string(c[..FormatRemainedTime(seconds, c)]);
    }
}
