/*
 * Starts a session with the built-in player created directly, waits for the launch, and checks
 * that the player then stops holding and that nitrogen jetting has ended about half a second
 * later.
 */
using Skyramp.Engine;
using Skyramp.Game;
using Xunit;

namespace Skyramp.Tests.Session;

public class AutoPlayerFingerTests
{
    [Fact]
    public void PlainPlayer_LetsGoAtTheLaunch_AndTheNitrogenStopsAfterItsMinimumBurn()
    {
        using var f = new SessionFixture();
        var player = AutoPlayer.Create();
        try
        {
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarJumpOut, 60 * 60, "the launch");
            // Two frames let the player see the new status before its hold is read.
            f.T.Step(2);
            Assert.False(player.Holding, "the plain built-in player still holds after the launch");
            // Once the finger is up, the nitrogen burns no longer than its minimum burn.
            f.T.Step(30);
            var nitrogen = CommonUtility.GetCarEntity()!.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController)!;
            Assert.False(nitrogen.IsNitrogenJetting);
        }
        finally
        {
            GameObject.Destroy(player.GameObject);
        }
    }
}
