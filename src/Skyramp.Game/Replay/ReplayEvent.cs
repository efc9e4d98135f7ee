using System.Numerics;

namespace Skyramp.Game;

/// <summary>What happened at a moment of the run, as the replay's timeline marks it.</summary>
public enum ReplayEventKind : byte
{
    FrontFlip, BackFlip, BarrelRoll, Crash, PartDropped, Fire, Sheep, CoinGain, Explosion,
}

/// <summary>One event of the run: seconds from the start of the recording, its kind, coins where it paid some, and where the car was.</summary>
public readonly record struct ReplayEvent(float Time, ReplayEventKind Kind, int Amount, Vector3 Position)
{
    public bool IsStunt => Kind is ReplayEventKind.FrontFlip or ReplayEventKind.BackFlip or ReplayEventKind.BarrelRoll;
}
