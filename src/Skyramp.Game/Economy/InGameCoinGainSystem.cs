/*
 * Pays a run's coins by listening to car events between OnAdd and OnRemove. Each handler works out
 * an amount from its event's arguments, the game setting or the car's jump distance meter, and
 * passes it to Gain, either directly or through Add, which also shows it. Gain alone books coins,
 * so the running total and the list of gains stay in step. Flip, roll, drift, jump and distance
 * gains need the in-run form's display and pay nothing without it, while obstacle rewards are
 * booked either way.
 */
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Turns the stunts and collisions of one run into coins: each gain is added to the run's total and
/// announced by the in-run form's gain display. Lives from the jump-out to the next restart; the run flow
/// adds the same instance again in the next run, and adding it starts its run afresh.
/// </summary>
public class InGameCoinGainSystem : SystemBase
{
    private int currentInGameCoinGain;
    /// <summary>
    /// Set by the first collision of the run, whatever was hit, so later collisions pay no landing
    /// distance.
    /// </summary>
    private bool isFirstLandCoinGained;
    // The obstacles that paid in this run: sized for a crate field, so a run that hits more than the last grows nothing.
    private readonly HashSet<GameObject> gainCoinFlagObjectSet = new(128);
    private readonly List<CoinGain> gains = new(256);
    /// <summary>
    /// The handlers are kept as delegates so that OnRemove hands Unsubscribe the same objects that
    /// OnAdd subscribed. This one serves three events.
    /// </summary>
    private readonly EventHandler<GameEventArgs> onStunt;
    private readonly EventHandler<GameEventArgs> onDrift;
    private readonly EventHandler<GameEventArgs> onJumpOut;
    private readonly EventHandler<GameEventArgs> onStopped;
    private readonly EventHandler<GameEventArgs> onCollision;

    public InGameCoinGainSystem()
    {
        onStunt = OnStunt;
        onDrift = OnDriftDistanceChanged;
        onJumpOut = OnCarJumpOut;
        onStopped = OnCarStopped;
        onCollision = OnCarCollisionEnter;
    }

    public override int ID => SystemID.InGameCoinGainSystem;

    public static InGameCoinGainSystem? Get() => SystemEntry.Get<InGameCoinGainSystem>(SystemID.InGameCoinGainSystem);

    /// <summary>Coins gained in this run so far.</summary>
    public int CurrentInGameCoinGain => currentInGameCoinGain;

    /// <summary>Every gain of this run in order, with its kind and game time; they add up to <see cref="CurrentInGameCoinGain"/>.</summary>
    public IReadOnlyList<CoinGain> Gains => gains;

    public override void OnAdd()
    {
        base.OnAdd();
        var events = GameFramework.Event;
        events.Subscribe(GameEventID.OnCarFrontFlip, onStunt);
        events.Subscribe(GameEventID.OnCarBackFlip, onStunt);
        events.Subscribe(GameEventID.OnCarBarrelRoll, onStunt);
        events.Subscribe(GameEventID.OnCarDriftDistanceChanged, onDrift);
        events.Subscribe(GameEventID.OnCarJumpOut, onJumpOut);
        events.Subscribe(GameEventID.OnCarStopped, onStopped);
        events.Subscribe(GameEventID.OnCarCollisionEnter, onCollision);
        // The run's state is reset here and not in OnRemove, so the total and the gains of a
        // finished run stay readable after removal, until the next addition.
        currentInGameCoinGain = 0;
        isFirstLandCoinGained = false;
        gainCoinFlagObjectSet.Clear();
        gains.Clear();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        var events = GameFramework.Event;
        events.Unsubscribe(GameEventID.OnCarFrontFlip, onStunt);
        events.Unsubscribe(GameEventID.OnCarBackFlip, onStunt);
        events.Unsubscribe(GameEventID.OnCarBarrelRoll, onStunt);
        events.Unsubscribe(GameEventID.OnCarDriftDistanceChanged, onDrift);
        events.Unsubscribe(GameEventID.OnCarJumpOut, onJumpOut);
        events.Unsubscribe(GameEventID.OnCarStopped, onStopped);
        events.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollision);
    }

    /// <summary>A value in coins: rounded to the nearest whole number, halves to even.</summary>
    public static int RoundCoins(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The coins a drift report adds: the whole metres that the report took the total past.</summary>
    public static int DriftCoins(float driftDistance, float driftDeltaDistance) =>
        (int)MathF.Floor(driftDistance) - (int)MathF.Floor(driftDistance - driftDeltaDistance);

    /// <summary>
    /// Looked up at each use, so a setting that becomes available later takes over from the
    /// defaults.
    /// </summary>
    private static GameSetting Setting => SettingUtility.GameSetting ?? DefaultSetting;
    private static readonly GameSetting DefaultSetting = new();

    /// <summary>
    /// Null while the in-run form or its display is missing; callers must check before paying a
    /// gain that has to be shown.
    /// </summary>
    private static GainCoinInfoShowController? Display =>
        UIUtility.GetForm<InGameForm>(FormType.InGameForm)?.GainCoinInfoShowController;

    /// <summary>
    /// Null when there is no car or it has no meter, which differs from a distance of 0: null skips
    /// the gain, 0 is still shown.
    /// </summary>
    private static float? CurrentJumpDistance =>
        CommonUtility.GetCarEntity()?.GetComponent<CarJumpDistanceMeter>(EntityComponentID.CarJumpDistanceMeter)?.JumpDistance;

    private void Add(GainCoinInfoShowController display, GainCoinEvent kind, int coins)
    {
        // LineKind runs first and throws for a kind it does not map, so such a kind changes
        // neither the total nor the display.
        Gain(LineKind(kind), coins);
        display.ShowNormalGainCoinEvent(kind, coins);
    }

    private void Gain(CoinLineKind kind, int coins)
    {
        currentInGameCoinGain += coins;
        // Zero amounts leave no entry, which keeps drift reports that complete no metre out of the
        // list; the sum is unaffected.
        if (coins != 0) gains.Add(new CoinGain(kind, coins, Time.TimeAsDouble));
    }

    private static CoinLineKind LineKind(GainCoinEvent kind) => kind switch
    {
        GainCoinEvent.FrontFlip => CoinLineKind.FrontFlip,
        GainCoinEvent.BackFlip => CoinLineKind.BackFlip,
        GainCoinEvent.BarrelRoll => CoinLineKind.BarrelRoll,
        GainCoinEvent.Drift => CoinLineKind.Drift,
        GainCoinEvent.JumpSpeed => CoinLineKind.JumpSpeed,
        GainCoinEvent.LandingDistance => CoinLineKind.Landing,
        GainCoinEvent.TotalDistance => CoinLineKind.Distance,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no breakdown line for this gain"),
    };

    private void OnStunt(object? sender, GameEventArgs e)
    {
        var display = Display;
        if (display == null) return;
        // One handler covers both flips and the roll, so the type of the arguments decides the
        // kind and its configured reward.
        switch (e)
        {
            case OnCarFrontFlipEventArgs: Add(display, GainCoinEvent.FrontFlip, Setting.FrontFlipGainCoinCount); break;
            case OnCarBackFlipEventArgs: Add(display, GainCoinEvent.BackFlip, Setting.BackFlipGainCoinCount); break;
            case OnCarBarrelRollEventArgs: Add(display, GainCoinEvent.BarrelRoll, Setting.BarrelRollGainCoinCount); break;
        }
    }

    private void OnDriftDistanceChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnCarDriftDistanceChangedEventArgs args) return;
        var display = Display;
        if (display == null) return;
        // Only metres completed by this report pay: a total of 5.3 after a step of 0.6 gives 5 - 4
        // = 1 coin, after a step of 0.2 it gives 5 - 5 = 0. Add is not used because the display
        // takes the drift's distance here, not the coins.
        Gain(CoinLineKind.Drift, DriftCoins(args.driftDistance, args.driftDeltaDistance));
        if (args.driftDistance >= 1f) display.ShowDriftGainCoinEventText(args.driftDistance);
    }

    private void OnCarJumpOut(object? sender, GameEventArgs e)
    {
        if (e is not OnCarJumpOutEventArgs args) return;
        var display = Display;
        if (display == null) return;
        // The factor 3.6 turns metres per second into km/h, one coin each: a jump at 20 m/s pays
        // 72.
        Add(display, GainCoinEvent.JumpSpeed, RoundCoins(args.jumpVelocity.Length() * 3.6f));
    }

    private void OnCarStopped(object? sender, GameEventArgs e)
    {
        if (e is not OnCarStoppedEventArgs) return;
        var display = Display;
        if (display == null) return;
        var distance = CurrentJumpDistance;
        if (distance == null) return;
        // Reads the same meter as the landing gain, but at the stop, and is paid on top of it.
        // Halves go to even: 120.5 pays 120, 121.5 pays 122.
        Add(display, GainCoinEvent.TotalDistance, RoundCoins(distance.Value));
    }

    private void OnCarCollisionEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs args) return;
        if (!isFirstLandCoinGained)
        {
            // Set before the display and the distance are checked, so the first collision uses up
            // the landing gain even if either is missing.
            isFirstLandCoinGained = true;
            var display = Display;
            var distance = CurrentJumpDistance;
            if (display != null && distance != null) Add(display, GainCoinEvent.LandingDistance, RoundCoins(distance.Value));
        }
        // The collision that counted as the landing goes on to here, so landing on a tagged
        // obstacle pays both gains.
        var other = args.collision?.Collider?.GameObject;
        if (other == null || gainCoinFlagObjectSet.Contains(other) || !other.CompareTag(GameTag.GainCoinObstacle)) return;
        // An obstacle pays once per run, however often the car touches it, as the set is emptied
        // only in OnAdd.
        gainCoinFlagObjectSet.Add(other);
        // Drawn once and kept, so the booked amount and the floating text agree.
        int reward = Setting.GetRandomCollisionCoinReward();
        Gain(CoinLineKind.Obstacles, reward);
        Display?.ShowFloatGainCoinText(reward, other.Transform.Position);
    }
}
