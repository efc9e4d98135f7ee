/*
 * Opens the evaluation form with the end reached or not, steps the frame loop and collects which
 * of the player's five particle systems ever held particles.
 */
using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Effects;

/// <summary>The evaluation form's confetti, on the shipped form.</summary>
public class CelebrationTests
{
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void Confetti_PlaysEveryBurstInTurn_OnlyWhenTheEndWasReached(bool reachEnd, int expectedBursts)
    {
        using var f = new SessionFixture();
        var parameter = new EvaluationForm.OpenParameter { coinGainCount = 10, reachEnd = reachEnd, nextMapId = 2, onEvaluationComplete = (_, _) => { } };
        var form = f.Open<EvaluationForm>(FormType.EvaluationForm, parameter);
        var player = form.allStaticElements.OfType<FxPlayer>().Single();
        Assert.Equal(5, player.fxs.Count);
        var seen = new HashSet<ParticleSystem>();
        // Sampled after each step, because the bursts play in turn and an early one may be gone
        // before the last begins; 240 steps are four seconds.
        for (int i = 0; i < 60 * 4; i++)
        {
            f.T.Step();
            foreach (var fx in player.fxs)
                if (fx.ParticleCount > 0) seen.Add(fx);
        }
        Assert.Equal(expectedBursts, seen.Count);
    }
}
