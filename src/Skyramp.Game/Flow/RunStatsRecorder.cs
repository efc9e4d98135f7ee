using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Counts the stunts of the run in progress (flips, rolls, the drift total) for the run report; started
/// when the engine starts and started again (zeroed) by the next run.
/// </summary>
public sealed class RunStatsRecorder
{
    private readonly EventHandler<GameEventArgs> onEvent;

    private bool stopped;
    private EventPool? pool;

    private RunStatsRecorder() => onEvent = OnEvent;

    /// <summary>The recorder of the latest run, or null before the first.</summary>
    public static RunStatsRecorder? Current { get; private set; }

    public int FrontFlips { get; private set; }
    public int BackFlips { get; private set; }
    public int BarrelRolls { get; private set; }
    public float DriftDistance { get; private set; }

    /// <summary>
    /// Stops the previous run's recorder and starts counting afresh: in the previous recorder itself, its
    /// numbers zeroed, when it counted this host's events (a run's numbers are read before the next run begins).
    /// </summary>
    public static RunStatsRecorder Begin()
    {
        Current?.Stop();
        var events = GameFramework.Event;
        var r = Current != null && ReferenceEquals(Current.pool, events) ? Current : new RunStatsRecorder();
        r.stopped = false;
        r.FrontFlips = r.BackFlips = r.BarrelRolls = 0;
        r.DriftDistance = 0;
        r.pool = events;
        events.Subscribe(GameEventID.OnCarFrontFlip, r.onEvent);
        events.Subscribe(GameEventID.OnCarBackFlip, r.onEvent);
        events.Subscribe(GameEventID.OnCarBarrelRoll, r.onEvent);
        events.Subscribe(GameEventID.OnCarDriftDistanceChanged, r.onEvent);
        Current = r;
        return r;
    }

    /// <summary>Stops counting (the numbers stay readable).</summary>
    public void Stop()
    {
        if (stopped) return;
        stopped = true;
        var events = GameFramework.Event;
        // A recorder of an earlier host has nothing to take back from this one's events.
        if (!ReferenceEquals(events, pool)) return;
        events.Unsubscribe(GameEventID.OnCarFrontFlip, onEvent);
        events.Unsubscribe(GameEventID.OnCarBackFlip, onEvent);
        events.Unsubscribe(GameEventID.OnCarBarrelRoll, onEvent);
        events.Unsubscribe(GameEventID.OnCarDriftDistanceChanged, onEvent);
    }

    internal static void Reset() => Current = null;

    private void OnEvent(object? sender, GameEventArgs e)
    {
        switch (e)
        {
            case OnCarFrontFlipEventArgs: FrontFlips++; break;
            case OnCarBackFlipEventArgs: BackFlips++; break;
            case OnCarBarrelRollEventArgs: BarrelRolls++; break;
            case OnCarDriftDistanceChangedEventArgs d: DriftDistance = MathF.Max(DriftDistance, d.driftDistance); break;
        }
    }
}
