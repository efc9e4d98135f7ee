/*
 * Refreshes the run's HUD from the car entity and shows or hides the skip button. OnInit wires the
 * button and creates the event handler, so it has to run before OnOpen, which resets the meters,
 * starts the panel slides and subscribes; OnClose removes that subscription. While the form is
 * open, OnUpdate polls speed, nitrogen and jump distance and writes them to the widgets.
 * RunFormBuilders.BuildInGameForm fills the widget fields, and unset ones are skipped.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The in-run HUD: speed meter, nitrogen meter, jump distance, the skip button and the coin gain
/// announcements; the top and right panels slide in when it opens.
/// </summary>
public class InGameForm : UIFormLogic
{
    public RectTransform? speedMeterPointer;
    public float speedMeterPointerMinAngle;
    public float speedMeterPointerMaxAngle;
    public float speedMeterMaxValue = 320;
    public Image? nitrogenAmountImage;
    public Text? jumpDistanceText;
    public Button? skipButton;
    public GainCoinInfoShowController? gainCoinInfoShowController;
    public Transform? topPanelTransform, topPanelInsidePoint, topPanelOutsidePoint;
    public Transform? rightPanelTransform, rightPanelInsidePoint, rightPanelOutsidePoint;
    public float elementsSlideInDuration = 1;

    [NonSerialized] private EventHandler<GameEventArgs>? onFormOpened;

    public GainCoinInfoShowController? GainCoinInfoShowController => gainCoinInfoShowController;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Kept in a field so that OnClose unsubscribes the same delegate that OnOpen subscribed.
        onFormOpened = OnFormOpened;
        skipButton?.OnClick.AddListener(() =>
        {
            CommonUtility.SkipGame();
            skipButton.GameObject.SetActive(false);
        });
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (nitrogenAmountImage != null) nitrogenAmountImage.FillAmount = 1;
        if (speedMeterPointer != null) speedMeterPointer.LocalRotation = NeedleRotation(speedMeterPointerMinAngle);
        if (jumpDistanceText != null) jumpDistanceText.Value = "0m";
        skipButton?.GameObject.SetActive(true);
        SlideIn(topPanelTransform, topPanelInsidePoint, topPanelOutsidePoint, ref topPanelSlide);
        SlideIn(rightPanelTransform, rightPanelInsidePoint, rightPanelOutsidePoint, ref rightPanelSlide);
        GameFramework.Event.Subscribe(GameEventID.OnFormOpened, onFormOpened!);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        GameFramework.Event.Unsubscribe(GameEventID.OnFormOpened, onFormOpened!);
    }

    /// <summary>Presses SKIP the way a player would: only while the button is showing and can be pressed.</summary>
    public bool TryPressSkip()
    {
        if (skipButton == null || !skipButton.GameObject.ActiveInHierarchy || !skipButton.Interactable) return false;
        // Goes through OnClick, so the listener from OnInit skips the game and hides the button; a
        // second call then returns false until the button is shown again.
        skipButton.OnClick.Invoke();
        return true;
    }

    // The two panels' slides, made at the first open and replayed at every later one (the form is kept).
    [NonSerialized] private ValueTween<Vector3>? topPanelSlide, rightPanelSlide;

    private void SlideIn(Transform? panel, Transform? inside, Transform? outside, ref ValueTween<Vector3>? kept)
    {
        if (panel == null || inside == null || outside == null) return;
        Tweens.Kill(panel);
        // Placed after Kill, so a slide left from an earlier open can't pull the panel away, and
        // before the replay, so the move starts at the outside point. Both points must share the
        // panel's parent, because local positions are copied between them.
        panel.LocalPosition = UIPoint.Local(outside);
        panel.ReplayLocalMove(ref kept, UIPoint.Local(inside), elementsSlideInDuration);
    }

    /// <summary>The needle's rotation for an angle in degrees about the screen axis.</summary>
    public static Quaternion NeedleRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The needle's target angle for a speed in km/h.</summary>
    public float NeedleAngleFor(float kmh)
    {
        // Speeds above the maximum hold the needle at its end, and a maximum of zero or less gives
        // 0 instead of a division by zero. With angles 120 and -120 and a maximum of 320, 160 km/h
        // gives t = 0.5 and an angle of 0, straight up.
        float t = speedMeterMaxValue > 0 ? Math.Clamp(kmh / speedMeterMaxValue, 0f, 1f) : 0f;
        return speedMeterPointerMinAngle + (speedMeterPointerMaxAngle - speedMeterPointerMinAngle) * t;
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        var car = CommonUtility.GetCarEntity();
        if (car == null) return;
        if (speedMeterPointer != null)
        {
            var target = NeedleRotation(NeedleAngleFor(car.Speed * 3.6f));
            // Closes a share of the gap each frame: a 0.02 s frame covers a fifth of it, and a
            // frame of 0.1 s or longer lands on the target, as the clamp prevents overshoot.
            speedMeterPointer.LocalRotation = Quaternion.Slerp(speedMeterPointer.LocalRotation, target, Math.Clamp(elapseSeconds * 10f, 0f, 1f));
        }
        var nitrogen = car.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
        if (nitrogen != null && nitrogenAmountImage != null) nitrogenAmountImage.FillAmount = nitrogen.NitrogenRemainedPercent;
        var meter = car.GetComponent<CarJumpDistanceMeter>(EntityComponentID.CarJumpDistanceMeter);
        if (meter != null && jumpDistanceText != null) NumberText.WriteMetres1(jumpDistanceText, meter.JumpDistance);
    }

    private void OnFormOpened(object? sender, GameEventArgs e)
    {
        if (e is not OnFormOpenedEventArgs args) return;
        if (args.openedFormID == FormType.EvaluationForm) skipButton?.GameObject.SetActive(false);
    }
}
