using System.Text.Json;
using Skyramp.Engine;
using Table;

namespace Skyramp.Game;

/// <summary>
/// The built-in player over a whole career: before each run it moves to the highest unlocked map, takes
/// the fastest car it owns, and buys upgrades one at a time through the main form's upgrade cards by its
/// <see cref="CareerPolicy"/>; the <see cref="AutoPlayer"/> beside it then drives and collects plainly.
/// Each collected run gives one line (the run's report with the career's levels and balances); after
/// <see cref="TargetRuns"/> runs it writes the <c>career</c> summary and raises <see cref="Finished"/>.
/// </summary>
/// <remarks>
/// The calendar clock follows game time from a fixed day while the career plays, so whatever waits on
/// the calendar (timed cars) comes at the same run for the same seed.
/// </remarks>
public sealed class CareerPlayer : MonoBehaviour
{
    public const string SummaryPrefix = "career ";

    /// <summary>Game seconds between two purchases: each one hops the car, which should land first.</summary>
    public const float PurchaseInterval = 1.2f;

    /// <summary>A run still going after this many game seconds is stuck: it is logged and skipped.</summary>
    public const double StuckRunSeconds = 120;

    /// <summary>The calendar day a career starts on.</summary>
    public static readonly DateTime CareerDay = new(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private AutoPlayer? auto;
    private readonly CareerBook book = new();
    private bool shopped;
    private float purchaseWait;
    private double runStart = -1;
    private bool warnedLuckyBox, warnedCarTimer, warnedSheep;
    private Func<DateTime>? clock;

    public CareerPolicy Policy { get; private set; }
    public int TargetRuns { get; private set; }
    public int Seed { get; private set; }

    /// <summary>The career's records so far.</summary>
    public CareerBook Book => book;

    /// <summary>Told each run line and, at the end, the career line.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Told once after the last run's line and the career line.</summary>
    public event Action? Finished;

    /// <summary>Creates the career player and the built-in player it shops for, on an object that survives scene changes.</summary>
    public static CareerPlayer Create(CareerPolicy policy, int runs, int seed)
    {
        if (runs <= 0) throw new ArgumentOutOfRangeException(nameof(runs), runs, "a career needs at least one run");
        var auto = AutoPlayer.Create();
        var career = auto.GameObject.AddComponent<CareerPlayer>();
        career.auto = auto;
        career.Policy = policy;
        career.TargetRuns = runs;
        career.Seed = seed;
        // A person keeps the finger down in the air to burn the nitrogen; the plain built-in player lets go at the launch.
        auto.holdThroughFlight = true;
        auto.holdStart = true;
        return career;
    }

    protected override void OnEnable()
    {
        clock = static () => CareerDay.AddSeconds(Time.TimeAsDouble);
        WallClock.Override = clock;
        ProcedureGame.RunCollected += OnRunCollected;
    }

    protected override void OnDisable()
    {
        if (WallClock.Override == clock) WallClock.Override = null;
        ProcedureGame.RunCollected -= OnRunCollected;
    }

    protected override void Update()
    {
        if (auto == null) return;
        if (book.Runs >= TargetRuns || failed)
        {
            // The career is over: no run starts behind its summary.
            auto.holdStart = true;
            return;
        }
        var data = GameDataSystem.Get();
        if (data == null) return;
        if (!book.Started) book.Start(data, Time.TimeAsDouble);
        var status = CommonUtility.CurrentGameStatus();
        Watch(status);
        if (status != GameStatus.Ready)
        {
            shopped = false;
            auto.holdStart = true;
            return;
        }
        if (shopped) return;
        var form = UIUtility.GetForm<MainForm>(FormType.MainForm);
        if (form == null || !UIUtility.IsFormOpened(FormType.MainForm) || form.IsSliding) return;
        if (purchaseWait > 0 || !CarSettled())
        {
            purchaseWait -= Time.DeltaTime;
            return;
        }
        if (data.CurrentMapLevel < data.UnlockedMaxMapLevel)
        {
            CommonUtility.ChangeLevel(data.UnlockedMaxMapLevel);
            return;
        }
        book.NoteCars(data, Time.TimeAsDouble);
        int car = BestOwnedCar(data);
        if (car != data.CurrentCarId)
        {
            Log.Info($"career: takes car {car} (was {data.CurrentCarId})");
            CommonUtility.ChangePlayerCar(car);
            return;
        }
        WarnMissingPieces(data);
        if (DrawLuckyBox(form, data)) return;
        if (Buy(form, data))
        {
            purchaseWait = PurchaseInterval;
            return;
        }
        shopped = true;
        auto.holdStart = false;
    }

    private enum BoxStep { None, Opening, Drawing, Closing }

    /// <summary>Game seconds the lucky box may take to open or close before the career gives up on it.</summary>
    public const float LuckyBoxTimeout = 10f;

    private BoxStep boxStep;
    private bool failed;

    /// <summary>True once the career stopped on a fault of the game it plays (logged); it then writes no summary.</summary>
    public bool Failed => failed;

    /// <summary>Stops the career on a fault it cannot play past: logged as an error, then <see cref="Finished"/> without a summary.</summary>
    private bool Fail(string message)
    {
        Log.Error("career: " + message + "; the career stops here");
        failed = true;
        Finished?.Invoke();
        return true;
    }
    private float boxWait;

    /// <summary>
    /// Draws the lucky box through the main form's button and the box's draw and close buttons while the
    /// sheep coins pay for a draw and a car is left in it; true while a draw is under way.
    /// </summary>
    private bool DrawLuckyBox(MainForm form, GameDataSystem data)
    {
        var box = UIUtility.GetForm<LuckyBoxForm>(FormType.LuckyBoxForm);
        bool open = box != null && UIUtility.IsFormOpened(FormType.LuckyBoxForm);
        switch (boxStep)
        {
            case BoxStep.None:
            {
                var button = form.luckyBoxButton;
                // The button is hidden on the first map; there the sheep coins wait.
                if (button == null || !button.GameObject.ActiveInHierarchy || !button.IsInteractable()) return false;
                if (data.SheepCoinCount < LuckyBoxForm.DrawCost || LuckyBoxForm.DrawableCars(CarTable.valueList, data.IsCarUnlocked).Count == 0) return false;
                book.Observe(data);
                button.OnClick.Invoke();
                boxStep = BoxStep.Opening;
                boxWait = LuckyBoxTimeout;
                return true;
            }
            case BoxStep.Opening:
                if (!open)
                {
                    boxWait -= Time.DeltaTime;
                    if (boxWait > 0) return true;
                    return Fail($"the lucky box did not open within {LuckyBoxTimeout} s of its button");
                }
                var draw = box!.drawOnceButton;
                if (draw == null || !draw.IsInteractable())
                    return Fail($"the lucky box offers no draw with {data.SheepCoinCount} sheep coins (a draw costs {LuckyBoxForm.DrawCost})");
                draw.OnClick.Invoke();
                boxStep = BoxStep.Drawing;
                return true;
            case BoxStep.Drawing:
                if (open && box!.IsDrawing) return true;
                book.NoteCars(data, Time.TimeAsDouble);
                if (open) box!.closeButton?.OnClick.Invoke();
                boxStep = BoxStep.Closing;
                boxWait = LuckyBoxTimeout;
                return true;
            case BoxStep.Closing:
                if (open)
                {
                    boxWait -= Time.DeltaTime;
                    if (boxWait > 0) return true;
                    return Fail($"the lucky box did not close within {LuckyBoxTimeout} s of its close button");
                }
                boxStep = BoxStep.None;
                return true;
            default:
                throw new InvalidOperationException("unknown lucky box step " + boxStep);
        }
    }

    /// <summary>Buys one upgrade through its card when the policy picks one; true when it bought.</summary>
    private bool Buy(MainForm form, GameDataSystem data)
    {
        var panels = form.allUpgradePanels;
        Span<CareerPolicies.Offer> offers = stackalloc CareerPolicies.Offer[panels.Count];
        for (int i = 0; i < panels.Count; i++)
        {
            panels[i].RefreshLevelAndUpgradePrice();
            var p = panels[i];
            // A card in the ad style offers its upgrade for an ad only: a plain player cannot pay it with coins.
            int price = p.CurrentPanelStyle == PropertyUpgradePanel.PanelStyle.Normal ? p.CurrentUpgradePrice : int.MaxValue;
            offers[i] = new CareerPolicies.Offer(p.playerProperty, LevelOf(data, p.playerProperty), price);
        }
        int pick = CareerPolicies.Choose(Policy, offers, data.CoinCount);
        if (pick < 0) return false;
        var panel = panels[pick];
        book.Observe(data);
        int before = data.CoinCount;
        int levelBefore = offers[pick].Level;
        panel.TryUpgradeProperty();
        int paid = before - data.CoinCount;
        int levelAfter = LevelOf(data, panel.playerProperty);
        if (levelAfter != levelBefore + 1 || paid != offers[pick].Price)
            return Fail($"the {panel.playerProperty} card took {paid} coins for level {levelBefore} -> {levelAfter}, expected {offers[pick].Price} for one level");
        book.Bought(panel.playerProperty, paid, data);
        return true;
    }

    private static int LevelOf(GameDataSystem data, PlayerProperty property) => property switch
    {
        PlayerProperty.Engine => data.EngineLevel,
        PlayerProperty.Boost => data.BoostLevel,
        PlayerProperty.Bonus => data.BonusLevel,
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "unknown player property"),
    };

    /// <summary>Below this vertical speed (m/s) the car on the start ramp has landed from an upgrade's hop.</summary>
    public const float LandedVerticalSpeed = 0.5f;

    /// <summary>The car has landed from the last hop (or sleeps), so the next upgrade's hop does not stack on it.</summary>
    private static bool CarSettled()
    {
        var body = CommonUtility.GetCarEntity()?.Rigidbody;
        return body == null || body.IsSleeping || MathF.Abs(body.Velocity.Y) < LandedVerticalSpeed;
    }

    /// <summary>The owned car with the highest top speed (the lower id on a tie).</summary>
    public static int BestOwnedCar(GameDataSystem data)
    {
        int best = data.CurrentCarId;
        float bestSpeed = CarTable.valueDic.TryGetValue(best, out var cur) ? cur.Speed : float.MinValue;
        var rows = CarTable.valueList;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!data.IsCarUnlocked(row.Id)) continue;
            if (row.Speed > bestSpeed || (row.Speed == bestSpeed && row.Id < best))
            {
                best = row.Id;
                bestSpeed = row.Speed;
            }
        }
        return best;
    }

    private void Watch(GameStatus status)
    {
        if (status != GameStatus.CarEngineStarted && status != GameStatus.CarJumpOut)
        {
            runStart = -1;
            return;
        }
        if (runStart < 0) runStart = Time.TimeAsDouble;
        if (Time.TimeAsDouble - runStart < StuckRunSeconds) return;
        Log.Error($"career: run {book.Runs + 1} still {status} after {StuckRunSeconds} s of game time on map {GameDataSystem.Get()?.CurrentMapLevel}; skipping it");
        book.Stuck++;
        runStart = Time.TimeAsDouble;
        CommonUtility.SkipGame();
    }

    /// <summary>Says once for each piece of the career that this build does not have yet.</summary>
    private void WarnMissingPieces(GameDataSystem data)
    {
        if (!warnedLuckyBox && !LaterForms.IsAvailable(FormType.LuckyBoxForm))
        {
            warnedLuckyBox = true;
            Log.Error("career: this build has no lucky box form; the career skips the lucky box and its cars");
        }
        if (!warnedSheep && !LaterForms.IsAvailable(FormType.SheepCoinGetForm))
        {
            warnedSheep = true;
            Log.Error("career: this build has no sheep coin form; sheep coins are only read from the save");
        }
        if (!warnedCarTimer)
        {
            var unlock = UnlockCarSystem.Get();
            bool timedCarLeft = false;
            for (int i = 0; i < CarTable.valueList.Count; i++)
                if (!CarTable.valueList[i].AvaliableInLuckyBox && !data.IsCarUnlocked(CarTable.valueList[i].Id)) timedCarLeft = true;
            if (timedCarLeft && (unlock == null || (!unlock.ThereIsNextCarWaitingForUnlock && unlock.NextUnlockCarId < 0)))
            {
                warnedCarTimer = true;
                Log.Error("career: the car unlock system has no car waiting although timed cars are locked; the career only drives cars it owns");
            }
        }
    }

    /// <summary>Share of the last flight's hold kept after a run that flew past the end area.</summary>
    public const float OvershootHoldShare = 0.7f;

    /// <summary>Factor on the hold limit after a run that fell short of the end area while the limit was set.</summary>
    public const float ShortfallHoldGrowth = 1.2f;

    private int holdAdaptedMap;

    /// <summary>Run-line field: true when the run's flight was held for less than the whole flight (see <see cref="AdaptFlightHold"/>).</summary>
    public const string HoldLimitedField = "holdLimited";

    /// <summary>
    /// A person whose car flew past the end area (and so did not come to rest on it) lets go of the finger
    /// sooner in the next flight on that map, and holds a little longer again after falling short; a new map
    /// starts with the finger held through the whole flight. Without it a well upgraded career overshoots a
    /// map's end on every run and never unlocks the next map.
    /// </summary>
    private void AdaptFlightHold(RunResult run)
    {
        if (auto == null) return;
        if (run.Map != holdAdaptedMap)
        {
            holdAdaptedMap = run.Map;
            auto.flightHoldLimitSeconds = float.PositiveInfinity;
        }
        if (run.ReachEnd || !LevelTable.valueDic.TryGetValue(run.Map, out var row)) return;
        if (run.JumpDistance > row.MapLength)
            auto.flightHoldLimitSeconds = MathF.Min(auto.flightHoldLimitSeconds, auto.LastFlightHoldSeconds) * OvershootHoldShare;
        else if (!float.IsPositiveInfinity(auto.flightHoldLimitSeconds))
            auto.flightHoldLimitSeconds *= ShortfallHoldGrowth;
    }

    private void OnRunCollected(RunResult run)
    {
        var data = GameDataSystem.Get();
        if (data == null || book.Runs >= TargetRuns) return;
        var entry = book.Collected(run, data, Time.TimeAsDouble);
        // Whether this run's flight was held short (after flying past the end): such jumps say less about the car.
        bool holdLimited = auto != null && !float.IsPositiveInfinity(auto.flightHoldLimitSeconds);
        AdaptFlightHold(run);
        LineWritten?.Invoke(RunReport.Line(run, w =>
        {
            entry.Write(w);
            w.WriteBoolean(HoldLimitedField, holdLimited);
        }));
        if (book.Runs < TargetRuns) return;
        LineWritten?.Invoke(RunReport.JsonLine(SummaryPrefix, w => book.WriteSummary(w, Policy, Seed)));
        Finished?.Invoke();
    }
}
