using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The built-in player for tests, benchmarks and balancing: it holds the finger (Space on the control
/// surface) from <see cref="GameStatus.Ready"/> until the launch (or, with <see cref="holdThroughFlight"/>,
/// on through the flight), lets the car fly, and collects the evaluation plainly once the collect options
/// are shown.
/// </summary>
public sealed class AutoPlayer : MonoBehaviour
{
    public const string ObjectName = "Auto Player";

    /// <summary>Seconds the collect options stay on screen before the player takes the coins.</summary>
    public float collectDelay = 1f;

    /// <summary>
    /// Seconds a car may stand still on the way to the kicker (wedged beside the ramp, say) before the player
    /// presses SKIP, which puts it back on the ramp for another try.
    /// </summary>
    public float stalledSkipSeconds = 3f;

    /// <summary>Below this speed (m/s) a car that has not launched counts as standing still.</summary>
    public const float StalledSpeed = 0.5f;

    /// <summary>While true the player does not start a run (the career player is still shopping).</summary>
    public bool holdStart;

    /// <summary>
    /// When true the finger stays down after the launch, as a person's does, burning the nitrogen in the air,
    /// until the tank is empty or the car lands (a wheel on the ground or the body hitting something after it
    /// was clear of the ground). When false the finger lets go at the launch.
    /// </summary>
    public bool holdThroughFlight;

    /// <summary>
    /// With <see cref="holdThroughFlight"/>: game seconds after the launch the finger stays down at most (a
    /// person who flew past the end area lets go sooner on the next try). Infinity: until the tank is empty or
    /// the car lands.
    /// </summary>
    public float flightHoldLimitSeconds = float.PositiveInfinity;

    private readonly ScriptedInput finger = new();
    private bool holding;
    private float collectTimer;
    private float stalledTimer;
    private bool airborne, landed;
    private float flightSeconds;
    private readonly EventHandler<GameEventArgs> onCarCollision;

    public AutoPlayer() => onCarCollision = OnCarCollision;

    /// <summary>Runs collected while this player was playing.</summary>
    public int CollectedRuns { get; private set; }

    /// <summary>Times the player pressed SKIP because the car stood still before the kicker.</summary>
    public int StalledSkips { get; private set; }

    /// <summary>True once the car of this run touched down after it was clear of the ground (tracked while the finger holds through the flight).</summary>
    public bool LandedInFlight => landed;

    /// <summary>Game seconds after the launch the finger stayed down in this run's (or the last run's) flight.</summary>
    public float LastFlightHoldSeconds { get; private set; }

    /// <summary>True while the finger is down.</summary>
    public bool Holding => holding;

    /// <summary>Creates the player on an object that survives scene changes.</summary>
    public static AutoPlayer Create()
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<AutoPlayer>();
    }

    protected override void OnEnable()
    {
        Input.Overlay = finger;
        ProcedureGame.RunCollected += OnRunCollected;
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCarCollision);
    }

    protected override void OnDisable()
    {
        if (Input.Overlay == finger) Input.Overlay = null;
        ProcedureGame.RunCollected -= OnRunCollected;
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCarCollision);
    }

    private void OnCarCollision(object? sender, GameEventArgs e)
    {
        if (e is OnCarCollisionEnterEventArgs && airborne) landed = true;
    }

    private void OnRunCollected(RunResult result) => CollectedRuns++;

    protected override void Update()
    {
        // An ad between runs is closed as soon as it lets itself be closed (skipping a rewarded one early is
        // the player's choice, never the built-in player's: it watches no rewarded ads).
        var ad = AdScreen.Current;
        if (ad != null && ad.AdShown && ad.CloseShown && ad.ClosesAfterCountdown) ad.PressClose();
        var status = CommonUtility.CurrentGameStatus();
        if (!holding)
        {
            if (!holdStart && status == GameStatus.Ready && UIUtility.IsFormOpened(FormType.ControlForm) && !IsMainFormSliding())
            {
                finger.PressKey(Key.Space);
                holding = true;
                airborne = landed = false;
                flightSeconds = LastFlightHoldSeconds = 0;
            }
        }
        else if (status != GameStatus.Ready && status != GameStatus.CarEngineStarted && !KeepsHoldingInFlight(status))
        {
            finger.ReleaseKey(Key.Space);
            holding = false;
        }
        SkipWhenStalled(status);
        var evaluation = status == GameStatus.Evaluating ? UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm) : null;
        if (evaluation == null || !evaluation.CollectOptionsShown)
        {
            collectTimer = 0;
            return;
        }
        collectTimer += Time.DeltaTime;
        if (collectTimer >= collectDelay && evaluation.TryCollectPlainly()) collectTimer = 0;
    }

    /// <summary>True while the finger should stay down in the flight: see <see cref="holdThroughFlight"/>.</summary>
    private bool KeepsHoldingInFlight(GameStatus status)
    {
        if (!holdThroughFlight || status != GameStatus.CarJumpOut) return false;
        var car = CommonUtility.GetCarEntity();
        var nitrogen = car?.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
        if (car == null || nitrogen == null || nitrogen.RemainedNitrogenTime <= 0) return false;
        bool grounded = AnyGrounded(car.FrontWheelColliders) || AnyGrounded(car.RearWheelColliders);
        if (!airborne) airborne = !grounded;
        else if (grounded) landed = true;
        flightSeconds += Time.DeltaTime;
        if (landed || flightSeconds > flightHoldLimitSeconds) return false;
        LastFlightHoldSeconds = flightSeconds;
        return true;
    }

    private static bool AnyGrounded(WheelCollider[] wheels)
    {
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] != null && wheels[i].IsGrounded) return true;
        return false;
    }

    private void SkipWhenStalled(GameStatus status)
    {
        var car = status == GameStatus.CarEngineStarted ? CommonUtility.GetCarEntity() : null;
        if (car == null || MathF.Abs(car.Speed) >= StalledSpeed)
        {
            stalledTimer = 0;
            return;
        }
        stalledTimer += Time.DeltaTime;
        if (stalledTimer < stalledSkipSeconds) return;
        var form = UIUtility.GetForm<InGameForm>(FormType.InGameForm);
        if (form == null || !form.TryPressSkip()) return;
        stalledTimer = 0;
        StalledSkips++;
        Log.Warning($"autoplay: the car stood still for {stalledSkipSeconds:0.#} s before the kicker; pressed SKIP to try again");
    }

    private static bool IsMainFormSliding() => UIUtility.GetForm<MainForm>(FormType.MainForm)?.IsSliding ?? false;
}
