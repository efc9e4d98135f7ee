using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A rocket on its pad. After a random wait it either lifts off along its own up axis, or (with a draw below
/// <see cref="launchSuccessProbability"/>, so the field is the chance of failing) blows up on the pad: the
/// script switches itself off and its breakable body bursts. The map reset puts it back on the pad.
/// </summary>
public class Rocket : PoweredFlight
{
    /// <summary>A draw from [0, 1] below this fails the launch: 0 always lifts off, 1 fails unless the draw is exactly 1.</summary>
    public float launchSuccessProbability = 0.5f;
    public DynamicBreakableObjectRoot? dynamicBreakableObjectRoot;

    public Rocket()
    {
        waitingMaxTime = 3f;
        minSpeed = 20f;
        maxSpeed = 30f;
    }

    /// <summary>The launch failed in this run and the rocket burst on its pad.</summary>
    public bool Failed { get; private set; }

    /// <summary>Up times the climb speed while climbing (a structure riding the rocket bursts with it), zero on the pad.</summary>
    public override Vector3 CurrentVelocity => FlightVelocity;

    protected override Vector3 FlightDirection(Transform root) => root.Up;

    protected override bool BeforeIgnition()
    {
        if (Random.Range(0f, 1f) >= launchSuccessProbability) return true;
        Failed = true;
        Enabled = false;
        if (dynamicBreakableObjectRoot.IsAlive()) dynamicBreakableObjectRoot!.Break();
        else Log.Error($"Rocket '{Name}' failed its launch but has no breakable body to burst");
        return false;
    }

    /// <summary>Back on the pad, and switched on again after a failed launch so it can fly in the next run.</summary>
    public override void ResetObject()
    {
        base.ResetObject();
        Failed = false;
        Enabled = true;
    }
}
