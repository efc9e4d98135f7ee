using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A wait of game seconds that a map object keeps and sets again for every pause, so its routines
/// allocate nothing as they go round.
/// </summary>
public sealed class MapObjectWait : CustomYieldInstruction
{
    private double until;

    /// <summary>Waits until <paramref name="seconds"/> of game time have passed from now (none for 0 or less).</summary>
    public MapObjectWait For(float seconds)
    {
        until = Time.TimeAsDouble + seconds;
        return this;
    }

    public override bool KeepWaiting => Time.TimeAsDouble < until;
}
