using System.Collections;
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Base of the map objects that move on their own. Once per run it decides when the object starts: when
/// the run becomes ready, when the engine starts, or not before the jump-out (drawn from the weights of
/// <see cref="startMovementEventProbabilityConfigs"/> at every Ready), or a set time after the panorama
/// fly-over starts. The jump-out starts every object that has not started yet. The map reset stops the
/// object's routines and clears the started mark; the kind puts its moved parts back.
/// </summary>
public abstract class DynamicObject : MapResettableObject
{
    public enum StartMoveEvent
    {
        WhenReady = 0,
        WhenJumpOut = 1,
        WhenPlayerCarEngineStarted = 2,
    }

    /// <summary>One start moment and its weight.</summary>
    public sealed class StartMovementEventProbabilityConfig
    {
        public StartMoveEvent startMoveEvent;
        public float probability;

        public StartMovementEventProbabilityConfig() { }

        public StartMovementEventProbabilityConfig(StartMoveEvent startMoveEvent, float probability)
        {
            this.startMoveEvent = startMoveEvent;
            this.probability = probability;
        }
    }

    /// <summary>Seconds from the panorama fly-over's start to this object's immediate start; negative: the fly-over is ignored.</summary>
    public float startWaitingTimeWhenPanoramaCameraActive = -1f;

    public List<StartMovementEventProbabilityConfig> startMovementEventProbabilityConfigs = new()
    {
        new(StartMoveEvent.WhenReady, 1f),
        new(StartMoveEvent.WhenJumpOut, 1f),
        new(StartMoveEvent.WhenPlayerCarEngineStarted, 1f),
    };

    [NonSerialized] private StartMoveEvent startMoveEvent = StartMoveEvent.WhenReady;
    [NonSerialized] private bool isStartMovement;
    [NonSerialized] private bool isEventUnSubscribed = true;
    [NonSerialized] private Coroutine? motion;
    [NonSerialized] private RandomStream? random;

    private readonly EventHandler<GameEventArgs> onGameStatusChanged;
    private readonly EventHandler<GameEventArgs> onCarJumpOut;
    private readonly EventHandler<GameEventArgs> onPanoramaCameraActivity;

    protected DynamicObject()
    {
        onGameStatusChanged = OnGameStatusChanged;
        onCarJumpOut = OnCarJumpOut;
        onPanoramaCameraActivity = OnPanoramaCameraActivity;
    }

    /// <summary>The start moment drawn for the current run.</summary>
    public StartMoveEvent CurrentStartMoveEvent => startMoveEvent;

    /// <summary>The object has been started in this run.</summary>
    public bool IsStartMovement => isStartMovement;

    /// <summary>The object's motion in the world (metres per second), given to breakables riding on it.</summary>
    public virtual Vector3 CurrentVelocity => Vector3.Zero;

    /// <summary>The object's spin (degrees per second about each axis), given to breakables riding on it.</summary>
    public virtual Vector3 CurrentAngularSpeed => Vector3.Zero;

    /// <summary>
    /// This object's own random sequence (waits, speeds, the start moment), seeded from the game's seed and
    /// the object's place in its scene: its draws neither shift nor are shifted by anyone else's.
    /// </summary>
    protected RandomStream Random => random ??= RandomStream.ForObject(Transform);

    /// <summary>The motion routine started by <see cref="StartMotion"/> is running.</summary>
    public bool Moving => motion is { IsDone: false };

    protected override void OnEnable()
    {
        if (isEventUnSubscribed)
        {
            var events = GameFramework.Event;
            events.Subscribe(GameEventID.OnGameStatusChanged, onGameStatusChanged);
            events.Subscribe(GameEventID.OnCarJumpOut, onCarJumpOut);
            if (startWaitingTimeWhenPanoramaCameraActive >= 0) events.Subscribe(GameEventID.OnPanoramaCameraActivity, onPanoramaCameraActivity);
            isEventUnSubscribed = false;
        }
        else
        {
            OnDynamicObjectStart();
        }
    }

    protected override void OnDisable()
    {
        if (isEventUnSubscribed) return;
        var events = GameFramework.Event;
        events.Unsubscribe(GameEventID.OnGameStatusChanged, onGameStatusChanged);
        events.Unsubscribe(GameEventID.OnCarJumpOut, onCarJumpOut);
        if (startWaitingTimeWhenPanoramaCameraActive >= 0) events.Unsubscribe(GameEventID.OnPanoramaCameraActivity, onPanoramaCameraActivity);
        isEventUnSubscribed = true;
    }

    /// <summary>Starts the object's movement at its start moment (usually after a random wait).</summary>
    protected abstract void OnDynamicObjectStart();

    /// <summary>Starts the object's movement at once (the panorama start).</summary>
    protected abstract void OnDynamicObjectStartImmediately();

    public override void ResetObject()
    {
        isStartMovement = false;
        StopAllCoroutines();
        motion = null;
    }

    /// <summary>Runs <paramref name="routine"/> as the object's one motion routine, stopping the one before.</summary>
    protected void StartMotion(IEnumerator routine)
    {
        StopMotion();
        motion = StartCoroutine(routine, ref keptMotion);
    }

    // The motion's handle, used again by the next run's motion once the last one has ended.
    [NonSerialized] private Coroutine? keptMotion;

    protected void StopMotion()
    {
        if (motion != null) StopCoroutine(motion);
        motion = null;
    }

    private void OnGameStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnGameStatusChangedEventArgs args || isStartMovement) return;
        var status = args.gameStatus;
        if (status == GameStatus.Ready) DrawStartMoveEvent();
        if ((status == GameStatus.Ready && startMoveEvent == StartMoveEvent.WhenReady)
            || (status == GameStatus.CarEngineStarted && startMoveEvent == StartMoveEvent.WhenPlayerCarEngineStarted))
            StartNow();
    }

    private void OnCarJumpOut(object? sender, GameEventArgs e)
    {
        if (e is not OnCarJumpOutEventArgs || isStartMovement) return;
        StartNow();
    }

    private void OnPanoramaCameraActivity(object? sender, GameEventArgs e)
    {
        if (e is not OnPanoramaCameraActivityEventArgs || isStartMovement) return;
        isStartMovement = true;
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(StartAfterPanorama(startWaitingTimeWhenPanoramaCameraActive));
    }

    private IEnumerator StartAfterPanorama(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        OnDynamicObjectStartImmediately();
    }

    private void StartNow()
    {
        isStartMovement = true;
        OnDynamicObjectStart();
    }

    /// <summary>
    /// Draws the start moment from the weights: x in [0, sum], the first entry with x at most its weight.
    /// An entry of weight 0 (or less) is never chosen, so (0, 0, 1) always waits for the engine start; an
    /// empty or all-zero list keeps the moment drawn before.
    /// </summary>
    private void DrawStartMoveEvent()
    {
        var list = startMovementEventProbabilityConfigs;
        float sum = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].probability > 0) sum += list[i].probability;
        if (sum <= 0) return;
        float x = Random.Range(0, sum);
        for (int i = 0; i < list.Count; i++)
        {
            float w = list[i].probability;
            if (w <= 0) continue;
            if (x <= w)
            {
                startMoveEvent = list[i].startMoveEvent;
                return;
            }
            x -= w;
        }
        // Rounding left x a hair above the last weight: the last entry that can be chosen.
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].probability > 0)
            {
                startMoveEvent = list[i].startMoveEvent;
                return;
            }
    }
}
