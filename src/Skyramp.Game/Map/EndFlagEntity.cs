using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>The flag placed beside the resting car at the evaluation: a buzz, a fanfare and a burst of confetti.</summary>
public class EndFlagEntity : EntityLogic
{
    /// <summary>The effect played when the flag is shown (may be absent).</summary>
    public ParticleSystem? showFx;

    public override bool NeedEntityComponent => false;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        VibrationSystem.Get()?.StrongVibrate();
        SoundUtility.PlaySound(8);
        // The particle system has an IsAlive of its own (particles left); this asks whether the object still exists.
        if (showFx != null && ((EngineObject)showFx).IsAlive()) showFx.Play(true);
    }
}
