namespace Skyramp.Game;

/// <summary>The state of the current run.</summary>
public enum GameStatus
{
    Unknown = 0,
    Loading = 1,
    Ready = 2,
    CarEngineStarted = 3,
    CarJumpOut = 4,
    Evaluating = 5,
}

/// <summary>What a game trigger on the track does when the car enters it.</summary>
public enum GameTriggerType
{
    EnableNitrogen = 0,
    StartAcceleration = 1,
    Destroy = 2,
}

/// <summary>The three upgradeable properties of the player's car.</summary>
public enum PlayerProperty
{
    Engine = 0,
    Boost = 1,
    Bonus = 2,
}

/// <summary>The kinds of coin gain shown by the HUD.</summary>
public enum GainCoinEvent
{
    FrontFlip = 0,
    BackFlip = 1,
    BarrelRoll = 2,
    Drift = 3,
    JumpSpeed = 4,
    LandingDistance = 5,
    TotalDistance = 6,
}
