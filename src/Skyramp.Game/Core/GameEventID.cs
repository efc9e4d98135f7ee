/*
 * Hands out the integer keys under which game events are subscribed to and which the event records
 * return as their Id. Each field takes the next value of a shared counter when the class is
 * initialised, so the numbers are distinct but depend on position.
 */
namespace Skyramp.Game;

/// <summary>Ids of the game events; values follow declaration order from 1.</summary>
public static class GameEventID
{
    /// <summary>
    /// Must stay above the ids: static initialisers run in textual order, so a lower counter would
    /// still be 0 when they read it.
    /// </summary>
    private static int id = 1;

    /// <summary>
    /// Post-increment yields the value before the step: this is 1, OnFormClosed 2.
    /// </summary>
    public static readonly int OnFormOpened = id++;
    public static readonly int OnFormClosed = id++;
    public static readonly int OnTouchDown = id++;
    public static readonly int OnTouchUp = id++;
    public static readonly int OnCameraSwitchTriggerEnter = id++;
    public static readonly int OnGameTriggerEnter = id++;
    /// <summary>
    /// Seventh in order, hence 7; inserting a field above shifts this and all later ids.
    /// </summary>
    public static readonly int OnTriggerEnter = id++;
    public static readonly int OnCarStopped = id++;
    public static readonly int OnCarCollisionEnter = id++;
    public static readonly int OnCarCollisionStay = id++;
    public static readonly int OnCoinCountChanged = id++;
    public static readonly int OnSheepCoinCountChanged = id++;
    public static readonly int OnCarFrontFlip = id++;
    public static readonly int OnCarBackFlip = id++;
    public static readonly int OnCarBarrelRoll = id++;
    public static readonly int OnCarDriftDistanceChanged = id++;
    public static readonly int OnCarJumpOut = id++;
    public static readonly int OnCarPartDropped = id++;
    public static readonly int OnSoundStatusChanged = id++;
    public static readonly int OnVibrateStatusChanged = id++;
    public static readonly int OnNewCarUnlocked = id++;
    public static readonly int OnPlayerPropertyUpgraded = id++;
    public static readonly int OnGameStatusChanged = id++;
    public static readonly int OnPanoramaCameraActivity = id++;
    public static readonly int OnSheepCoinPicked = id++;
    public static readonly int OnFocusSheepStatusChanged = id++;
}
