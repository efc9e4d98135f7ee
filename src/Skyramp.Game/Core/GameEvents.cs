using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>Record of <see cref="GameEventID.OnFormOpened"/>; taken from and returned to the reference pool.</summary>
public sealed class OnFormOpenedEventArgs : GameEventArgs
{
    public UIFormLogic? openedForm;
    public int openedFormID;

    public override int Id => GameEventID.OnFormOpened;

    public static OnFormOpenedEventArgs Create(UIFormLogic? openedForm, int openedFormID)
    {
        var e = ReferencePool.Acquire<OnFormOpenedEventArgs>();
        e.openedForm = openedForm;
        e.openedFormID = openedFormID;
        return e;
    }

    public override void Clear()
    {
        openedForm = null;
        openedFormID = 0;
    }
}

/// <summary>Record of <see cref="GameEventID.OnFormClosed"/>; taken from and returned to the reference pool.</summary>
public sealed class OnFormClosedEventArgs : GameEventArgs
{
    public int closedFormId;

    public override int Id => GameEventID.OnFormClosed;

    public static OnFormClosedEventArgs Create(int closedFormId)
    {
        var e = ReferencePool.Acquire<OnFormClosedEventArgs>();
        e.closedFormId = closedFormId;
        return e;
    }

    public override void Clear()
    {
        closedFormId = 0;
    }
}

/// <summary>Record of <see cref="GameEventID.OnTouchDown"/>; taken from and returned to the reference pool.</summary>
public sealed class OnTouchDownEventArgs : GameEventArgs
{
    public override int Id => GameEventID.OnTouchDown;

    public static OnTouchDownEventArgs Create()
    {
        var e = ReferencePool.Acquire<OnTouchDownEventArgs>();
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnTouchUp"/>; taken from and returned to the reference pool.</summary>
public sealed class OnTouchUpEventArgs : GameEventArgs
{
    public override int Id => GameEventID.OnTouchUp;

    public static OnTouchUpEventArgs Create()
    {
        var e = ReferencePool.Acquire<OnTouchUpEventArgs>();
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCameraSwitchTriggerEnter"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCameraSwitchTriggerEnterEventArgs : GameEventArgs
{
    public BoxCollider? collider;

    public override int Id => GameEventID.OnCameraSwitchTriggerEnter;

    public static OnCameraSwitchTriggerEnterEventArgs Create(BoxCollider? collider)
    {
        var e = ReferencePool.Acquire<OnCameraSwitchTriggerEnterEventArgs>();
        e.collider = collider;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnGameTriggerEnter"/>; taken from and returned to the reference pool.</summary>
public sealed class OnGameTriggerEnterEventArgs : GameEventArgs
{
    public GameTrigger? gameTrigger;

    public override int Id => GameEventID.OnGameTriggerEnter;

    public static OnGameTriggerEnterEventArgs Create(GameTrigger? gameTrigger)
    {
        var e = ReferencePool.Acquire<OnGameTriggerEnterEventArgs>();
        e.gameTrigger = gameTrigger;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnTriggerEnter"/>; taken from and returned to the reference pool.</summary>
public sealed class OnTriggerEnterEventArgs : GameEventArgs
{
    public Collider? triggerCollider;

    public override int Id => GameEventID.OnTriggerEnter;

    public static OnTriggerEnterEventArgs Create(Collider? triggerCollider)
    {
        var e = ReferencePool.Acquire<OnTriggerEnterEventArgs>();
        e.triggerCollider = triggerCollider;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarStopped"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarStoppedEventArgs : GameEventArgs
{
    public override int Id => GameEventID.OnCarStopped;

    public static OnCarStoppedEventArgs Create()
    {
        var e = ReferencePool.Acquire<OnCarStoppedEventArgs>();
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarCollisionEnter"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarCollisionEnterEventArgs : GameEventArgs
{
    public Collision? collision;

    public override int Id => GameEventID.OnCarCollisionEnter;

    public static OnCarCollisionEnterEventArgs Create(Collision? collision)
    {
        var e = ReferencePool.Acquire<OnCarCollisionEnterEventArgs>();
        e.collision = collision;
        return e;
    }

    public override void Clear()
    {
        collision = null;
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarCollisionStay"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarCollisionStayEventArgs : GameEventArgs
{
    public Collision? collision;

    public override int Id => GameEventID.OnCarCollisionStay;

    public static OnCarCollisionStayEventArgs Create(Collision? collision)
    {
        var e = ReferencePool.Acquire<OnCarCollisionStayEventArgs>();
        e.collision = collision;
        return e;
    }

    public override void Clear()
    {
        collision = null;
    }
}

/// <summary>Record of <see cref="GameEventID.OnCoinCountChanged"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCoinCountChangedEventArgs : GameEventArgs
{
    public int count;

    public override int Id => GameEventID.OnCoinCountChanged;

    public static OnCoinCountChangedEventArgs Create(int count)
    {
        var e = ReferencePool.Acquire<OnCoinCountChangedEventArgs>();
        e.count = count;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnSheepCoinCountChanged"/>; taken from and returned to the reference pool.</summary>
public sealed class OnSheepCoinCountChangedEventArgs : GameEventArgs
{
    public int count;

    public override int Id => GameEventID.OnSheepCoinCountChanged;

    public static OnSheepCoinCountChangedEventArgs Create(int count)
    {
        var e = ReferencePool.Acquire<OnSheepCoinCountChangedEventArgs>();
        e.count = count;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarFrontFlip"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarFrontFlipEventArgs : GameEventArgs
{
    public override int Id => GameEventID.OnCarFrontFlip;

    public static OnCarFrontFlipEventArgs Create()
    {
        var e = ReferencePool.Acquire<OnCarFrontFlipEventArgs>();
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarBackFlip"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarBackFlipEventArgs : GameEventArgs
{
    public override int Id => GameEventID.OnCarBackFlip;

    public static OnCarBackFlipEventArgs Create()
    {
        var e = ReferencePool.Acquire<OnCarBackFlipEventArgs>();
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarBarrelRoll"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarBarrelRollEventArgs : GameEventArgs
{
    public override int Id => GameEventID.OnCarBarrelRoll;

    public static OnCarBarrelRollEventArgs Create()
    {
        var e = ReferencePool.Acquire<OnCarBarrelRollEventArgs>();
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarDriftDistanceChanged"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarDriftDistanceChangedEventArgs : GameEventArgs
{
    public float driftDistance;
    public float driftDeltaDistance;

    public override int Id => GameEventID.OnCarDriftDistanceChanged;

    public static OnCarDriftDistanceChangedEventArgs Create(float driftDistance, float driftDeltaDistance)
    {
        var e = ReferencePool.Acquire<OnCarDriftDistanceChangedEventArgs>();
        e.driftDistance = driftDistance;
        e.driftDeltaDistance = driftDeltaDistance;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarJumpOut"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarJumpOutEventArgs : GameEventArgs
{
    public Vector3 jumpVelocity;

    public override int Id => GameEventID.OnCarJumpOut;

    public static OnCarJumpOutEventArgs Create(Vector3 jumpVelocity)
    {
        var e = ReferencePool.Acquire<OnCarJumpOutEventArgs>();
        e.jumpVelocity = jumpVelocity;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnCarPartDropped"/>; taken from and returned to the reference pool.</summary>
public sealed class OnCarPartDroppedEventArgs : GameEventArgs
{
    public GameObject? droppedObject;

    public override int Id => GameEventID.OnCarPartDropped;

    public static OnCarPartDroppedEventArgs Create(GameObject? droppedObject)
    {
        var e = ReferencePool.Acquire<OnCarPartDroppedEventArgs>();
        e.droppedObject = droppedObject;
        return e;
    }

    public override void Clear()
    {
        droppedObject = null;
    }
}

/// <summary>Record of <see cref="GameEventID.OnSoundStatusChanged"/>; taken from and returned to the reference pool.</summary>
public sealed class OnSoundStatusChangedEventArgs : GameEventArgs
{
    public bool isSoundEnabled;

    public override int Id => GameEventID.OnSoundStatusChanged;

    public static OnSoundStatusChangedEventArgs Create(bool isSoundEnabled)
    {
        var e = ReferencePool.Acquire<OnSoundStatusChangedEventArgs>();
        e.isSoundEnabled = isSoundEnabled;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnVibrateStatusChanged"/>; taken from and returned to the reference pool.</summary>
public sealed class OnVibrateStatusChangedEventArgs : GameEventArgs
{
    public bool isVirateEnabled;

    public override int Id => GameEventID.OnVibrateStatusChanged;

    public static OnVibrateStatusChangedEventArgs Create(bool isVirateEnabled)
    {
        var e = ReferencePool.Acquire<OnVibrateStatusChangedEventArgs>();
        e.isVirateEnabled = isVirateEnabled;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnNewCarUnlocked"/>; taken from and returned to the reference pool.</summary>
public sealed class OnNewCarUnlockedEventArgs : GameEventArgs
{
    public int newCarId;

    public override int Id => GameEventID.OnNewCarUnlocked;

    public static OnNewCarUnlockedEventArgs Create(int newCarId)
    {
        var e = ReferencePool.Acquire<OnNewCarUnlockedEventArgs>();
        e.newCarId = newCarId;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnPlayerPropertyUpgraded"/>; taken from and returned to the reference pool.</summary>
public sealed class OnPlayerPropertyUpgradeEventArgs : GameEventArgs
{
    public PlayerProperty upgradeProperty;
    public int propertyLevel;

    public override int Id => GameEventID.OnPlayerPropertyUpgraded;

    public static OnPlayerPropertyUpgradeEventArgs Create(PlayerProperty upgradeProperty, int propertyLevel)
    {
        var e = ReferencePool.Acquire<OnPlayerPropertyUpgradeEventArgs>();
        e.upgradeProperty = upgradeProperty;
        e.propertyLevel = propertyLevel;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnGameStatusChanged"/>; taken from and returned to the reference pool.</summary>
public sealed class OnGameStatusChangedEventArgs : GameEventArgs
{
    public GameStatus gameStatus;

    public override int Id => GameEventID.OnGameStatusChanged;

    public GameStatus GameStatus => gameStatus;

    public static OnGameStatusChangedEventArgs Create(GameStatus gameStatus)
    {
        var e = ReferencePool.Acquire<OnGameStatusChangedEventArgs>();
        e.gameStatus = gameStatus;
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnPanoramaCameraActivity"/>; taken from and returned to the reference pool.</summary>
public sealed class OnPanoramaCameraActivityEventArgs : GameEventArgs
{
    public override int Id => GameEventID.OnPanoramaCameraActivity;

    public static OnPanoramaCameraActivityEventArgs Create()
    {
        var e = ReferencePool.Acquire<OnPanoramaCameraActivityEventArgs>();
        return e;
    }

    public override void Clear()
    {
    }
}

/// <summary>Record of <see cref="GameEventID.OnSheepCoinPicked"/>; taken from and returned to the reference pool.</summary>
public sealed class OnSheepCoinPickedEventArgs : GameEventArgs
{
    public Sheep.SheepController? pickedSheep;

    public override int Id => GameEventID.OnSheepCoinPicked;

    public static OnSheepCoinPickedEventArgs Create(Sheep.SheepController? pickedSheep)
    {
        var e = ReferencePool.Acquire<OnSheepCoinPickedEventArgs>();
        e.pickedSheep = pickedSheep;
        return e;
    }

    public override void Clear()
    {
        pickedSheep = null;
    }
}

/// <summary>Record of <see cref="GameEventID.OnFocusSheepStatusChanged"/>; taken from and returned to the reference pool.</summary>
public sealed class OnFocusSheepStatusChangedEventArgs : GameEventArgs
{
    public bool isFocus;

    public override int Id => GameEventID.OnFocusSheepStatusChanged;

    public static OnFocusSheepStatusChangedEventArgs Create(bool isFocus)
    {
        var e = ReferencePool.Acquire<OnFocusSheepStatusChangedEventArgs>();
        e.isFocus = isFocus;
        return e;
    }

    public override void Clear()
    {
    }
}
